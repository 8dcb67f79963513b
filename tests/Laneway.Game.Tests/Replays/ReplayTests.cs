/*
 * Checks that a recorded run can be saved, read back, replayed to the same end, and refused when
 * it does not fit. Except for the damaged-file cases, which use a recording written out by hand,
 * the tests get theirs from Record, which lets the autopilot play a headless game until the
 * recorder holds a finished run. That recording then goes through ReplayFile as bytes, ReplayRun
 * for the replay itself, or ReplayVerifier for whole files and their report lines. DataSaver's
 * store and TextResources' overrides are static, so Record installs a fresh store each time and
 * the layout test clears its overrides when done.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Resources;
using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.Replays;

public sealed class ReplayTests
{
    /// <summary>A game on a fresh store, played by the autopilot's touches and recorded from its build.</summary>
    private static (RunRecording Recording, MemoryKeyValueStore Store) Record(long level, int seed, int fps, Vector2 screen, int seconds = 150)
    {
        // The level is put in the store before the recorder starts and the scene is built, so both
        // begin with it in place.
        var store = new MemoryKeyValueStore();
        DataSaver.UseStore(store);
        DataSaver.SetIsOnceOpened(true);
        DataSaver.SetLevel(level);
        var scene = new Scene();
        scene.Input.Source = new Autopilot(scene);
        scene.Input.ScreenSize = screen;
        // The recorder starts ahead of Build so that the build is covered too; the session it
        // watches is looked up only once Build has run, and before the first frame. A null folder
        // is passed because the run is taken from LastRun, not from a file.
        var recorder = RunRecorder.Start(scene, store, folder: null, seed);
        GameScene.Build(scene, store: store);
        recorder.Watch(GameSession.Of(scene)!);
        var host = new HeadlessHost(scene, 1f / fps);
        // The limit is in game time, not in frames: 150 seconds are 4500 frames at 30 fps and
        // 21600 at 144.
        Assert.True(host.RunUntil(() => recorder.LastRun is not null, fps * seconds), "the autopilot's run never ended");
        return (recorder.LastRun!, store);
    }

    /// <summary>
    /// The last value is the outcome this level and seed lead to under the autopilot, so a change
    /// to its play or to the road generation can flip it and call for another seed.
    /// </summary>
    [Theory]
    [InlineData(30, 2L, 11, true)]
    [InlineData(60, 5L, 12, true)]
    [InlineData(144, 30L, 17, false)]
    public void A_recorded_game_replays_from_its_file_to_the_same_end(int fps, long level, int seed, bool passes)
    {
        var (recording, store) = Record(level, seed, fps, new Vector2(540, 960));
        // Both ends are covered: a finish with its leap and rank, and a crash.
        Assert.Equal(passes, recording.End.Passed);
        // Taken after the recording ended, since the run itself may write to the store; a
        // difference found later can then only come from the replay.
        var before = RunRecording.Snapshot(store);

        var file = ReplayFile.FromBytes(ReplayFile.ToBytes(recording), out var problem);
        Assert.Null(problem);
        var outcome = ReplayRun.Verify(file!);

        Assert.True(outcome.Matches, $"recorded {outcome.Recorded}, replayed {outcome.Replayed}");
        Assert.Equal(recording.FrameCount, outcome.Frames);
        // The replay wrote into a store of its own, never the player's.
        Assert.Equal(before, RunRecording.Snapshot(store));

        // Another seed builds other roads: the same touches then end elsewhere, and that is seen.
        var other = ReplayRun.Verify(file! with { Seed = seed + 1000 });
        Assert.False(other.Matches, $"replayed on another seed: {other.Replayed}");
    }

    [Fact]
    public void A_run_recorded_in_a_landscape_window_replays_in_another_window()
    {
        var (recording, _) = Record(3, 21, 60, new Vector2(1280, 720));

        // The host of the replay has a portrait window; the replay runs at the recorded size.
        var run = ReplayRun.Open(recording);
        // Set after Open, so the portrait size is in place when the first frame is stepped. Step
        // returns false once nothing is left to run, which ends the loop below.
        run.Scene.Input.ScreenSize = new Vector2(540, 960);
        while (run.Step())
        {
        }

        Assert.Equal(recording.End, run.LastEnd);
    }

    /// <summary>
    /// Each row pairs the expected reason with an edit of the file's bytes, and together they pin
    /// the order of the checks. Changing the format number in byte 8 leaves the checksum stale, yet
    /// the format is what gets reported, so it is looked at first. Losing the last 10 bytes counts
    /// as damage, while a file cut to 20 bytes is not recognised at all.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "not a Laneway replay", static b => [.. "PNG!"u8.ToArray(), .. b] },
        // Files of the earlier formats: no video deliveries (1) or no run start (2) in them.
        { "replay format 1; this build reads format 3", static b => { b[8] = 1; return b; } },
        { "replay format 2; this build reads format 3", static b => { b[8] = 2; return b; } },
        { "replay format 4; this build reads format 3", static b => { b[8] = 4; return b; } },
        { "damaged (its checksum does not match)", static b => { b[^1] ^= 0x55; return b; } },
        { "damaged (its checksum does not match)", static b => b[..^10] },
        { "not a Laneway replay", static b => b[..20] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_with_one_line(string reason, Func<byte[], byte[]> damage)
    {
        // The values reach for the edges of the format: a stored number without text and a text
        // without number, a flag combined with a value, and 70000, which does not fit in 16 bits.
        var recording = new RunRecording
        {
            BuildVersion = "1.0.0",
            Runtime = "linux-x64",
            LayoutHash = "AB",
            GameLevel = 1,
            Seed = 1,
            ScreenSize = new Vector2(540, 960),
            StoredValues = [new StoredValue("level", 1, null), new StoredValue("keyBindings", null, "x")],
            FrameCount = 3,
            Frames = [],
            RunStartFrame = 2,
            End = new RunEnd(true, 600f, 100f, 42, 142),
            VideoDeliveries = [new VideoDelivery(90, VideoDeliveryKind.Loaded, 2 | VideoDelivery.TestFlag), new VideoDelivery(70000, VideoDeliveryKind.Closed)],
        };
        var bytes = ReplayFile.ToBytes(recording);
        var back = ReplayFile.FromBytes(bytes, out _);
        // Lists inside a record compare by reference, so the original's are put into the copy for
        // this check, and the stored values and deliveries are compared item by item below. A null
        // result fails here as a plain mismatch.
        Assert.Equal(recording, back is null ? null : back with { StoredValues = recording.StoredValues, Frames = recording.Frames, VideoDeliveries = recording.VideoDeliveries });
        Assert.Equal(recording.StoredValues, back!.StoredValues);
        Assert.Equal(recording.VideoDeliveries, back.VideoDeliveries);

        // Some of the edits change the array in place, so they are given a copy.
        Assert.Null(ReplayFile.FromBytes(damage([.. bytes]), out var problem));
        Assert.Equal(reason, problem);
    }

    [Fact]
    public void A_recording_of_another_build_or_layout_is_refused()
    {
        var (recording, _) = Record(1, 31, 60, new Vector2(540, 960));

        // The untouched recording is accepted first, so each refusal below comes from the one
        // field changed.
        Assert.Null(ReplayRun.Refusal(recording));
        Assert.Equal($"recorded with Laneway 0.1.0; this is {Laneway.Engine.Platform.BuildInfo.Version}", ReplayRun.Refusal(recording with { BuildVersion = "0.1.0" }));
        Assert.Equal("recorded on another obstacle layout", ReplayRun.Refusal(recording with { LayoutHash = "00" }));
    }

    [Fact]
    public void The_layout_a_recording_is_checked_against_is_the_text_in_place_now_not_the_one_hashed_first()
    {
        var (recording, _) = Record(1, 31, 60, new Vector2(540, 960));
        var shipped = TextResources.Load(LayoutFile.ResourceName)!;
        try
        {
            // One added space is enough to change the text and so its hash. Putting the shipped
            // text back as an override is accepted again, which shows that the content counts and
            // not whether an override exists.
            TextResources.Override(LayoutFile.ResourceName, shipped.Replace("<Z>", "<Z> ", StringComparison.Ordinal));
            Assert.Equal("recorded on another obstacle layout", ReplayRun.Refusal(recording));
            TextResources.Override(LayoutFile.ResourceName, shipped);
            Assert.Null(ReplayRun.Refusal(recording));
        }
        finally
        {
            // Overrides outlive the test, so they are cleared even when an assertion fails.
            TextResources.ClearOverrides();
        }

        Assert.Null(ReplayRun.Refusal(recording));
    }

    [Fact]
    public void Verify_says_ok_per_file_and_refuses_a_damaged_one_in_a_line()
    {
        var (recording, _) = Record(2, 41, 60, new Vector2(540, 960));
        var folder = Directory.CreateTempSubdirectory("laneway-replays-");
        try
        {
            var good = Path.Combine(folder.FullName, "good.lwr");
            var damaged = Path.Combine(folder.FullName, "damaged.lwr");
            ReplayFile.Write(good, recording);
            var bytes = File.ReadAllBytes(good);
            bytes[^3] ^= 0x40;
            File.WriteAllBytes(damaged, bytes);
            var output = new StringWriter();

            Assert.Equal(0, ReplayVerifier.Run([good], output));
            Assert.Equal(1, ReplayVerifier.Run([good, damaged], output));

            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(3, lines.Length);
            Assert.Contains("; ok (", lines[0], StringComparison.Ordinal);
            // Splitting on the line feed leaves a carriage return at the end on Windows, hence the
            // TrimEnd.
            Assert.Equal($"{damaged}: refused: damaged (its checksum does not match)", lines[2].TrimEnd());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Verify_refuses_in_a_line_a_well_sealed_file_whose_frames_are_no_input()
    {
        // The checksum only proves the bytes arrived as written; a file made by hand can seal nonsense.
        var (recording, _) = Record(2, 41, 60, new Vector2(540, 960));
        var folder = Directory.CreateTempSubdirectory("laneway-replays-");
        try
        {
            var file = Path.Combine(folder.FullName, "nonsense.lwr");
            // The length stays that of the real frames, and Write seals the new bytes with a
            // matching checksum, so the refusal has to come from reading the input.
            var nonsense = Enumerable.Repeat((byte)0xFF, recording.Frames.Length).ToArray();
            ReplayFile.Write(file, recording with { Frames = nonsense });
            var output = new StringWriter();

            Assert.Equal(1, ReplayVerifier.Run([file], output));

            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(lines);
            Assert.StartsWith($"{file}: refused: its recorded input is damaged (", line, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
