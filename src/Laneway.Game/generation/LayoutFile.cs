using System.Globalization;
using System.Numerics;
using System.Xml;
using Laneway.Engine.Resources;

namespace Laneway.Game;

/// <summary>The objects of one group as read from the layout, with its start and end along z.</summary>
public sealed class GroupContent
{
    public List<PrefabDetails> Objects { get; } = [];

    public float Start { get; set; }

    public float End { get; set; }

    public float Length => End - Start;
}

/// <summary>
/// The obstacle layout document: loading it, finding levels and groups by path, and reading a
/// group into placements. Bad input is reported as a problem text, never thrown.
/// </summary>
public static class LayoutFile
{
    public const string ResourceName = "obs1";
    public const string StartArea = "StartArea";
    public const string EndArea = "EndArea";
    public const string RoadArea = "RoadArea";

    private static readonly string[] Axes = ["X", "Y", "Z"];

    public static bool IsMarker(string name) => name is StartArea or EndArea or RoadArea;

    public static string LevelName(long level) => "L" + level.ToString(CultureInfo.InvariantCulture);

    public static string GroupName(long count) => "N" + count.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reader settings for layout text: no document type definitions (nothing to expand or
    /// fetch), whitespace between elements dropped, comments kept so the rules can see them.
    /// </summary>
    public static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreWhitespace = true,
        IgnoreComments = false,
    };

    /// <summary>Parses layout text; throws <see cref="XmlException"/> when it is not well formed.</summary>
    public static XmlDocument Parse(string text)
    {
        var document = new XmlDocument { XmlResolver = null };
        using var stringReader = new StringReader(WithoutByteOrderMark(text));
        using var reader = XmlReader.Create(stringReader, ReaderSettings());
        document.Load(reader);
        return document;
    }

    /// <summary>Text read without decoding may still start with the byte-order mark; it means nothing.</summary>
    public static string WithoutByteOrderMark(string text) => text.StartsWith('\uFEFF') ? text[1..] : text;

    /// <summary>Parses a layout file from disk; throws on a missing, unreadable or malformed file.</summary>
    public static XmlDocument ParseFile(string path)
    {
        var document = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(path, ReaderSettings());
        document.Load(reader);
        return document;
    }

    private static int parsedVersion = -1;
    private static XmlDocument? parsedDocument;
    private static string? parsedProblem;

    /// <summary>
    /// The packaged layout, or null with the reason when it is missing or unreadable. The
    /// parsed document is kept until the resources change; readers never modify it.
    /// </summary>
    public static XmlDocument? LoadResource(out string? problem)
    {
        var version = TextResources.Version;
        if (version != parsedVersion)
        {
            parsedDocument = ParseResource(out parsedProblem);
            parsedVersion = version;
        }

        problem = parsedProblem;
        return parsedDocument;
    }

    /// <summary>Drops the kept document, so the next load reads the resource again.</summary>
    public static void ForgetParsedResource()
    {
        parsedVersion = -1;
        parsedDocument = null;
        parsedProblem = null;
    }

    private static XmlDocument? ParseResource(out string? problem)
    {
        var text = TextResources.Load(ResourceName);
        if (text is null)
        {
            problem = "the text resource \"" + ResourceName + "\" is missing";
            return null;
        }

        try
        {
            problem = null;
            return Parse(text);
        }
        catch (XmlException e)
        {
            problem = "the text resource \"" + ResourceName + "\" is not readable XML: " + e.Message;
            return null;
        }
    }

    /// <summary>The first child element of that name, or null.</summary>
    public static XmlElement? FindChild(XmlNode? parent, string name)
    {
        if (parent is null)
        {
            return null;
        }

        for (var node = parent.FirstChild; node is not null; node = node.NextSibling)
        {
            if (node is XmlElement element && string.Equals(element.Name, name, StringComparison.Ordinal))
            {
                return element;
            }
        }

        return null;
    }

    /// <summary>Follows child-element names from the document, taking the first match at each step.</summary>
    public static XmlElement? FindPath(XmlDocument document, params string[] names)
    {
        XmlNode? current = document;
        foreach (var name in names)
        {
            current = FindChild(current, name);
            if (current is null)
            {
                return null;
            }
        }

        return current as XmlElement;
    }

    public static XmlElement? FindLevel(XmlDocument document, long level) =>
        FindPath(document, Generator.general_tag, LevelName(level));

    /// <summary>Reads the X, Y and Z children of an object element (the first of each name).</summary>
    public static bool TryReadPosition(XmlElement element, out Vector3 position, out string problem)
    {
        Span<float> values = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            var axis = FindChild(element, Axes[i]);
            if (axis is null)
            {
                position = default;
                problem = element.Name + " has no " + Axes[i];
                return false;
            }

            var text = axis.InnerText;
            if (!LayoutText.TryParseNumber(text, out values[i]))
            {
                position = default;
                problem = "the " + Axes[i] + " of " + element.Name + " is not a number (\"" + text + "\")";
                return false;
            }

            if (!float.IsFinite(values[i]))
            {
                position = default;
                problem = "the " + Axes[i] + " of " + element.Name + " is not a finite number (\"" + text + "\")";
                return false;
            }
        }

        position = new Vector3(values[0], values[1], values[2]);
        problem = "";
        return true;
    }

    /// <summary>
    /// Reads a group: markers set its start and end (missing ones count as 0, the last of a
    /// kind counts), RoadArea is skipped, everything else becomes a placement at its own
    /// coordinates. Fails on anything that breaks the layout rules.
    /// </summary>
    public static bool TryReadGroup(XmlNode? group, out GroupContent content, out string problem)
    {
        content = new GroupContent();
        if (group is not XmlElement element)
        {
            problem = group is null ? "the level holds no group there" : "it is not a group element but " + Describe(group);
            return false;
        }

        for (var node = element.FirstChild; node is not null; node = node.NextSibling)
        {
            if (node is not XmlElement item)
            {
                problem = "it holds " + Describe(node);
                return false;
            }

            if (!TryReadPosition(item, out var position, out problem))
            {
                return false;
            }

            switch (item.Name)
            {
                case StartArea:
                    content.Start = position.Z;
                    break;
                case EndArea:
                    content.End = position.Z;
                    break;
                case RoadArea:
                    break;
                default:
                    content.Objects.Add(new PrefabDetails(item.Name, position, Vector3.Zero, Vector3.One));
                    break;
            }
        }

        if (content.End < content.Start)
        {
            problem = "its EndArea (" + LayoutText.Number(content.End) + ") lies before its StartArea ("
                + LayoutText.Number(content.Start) + ")";
            return false;
        }

        problem = "";
        return true;
    }

    private static string Describe(XmlNode node) => node.NodeType switch
    {
        XmlNodeType.Comment => "a comment",
        XmlNodeType.Text or XmlNodeType.CDATA => "text",
        XmlNodeType.ProcessingInstruction => "a processing instruction",
        _ => "a " + node.NodeType.ToString().ToLowerInvariant() + " node",
    };
}
