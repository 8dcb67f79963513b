/*
 * Tests the rules for kept replay files against real files in a temporary directory, which xUnit
 * makes anew for each test case by building a new instance of the class. The checks climb from
 * bare names, through direct resolve and delete calls, to the same deletes made by taps on a
 * headless scene, and end with an autopilot run that shows which files the recorder writes. The
 * tests that build a scene point the static DataSaver at a store of their own before writing any
 * setting, because that store is shared beyond the test.
 */
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Platform;
using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.Replays;

/// <summary>The kept replay files: which names count, the path check every watch and delete goes through, and the records page's buttons.</summary>
public sealed class ReplayFilesTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("laneway-kept-");

    /// <summary>
    /// One level below the root, so a test can put a file outside the replay folder and still have
    /// it cleaned up. It does not exist until a test or the recorder creates it.
    /// </summary>
    private string Folder => Path.Combine(root.FullName, RunRecorder.FolderName);

    public void Dispose()
    {
        // DataSaver is static and outlives the test: an empty store keeps this test's level and
        // scores from reaching the next one.
        DataSaver.UseStore(new MemoryKeyValueStore());
        root.Delete(recursive: true);
    }

    /// <summary>
    /// Level numbers start at 1 and have one spelling, so 07 is refused; 99999999999999999999 does
    /// not fit in 64 bits, and month 13 is no date. The ending must match in case, and a name with
    /// a folder in it is refused even when its last part is a kept name.
    /// </summary>
    [Theory]
    [InlineData("last.lwr", true)]
    [InlineData("best-level-1.lwr", true)]
    [InlineData("best-level-250.lwr", true)]
    [InlineData("best-daily-2026-12-26.lwr", true)]
    [InlineData("best-level-0.lwr", false)]
    [InlineData("best-level-07.lwr", false)]
    [InlineData("best-level--3.lwr", false)]
    [InlineData("best-level-3.LWR", false)]
    [InlineData("best-level-3.lwr.tmp", false)]
    [InlineData(".last.lwr.0123.tmp", false)]
    [InlineData("best-level-99999999999999999999.lwr", false)]
    [InlineData("best-daily-2026-13-40.lwr", false)]
    [InlineData("../last.lwr", false)]
    [InlineData("sub/last.lwr", false)]
    [InlineData("/tmp/last.lwr", false)]
    [InlineData("settings.db", false)]
    public void Only_the_names_the_game_keeps_count(string name, bool kept) =>
        Assert.Equal(kept, ReplayFiles.IsKeptName(name));

    [Fact]
    public void A_delete_removes_a_kept_file_and_nothing_else()
    {
        Directory.CreateDirectory(Folder);
        var outside = Path.Combine(root.FullName, "precious.txt");
        File.WriteAllText(outside, "keep me");
        File.WriteAllText(Path.Combine(Folder, "last.lwr"), "x");
        File.WriteAllText(Path.Combine(Folder, "other.lwr"), "x");
        // The link and the folder below bear valid kept names, so only a look at what lies on disk
        // can refuse them.
        File.CreateSymbolicLink(Path.Combine(Folder, "best-level-2.lwr"), outside);
        Directory.CreateDirectory(Path.Combine(Folder, "best-level-3.lwr"));

        var refusals = new (string Name, string Problem)[]
        {
            ("other.lwr", "not the name of a kept replay"),
            ("best-level-2.lwr", "it is a link, not a regular file"),
            ("best-level-3.lwr", "it is a folder, not a regular file"),
            ("best-level-4.lwr", "no such file"),
        };
        foreach (var (name, problem) in refusals)
        {
            Assert.Null(ReplayFiles.Resolve(Folder, name, out var said));
            Assert.Equal(problem, said);
            Assert.False(ReplayFiles.Delete(Folder, name));
        }

        Assert.True(ReplayFiles.Delete(Folder, "last.lwr"));
        Assert.False(File.Exists(Path.Combine(Folder, "last.lwr")));
        // Deleting through the link would have cost this file, which lies outside the replay
        // folder.
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.True(File.Exists(Path.Combine(Folder, "other.lwr")));
        Assert.True(Directory.Exists(Path.Combine(Folder, "best-level-3.lwr")));
    }

    [Fact]
    public void The_records_page_watches_and_deletes_the_kept_runs_after_asking()
    {
        var store = new MemoryKeyValueStore();
        DataSaver.UseStore(store);
        DataSaver.SetIsOnceOpened(true);
        var scene = new Scene { Platform = new HeadlessPlatform() };
        var touches = new ScriptedTouches();
        scene.Input.Source = touches;
        var recorder = RunRecorder.Start(scene, store, Folder, seed: 1);
        GameScene.Build(scene, store: store);
        recorder.Watch(scene.Session);
        using (scene.Enter())
        {
            DataSaver.SetLevel(4);
            foreach (var level in new long[] { 1, 2, 3 })
            {
                RecordKeeper.Record(level, true, level * 100, 3, 30.0);
                DataSaver.SetBestScore(level, level * 100);
            }
        }

        // Kept runs of levels 3 and 1 and the last run; level 2's was never kept.
        Directory.CreateDirectory(Folder);
        // The content is no replay: the buttons depend on the file being there, not on its being
        // readable.
        foreach (var name in new[] { "best-level-3.lwr", "best-level-1.lwr", "last.lwr" })
        {
            File.WriteAllText(Path.Combine(Folder, name), "x");
        }

        var host = new HeadlessHost(scene, 1f / 60f);
        host.RunFrames(2);
        var canvas = scene.Session.Canvas!;
        var page = canvas.FindChild(RecordsTemplates.PageName)!;
        var records = page.GetComponent<RecordsPage>()!;
        OptionsTemplates.Show(page);
        host.RunFrames(2);
        Assert.Equal("3\n2\n1", records.columns[0]!.Text);
        // Rows run from the highest level down: row 0 is level 3, row 1 level 2 and row 2 level 1.
        // The fourth row has no record behind it.
        Assert.Equal([true, false, true, false], records.rowButtons.Take(4).Select(b => b.Watch!.ActiveSelf));
        Assert.True(records.lastRun!.ActiveSelf);

        void Tap(SceneObject target)
        {
            // A target without a screen rectangle makes Value throw, so tapping something that is
            // not laid out fails the test.
            touches.Tap(scene.Canvas!.ScreenRectOf(target)!.Value.Centre);
            host.RunFrames(3);
        }

        Tap(records.rowButtons[2].Watch!);
        // Watching only leaves the file's path with the session, to be taken from there; nothing
        // is played here.
        Assert.Equal(Path.Combine(Folder, "best-level-1.lwr"), scene.Session.TakeReplayRequest());

        // A delete asks first: the back key keeps the file; Delete removes it.
        Tap(records.rowButtons[0].Delete!);
        Assert.NotNull(records.Question);
        touches.PressBack();
        host.RunFrames(2);
        Assert.Null(records.Question);
        Assert.True(page.ActiveSelf);
        Assert.True(File.Exists(Path.Combine(Folder, "best-level-3.lwr")));

        Tap(records.rowButtons[0].Delete!);
        Tap(records.Question!.FindDescendant("Button")!);
        Assert.Null(records.Question);
        Assert.False(File.Exists(Path.Combine(Folder, "best-level-3.lwr")));
        // The row stays when its file goes, so row 2 is still level 1.
        Assert.False(records.rowButtons[0].Watch!.ActiveSelf);
        Assert.True(records.rowButtons[2].Watch!.ActiveSelf);

        Tap(records.lastRun.FindDescendant(RecordsTemplates.DeleteName)!);
        Tap(records.Question!.FindDescendant("Button")!);
        Assert.False(File.Exists(Path.Combine(Folder, "last.lwr")));
        Assert.False(records.lastRun.ActiveSelf);
        Assert.True(File.Exists(Path.Combine(Folder, "best-level-1.lwr")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_recorder_keeps_the_ended_run_in_the_folder_unless_told_to_keep_none(bool keeps)
    {
        var store = new MemoryKeyValueStore();
        DataSaver.UseStore(store);
        DataSaver.SetIsOnceOpened(true);
        var scene = new Scene();
        scene.Input.Source = new Autopilot(scene);
        scene.Input.ScreenSize = new System.Numerics.Vector2(540, 960);
        // The folder is not made beforehand, so the keeping case also needs the recorder to create
        // it.
        var recorder = RunRecorder.Start(scene, store, Folder, seed: 3);
        recorder.KeepsFiles = keeps;
        GameScene.Build(scene, store: store);
        recorder.Watch(scene.Session);
        // LastRun is set whether or not files are kept, so both cases end here. The limit is 9000
        // frames, 150 seconds of play.
        Assert.True(new HeadlessHost(scene, 1f / 60f).RunUntil(() => recorder.LastRun is not null, 60 * 150), "the run never ended");

        Assert.Equal(keeps, File.Exists(Path.Combine(Folder, RunRecorder.LastRunFile)));
        // The new store has no level set and the run counts for level 1, with no earlier best to
        // beat.
        Assert.Equal(keeps, File.Exists(Path.Combine(Folder, ReplayFiles.BestOfLevel(1))));
    }
}
