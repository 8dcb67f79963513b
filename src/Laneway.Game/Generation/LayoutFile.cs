using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Xml;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Platform;
using Laneway.Engine.Resources;

namespace Laneway.Game.Generation;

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

    /// <summary>
    /// Deepest nesting of elements a layout may have, the root counted as 1. The layout needs 5
    /// (root, level, group, object, coordinate); deeper text is refused before it is loaded.
    /// </summary>
    public const int MaxNesting = 8;

    /// <summary>Longest layout text read, in characters (a file: in bytes). The shipped one is near 1.2 M.</summary>
    public const int MaxCharacters = 8 * 1024 * 1024;

    /// <summary>Most elements a layout may hold, which bounds the memory of its document. The shipped one has about 45,000.</summary>
    public const int MaxElements = 500_000;

    /// <summary>
    /// Most attributes one element may have. The layout's elements have one (name); without a
    /// bound, loading an element with hundreds of thousands of them takes minutes.
    /// </summary>
    public const int MaxAttributes = 8;

    /// <summary>Most objects, markers included, one group may hold; a larger group is left out. The shipped ones hold up to 70.</summary>
    public const int MaxObjectsPerGroup = 500;

    /// <summary>Most obstacles one level build places, whatever the layout says; filling stops there.</summary>
    public const int MaxObjectsPerBuild = 2000;

    private static readonly string[] Axes = ["X", "Y", "Z"];

    /// <summary>Groups whose left-out names have been reported, so each is reported once.</summary>
    private static ConditionalWeakTable<XmlElement, object> reportedGroups = [];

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
        MaxCharactersInDocument = MaxCharacters,
    };

    /// <summary>
    /// Parses layout text; throws <see cref="XmlException"/> when it is not well formed, is
    /// longer than <see cref="MaxCharacters"/>, nests deeper than <see cref="MaxNesting"/>, holds
    /// more than <see cref="MaxElements"/> elements or an element with more than
    /// <see cref="MaxAttributes"/> attributes.
    /// </summary>
    public static XmlDocument Parse(string text)
    {
        text = WithoutByteOrderMark(text);
        if (text.Length > MaxCharacters)
        {
            throw new XmlException(TooLong(text.Length, "characters"));
        }

        if (FindOverLimit(text) is { } deep)
        {
            throw new XmlException(deep.Message, null, deep.Line, deep.Position);
        }

        var document = new XmlDocument { XmlResolver = null };
        using var stringReader = new StringReader(text);
        using var reader = XmlReader.Create(stringReader, ReaderSettings());
        document.Load(reader);
        return document;
    }

    /// <summary>
    /// Where the text first nests deeper than <see cref="MaxNesting"/>, passes
    /// <see cref="MaxElements"/> elements or has an element with more than
    /// <see cref="MaxAttributes"/> attributes, or null. Reads without building anything, in time
    /// linear in the text; a text that is not well formed is left to the parser.
    /// </summary>
    public static (int Line, int Position, string Message)? FindOverLimit(string text)
    {
        // Before the reader, whose handling of one element's attributes is quadratic in their number.
        if (AttributeScan.FindOverLimit(text, MaxAttributes) is { } crowded)
        {
            return crowded;
        }

        var elements = 0;
        using var stringReader = new StringReader(WithoutByteOrderMark(text));
        using var reader = XmlReader.Create(stringReader, ReaderSettings());
        var lines = (IXmlLineInfo)reader;
        try
        {
            while (reader.Read())
            {
                // Depth counts from 0 at the root.
                if (reader.NodeType != XmlNodeType.Element)
                {
                    continue;
                }

                if (reader.Depth >= MaxNesting)
                {
                    return (lines.LineNumber, lines.LinePosition, string.Create(
                        CultureInfo.InvariantCulture,
                        $"element {Shown(reader.Name)} is nested {reader.Depth + 1} deep; a layout nests at most {MaxNesting} deep"));
                }

                if (++elements > MaxElements)
                {
                    return (lines.LineNumber, lines.LinePosition, string.Create(
                        CultureInfo.InvariantCulture,
                        $"the layout holds more than {MaxElements} elements"));
                }
            }
        }
        catch (XmlException)
        {
            // Reported by the parser that follows.
        }

        return null;
    }

    /// <summary>The text of a layout that is over the size limit.</summary>
    public static string TooLong(long size, string unit) => string.Create(
        CultureInfo.InvariantCulture,
        $"the layout is {size} {unit} long; at most {MaxCharacters} are read");

    /// <summary>Text read without decoding may still start with the byte-order mark; it means nothing.</summary>
    public static string WithoutByteOrderMark(string text) => text.StartsWith('\uFEFF') ? text[1..] : text;

    /// <summary>
    /// Parses a layout file from disk; throws an <see cref="IOException"/> for a missing,
    /// unreadable or special file (a pipe, a device) or one over <see cref="MaxCharacters"/>
    /// bytes, which is never read past its limit, and an <see cref="XmlException"/> for text
    /// that is no layout.
    /// </summary>
    public static XmlDocument ParseFile(string path) => Parse(ReadFile(path));

    /// <summary>The text of a layout file, read only when it is a regular file within the size limit.</summary>
    public static string ReadFile(string path) =>
        BoundedFile.TryReadText(path, MaxCharacters, out var text, out var problem) ? text : throw new IOException(problem);

    private static int parsedVersion = -1;
    private static CompiledLayout? compiled;
    private static Task<(CompiledLayout? Layout, string? Problem, int Version)>? compiling;
    private static string? parsedProblem;

    /// <summary>
    /// The packaged layout compiled into arrays, or null with the reason when it is missing or
    /// unreadable. It is made again only when the resources change; the parsed document is
    /// dropped as soon as it has been read.
    /// </summary>
    public static CompiledLayout? LoadCompiled(out string? problem)
    {
        var version = TextResources.Version;
        if (version != parsedVersion)
        {
            compiled = null;
            reportedGroups = [];
            var started = compiling;
            compiling = null;
            try
            {
                started?.Wait();
            }
            catch (AggregateException e)
            {
                // Read again here, where a failure shows as it would without the worker.
                Log.Warning("Reading the obstacle layout ahead failed (" + e.InnerException?.Message + "); reading it now.");
            }

            if (started is { IsCompletedSuccessfully: true } && started.Result.Version == version)
            {
                (compiled, parsedProblem, _) = started.Result;
            }
            else
            {
                (compiled, parsedProblem) = Compile();
            }
            parsedVersion = version;
        }

        problem = parsedProblem;
        return compiled;
    }

    /// <summary>
    /// Starts reading the packaged layout on a worker thread, so the first level built finds it
    /// compiled (start-up goes on meanwhile); nothing happens when it is already read or being read.
    /// </summary>
    public static void CompileInBackground()
    {
        var version = TextResources.Version;
        if (version == parsedVersion || compiling is { } running && (!running.IsCompleted || running.Result.Version == version))
        {
            return;
        }

        compiling = Task.Run(() =>
        {
            var (layout, problem) = Compile();
            return (layout, problem, version);
        });
    }

    /// <summary>
    /// The folder where the packaged layout is kept compiled between starts (<see cref="CompiledLayoutFile"/>);
    /// null, the default, keeps nothing and reads the text every time.
    /// </summary>
    public static string? CacheFolder { get; set; }

    /// <summary>
    /// Whether the compiled layout in <see cref="CacheFolder"/> is only read: a command that writes
    /// nothing (replaying files headless) still starts faster from what the game kept there.
    /// </summary>
    public static bool CacheReadOnly { get; set; }

    /// <summary>
    /// The SHA-256 of the packaged layout's text (of an empty text when it is missing). The text
    /// is megabytes, so it is hashed once for each version of the resources: the compiled file's
    /// check, every recorder and every replay's check ask for it.
    /// </summary>
    public static byte[] TextHash()
    {
        // The version is read before the text: a change in between is hashed again next time.
        var version = TextResources.Version;
        if (textHash is { } known && known.Version == version)
        {
            return known.Hash;
        }

        var hash = CompiledLayoutFile.TextHash(TextResources.Load(ResourceName) ?? string.Empty);
        textHash = new HashedText(version, hash);
        return hash;
    }

    private sealed record HashedText(int Version, byte[] Hash);

    private static volatile HashedText? textHash;

    private static (CompiledLayout? Layout, string? Problem) Compile()
    {
        var folder = CacheFolder;
        // A missing text hashes as an empty one, for which no file is ever kept.
        var hash = folder is null ? null : TextHash();
        var kept = folder is null ? null : Path.Combine(folder, CompiledLayoutFile.FileName);
        if (hash is not null && CompiledLayoutFile.TryRead(kept!, hash) is { } ready)
        {
            return (ready, null);
        }

        var document = ParseResource(out var problem);
        var layout = document is null ? null : CompiledLayout.Compile(document);
        if (layout is not null && hash is not null && !CacheReadOnly && !CompiledLayoutFile.TryWrite(kept!, layout, hash))
        {
            Log.Detail("The compiled obstacle layout could not be kept in " + kept + "; it is read from its text at every start.");
        }

        return (layout, problem);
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

    /// <summary>An object name a group may place: an obstacle or a track piece of the catalogue.</summary>
    public static bool IsPlaceable(string name) =>
        ObstacleKinds.Find(name) is not null || TrackPieceTemplates.Find(name) is not null;

    /// <summary>
    /// Reads a group: markers set its start and end (missing ones count as 0, the last of a
    /// kind counts), RoadArea is skipped, obstacles and track pieces become placements at their
    /// own coordinates. Other names (the road, the block, the camera) are left out with one
    /// warning per group. Fails on anything that breaks the layout rules and on a group of more
    /// than <see cref="MaxObjectsPerGroup"/> elements.
    /// </summary>
    public static bool TryReadGroup(XmlNode? group, out GroupContent content, out string problem)
    {
        if (!TryReadGroup(group, out content, out problem, out var leftOut))
        {
            return false;
        }

        var element = (XmlElement)group!;
        if (leftOut is not null && !reportedGroups.TryGetValue(element, out _))
        {
            reportedGroups.Add(element, element);
            Log.Warning("The obstacle layout's group " + PathOf(element) + " holds " + string.Join(", ", leftOut)
                + ", which " + (leftOut.Count == 1 ? "is not an obstacle; it was" : "are not obstacles; they were") + " left out.");
        }

        return true;
    }

    /// <summary>As <see cref="TryReadGroup(XmlNode?, out GroupContent, out string)"/>, handing back the names left out instead of reporting them.</summary>
    public static bool TryReadGroup(XmlNode? group, out GroupContent content, out string problem, out List<string>? leftOut)
    {
        content = new GroupContent();
        leftOut = null;
        if (group is not XmlElement element)
        {
            problem = group is null ? "the level holds no group there" : "it is not a group element but " + Describe(group);
            return false;
        }

        var count = 0;
        for (var node = element.FirstChild; node is not null; node = node.NextSibling)
        {
            if (++count > MaxObjectsPerGroup)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"it holds more than {MaxObjectsPerGroup} objects");
                return false;
            }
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
                    if (IsPlaceable(item.Name))
                    {
                        content.Objects.Add(new PrefabDetails(item.Name, position, Vector3.Zero, Vector3.One));
                    }
                    else if (!(leftOut ??= []).Contains(item.Name))
                    {
                        leftOut.Add(item.Name);
                    }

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

    /// <summary>A name cut short for a message: names in a hostile file can be very long.</summary>
    private static string Shown(string name) => name.Length <= 40 ? name : name[..40] + "...";

    private static string PathOf(XmlElement group) =>
        group.ParentNode is XmlElement level ? level.Name + "/" + group.Name : group.Name;

    private static string Describe(XmlNode node) => node.NodeType switch
    {
        XmlNodeType.Comment => "a comment",
        XmlNodeType.Text or XmlNodeType.CDATA => "text",
        XmlNodeType.ProcessingInstruction => "a processing instruction",
        _ => "a " + node.NodeType.ToString().ToLowerInvariant() + " node",
    };
}
