/*
 * Tests the layout checker on the embedded layout, on a copy with planted faults and on small
 * hand-written XML. The shipped text must give no problems and also grow denser and more varied
 * towards the last levels. The other cases compare the reported problems with expected messages,
 * including the line each one names, so edits to the text must keep track of how lines move.
 */
using System.Xml.Linq;
using Laneway.Engine.Resources;

namespace Laneway.Game.Tests.Generation;

public class LayoutCheckTests : GenerationFixture
{
    private static string Shipped() => TextResources.Load(LayoutFile.ResourceName)
        ?? throw new InvalidOperationException("The layout is not embedded.");

    /// <summary>Share of the road's lanes that obstacles cover, over the given levels.</summary>
    private static double Density(XElement root, IEnumerable<int> levels)
    {
        double covered = 0, length = 0;
        foreach (var group in levels.SelectMany(k => root.Element("L" + k)!.Elements()))
        {
            // Reads the markers with the invariant culture, so a decimal point is understood on
            // any machine.
            float Z(string marker) => float.Parse(group.Element(marker)!.Element("Z")!.Value, System.Globalization.CultureInfo.InvariantCulture);
            length += Z("EndArea") - Z("StartArea");
            // Elements that are not in the catalogue, such as the area markers, find no kind and
            // are dropped before the sum.
            covered += group.Elements().Select(e => ObstacleKinds.Find(e.Name.LocalName)).OfType<ObstacleKind>().Sum(k => k.Width * k.Depth);
        }

        // Nine lanes wide: an obstacle 5 wide and 1 deep in a group 20 long covers 5 of 180.
        return covered / (length * 9);
    }

    [Fact]
    public void The_shipped_layout_keeps_every_rule_and_grows_harder()
    {
        var text = Shipped();

        Assert.Empty(LayoutCheck.CheckText(text, "obs1.xml"));
        var root = XDocument.Parse(text).Root!;
        Assert.All(Enumerable.Range(1, 53), k => Assert.True(root.Element("L" + k)!.Elements().Count() >= 4, "L" + k));
        // Compares the last five levels, 49 to 53, with the first five, so one unusual level does
        // not decide it.
        Assert.True(Density(root, Enumerable.Range(49, 5)) > 2 * Density(root, Enumerable.Range(1, 5)));
        int Kinds(int k) => root.Element("L" + k)!.Descendants().Select(e => e.Name.LocalName).Where(n => ObstacleKinds.Find(n) is not null).Distinct().Count();
        Assert.True(Kinds(53) >= 3 * Kinds(1));
    }

    [Fact]
    public void A_broken_copy_of_the_shipped_layout_is_reported_at_the_lines_of_the_faults()
    {
        var lines = Shipped().Split('\n').ToList();
        // Gives a line number counted from 1, or 0 if nothing is found. Passed back as the start
        // index, which counts from 0, that number begins the next search on the line after the
        // match.
        int LineOf(string text, int after = 0) => lines.FindIndex(after, l => l.Contains(text, StringComparison.Ordinal)) + 1;
        void Replace(int line, string from, string to) => lines[line - 1] = lines[line - 1].Replace(from, to, StringComparison.Ordinal);

        // L1/N1: a coordinate that is not a number.
        var firstZ = LineOf("<Z>23</Z>");
        Replace(firstZ, "23", "2x3");
        // L2/N1: an object that is not in the catalogue, and one off the road.
        var level2 = LineOf("<L2>");
        var lamp = LineOf("<Crate ", level2);
        Replace(lamp, "<Crate ", "<Lamp ");
        // A crate takes five lines, opening tag, X, Y, Z and closing tag, so both tags must be
        // renamed for the XML to stay well-formed.
        Replace(lamp + 4, "</Crate>", "</Lamp>");
        var offRoad = LineOf("<X>", lamp + 5);
        // As a line number this is the opening tag above the X, where the fault is reported; as an
        // index, the same value is the X line itself, which is replaced next.
        var offRoadItem = offRoad - 1;
        lines[offRoad - 1] = "        <X>7</X>";
        // L3/N1: its end before its start.
        var level3End = LineOf("<EndArea ", LineOf("<L3>"));
        // The marker's Z stands three lines below its opening tag, which is this index because the
        // line number already counts one more.
        lines[level3End + 2] = "        <Z>5</Z>";
        // L4/N1: far too long.
        var level4End = LineOf("<EndArea ", LineOf("<L4>"));
        // The group starts at 20, so an end at 500 makes it 480 long.
        lines[level4End + 2] = "        <Z>500</Z>";
        var level4Group = LineOf("<N1>", LineOf("<L4>"));
        // L5/N1: a comment inside the group, and a closed row that nothing gets past.
        var level5Group = LineOf("<N1>", LineOf("<L5>"));
        // Lands directly below the opening N1 line. Faults are planted from top to bottom, so line
        // numbers taken earlier stay valid.
        lines.Insert(level5Group, "      <!-- moved -->");
        // Five lanes centred on -2 and four centred on 2.5 close all lanes from -4 to 4.
        lines.Insert(level5Group + 1, "      <Wall5><X>-2</X><Y>0.75</Y><Z>30</Z></Wall5><Wall4><X>2.5</X><Y>0.75</Y><Z>30</Z></Wall4>");
        // L17 left out: every line after it moves up.
        var level17 = LineOf("<L17>");
        lines.RemoveRange(level17 - 1, LineOf("</L17>") - level17 + 1);

        var problems = LayoutCheck.CheckText(string.Join('\n', lines), "broken.xml");

        // Sorted by line and then by text, so the expected list does not depend on the order in
        // which the check finds the faults. A missing level has no line of its own and is reported
        // at the root element's.
        Assert.Equal(
            [
                "broken.xml:2: L17 is missing",
                $"broken.xml:{firstZ}: L1/N1: the Z of Crate is not a finite number (\"2x3\")",
                $"broken.xml:{lamp}: L2/N1: Lamp is not an obstacle of the catalogue",
                $"broken.xml:{offRoadItem}: L2/N1: Crate at X 7 is off the road (|X| > 4.5)",
                $"broken.xml:{level3End}: L3/N1: EndArea (5) lies before StartArea (20)",
                $"broken.xml:{level4Group}: L4/N1 is 480 long, more than the shortest free road (375)",
                $"broken.xml:{level5Group + 1}: L5/N1 holds a comment; a group holds only objects",
            ],
            problems.Select(p => p.ToString()).OrderBy(LineNumber).ThenBy(s => s, StringComparer.Ordinal));
        // While the comment is there, the group is not tested for a way through.
        Assert.DoesNotContain(problems, p => p.Message.Contains("L5/N1 cannot be passed", StringComparison.Ordinal));

        // Without the comment the closed row is found.
        lines.RemoveAt(level5Group);
        var closed = LayoutCheck.CheckText(string.Join('\n', lines), "broken.xml");
        Assert.Contains(closed, p => p.Line == level5Group && p.Message.StartsWith("L5/N1 cannot be passed from lane -4, -3, -2", StringComparison.Ordinal));
    }

    private static int LineNumber(string problem) => int.Parse(problem.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Structure_faults_are_reported_where_they_are()
    {
        var levels = string.Concat(Enumerable.Range(1, 53).Where(k => k is not 7 and not 9).Select(k => $"<L{k}><N1/></L{k}>\n"));
        var text = "<Prefabs>\n" + levels
            + "<L07><N1/></L07>\n"
            + "<L9>loose</L9>\n"
            + "<L1><N1/></L1>\n"
            + "<L54><G1/><N1/><N1/></L54>\n"
            + "</Prefabs>\n";

        var problems = LayoutCheck.CheckText(text, "f.xml").Select(p => p.ToString()).ToList();

        Assert.Equal(
            [
                "f.xml:1: L7 is missing",
                "f.xml:53: level element L07 is not named L followed by a number without leading zeros",
                "f.xml:54: L9 holds no group",
                "f.xml:54: L9 holds text; a level holds only groups",
                "f.xml:55: L1 appears again; the game only reads the one at line 2",
                "f.xml:56: N1 appears twice in L54",
                "f.xml:56: group element G1 of L54 is not named N followed by a number without leading zeros",
                "f.xml:56: level element L54 is not one the game asks for (L1 to L53)",
            ],
            problems.OrderBy(LineNumber).ThenBy(s => s, StringComparer.Ordinal));
        // Only the first 30 characters are compared, which end just before the XML parser's own
        // wording.
        Assert.Equal(["f.xml:3: not well-formed XML: "], LayoutCheck.CheckText("<Prefabs>\n<L1>\n</L2>", "f.xml").Select(p => p.ToString()[..30]));
    }
}
