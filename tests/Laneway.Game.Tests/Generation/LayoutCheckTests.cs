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
            float Z(string marker) => float.Parse(group.Element(marker)!.Element("Z")!.Value, System.Globalization.CultureInfo.InvariantCulture);
            length += Z("EndArea") - Z("StartArea");
            covered += group.Elements().Select(e => ObstacleKinds.Find(e.Name.LocalName)).OfType<ObstacleKind>().Sum(k => k.Width * k.Depth);
        }

        return covered / (length * 9);
    }

    /// <summary>
    /// Mean open lanes of the obstacle rows over the given levels: obstacles and solid track
    /// pieces whose stretches along the road overlap make one row, and a row counts when it
    /// covers three lanes or more.
    /// </summary>
    private static double OpenLanesPerRow(XElement root, IEnumerable<int> levels)
    {
        var rows = new List<int>();
        foreach (var group in levels.SelectMany(k => root.Element("L" + k)!.Elements()))
        {
            var solids = new List<Footprint>();
            foreach (var item in group.Elements())
            {
                var name = item.Name.LocalName;
                if (ObstacleKinds.Find(name) is { } kind)
                {
                    solids.Add(new Footprint(Number(item, "X"), kind.Width, Number(item, "Z"), kind.Depth));
                }
                else if (TrackPieceTemplates.Find(name) is { IsWall: true } piece)
                {
                    solids.Add(new Footprint(Number(item, "X"), piece.Width, Number(item, "Z"), piece.Depth));
                }
            }

            var far = float.NegativeInfinity;
            var covered = new HashSet<int>();
            foreach (var solid in solids.OrderBy(f => f.Z - (f.Depth / 2)))
            {
                if (solid.Z - (solid.Depth / 2) >= far && covered.Count > 0)
                {
                    AddRow();
                }

                far = MathF.Max(far, solid.Z + (solid.Depth / 2));
                covered.UnionWith(Enumerable.Range(-4, 9).Where(l => LanePassage.Covers(solid, l)));
            }

            AddRow();

            void AddRow()
            {
                if (covered.Count >= 3)
                {
                    rows.Add(9 - covered.Count);
                }

                covered.Clear();
            }
        }

        return rows.Average();
    }

    private static float Number(XElement item, string axis) =>
        float.Parse(item.Element(axis)!.Value, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_shipped_layout_keeps_every_rule_and_grows_harder_from_the_first_levels_to_the_last()
    {
        var text = Shipped();

        Assert.Empty(LayoutCheck.CheckText(text, "obs1.xml"));
        var root = XDocument.Parse(text).Root!;
        Assert.All(Enumerable.Range(1, 53), k => Assert.True(root.Element("L" + k)!.Elements().Count() >= 4, "L" + k));

        // L11 to L13 serve game levels 41 to 52: the rows have closed in by then, and go on
        // closing to the last levels, which only the late game draws.
        double[] open = [OpenLanesPerRow(root, [1, 2, 3]), OpenLanesPerRow(root, [11, 12, 13]), OpenLanesPerRow(root, [49, 50, 51, 52, 53])];
        Assert.True(open[0] - open[1] > 0.5 && open[1] - open[2] > 0.3, string.Join(", ", open));
        Assert.True(Density(root, [11, 12, 13]) > 1.4 * Density(root, [1, 2, 3]));
        Assert.True(Density(root, Enumerable.Range(49, 5)) > 1.6 * Density(root, [1, 2, 3]));
        int Kinds(int k) => root.Element("L" + k)!.Descendants().Select(e => e.Name.LocalName).Where(n => ObstacleKinds.Find(n) is not null).Distinct().Count();
        Assert.True(Kinds(53) >= 3 * Kinds(1));
    }

    [Fact]
    public void A_broken_copy_of_the_shipped_layout_is_reported_at_the_lines_of_the_faults()
    {
        var lines = Shipped().Split('\n').ToList();
        int LineOf(string text, int after = 0) => lines.FindIndex(after, l => l.Contains(text, StringComparison.Ordinal)) + 1;
        int FirstObstacle(int after) => lines.FindIndex(after, l => ObstacleKinds.Find(ElementName(l)) is not null) + 1;
        void Insert(int afterLine, string text) => lines.Insert(afterLine, text);

        // L1: only three groups left (the first levels draw from nothing else), so a road often shows one three times.
        var level1 = LineOf("<L1>");
        var dropFrom = LineOf("<N4>", level1);
        lines.RemoveRange(dropFrom - 1, LineOf("</L1>", level1) - dropFrom);
        // L1/N1: a coordinate that is not a number.
        var firstItem = FirstObstacle(LineOf("<L1>"));
        var firstName = ElementName(lines[firstItem - 1]);
        lines[firstItem + 2] = "        <Z>2x3</Z>";
        // L2/N1: an object that is not in the catalogue, and the next one off the road.
        var lamp = FirstObstacle(LineOf("<L2>"));
        var lampName = ElementName(lines[lamp - 1]);
        lines[lamp - 1] = lines[lamp - 1].Replace("<" + lampName + " ", "<Lamp ", StringComparison.Ordinal);
        lines[lamp + 3] = lines[lamp + 3].Replace("</" + lampName + ">", "</Lamp>", StringComparison.Ordinal);
        var offRoad = LineOf("<X>", lamp + 5);
        var offRoadName = ElementName(lines[offRoad - 2]);
        lines[offRoad - 1] = "        <X>7</X>";
        // L3/N1: its end before its start.
        var level3End = LineOf("<EndArea ", LineOf("<L3>"));
        lines[level3End + 2] = "        <Z>5</Z>";
        // L4/N1: far too long.
        var level4End = LineOf("<EndArea ", LineOf("<L4>"));
        lines[level4End + 2] = "        <Z>500</Z>";
        // L5/N1: a comment inside the group, and a closed row that nothing gets past.
        var level5Group = LineOf("<N1>", LineOf("<L5>"));
        Insert(level5Group, "      <!-- moved -->");
        Insert(level5Group + 1, "      <Wall5><X>-2</X><Y>0.75</Y><Z>300</Z></Wall5><Wall4><X>2.5</X><Y>0.75</Y><Z>300</Z></Wall4>");
        // L6/N1: two rows far past the rest, a door at lane 0, then one at lane 2: in time at 19, too late at 30.
        var level6Group = LineOf("<N1>", LineOf("<L6>"));
        Insert(level6Group, "      <Wall4><X>-2.5</X><Y>0.75</Y><Z>300</Z></Wall4><Wall4><X>2.5</X><Y>0.75</Y><Z>300</Z></Wall4>"
            + "<Wall5><X>-1</X><Y>0.75</Y><Z>307</Z></Wall5><Wall2><X>3.5</X><Y>0.75</Y><Z>307</Z></Wall2>");
        // L7/N1: a crate in the starting lane just after the start.
        var level7Group = LineOf("<N1>", LineOf("<L7>"));
        Insert(level7Group, "      <Crate><X>0</X><Y>0.5</Y><Z>25</Z></Crate>");
        // L8/N1: a jump pad with nothing ahead; L9/N1: a launch pad whose leap meets a tower.
        var level8Group = LineOf("<N1>", LineOf("<L8>"));
        Insert(level8Group, "      <JumpPad><X>0</X><Y>0</Y><Z>400</Z></JumpPad>");
        var level9Group = LineOf("<N1>", LineOf("<L9>"));
        Insert(level9Group, "      <LaunchPad><X>0</X><Y>0</Y><Z>400</Z></LaunchPad><Tower><X>0.5</X><Y>2</Y><Z>406</Z></Tower>");
        // L17 left out: every line after it moves up.
        var level17 = LineOf("<L17>");
        lines.RemoveRange(level17 - 1, LineOf("</L17>") - level17 + 1);

        var problems = LayoutCheck.CheckText(string.Join('\n', lines), "broken.xml").Select(p => p.ToString()).ToList();

        // Lines as they are in the broken copy.
        level4End = LineOf("<EndArea ", LineOf("<L4>"));
        level5Group = LineOf("<N1>", LineOf("<L5>"));
        level6Group = LineOf("<N1>", LineOf("<L6>"));
        level7Group = LineOf("<N1>", LineOf("<L7>"));
        level8Group = LineOf("<N1>", LineOf("<L8>"));
        level9Group = LineOf("<N1>", LineOf("<L9>"));
        Assert.Equal(
            [
                "broken.xml:2: L17 is missing",
                "broken.xml:3: ",
                $"broken.xml:{firstItem + 3}: L1/N1: the Z of {firstName} is not a finite number (\"2x3\")",
                $"broken.xml:{lamp}: L2/N1: Lamp is not an obstacle of the catalogue",
                $"broken.xml:{offRoad - 1}: L2/N1: {offRoadName} at X 7 is off the road (|X| > 4.5)",
                $"broken.xml:{level3End}: L3/N1: EndArea (5) lies before StartArea (20)",
                $"broken.xml:{LineOf("<N1>", LineOf("<L4>"))}: L4/N1 is 480 long, more than the shortest free road (375)",
                $"broken.xml:{level5Group + 1}: L5/N1 holds a comment; a group holds only objects",
                $"broken.xml:{level6Group}: L6/N1 cannot be passed at 30 units per second from lane -4, -3, -2, -1, 0, 1, 2, 3, 4 (open at its start: -4, -3, -2, -1, 0, 1, 2, 3, 4)",
                $"broken.xml:{level7Group + 1}: L7/N1: Crate stands in the starting lane 4.5 after the group's start; a road that opens with this group needs 18.4 clear there (1.5 s at 19 units per second)",
                $"broken.xml:{level8Group + 1}: L8/N1: JumpPad at X 0, Z 400 has nothing to leap over within 12 ahead in its lane",
                $"broken.xml:{level9Group + 1}: L9/N1: the leap from LaunchPad at X 0, Z 400 does not clear Tower at Z 406 (at 50 units per second the block is 1.49 up there, the obstacle 4 tall)",
            ],
            problems.OrderBy(LineNumber).ThenBy(s => s, StringComparer.Ordinal).Select(p => p.StartsWith("broken.xml:3: game level ", StringComparison.Ordinal) ? "broken.xml:3: " : p));
        Assert.Contains(problems, p => p.StartsWith("broken.xml:3: game level 1 may show one group of L1 three times in a road (the bound on its chance is 0.", StringComparison.Ordinal)
            && p.EndsWith(", more than 0.05): L1 needs more groups", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("L5/N1 cannot be passed", StringComparison.Ordinal));

        // Without the comment the closed row is found.
        lines.RemoveAt(level5Group);
        var closed = LayoutCheck.CheckText(string.Join('\n', lines), "broken.xml");
        Assert.Contains(closed, p => p.Line == level5Group && p.Message.StartsWith("L5/N1 cannot be passed from lane -4, -3, -2", StringComparison.Ordinal));
    }

    /// <summary>The name of the element a line opens, or empty.</summary>
    private static string ElementName(string line)
    {
        var text = line.TrimStart();
        if (!text.StartsWith('<') || text.StartsWith("</", StringComparison.Ordinal))
        {
            return "";
        }

        var end = text.IndexOfAny([' ', '>']);
        return end < 0 ? "" : text[1..end];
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

        // Groups of no length would repeat in every road: that rule is looked at on its own.
        var problems = LayoutCheck.CheckText(text, "f.xml").Select(p => p.ToString()).Where(p => !p.Contains(": game level ", StringComparison.Ordinal)).ToList();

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
        Assert.Equal(["f.xml:3: not well-formed XML: "], LayoutCheck.CheckText("<Prefabs>\n<L1>\n</L2>", "f.xml").Select(p => p.ToString()[..30]));
    }
}
