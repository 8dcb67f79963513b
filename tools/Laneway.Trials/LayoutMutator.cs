/*
 * Turns one valid layout into damaged text, one case at a time. The constructor parses the base
 * text once; Next copies that tree, has ChangeElements alter the copy, writes it out and in about
 * a third of the cases hands the text to ChangeText, for damage a tree cannot hold. Both return a
 * phrase on what they did, and Next joins these into the description of the case. The random
 * source is a field that Next replaces, so an instance serves one call at a time.
 */
using System.Globalization;
using System.Text;
using System.Xml.Linq;

namespace Laneway.Trials;

/// <summary>
/// Makes hostile copies of a layout: one to three changes to its elements (removed, copied
/// many times, renamed, numbers spoiled, foreign nodes, groups moved or emptied, markers
/// crossed), then now and then a change to the text itself (cut short, deep nesting, a
/// document type definition, stray characters, a huge text node).
/// </summary>
internal sealed class LayoutMutator(string baseText)
{
    private Random random = new(0);

    /// <summary>
    /// Levels, groups, objects and axes are mixed here, so a rename can give an element a name that
    /// belongs at another depth, or one that a sibling already has.
    /// </summary>
    private static readonly string[] Names =
    [
        "Crate", "Wall5", "Rail12", "Tower", "JumpPad", "LaunchPad", "L12O2", "FinishGate", "Gem",
        "Block", "Camera", "EndPath", "RoadScaler", "StartArea", "EndArea", "RoadArea",
        "L1", "L07", "L0", "L54", "L99999999999999999999", "N0", "N1", "X", "Y", "Z", "Prefabs", "crate", "_x", "a.b",
    ];

    /// <summary>
    /// Written in as plain text, so the XML stays well formed and the trouble reaches the code that
    /// reads the numbers: 1e39 is past the range of a float, and 5,5 has a comma for a point.
    /// </summary>
    private static readonly string[] Numbers =
    [
        "NaN", "Infinity", "-Infinity", "1e39", "-1e39", "3.4028235E+38", "-3.4028235E+38", "1e-45", "", " 5 ",
        "5,5", "0x10", "\u0661", "99999999999999999999999", "-0", "+7", "1e", ".", "5.5.5", "1E+08", "-20", "1000000",
    ];

    /// <summary>
    /// Kept as parsed: each case works on a copy, so damage does not pile up from one case to the
    /// next.
    /// </summary>
    private readonly XDocument original = XDocument.Parse(baseText);

    /// <summary>One hostile copy, drawn from <paramref name="draws"/> only, so a case can be made again alone.</summary>
    public (string Text, string Description) Next(Random draws)
    {
        random = draws;
        var document = new XDocument(original);
        var applied = new List<string>();
        // The upper bound is exclusive, so n starts at 1, 2 or 3. A later change works on what the
        // earlier ones left.
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            applied.Add(ChangeElements(document));
        }

        // ToString on the root leaves out the XML declaration, so it is put back. ChangeText
        // relies on the newline after it to find where the declaration ends.
        var text = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" + document.Root!.ToString();
        if (random.NextDouble() < 0.35)
        {
            (text, var what) = ChangeText(text);
            applied.Add(what);
        }

        return (text, string.Join("; ", applied));
    }

    /// <summary>
    /// Makes one change and says which. A branch that finds nothing to work on leaves the document
    /// as it is and says that instead.
    /// </summary>
    private string ChangeElements(XDocument document)
    {
        var root = document.Root!;
        var all = root.Descendants().ToList();
        if (all.Count == 0)
        {
            root.Add(new XElement("L1"));
            return "a bare level";
        }

        // Descendants leaves out the root, so removing or renaming this element cannot take the
        // root away.
        var at = all[random.Next(all.Count)];
        // The lists are taken anew on each call and go by depth, not by name: an element moved by
        // an earlier change counts as whatever its new depth makes it.
        var levels = root.Elements().ToList();
        var groups = levels.SelectMany(l => l.Elements()).ToList();
        var objects = groups.SelectMany(g => g.Elements()).ToList();
        var axes = objects.SelectMany(o => o.Elements()).ToList();
        switch (random.Next(12))
        {
            case 0:
                at.Remove();
                return "removed " + at.Name;
            case 1:
                {
                    var item = objects.Count > 0 && random.Next(3) > 0 ? Pick(objects) : at;
                    // Up to a little past the element limit: the copy itself must stay small enough to make.
                    var copies = Math.Min(Pick([1, 10, 100, 499, 1000, 10_000]), Math.Max(1, 600_000 / (1 + item.Descendants().Count())));
                    // A crate with three axes is 4 elements, so its cap is 600,000 / 4 = 150,000
                    // and a draw of 10,000 stands; an item with 5,999 descendants gets 100 copies
                    // at most.
                    item.AddAfterSelf(Enumerable.Range(0, copies).Select(_ => new XElement(item)));
                    return $"copied {item.Name} {copies} times";
                }

            case 2:
                {
                    var groupCopies = Pick([1, 10, 100, 1000]);
                    if (groups.Count == 0)
                    {
                        return "nothing to copy";
                    }

                    var group = Pick(groups);
                    // The same cap as for single items: a group of 500 crates with three axes each
                    // is 2,001 elements, so it is copied at most 299 times.
                    groupCopies = Math.Min(groupCopies, Math.Max(1, 600_000 / (1 + group.Descendants().Count())));
                    group.AddAfterSelf(Enumerable.Range(0, groupCopies).Select(_ => new XElement(group)));
                    return $"copied group {group.Parent?.Name}/{group.Name} {groupCopies} times";
                }

            case 3:
                {
                    // One draw in ten makes a name of 101 to 20,000 characters, which Short keeps
                    // out of the description.
                    var name = random.Next(10) == 0 ? "n" + new string('x', random.Next(100, 20_000)) : Pick(Names);
                    var target = objects.Count > 0 && random.Next(2) == 0 ? Pick(objects) : at;
                    var was = target.Name;
                    target.Name = name;
                    return $"renamed {Short(was.LocalName)} to {Short(name)}";
                }

            case 4:
                {
                    if (axes.Count == 0)
                    {
                        return "no number to spoil";
                    }

                    var axis = Pick(axes);
                    // One value in three is an ordinary number from -1,000,000 up to 1,000,000: a
                    // draw of 0.25 gives -500,000.
                    var value = random.Next(3) == 0
                        ? (random.NextDouble() * 2e6 - 1e6).ToString(CultureInfo.InvariantCulture)
                        : Pick(Numbers);
                    axis.Value = value;
                    return $"set a {axis.Name} to \"{value}\"";
                }

            case 5:
                {
                    // The CDATA node holds its markup as text, so it looks like a crate but is no
                    // element.
                    XNode node = random.Next(5) switch
                    {
                        0 => new XComment(" stray "),
                        1 => new XText("loose text"),
                        2 => new XCData("<Crate/>"),
                        3 => new XProcessingInstruction("pi", "data"),
                        _ => new XElement("Extra", new XAttribute("name", "(0.0, 0.0, 0.0)")),
                    };
                    at.AddFirst(node);
                    return $"put a {node.NodeType} into {at.Name}";
                }

            case 6:
                {
                    var group = groups.Count > 0 ? Pick(groups) : null;
                    var start = group?.Element("StartArea")?.Element("Z");
                    var end = group?.Element("EndArea")?.Element("Z");
                    // With both markers there, half the draws swap their values and the rest
                    // stretch them to -1,000,000 and 1,000,000. The tuple reads both old values
                    // before it writes either.
                    if (start is null || end is null)
                    {
                        return "no markers to cross";
                    }

                    (start.Value, end.Value) = random.Next(2) == 0 ? (end.Value, start.Value) : ("-1000000", "1000000");
                    return "crossed or stretched the markers of a group";
                }

            case 7:
                {
                    if (groups.Count == 0 || levels.Count == 0)
                    {
                        return "no group to move";
                    }

                    var group = Pick(groups);
                    // Taken out first, because adding a node that still has a parent would insert
                    // a copy and leave the group where it was.
                    group.Remove();
                    XElement into = random.Next(3) switch
                    {
                        0 => root,
                        1 => objects.Count > 0 ? Pick(objects) : root,
                        _ => Pick(levels),
                    };
                    into.Add(group);
                    return $"moved a group into {into.Name}";
                }

            case 8:
                {
                    var level = levels.Count > 0 ? Pick(levels) : root;
                    // The element and its attributes stay; only its content goes.
                    level.RemoveNodes();
                    return $"emptied {level.Name}";
                }

            case 9:
                {
                    var count = Pick([10, 1000, 50_000]);
                    for (var i = 0; i < count; i++)
                    {
                        // The names are numbered because setting an attribute that exists only
                        // replaces its value.
                        at.SetAttributeValue("a" + i.ToString(CultureInfo.InvariantCulture), "v");
                    }

                    return $"gave {at.Name} {count} attributes";
                }

            case 10:
                {
                    var group = groups.Count > 0 ? Pick(groups) : at;
                    var count = Pick([100, 499, 501, 5000]);
                    // These come on top of what the group already holds. X runs from -4 to 4 and
                    // starts again while Y and Z stay the same, so of 100 crates twelve lie at X
                    // -4 and eleven at each of the other eight places.
                    group.Add(Enumerable.Range(0, count).Select(i => new XElement(
                        "Crate",
                        new XElement("X", (i % 9) - 4),
                        new XElement("Y", "0.5"),
                        new XElement("Z", "0"))));
                    return $"stacked {count} crates at one spot in {group.Name}";
                }

            default:
                {
                    var level = Pick(levels.Count > 0 ? levels : [root]);
                    // Drawn from 1 to 60 without regard to the numbers in use, so two levels can
                    // end up with the same name.
                    level.Name = "L" + random.Next(1, 61).ToString(CultureInfo.InvariantCulture);
                    return "renumbered a level";
                }
        }
    }

    private (string Text, string What) ChangeText(string text)
    {
        switch (random.Next(6))
        {
            case 0:
                {
                    // At most the length less one, so something is cut each time; 0 leaves an
                    // empty text.
                    var cut = random.Next(text.Length);
                    return (text[..cut], $"cut at {cut}");
                }

            case 1:
                {
                    var depth = Pick([9, 100, 10_000, 100_000, 300_000]);
                    var at = InsideRoot(text);
                    // Seven characters a level, three to open and four to close: depth 9 gives 27
                    // + 1 + 36 = 64 characters.
                    var nested = new StringBuilder(depth * 7);
                    nested.Insert(0, "<a>", depth).Append('1').Insert(nested.Length, "</a>", depth);
                    return (text.Insert(at, nested.ToString()), $"nested {depth} deep");
                }

            case 2:
                {
                    // Each of the first three entities is ten times the one before: a is 10
                    // characters, b 100 and c 1,000. The last points to a file outside the text.
                    const string Laughs = "<!DOCTYPE Prefabs [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">" +
                        "<!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\"><!ENTITY d SYSTEM \"file:///etc/passwd\">]>\n";
                    // A document type definition has to stand between the declaration and the
                    // root, hence just after the first newline.
                    var line = text.IndexOf('\n', StringComparison.Ordinal) + 1;
                    return (text.Insert(line, Laughs).Replace("<X>0</X>", "<X>&c;&d;</X>", StringComparison.Ordinal), "a document type definition with entities");
                }

            case 3:
                {
                    var chars = text.ToCharArray();
                    const string Stray = "<>/&;\"'=!?[] \n\0\uFFFE\uD800x";
                    // Places can repeat and a draw can match the character already there, so this
                    // is an upper limit on the characters that change.
                    var flips = random.Next(1, 20);
                    for (var i = 0; i < flips; i++)
                    {
                        chars[random.Next(chars.Length)] = Stray[random.Next(Stray.Length)];
                    }

                    return (new string(chars), $"{flips} stray characters");
                }

            case 4:
                {
                    var size = Pick([1_000_000, 7_000_000, 9_000_000]);
                    return (text.Insert(InsideRoot(text), new string('x', size)), $"a text node of {size} characters");
                }

            default:
                return ("\uFEFF\uFEFF" + text[(text.IndexOf('\n', StringComparison.Ordinal) + 1)..], "no declaration, two byte-order marks");
        }
    }

    /// <summary>A place just before a random tag inside the root.</summary>
    private int InsideRoot(string text)
    {
        var first = text.IndexOf("<Prefabs>", StringComparison.Ordinal) + "<Prefabs>".Length;
        // The search starts at a random point; when no tag begins after it, the place right behind
        // the root's opening tag is used.
        var at = text.IndexOf('<', first + random.Next(Math.Max(1, text.Length - first)));
        return at < 0 ? first : at;
    }

    /// <summary>
    /// The list must not be empty, so callers whose list can be empty test its count first.
    /// </summary>
    private T Pick<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];

    private static string Short(string name) => name.Length <= 24 ? name : name[..24] + "...";
}
