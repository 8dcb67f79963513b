/*
 * Drives an EditorSession without a window and checks the results both in memory and in the layout
 * file. For each test the constructor copies the embedded "obs1" layout into a fresh temporary
 * folder, builds the editor scene on that copy and runs one frame. Most tests then call Open to
 * reach a level and group, edit through the session, and compare its state with what InFile or a
 * raw read finds on disk. Cleanup removes the folder, which must be writable again by then.
 */
using System.Diagnostics;
using System.Numerics;
using System.Xml.Linq;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Tests.Editor;

/// <summary>The layout editor's command layer on a copy of the shipped layout, headless.</summary>
public sealed class EditorSessionTests : GenerationFixture
{
    private readonly string folder = Directory.CreateTempSubdirectory("laneway-session-").FullName;
    private readonly string file;
    private readonly HeadlessHost host;
    private readonly EditorSession session;

    public EditorSessionTests()
    {
        file = Path.Combine(folder, "obs1.xml");
        // The block form of using closes both streams before the scene is built, so the layout is
        // complete on disk and no handle is open when Build is given its path.
        using (var resource = typeof(Generator).Assembly.GetManifestResourceStream(
            "obs1")!)
        using (var copy = File.Create(file))
        {
            resource.CopyTo(copy);
        }

        var (scene, editor) = LayoutEditorScene.Build(file);
        session = editor.Object.GetComponent<EditorSession>()!;
        host = new HeadlessHost(scene);
        host.RunFrames(1);
    }

    /// <summary>
    /// Write access comes back first because the file inside cannot be removed from a folder that
    /// refuses changes.
    /// </summary>
    protected override void Cleanup()
    {
        SetWritable(folder, true);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The objects of a group in the file as (name, position text), in file order.</summary>
    private List<(string Name, string At)> InFile(int level, int group) =>
        XDocument.Load(file).Root!.Element("L" + level)?.Element("N" + group)?.Elements()
            .Select(e => (e.Name.LocalName, (string)e.Attribute("name")!)).ToList() ?? [];

    /// <summary>
    /// Needs a session without unsaved changes: both calls pass no choice, so a pending edit would
    /// give NeedsAnswer instead of Left. The level goes first because changing it also resets the
    /// group, and each step gets a frame to take effect before the next.
    /// </summary>
    private void Open(int level, int group)
    {
        Assert.Equal(LeaveOutcome.Left, session.SetLevel(level));
        host.RunFrames(1);
        Assert.Equal(LeaveOutcome.Left, session.SetGroup(group));
        host.RunFrames(1);
        Assert.Equal((level, group), (session.Level, session.Group));
    }

    [Fact]
    public void Place_move_delete_undo_redo_and_save_reach_the_file_in_scene_order()
    {
        Open(3, 2);
        var before = session.Objects.Count;

        // The height passed in is not used: 9 becomes 0.5, the crate's resting height. Without
        // free, x goes from 2.2 to 2 and z from 40.3 to 40.5; the free pillar keeps its x and z
        // and only gets its height.
        var crate = session.Place("Crate", new Vector3(2.2f, 9f, 40.3f))!;
        var pillar = session.Place("Pillar", new Vector3(-3.6f, 0f, 41.9f), free: true)!;
        Assert.Equal(new Vector3(2f, 0.5f, 40.5f), crate.Position); // snapped; resting on the road
        Assert.Equal(new Vector3(-3.6f, 1.75f, 41.9f), pillar.Position);

        session.Move(crate, new Vector3(-1.1f, 0f, 44.1f));
        Assert.Equal(new Vector3(-1f, 0.5f, 44f), crate.Position);
        session.Delete(pillar);
        Assert.Equal(before + 1, session.Objects.Count);

        // Undo the delete and the move, then redo the move: the pillar is back where it was.
        Assert.True(session.Undo());
        // The history is place, place, move, delete. Two undos take back the delete and then the
        // move; the single redo below repeats the move only, so the delete is still waiting and
        // CanRedo stays true.
        Assert.True(session.Undo());
        Assert.Equal(new Vector3(2f, 0.5f, 40.5f), crate.Position);
        Assert.True(session.Redo());
        Assert.Equal(new Vector3(-1f, 0.5f, 44f), crate.Position);
        // Matched by name and position, not by reference, so it holds whether undo brings back the
        // same object or builds a new one.
        Assert.Contains(session.Objects, o => o.Name == "Pillar" && o.Position == new Vector3(-3.6f, 1.75f, 41.9f));
        Assert.True(session.CanRedo);

        var copy = session.Duplicate(crate)!;
        Assert.Equal(new Vector3(-1f, 0.5f, 45f), copy.Position);
        Assert.False(session.CanRedo); // a new edit drops what could be redone

        Assert.True(session.HasUnsavedChanges);
        Assert.True(session.Save());
        Assert.False(session.HasUnsavedChanges);
        var saved = InFile(3, 2);
        // Both sides are sequences, so this fails on a wrong order as well as on a wrong or
        // missing object.
        Assert.Equal(session.Objects.Select(o => (o.Name, LayoutText.Position(o.Position))), saved);
        Assert.Contains(("Crate", "(-1.0, 0.5, 44.0)"), saved);
        // The file holds one decimal, so the pillar's height of 1.75 is written as 1.8.
        Assert.Contains(("Pillar", "(-3.6, 1.8, 41.9)"), saved);
        Assert.Contains(("Crate", "(-1.0, 0.5, 45.0)"), saved);
    }

    [Fact]
    public void Opening_and_saving_a_group_leaves_the_file_byte_for_byte_even_after_a_move_and_its_way_back()
    {
        // Bytes are compared instead of parsed XML, so a change in spacing, line ends or encoding
        // fails the test too.
        var original = File.ReadAllBytes(file);
        Open(3, 2);
        var first = session.Objects[0];
        var at = first.Position;

        Assert.True(session.Save());
        session.Move(first, at + new Vector3(1f, 0f, 2f));
        Assert.True(session.HasUnsavedChanges);
        // The flag depends on the content and not on the number of edits: after two moves it is
        // false again, because the object stands where it started.
        session.Move(first, at);
        Assert.False(session.HasUnsavedChanges);
        Assert.True(session.Save());

        Assert.Equal(original, File.ReadAllBytes(file));
    }

    [Fact]
    public void Unsaved_changes_are_asked_about_before_another_level_or_group_and_before_closing()
    {
        Open(3, 2);
        var crate = session.Place("Crate", new Vector3(0f, 0f, 60f))!;

        // Without a choice, each way of leaving is refused and the session stays as it is. The
        // frame run afterwards would bring out a switch that had only been put off.
        Assert.Equal(LeaveOutcome.NeedsAnswer, session.SetLevel(4));
        Assert.Equal(LeaveOutcome.NeedsAnswer, session.SetGroup(3));
        Assert.Equal(LeaveOutcome.NeedsAnswer, session.Close());
        host.RunFrames(1);
        Assert.Equal((3, 2), (session.Level, session.Group));
        Assert.Contains(crate, session.Objects);

        // Saving first keeps the edit; the level then opens at its first group.
        Assert.Equal(LeaveOutcome.Left, session.SetLevel(4, UnsavedChoice.Save));
        host.RunFrames(1);
        Assert.Equal((4, 1), (session.Level, session.Group));
        Assert.Contains(("Crate", "(0.0, 0.5, 60.0)"), InFile(3, 2));

        // Discarding drops the edit: the file is as it was and the group reloads from it.
        var groupOne = InFile(4, 1);
        session.Place("Crate", new Vector3(0f, 0f, 70f));
        Assert.Equal(LeaveOutcome.Left, session.SetGroup(2, UnsavedChoice.Discard));
        host.RunFrames(1);
        Assert.Equal(groupOne, InFile(4, 1));
        // No choice is needed here, since discarding left nothing unsaved.
        Assert.Equal(LeaveOutcome.Left, session.Close());
    }

    [Fact]
    public void A_save_into_a_folder_that_cannot_be_written_fails_with_one_clear_message_and_keeps_the_old_file()
    {
        Open(3, 2);
        var original = File.ReadAllBytes(file);
        session.Place("Crate", new Vector3(0f, 0f, 60f));
        // On Unix a locked folder refuses new, renamed and removed entries, while a file already
        // in it can still be written. The failure expected below therefore comes from a save that
        // needs another entry beside the layout.
        SetWritable(folder, false);
        try
        {
            Assert.False(session.Save());
            Assert.Equal(LeaveOutcome.SaveFailed, session.Close(UnsavedChoice.Save));
        }
        finally
        {
            // Runs even when an assertion above fails, so the folder does not stay locked for the
            // cleanup.
            SetWritable(folder, true);
        }

        Assert.Equal(original, File.ReadAllBytes(file));
        // A failed save must not mark the edit as stored, or closing afterwards would lose it
        // without a question.
        Assert.True(session.HasUnsavedChanges);
        var errors = LogLines.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // One line for the save, one for the save asked for on closing.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("The obstacle layout could not be saved to " + file + ": ", e.Message, StringComparison.Ordinal));
        Assert.Contains(session.Warnings, w => w.Contains("could not be saved", StringComparison.Ordinal));
        // The layout is the only file left, so a failed save leaves no partial file behind.
        Assert.Equal([file], Directory.GetFiles(folder));
    }

    [Fact]
    public void The_check_of_the_group_is_live_and_points_at_the_object_at_fault()
    {
        Open(3, 2);
        // The group has to start without problems for the single one below to be the crate's; the
        // message lists any that are found.
        Assert.True(session.Problems.Count == 0, string.Join("\n", session.Problems));

        // Placed free, so x stays at 7, beyond the road's edge. The problem is expected straight
        // away, with no frame or save in between.
        var off = session.Place("Crate", new Vector3(7f, 0f, 50f), free: true)!;

        var problem = Assert.Single(session.Problems);
        Assert.Contains("off the road", problem.Message, StringComparison.Ordinal);
        Assert.Same(off, problem.At);
        session.Undo();
        Assert.Empty(session.Problems);
    }

    /// <summary>Makes a folder unwritable, also for root (which ignores permission bits): immutable where it can.</summary>
    private static void SetWritable(string path, bool writable)
    {
        // Permission bits do not stop root, but the immutable attribute set by chattr does, so
        // that is used when either the user name or USER says root.
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
        {
            var start = new ProcessStartInfo("chattr") { UseShellExecute = false, RedirectStandardError = true };
            start.ArgumentList.Add(writable ? "-i" : "+i");
            start.ArgumentList.Add(path);
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            new DirectoryInfo(path).Attributes = writable ? FileAttributes.Normal : FileAttributes.ReadOnly;
            return;
        }

        // Only the write bit changes. Read and execute stay, so the folder can still be listed and
        // the layout in it opened while saving is blocked.
        File.SetUnixFileMode(path, writable
            ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            : UnixFileMode.UserRead | UnixFileMode.UserExecute);
    }
}
