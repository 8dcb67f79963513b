using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Generation;

/// <summary>
/// The layout editor: loads one group of the layout file into the scene as its children, and
/// writes the children back as that group on <see cref="UpdateFile"/>.
/// </summary>
public partial class ObstacleMaker : Component
{
    public const string general_tag = Generator.general_tag;

    /// <summary>Obstacle level being edited, 1 to 100.</summary>
    public int level = 1;

    /// <summary>Group number within the level, at least 1.</summary>
    public int count = 1;

    private Template[] designObjects = [];
    private int last_level;
    private int last_count;
    private string filePath = "";
    private string n_level = "";
    private string n_count = "";
    private readonly List<string> nameList = [];

    /// <summary>The layout file to edit; the data folder's copy unless a tool sets another before the editor starts.</summary>
    public string? FilePath { get; set; }

    /// <summary>How many times a group has been loaded; lets tools notice a reload.</summary>
    public int loads { get; private set; }

    /// <summary>Whether the last save reached the file.</summary>
    public bool LastSaveSucceeded { get; private set; }

    /// <summary>The save command: writes the children as the current group.</summary>
    public void UpdateFile()
    {
        LastSaveSucceeded = false;
        if (last_level == 0)
        {
            Log.Warning("No group has been loaded yet; nothing was saved.");
            return;
        }

        var document = Open(filePath);
        if (document is null)
        {
            return;
        }

        var root = LayoutFile.FindChild(document, general_tag);
        if (root is null)
        {
            Log.Error("The obstacle layout " + filePath + " has no " + general_tag + " root; nothing was saved.");
            return;
        }

        var levelElement = LayoutFile.FindPath(document, general_tag, n_level);
        var groupElement = LayoutFile.FindPath(document, general_tag, n_level, n_count);
        if (groupElement is not null)
        {
            levelElement!.RemoveChild(groupElement);
        }

        if (levelElement is not null && !levelElement.HasChildNodes)
        {
            root.RemoveChild(levelElement);
        }

        foreach (var child in Object.Children.ToArray())
        {
            var name = TrimToDefault(child.Name);
            child.Name = name;
            var key = LayoutText.Position(child.Position);
            if (!IsExisted(name))
            {
                Log.Info(name + " is not existed in the given lists. (Unsaved)");
            }
            else if (!IsElementName(name))
            {
                Log.Warning(name + " cannot be an element name of the layout. (Unsaved)");
            }
            else if (nameList.Contains(key))
            {
                Log.Warning("Overlapping detected. Only one will be save. Object = " + name + " at " + key + ". Must not ignore.");
            }
            else
            {
                nameList.Add(key);
                AddElement(document, n_level, n_count, name, key, child.Position);
            }
        }

        Remover(document, nameList, n_count);
        nameList.Clear();
        LastSaveSucceeded = SaveAtomically(document, filePath, indent: true);
    }

    protected override void OnEnabled()
    {
        Scene.Session.Design?.SetActive(false);
        Scene.FindActive("Road")?.SetActive(false);
    }

    protected override void OnStart()
    {
        filePath = FilePath ?? Generator.obstacleFile;
        designObjects = TakeCatalogue();
        RemoveStaleTemporaries(filePath, TimeSpan.FromMinutes(1));
    }

    /// <summary>
    /// Deletes the temporary files an interrupted save of <paramref name="path"/> (or of the file
    /// it links to) left beside it: only names this save makes, and only those older than
    /// <paramref name="age"/>, so a save in progress elsewhere keeps its own.
    /// </summary>
    public static int RemoveStaleTemporaries(string path, TimeSpan age)
    {
        var target = SaveTarget(path);
        var folder = Path.GetDirectoryName(target)!;
        var own = new Regex("^" + Regex.Escape("." + Path.GetFileName(target) + ".") + "[0-9a-f]{32}" + Regex.Escape(".tmp") + "$");
        var removed = 0;
        try
        {
            if (!Directory.Exists(folder))
            {
                return 0;
            }

            foreach (var file in Directory.EnumerateFiles(folder, "." + Path.GetFileName(target) + ".*.tmp"))
            {
                if (own.IsMatch(Path.GetFileName(file)) && DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > age)
                {
                    File.Delete(file);
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not clear old temporary files beside " + target + ": " + e.Message);
        }

        if (removed > 0)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Removed {removed} temporary file(s) an interrupted save left beside {target}."));
        }

        return removed;
    }

    /// <summary>The file a save writes: a link's final target, so the link stays a link.</summary>
    private static string SaveTarget(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            return new FileInfo(full).LinkTarget is null
                ? full
                : File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        }
        catch (IOException)
        {
            // A link that loops: the save reports it when it writes.
            return full;
        }
    }

    protected override void OnFrame()
    {
        if (level == last_level && count == last_count)
        {
            return;
        }

        designObjects = TakeCatalogue();
        if (level != last_level)
        {
            count = 1;
        }

        last_level = level;
        last_count = count;
        if (!File.Exists(filePath))
        {
            CreateXML(filePath);
        }

        n_count = "N" + count.ToString(CultureInfo.InvariantCulture);
        n_level = "L" + level.ToString(CultureInfo.InvariantCulture);
        ResetDesign();
        ReadFile();
        loads++;
    }

    /// <summary>The name a scene object stands for: its first word, letters and digits only.</summary>
    internal static string TrimToDefault(string name)
    {
        var parts = name.Split(' ');
        var first = parts.Length > 1 ? parts[0] : name;
        return NotLetterOrDigit().Replace(first, "");
    }

    /// <summary>Catalogue names are letters and digits, but an element name cannot start with a digit.</summary>
    private static bool IsElementName(string name) => name.Length > 0 && !char.IsAsciiDigit(name[0]);

    /// <summary>Writes a new layout holding only an empty root.</summary>
    private static void CreateXML(string path)
    {
        var document = new XmlDocument();
        document.AppendChild(document.CreateXmlDeclaration("1.0", "utf-8", null));
        document.AppendChild(document.CreateElement(general_tag));
        SaveAtomically(document, path, indent: false);
    }

    private static void AddElement(XmlDocument document, string levelName, string groupName, string name, string key, Vector3 position)
    {
        var root = LayoutFile.FindChild(document, general_tag)!;
        var levelElement = LayoutFile.FindPath(document, general_tag, levelName) ?? document.CreateElement(levelName);
        var groupElement = LayoutFile.FindPath(document, general_tag, levelName, groupName) ?? document.CreateElement(groupName);
        var item = document.CreateElement(name);
        item.SetAttribute("name", key);
        AppendCoordinate(document, item, "X", position.X);
        AppendCoordinate(document, item, "Y", position.Y);
        AppendCoordinate(document, item, "Z", position.Z);
        groupElement.AppendChild(item);
        levelElement.AppendChild(groupElement);
        root.AppendChild(levelElement);
    }

    private static void AppendCoordinate(XmlDocument document, XmlElement item, string axis, float value)
    {
        var element = document.CreateElement(axis);
        element.InnerText = LayoutText.Number(value);
        item.AppendChild(element);
    }

    /// <summary>Keeps only the children of Prefabs / path whose "name" is listed; an empty list drops the element.</summary>
    private static void Remover(XmlDocument document, List<string> names, string path)
    {
        var root = LayoutFile.FindChild(document, general_tag);
        var element = LayoutFile.FindPath(document, general_tag, path);
        if (root is null || element is null)
        {
            return;
        }

        if (names.Count == 0)
        {
            root.RemoveChild(element);
        }

        foreach (var child in element.ChildNodes.OfType<XmlElement>().ToArray())
        {
            if (!names.Contains(child.GetAttribute("name")))
            {
                element.RemoveChild(child);
            }
        }
    }

    /// <summary>
    /// Writes the document beside the file, flushed to disk, then renames it over the file, so
    /// the file is always either the old layout or the new one in full. A link is saved
    /// through: its target is replaced and the link left as it was.
    /// </summary>
    private static bool SaveAtomically(XmlDocument document, string path, bool indent)
    {
        var full = SaveTarget(path);
        var folder = Path.GetDirectoryName(full)!;
        var temporary = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            Directory.CreateDirectory(folder);
            if (document.FirstChild is not XmlDeclaration)
            {
                document.InsertBefore(document.CreateXmlDeclaration("1.0", "utf-8", null), document.FirstChild);
            }

            var settings = new XmlWriterSettings
            {
                Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true),
                Indent = indent,
                IndentChars = "  ",
                NewLineChars = "\n",
            };
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = XmlWriter.Create(stream, settings))
                {
                    document.Save(writer);
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            Log.Error("The obstacle layout could not be saved to " + full + ": " + e.Message);
            TryDelete(temporary);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("A temporary file was left behind: " + path + " (" + e.Message + ")");
        }
    }

    /// <summary>The layout on disk, or null with one error line when it cannot be read.</summary>
    private static XmlDocument? Open(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                CreateXML(path);
            }

            return LayoutFile.ParseFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            Log.Error("The obstacle layout " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    private Template[] TakeCatalogue() => Scene.FindFirst<AllObjects>()?.designObjects ?? [];

    private bool IsExisted(string name)
    {
        foreach (var template in designObjects)
        {
            if (template is not null && string.Equals(template.Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private void ResetDesign()
    {
        var children = Object.Children.ToArray();
        for (var i = children.Length - 1; i >= 0; i--)
        {
            Scene.DestroyNow(children[i]);
        }
    }

    private void ReadFile()
    {
        var document = Open(filePath);
        var group = document is null ? null : LayoutFile.FindPath(document, general_tag, n_level, n_count);
        if (group is null)
        {
            return;
        }

        var items = group.GetElementsByTagName("*").OfType<XmlElement>().ToArray();
        foreach (var template in designObjects)
        {
            if (template is null)
            {
                continue;
            }

            foreach (var item in items)
            {
                if (!string.Equals(item.Name, template.Name, StringComparison.Ordinal))
                {
                    continue;
                }

                if (LayoutFile.TryReadPosition(item, out var position, out var problem))
                {
                    Scene.CreateCopy(template, position, Object);
                }
                else
                {
                    Log.Warning(n_level + "/" + n_count + ": " + problem + "; the object was not loaded.");
                }
            }
        }
    }

    [GeneratedRegex("[^a-zA-Z0-9]", RegexOptions.CultureInvariant)]
    private static partial Regex NotLetterOrDigit();
}
