/*
 * Turns layout text into a list of problems, each tied to a source line. Text that is too large,
 * over a structural limit or not XML, and a wrong root, end the check with a single problem; past
 * that point faults accumulate, so one run shows many. CheckText walks root, levels, groups and
 * objects, and passes one callback down that appends to its list. Each group's geometry goes to
 * the lane analysis, then to the design rules if it can be passed. The repeat rule comes last
 * because it needs the collected levels.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;
using Laneway.Engine.Platform;

namespace Laneway.Game.Generation;

/// <summary>One fault of a layout file, at its line.</summary>
public sealed record LayoutProblem(string File, int Line, string Message)
{
    public override string ToString() => File + ":" + Line.ToString(CultureInfo.InvariantCulture) + ": " + Message;
}

/// <summary>
/// Checks a layout file against the rules the game relies on: coordinates present and finite,
/// levels holding groups and groups holding objects and nothing else, ends not before starts,
/// names from the obstacle and track piece catalogues, levels L1 to L53 present, every group short enough for
/// the shortest road, on the road, and passable from every lane open at its start. The rules
/// of a good road (a clear start, passable when fast, pads with a purpose, groups that seldom
/// repeat) live beside these, in <c>LayoutDesignRules.cs</c>.
/// </summary>
public static partial class LayoutCheck
{
    /// <summary>Free length of the shortest road the game builds.</summary>
    public const float ShortestFreeRoad = 400 - Generator.start_space - Generator.end_space;

    /// <summary>Objects stand within this distance of the road's middle.</summary>

    public static List<LayoutProblem> CheckFile(string path)
    {
        // A pipe, a device or a file over the limit is never read past it.
        return BoundedFile.TryReadText(path, LayoutFile.MaxCharacters, out var text, out var problem)
            ? CheckText(text, path)
            : [new LayoutProblem(path, 0, "cannot be read: " + problem)];
    }

    /// <summary>
    /// The file name only labels the problems; nothing is read from it here. An empty list means
    /// that no rule was broken.
    /// </summary>
    public static List<LayoutProblem> CheckText(string text, string file)
    {
        var problems = new List<LayoutProblem>();
        // The XML reader would refuse the mark as stray data before the root. It shares a line
        // with what follows, so line numbers do not move.
        text = LayoutFile.WithoutByteOrderMark(text);
        if (text.Length > LayoutFile.MaxCharacters)
        {
            problems.Add(new LayoutProblem(file, 0, LayoutFile.TooLong(text.Length, "characters")));
            return problems;
        }

        // Must come before the load below, which builds the whole tree in memory. Malformed text
        // can yield null here and is then reported by that load.
        if (LayoutFile.FindOverLimit(text) is { } limit)
        {
            problems.Add(new LayoutProblem(file, limit.Line, limit.Message));
            return problems;
        }

        XDocument document;
        using (var stringReader = new StringReader(text))
        using (var reader = XmlReader.Create(stringReader, LayoutFile.ReaderSettings()))
        {
            try
            {
                document = XDocument.Load(reader, LoadOptions.SetLineInfo);
            }
            catch (XmlException e)
            {
                // The refusal of a document type definition carries no line: find the definition.
                var line = e.LineNumber > 0 ? e.LineNumber : LineOf(text, "<!DOCTYPE");
                problems.Add(new LayoutProblem(file, line, "not well-formed XML: " + e.Message));
                return problems;
            }
        }

        void Report(XObject at, string message) =>
            problems.Add(new LayoutProblem(file, ((IXmlLineInfo)at).LineNumber, message));

        // A loaded document has a root, since text without one has already failed with an
        // XmlException.
        var root = document.Root!;
        if (root.Name.LocalName != Generator.general_tag)
        {
            Report(root, "the root element is " + root.Name.LocalName + ", not " + Generator.general_tag);
            return problems;
        }

        // Keeps the first element of each number, which is also the one handed to the repeat rule.
        var levels = new Dictionary<long, XElement>();
        // Elements() passes over comments and text directly under the root, so these are accepted
        // here, unlike inside a level or a group.
        foreach (var level in root.Elements())
        {
            var name = level.Name.LocalName;
            if (!TryNumber(LevelNamePattern(), name, out var number))
            {
                Report(level, "level element " + name + " is not named L followed by a number without leading zeros");
                continue;
            }

            // There is no continue here: a level beyond the range is still recorded and its groups
            // are still checked.
            if (number < 1 || number > LevelSystem.max_obj_lvl)
            {
                Report(level, "level element " + name + " is not one the game asks for (L1 to L"
                    + LevelSystem.max_obj_lvl.ToString(CultureInfo.InvariantCulture) + ")");
            }

            // A repeated level is skipped whole, so its groups are neither checked nor counted for
            // the repeat rule.
            if (levels.TryGetValue(number, out var first))
            {
                Report(level, name + " appears again; the game only reads the one at line "
                    + ((IXmlLineInfo)first).LineNumber.ToString(CultureInfo.InvariantCulture));
                continue;
            }

            levels[number] = level;
            CheckLevel(level, Report);
        }

        // A missing level has no element of its own, so the problem points at the root's line.
        for (long number = 1; number <= LevelSystem.max_obj_lvl; number++)
        {
            if (!levels.ContainsKey(number))
            {
                Report(root, LayoutFile.LevelName(number) + " is missing");
            }
        }

        CheckRepeats(levels, Report);
        return problems;
    }

    /// <summary>
    /// Walks Nodes() rather than Elements() so that comments and text are seen. The reader settings
    /// drop the whitespace between elements, so indentation is not reported. A badly named or
    /// repeated group still has its contents checked.
    /// </summary>
    private static void CheckLevel(XElement level, Action<XObject, string> report)
    {
        var levelName = level.Name.LocalName;
        var groups = new HashSet<string>(StringComparer.Ordinal);
        var count = 0;
        foreach (var node in level.Nodes())
        {
            if (node is not XElement group)
            {
                report(node, levelName + " holds " + Describe(node) + "; a level holds only groups");
                continue;
            }

            // Counted before the name is checked, so a level whose groups are all badly named is
            // not also called empty.
            count++;
            var name = group.Name.LocalName;
            if (!TryNumber(GroupNamePattern(), name, out _))
            {
                report(group, "group element " + name + " of " + levelName + " is not named N followed by a number without leading zeros");
            }
            else if (!groups.Add(name))
            {
                report(group, name + " appears twice in " + levelName);
            }

            CheckGroup(levelName + "/" + name, group, report);
        }

        if (count == 0)
        {
            report(level, levelName + " holds no group");
        }
    }

    /// <summary>
    /// Reads all objects first, reporting each fault, then judges the geometry in stages. A stage
    /// that leaves the next one without reliable input returns early.
    /// </summary>
    private static void CheckGroup(string label, XElement group, Action<XObject, string> report)
    {
        // Counts markers, comments and text as well as obstacles, as the game's own reader does.
        // With the limit at 500, a group of 500 passes and one of 501 is reported without a look
        // at its objects.
        var size = group.Nodes().Count();
        if (size > LayoutFile.MaxObjectsPerGroup)
        {
            report(group, label + " holds " + size.ToString(CultureInfo.InvariantCulture) + " objects; a group holds at most "
                + LayoutFile.MaxObjectsPerGroup.ToString(CultureInfo.InvariantCulture) + " (the game leaves it out)");
            return;
        }

        // A missing marker leaves its value at 0 and a repeated one overwrites the last, matching
        // TryReadGroup in LayoutFile. The elements are kept only to give later reports a precise
        // line.
        float start = 0, end = 0;
        XElement? startElement = null, endElement = null;
        var footprints = new List<Footprint>();
        var items = new List<DesignItem>();
        // Cleared when a node is foreign or a position unreadable. The lane analysis would then
        // run with objects missing and could call a blocked group passable. An unknown name does
        // not clear it.
        var sound = true;
        foreach (var node in group.Nodes())
        {
            if (node is not XElement item)
            {
                report(node, label + " holds " + Describe(node) + "; a group holds only objects");
                sound = false;
                continue;
            }

            var name = item.Name.LocalName;
            var kind = ObstacleKinds.Find(name);
            var piece = kind is null ? TrackPieceTemplates.Find(name) : null;
            if (kind is null && piece is null && !LayoutFile.IsMarker(name))
            {
                report(item, label + ": " + name + " is not an obstacle of the catalogue");
            }

            // The reason has already been reported inside the call, so only the flag is cleared
            // here.
            if (!TryReadPosition(label, item, report, out var x, out var z))
            {
                sound = false;
                continue;
            }

            switch (name)
            {
                case LayoutFile.StartArea:
                    start = z;
                    startElement = item;
                    break;
                case LayoutFile.EndArea:
                    end = z;
                    endElement = item;
                    break;
                case LayoutFile.RoadArea:
                    break;
                default:
                    // Compares the object's centre, not its edges, and a centre exactly on the
                    // limit passes.
                    if (MathF.Abs(x) > Road.ObjectHalfWidth)
                    {
                        report(item, label + ": " + name + " at X " + LayoutText.Number(x) + " is off the road (|X| > "
                            + LayoutText.Number(Road.ObjectHalfWidth) + ")");
                    }

                    // Items take every object that is not a marker, so the design rules can find
                    // the jump pads; footprints take only what blocks a lane, namely obstacles and
                    // wall pieces.
                    items.Add(new DesignItem(name, x, z, item));
                    if (kind is not null)
                    {
                        footprints.Add(new Footprint(x, kind.Width, z, kind.Depth));
                    }
                    else if (piece is { IsWall: true })
                    {
                        footprints.Add(new Footprint(x, piece.Width, z, piece.Depth));
                    }

                    break;
            }
        }

        if (!sound)
        {
            return;
        }

        // Equal ends pass, as in a group with no markers (0 and 0). With StartArea at 5 and no
        // EndArea, end stays 0 and the group is reported at its own element.
        if (end < start)
        {
            report(endElement ?? (XObject)group, label + ": EndArea (" + LayoutText.Number(end)
                + ") lies before StartArea (" + LayoutText.Number(start) + ")");
            return;
        }

        // An overlong group is reported but goes on to the passage check.
        if (end - start > ShortestFreeRoad)
        {
            report(group, label + " is " + LayoutText.Number(end - start) + " long, more than the shortest free road ("
                + LayoutText.Number(ShortestFreeRoad) + ")");
        }

        var passage = LanePassage.Analyse(start, footprints);
        if (passage.OpenStartLanes.Count == 0)
        {
            report(startElement ?? (XObject)group, label + ": no lane is open at its start");
        }
        else if (passage.StuckLanes.Count > 0)
        {
            report(group, label + " cannot be passed from lane " + string.Join(", ", passage.StuckLanes)
                + " (open at its start: " + string.Join(", ", passage.OpenStartLanes) + ")");
        }
        else
        {
            // Reached only when some lane is open at the start and none gets stuck, so design
            // problems of a blocked group appear only once it can be passed.
            CheckDesign(label, group, start, footprints, items, report);
        }
    }

    /// <summary>
    /// Stops at the first bad axis, giving at most one problem per object. On false, x and z may be
    /// partly filled and must not be used.
    /// </summary>
    private static bool TryReadPosition(string label, XElement item, Action<XObject, string> report, out float x, out float z)
    {
        x = 0;
        z = 0;
        foreach (var axis in (ReadOnlySpan<string>)["X", "Y", "Z"])
        {
            var element = item.Element(axis);
            if (element is null)
            {
                report(item, label + ": " + item.Name.LocalName + " has no " + axis);
                return false;
            }

            // NaN has to be stopped here: comparisons with it are false, so it would slip through
            // the road width and length checks.
            if (!LayoutText.TryParseNumber(element.Value, out var value) || !float.IsFinite(value))
            {
                report(element, label + ": the " + axis + " of " + item.Name.LocalName + " is not a finite number (\""
                    + element.Value + "\")");
                return false;
            }

            // Y must be present and finite because the game's reader demands it, but no rule here
            // uses its value.
            if (axis == "X")
            {
                x = value;
            }
            else if (axis == "Z")
            {
                z = value;
            }
        }

        return true;
    }

    /// <summary>The line of the first occurrence of <paramref name="what"/>, or 1 when it is not there.</summary>
    private static int LineOf(string text, string what)
    {
        var at = text.IndexOf(what, StringComparison.Ordinal);
        return at < 0 ? 1 : 1 + text.AsSpan(0, at).Count('\n');
    }

    /// <summary>
    /// The pattern is tested first, which guarantees one letter followed by digits, so slicing off
    /// the first character is valid: L12 gives 12. Digits too large for a long also return false,
    /// and the name is reported like a misnamed one.
    /// </summary>
    private static bool TryNumber(Regex pattern, string name, out long number)
    {
        number = 0;
        return pattern.IsMatch(name)
            && long.TryParse(name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    /// <summary>
    /// CDATA sections count as text, because XCData derives from XText.
    /// </summary>
    private static string Describe(XNode node) => node switch
    {
        XComment => "a comment",
        XText => "text",
        XProcessingInstruction => "a processing instruction",
        _ => "a " + node.NodeType.ToString().ToLowerInvariant() + " node",
    };

    /// <summary>
    /// Uses [0-9] because \d would also match digits of other scripts, which XML names may contain
    /// and long.TryParse refuses.
    /// </summary>
    [GeneratedRegex("^L[1-9][0-9]*$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelNamePattern();

    /// <summary>
    /// Barring leading zeros gives each number one spelling, so CheckLevel can find repeated groups
    /// by comparing names as text.
    /// </summary>
    [GeneratedRegex("^N[1-9][0-9]*$", RegexOptions.CultureInvariant)]
    private static partial Regex GroupNamePattern();
}
