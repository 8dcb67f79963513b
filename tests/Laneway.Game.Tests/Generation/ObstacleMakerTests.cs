/*
 * Drives the layout editor in a headless scene against a real file in a temporary folder. Running
 * a frame lets the editor notice its level and count and load that group as children of its own
 * object; UpdateFile writes those children back as the group's elements. Tests therefore prepare
 * the file first, run a frame, change the children and save, then read the file again with
 * LayoutFile. AppPaths.DataDirectory is static and must point to the temporary folder before the
 * editor runs.
 */
using System.Numerics;
using System.Text;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Platform;

namespace Laneway.Game.Tests.Generation;

public sealed class ObstacleMakerTests : GenerationFixture
{
    /// <summary>
    /// Created anew for each test, since xUnit makes an instance per test; Cleanup deletes it with
    /// whatever the editor wrote.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("laneway-editor-").FullName;
    private readonly Scene scene;
    private readonly ObstacleMaker editor;
    private readonly HeadlessHost host;

    public ObstacleMakerTests()
    {
        // Set before the scene is built, so that the editor finds and writes its file in the
        // temporary folder.
        AppPaths.DataDirectory = folder;
        (scene, editor) = LayoutEditorScene.Build();
        host = new HeadlessHost(scene);
    }

    protected override void Cleanup() => Directory.Delete(folder, recursive: true);

    private string FilePath => Path.Combine(folder, "Resources", "obs1.xml");

    /// <summary>
    /// The object the editor sits on. Its children are the group being edited, for loading as well
    /// as for saving.
    /// </summary>
    private SceneObject Holder => editor.Object;

    /// <summary>
    /// Creates the Resources folder too, because tests call this before the first frame, when the
    /// editor has not made it yet.
    /// </summary>
    private void WriteFile(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, text);
    }

    private IEnumerable<(string Name, Vector3 Position)> Loaded() => Holder.Children.Select(c => (c.Name, c.Position));

    /// <summary>
    /// Copies a design object the way a user of the editor would. The template decides what is
    /// copied, objectName what it is called, and saving goes by the name. A name without a template
    /// throws here.
    /// </summary>
    private void Place(string name, Vector3 position, string? objectName = null)
    {
        var template = scene.FindFirst<AllObjects>()!.designObjects.First(t => t.Name == name);
        var copy = scene.CreateCopy(template, position, Holder);
        copy.Name = objectName ?? name;
    }

    /// <summary>
    /// Count is the number of the group within the level, starting at 1, and not an amount. The
    /// frame is needed for the editor to load the group.
    /// </summary>
    private void Edit(int level, int count)
    {
        editor.level = level;
        editor.count = count;
        host.RunFrames(1);
    }

    [Fact]
    public void Without_a_file_the_first_frame_creates_an_empty_layout()
    {
        host.RunFrames(1);

        var bytes = File.ReadAllBytes(FilePath);
        // The file starts with the three bytes of the UTF-8 byte-order mark; the text is compared
        // without them.
        Assert.Equal(Encoding.UTF8.GetPreamble(), bytes[..3]);
        Assert.Equal("<?xml version=\"1.0\" encoding=\"utf-8\"?><Prefabs />", Encoding.UTF8.GetString(bytes[3..]));
        Assert.Empty(Holder.Children);
    }

    [Fact]
    public void A_save_through_a_link_replaces_the_target_and_keeps_the_link()
    {
        var target = Path.Combine(folder, "designs", "mine.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, Layout((1, [Group(20, 50, Item("Crate", 2, 0.5f, 25))])));
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The editor's path is just a link, so a rename onto it would replace the link and leave
        // the real design untouched.
        File.CreateSymbolicLink(FilePath, target);
        host.RunFrames(1);

        Place("Pillar", new Vector3(0, 1.75f, 33));
        editor.UpdateFile();

        Assert.True(editor.LastSaveSucceeded);
        Assert.Equal(target, new FileInfo(FilePath).LinkTarget);
        Assert.NotNull(LayoutFile.FindPath(LayoutFile.ParseFile(target), "Prefabs", "L1", "N1", "Pillar"));
        // The new text goes through a temporary file, which must remain neither beside the link
        // nor beside the target.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!, "*.tmp"));
    }

    [Fact]
    public void The_editor_s_start_removes_old_temporary_files_of_its_own_saves_and_nothing_else()
    {
        WriteFile(Layout((1, [Group(20, 50)])));
        var resources = Path.GetDirectoryName(FilePath)!;
        // The editor's temporary names carry 32 hexadecimal digits between the file name and .tmp;
        // the foreign file differs in just that part.
        var stale = Path.Combine(resources, ".obs1.xml." + Guid.NewGuid().ToString("N") + ".tmp");
        var fresh = Path.Combine(resources, ".obs1.xml." + Guid.NewGuid().ToString("N") + ".tmp");
        var foreign = Path.Combine(resources, ".obs1.xml.notes.tmp");
        foreach (var file in new[] { stale, fresh, foreign })
        {
            File.WriteAllText(file, "<Prefabs");
        }

        // An interrupted save of an hour ago; the fresh one may be another editor's save in progress.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        // As old as the stale file, so that only its name can save it.
        File.SetLastWriteTimeUtc(foreign, DateTime.UtcNow.AddHours(-1));
        host.RunFrames(1);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(foreign));
    }

    [Fact]
    public void A_group_loads_in_catalogue_order_and_saves_back_unchanged()
    {
        // Wall3 stands before Crate on purpose, to tell catalogue order from file order.
        WriteFile(Layout(
            (1, [Group(20, 50, Item("Wall3", -3, 0.75f, 30), Item("Crate", 2, 0.5f, 25)), Group(20, 30)]),
            (2, [Group(20, 40, Item("Pillar", 0, 1.75f, 33))])));
        host.RunFrames(1);

        // Catalogue order: obstacles in the kinds table's order, then the markers.
        Assert.Equal(
            [("Crate", new Vector3(2, 0.5f, 25)), ("Wall3", new Vector3(-3, 0.75f, 30)),
             ("StartArea", new Vector3(0, 0, 20)), ("EndArea", new Vector3(0, 0, 50))],
            Loaded());

        editor.UpdateFile();
        var saved = LayoutFile.ParseFile(FilePath);
        var group = LayoutFile.FindPath(saved, "Prefabs", "L1", "N1")!;
        // The name attribute is the position rounded to one decimal (0.75 becomes 0.8), while X, Y
        // and Z keep the exact values. Loading must use the latter, or each save would move
        // objects.
        Assert.Equal(
            ["Crate (2.0, 0.5, 25.0) 2 0.5 25", "Wall3 (-3.0, 0.8, 30.0) -3 0.75 30",
             "StartArea (0.0, 0.0, 20.0) 0 0 20", "EndArea (0.0, 0.0, 50.0) 0 0 50"],
            group.ChildNodes.Cast<System.Xml.XmlElement>().Select(e =>
                $"{e.Name} {e.GetAttribute("name")} {e["X"]!.InnerText} {e["Y"]!.InnerText} {e["Z"]!.InnerText}"));
        // The edited level and group move to the end; the other group and level are kept.
        Assert.Equal(["L2", "L1"], saved.DocumentElement!.ChildNodes.Cast<System.Xml.XmlNode>().Select(n => n.Name));
        Assert.Equal(["N2", "N1"], saved.DocumentElement["L1"]!.ChildNodes.Cast<System.Xml.XmlNode>().Select(n => n.Name));
        Assert.Empty(LogLines.Entries);

        // Loading the saved group gives the same scene.
        Edit(1, 2);
        // Going by way of group 2 makes group 1 load again, so the four children come from the
        // saved file and not from before the save.
        Edit(1, 1);
        Assert.Equal(4, Holder.Children.Count);
        Assert.Equal(new Vector3(-3, 0.75f, 30), Holder.Children[1].Position);
    }

    [Fact]
    public void Names_are_trimmed_unknown_objects_are_left_out_and_overlaps_keep_the_first()
    {
        host.RunFrames(1);
        // Overlap is judged by the rounded position: 1.02 and 0.98 both give 1.0, so the pillar
        // collides with the crate although they lie apart.
        Place("Crate", new Vector3(1.02f, 0, 30), "Crate (3)");
        Place("Pillar", new Vector3(0.98f, 0, 30));
        Place("Wall2", new Vector3(2.5f, 0.75f, 40), "Wall_2");
        Place("Crate", new Vector3(-1, 0.5f, 44), "Lamp");

        editor.UpdateFile();

        // Saving renames the children to their trimmed names but removes none: the pillar and the
        // lamp stay in the scene and are missing from the file alone.
        Assert.Equal(["Crate", "Pillar", "Wall2", "Lamp"], Holder.Children.Select(c => c.Name));
        Assert.Equal(
            [
                (LogLevel.Warning, "Overlapping detected. Only one will be save. Object = Pillar at (1.0, 0.0, 30.0). Must not ignore."),
                (LogLevel.Info, "Lamp is not existed in the given lists. (Unsaved)"),
            ],
            LogLines.Entries.Select(e => (e.Level, e.Message)));
        var group = LayoutFile.FindPath(LayoutFile.ParseFile(FilePath), "Prefabs", "L1", "N1")!;
        Assert.Equal(["Crate", "Wall2"], group.ChildNodes.Cast<System.Xml.XmlNode>().Select(n => n.Name));
    }

    /// <summary>
    /// The name is cut at the first space, then anything but unaccented letters and digits is
    /// dropped, which is why the ö disappears instead of becoming an o.
    /// </summary>
    [Theory]
    [InlineData("Barrier (2)", "Barrier")]
    [InlineData("Low_Wall", "LowWall")]
    [InlineData("Cube (3) copy", "Cube")]
    [InlineData("Wall3", "Wall3")]
    [InlineData("Röad-5", "Rad5")]
    public void A_scene_name_stands_for_its_first_word_in_letters_and_digits(string name, string trimmed) =>
        Assert.Equal(trimmed, ObstacleMaker.TrimToDefault(name));

    [Fact]
    public void Saving_an_empty_group_removes_it_and_then_its_empty_level()
    {
        WriteFile(Layout((3, [Group(0, 10, Item("Crate", 0, 0.5f, 5)), Group(0, 10)]), (4, [Group(0, 10)])));

        Edit(3, 1);
        ResetChildren();
        editor.UpdateFile();
        var afterFirst = LayoutFile.ParseFile(FilePath);
        Assert.Null(LayoutFile.FindPath(afterFirst, "Prefabs", "L3", "N1"));
        // The remaining group keeps its name N2; groups are not renumbered when one before it
        // goes.
        Assert.NotNull(LayoutFile.FindPath(afterFirst, "Prefabs", "L3", "N2"));

        Edit(3, 2);
        ResetChildren();
        editor.UpdateFile();
        var afterSecond = LayoutFile.ParseFile(FilePath);
        // N2 was the last group of L3, so the level element goes with it.
        Assert.Null(LayoutFile.FindPath(afterSecond, "Prefabs", "L3"));
        Assert.NotNull(LayoutFile.FindPath(afterSecond, "Prefabs", "L4", "N1"));
    }

    [Fact]
    public void Saving_the_same_objects_twice_keeps_them_all_without_an_overlap()
    {
        host.RunFrames(1);
        Place("Crate", new Vector3(1, 0.5f, 30));
        Place("Pillar", new Vector3(-1, 1.75f, 40));

        editor.UpdateFile();
        // Positions noted during the first save must not count in the second, or each object would
        // overlap with itself.
        editor.UpdateFile();

        Assert.Empty(LogLines.Entries);
        var group = LayoutFile.FindPath(LayoutFile.ParseFile(FilePath), "Prefabs", "L1", "N1")!;
        Assert.Equal(["Crate", "Pillar"], group.ChildNodes.Cast<System.Xml.XmlNode>().Select(n => n.Name));
    }

    [Fact]
    public void Changing_the_level_starts_again_at_the_first_group()
    {
        WriteFile(Layout(
            (2, [Group(0, 1), Group(0, 2), Group(0, 3), Group(0, 4)]),
            (3, [Group(0, 7, Item("Tower", 0.5f, 2, 3)), Group(0, 8)])));
        Edit(2, 1);
        Edit(2, 4);
        Assert.Equal(4f, Holder.Children.Single(c => c.Name == "EndArea").Position.Z);

        // Only the level is changed and count is left at 4, a group that level 3 does not have.
        // The editor has to go back to 1 by itself.
        editor.level = 3;
        host.RunFrames(1);

        Assert.Equal(1, editor.count);
        Assert.Equal(["Tower", "StartArea", "EndArea"], Holder.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_missing_group_loads_empty_and_saving_it_creates_it()
    {
        WriteFile(Layout((1, [Group(0, 10, Item("Crate", 0, 0.5f, 5))])));
        // Neither L9 nor its N1 exists; loading gives no children and saving creates both
        // elements.
        Edit(9, 1);
        Assert.Empty(Holder.Children);

        Place("Crate", new Vector3(3, 0.5f, 12));
        editor.UpdateFile();

        var saved = LayoutFile.ParseFile(FilePath);
        Assert.Equal("3", LayoutFile.FindPath(saved, "Prefabs", "L9", "N1", "Crate", "X")!.InnerText);
        Assert.NotNull(LayoutFile.FindPath(saved, "Prefabs", "L1", "N1"));
    }

    [Fact]
    public void An_unreadable_file_is_left_alone()
    {
        const string broken = "<Prefabs><L1><N1>";
        WriteFile(broken);
        host.RunFrames(1);
        Place("Crate", new Vector3(0, 0.5f, 5));

        editor.UpdateFile();

        Assert.Equal(broken, File.ReadAllText(FilePath));
        // One error from the load in the first frame and one from the save, which reads the file
        // again before changing it and stops there.
        Assert.Equal(2, LogLines.Messages(LogLevel.Error).Count());
        Assert.All(LogLines.Messages(LogLevel.Error), m => Assert.StartsWith("The obstacle layout " + FilePath + " could not be read: ", m));
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_nothing_beside_it()
    {
        WriteFile(Layout((1, [Group(0, 10, Item("Crate", 0, 0.5f, 5))])));
        var before = File.ReadAllText(FilePath);
        host.RunFrames(1);
        // Sharing for deletion matters on Windows, where the file could otherwise not be replaced
        // while it is open.
        using var oldFile = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Place("Pillar", new Vector3(1, 1.75f, 8));

        editor.UpdateFile();

        // The file was renamed over, not rewritten: a reader of the old one still sees it all.
        Assert.Equal(before, new StreamReader(oldFile).ReadToEnd());
        Assert.Contains("<Pillar name=\"(1.0, 1.8, 8.0)\">", File.ReadAllText(FilePath), StringComparison.Ordinal);
        // The folder holds the layout alone, so no temporary file has remained.
        Assert.Equal([FilePath], Directory.GetFiles(Path.GetDirectoryName(FilePath)!));
    }

    [Fact]
    public void A_catalogue_name_that_cannot_be_an_element_is_left_out()
    {
        host.RunFrames(1);
        var allObjects = scene.FindFirst<AllObjects>()!;
        // The name has to be in the catalogue, or the save would report it as not existing in the
        // lists before the question of element names came up. XML names cannot start with a digit.
        allObjects.designObjects = [.. allObjects.designObjects, new Template("3D", () => new SceneObject("3D"))];
        Edit(1, 2);
        Place("3D", new Vector3(0, 0, 5));
        Place("Crate", new Vector3(1, 0.5f, 5));

        editor.UpdateFile();

        Assert.Equal(["3D cannot be an element name of the layout. (Unsaved)"], LogLines.Messages(LogLevel.Warning));
        // The refused object does not stop the save: the crate beside it is written.
        Assert.NotNull(LayoutFile.FindPath(LayoutFile.ParseFile(FilePath), "Prefabs", "L1", "N2", "Crate"));
    }

    private void ResetChildren()
    {
        // Loops over a copy, because destroying a child changes the list of children.
        foreach (var child in Holder.Children.ToArray())
        {
            scene.DestroyNow(child);
        }
    }
}
