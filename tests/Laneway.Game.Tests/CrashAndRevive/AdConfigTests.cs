/*
 * Checks which rating and personalisation value an ad request carries, which videos the network
 * serves for them, and how the ad settings file is read. The request cases store an age or a
 * choice, let a CrashScene run for some simulated time and look at the loads its slot recorded.
 * The network cases drive a VideoNetwork directly, and the file cases parse text or a file in a
 * temporary folder and compare values and warnings. The personalisation value and the device list
 * are static members of AdController, shared by whatever runs in the process.
 */
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Game;
using Laneway.Tests.Shared;

namespace Laneway.Game.Tests.CrashAndRevive;

/// <summary>The audience and personalisation the controller hands the network, and the ad settings file.</summary>
public sealed class AdConfigTests : StoredProgressFixture
{
    /// <summary>
    /// The pairs 7/8, 12/13 and 17/18 stand on both sides of each limit. The extremes check that no
    /// value is refused or narrowed: cut to 32 bits, long.MaxValue would become -1 and come out as
    /// G.
    /// </summary>
    [Theory]
    [InlineData(7L, "G")]
    [InlineData(8L, "PG")]
    [InlineData(12L, "PG")]
    [InlineData(13L, "T")]
    [InlineData(17L, "T")]
    [InlineData(18L, "MA")]
    [InlineData(null, "T")] // nothing stored: the default age of 14
    [InlineData(-3L, "G")]
    [InlineData(long.MaxValue, "MA")]
    public void The_stored_age_sets_the_rating_of_later_loads(long? age, string rating)
    {
        // For null nothing is written, so the default age applies.
        if (age is long stored)
        {
            DataSaver.SetAge(stored);
        }

        var run = new CrashScene();
        // Two frames are enough for the configuration to be logged; the load itself follows within
        // the next second.
        run.Frames(2);
        // No choice stored yet: not personalised, whatever the age.
        Assert.Contains($"Content rating {rating}, Non Personalized Ads 1", LogLines.Messages(LogLevel.Info));
        run.Seconds(1);

        var load = Assert.Single(run.Slot.Loads);
        Assert.Equal(rating, load.MaxRating.ToString());
    }

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(2L, "0")]
    [InlineData(-1L, "0")]
    [InlineData(1L, "1")]
    public void Only_a_stored_choice_of_one_sends_non_personalised_requests(long stored, string sent)
    {
        // Written straight to the store, because SetIsNPA takes a bool and could not produce 2 or
        // -1.
        Store.SetInt("npa", stored);
        var run = new CrashScene();
        run.Seconds(1.1);

        Assert.Equal(sent, AdController.npa);
        Assert.Equal(sent, Assert.Single(run.Slot.Loads).Extras["npa"]);
        Assert.Contains($"Content rating T, Non Personalized Ads {sent}", LogLines.Messages(LogLevel.Info));
    }

    /// <summary>
    /// An absent choice counts as "1", unlike a stored 0. Storing false and calling UpdateConfig
    /// then changes the value without a new scene.
    /// </summary>
    [Fact]
    public void Before_any_personalisation_choice_was_stored_requests_are_not_personalised()
    {
        var run = new CrashScene();
        run.Seconds(1.1);
        Assert.Equal("1", Assert.Single(run.Slot.Loads).Extras["npa"]);

        DataSaver.SetIsNPA(false);
        AdController.UpdateConfig();
        Assert.Equal("0", AdController.npa);
    }

    [Fact]
    public void A_new_choice_goes_with_the_next_load_and_the_new_rating_with_every_later_one()
    {
        DataSaver.SetIsNPA(false);
        // With a fill rate of 0 no load gets a video, so the controller asks again. That second
        // load is the one that shows the new values.
        var run = new CrashScene(fillRate: 0.0);
        run.Seconds(1.1);
        DataSaver.SetAge(20);
        DataSaver.SetIsNPA(true);
        AdController.UpdateConfig();
        // Added after the audience was handed over, so it would appear there if both shared one
        // list.
        AdController.deviceIds.Add("added-later");

        run.Seconds(10);
        var loads = run.Slot.Loads.ToList();
        Assert.Equal(2, loads.Count);
        // The first load was made before the changes, with T from the default age of 14. The
        // second has MA from the age of 20 and the new choice.
        Assert.Equal((ContentRating.T, "0"), (loads[0].MaxRating, loads[0].Extras["npa"]));
        Assert.Equal((ContentRating.MA, "1"), (loads[1].MaxRating, loads[1].Extras["npa"]));
        // The audience keeps the list it was given, not later changes to the shared one.
        Assert.Empty(run.Network.Audience.TestDevices);
    }

    /// <summary>
    /// Collects the ratings shown over 24 seeds. None may be above the limit, and the highest
    /// allowed one must turn up, so a network that serves nothing but G would fail for PG and MA.
    /// </summary>
    [Theory]
    [InlineData(ContentRating.G, new[] { "G" })]
    [InlineData(ContentRating.PG, new[] { "G", "PG" })]
    [InlineData(ContentRating.MA, new[] { "G", "PG", "T", "MA" })]
    public void The_network_serves_no_video_rated_above_the_audience(ContentRating max, string[] allowed)
    {
        var seen = new HashSet<string>();
        for (var seed = 0; seed < 24; seed++)
        {
            var network = new VideoNetwork(new VideoNetworkSettings { LoadSeconds = 0, Seed = seed, VideoSeconds = 1 });
            var screen = GameSession.Open(new Scene()).Scene;
            network.Start(screen, null);
            network.SetAudience(new VideoAudience(max, []));
            network.Rewarded.Load(new VideoRequest(), "unit");
            // Show needs a finished load, so the case first waits for the network to settle, five
            // seconds at most.
            Assert.True(network.WaitUntilQuiet(TimeSpan.FromSeconds(5)));
            Assert.True(network.Rewarded.Show());
            // The label reads like "Rated PG", and cutting the prefix leaves "PG" to compare.
            var rating = network.Rewarded.Overlay!.Object.FindDescendant("Rating")!.GetComponent<TextLabel>()!.Text;
            seen.Add(rating.Replace("Rated ", "", StringComparison.Ordinal));
        }

        // The allowed set comes first: Subset expects the larger set before the one being checked.
        Assert.Subset(allowed.ToHashSet(), seen);
        Assert.Contains(allowed[^1], seen);
    }

    /// <summary>
    /// Three loads in order: the test unit, an own unit, and the own unit again once this device is
    /// listed. The second stays false, so a later audience does not change a load already recorded.
    /// </summary>
    [Fact]
    public void Test_videos_come_from_the_test_unit_or_to_a_test_device()
    {
        var network = new VideoNetwork(new VideoNetworkSettings { LoadSeconds = 0, TestUnitId = "test-unit", DeviceId = "this-one" });
        network.Rewarded.Load(new VideoRequest(), "test-unit");
        network.Rewarded.Load(new VideoRequest(), "own-unit");
        network.SetAudience(new VideoAudience(ContentRating.T, ["this-one"]));
        network.Rewarded.Load(new VideoRequest(), "own-unit");

        Assert.Equal([true, false, true], network.Rewarded.Loads.Select(l => l.TestVideo));
    }

    [Fact]
    public void The_settings_file_sets_what_it_names_and_reports_what_it_cannot_read()
    {
        // Four lines are wrong, each in its own way: a number out of range, a word for a number,
        // an unknown name and a line without an equals sign. Each costs one warning and leaves the
        // other settings in force.
        var settings = AdSettings.Parse("""
            # comment
            rewardedUnitId = own-unit
            testRewardedUnitId = test-unit
            isTestAd = false
            loadSeconds = 0.25
            fillRate = 1.5
            videoSeconds = soon
            colour = blue
            no equals sign
            seed = 12
            """);

        Assert.Equal(("own-unit", "test-unit", false), (settings.RewardedUnitId, settings.TestRewardedUnitId, settings.IsTestAd));
        // The test unit is also passed on to the network, which needs it to recognise test loads.
        Assert.Equal("test-unit", settings.Network.TestUnitId);
        Assert.Equal(0.25, settings.Network.LoadSeconds);
        Assert.Equal(1.0, settings.Network.FillRate); // out of range: kept
        // "soon" is no number, so the default of 5 stays.
        Assert.Equal(5f, settings.Network.VideoSeconds);
        Assert.Equal(12, settings.Network.Seed);
        var warnings = LogLines.Messages(LogLevel.Warning).ToList();
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("line 8", StringComparison.Ordinal) && w.Contains("colour = blue", StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_file_in_the_data_folder_replaces_only_the_values_it_names()
    {
        var folder = Directory.CreateTempSubdirectory("laneway-ads-").FullName;
        try
        {
            var packaged = AdSettings.Packaged();
            var path = Path.Combine(folder, AdSettings.OverrideFileName);
            // The file does not exist yet, and a missing file must leave the packaged values as
            // they are.
            Assert.Equal(packaged.RewardedUnitId, AdSettings.Packaged(path).RewardedUnitId);

            File.WriteAllText(path, "fillRate = 0.25\nisTestAd = false\n");
            var replaced = AdSettings.Packaged(path);
            Assert.Equal((0.25, false), (replaced.Network.FillRate, replaced.IsTestAd));
            Assert.Equal(packaged.RewardedUnitId, replaced.RewardedUnitId);
            Assert.Equal(packaged.Network.LoadSeconds, replaced.Network.LoadSeconds);

            // 70 KB of "#" is a single comment that would do no harm if read, so its size is the
            // only reason to refuse it. The fill rate is the packaged one again, not the 0.25 read
            // before.
            File.WriteAllText(path, new string('#', 70 * 1024));
            Assert.Equal(packaged.Network.FillRate, AdSettings.Packaged(path).Network.FillRate);
            Assert.Contains(LogLines.Messages(LogLevel.Warning), w => w.Contains("too large", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A pipe could block the reader, and the two devices never come to an end. The file type
    /// therefore has to be checked before any reading.
    /// </summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("zero")]
    [InlineData("urandom")]
    public void A_special_file_as_the_settings_file_is_refused_in_one_line_without_reading_it(string kind)
    {
        var folder = Directory.CreateTempSubdirectory("laneway-ads-").FullName;
        var path = Path.Combine(folder, AdSettings.OverrideFileName);
        try
        {
            PipesAndDevices.Make(kind, path);

            var settings = PipesAndDevices.WithinBound(() => AdSettings.Packaged(path), path);

            Assert.Equal(AdSettings.Packaged().Network.FillRate, settings.Network.FillRate);
            var line = Assert.Single(LogLines.Messages(LogLevel.Warning));
            Assert.Contains($"{path} was not read (it is a {(kind == "pipe" ? "pipe" : "device")}, not a regular file)", line, StringComparison.Ordinal);
        }
        finally
        {
            PipesAndDevices.Release(path);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_settings_file_of_garbage_says_a_few_lines_escaped_and_counts_the_rest()
    {
        var folder = Directory.CreateTempSubdirectory("laneway-ads-").FullName;
        var path = Path.Combine(folder, AdSettings.OverrideFileName);
        try
        {
            // About 50 KB of lines that are no settings, control bytes among them.
            var garbage = string.Concat(Enumerable.Range(0, 3000).Select(i => $"junk{i}\u0007\u001b[31m\n"));
            File.WriteAllText(path, garbage);

            AdSettings.Packaged(path);

            var warnings = LogLines.Messages(LogLevel.Warning).ToList();
            // Five lines are reported one by one and the sixth warning counts the rest: 3000 - 5 =
            // 2995.
            Assert.Equal(6, warnings.Count);
            // Control characters from the file could drive a terminal that shows the log, so they
            // must arrive as visible escapes.
            Assert.All(warnings, w => Assert.DoesNotContain(w, c => char.IsControl(c)));
            Assert.Contains("junk0\\u0007\\u001B[31m", warnings[0], StringComparison.Ordinal);
            Assert.Contains("2995 more lines", warnings[^1], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(true, "test-unit")]
    [InlineData(false, "own-unit")]
    public void The_controller_loads_through_the_unit_its_settings_choose(bool isTestAd, string unit)
    {
        var run = new CrashScene();
        // Set before the first frame runs, so the values are in place when the controller makes
        // its load.
        run.Ads.isTestAd = isTestAd;
        run.Ads.rewardedUnitId = "own-unit";
        run.Ads.testRewardedUnitId = "test-unit";
        run.Seconds(1.1);

        Assert.Equal(unit, Assert.Single(run.Slot.Loads).UnitId);
        Assert.Equal(isTestAd, run.Slot.Loads.Single().TestVideo);
    }

    /// <summary>
    /// Called without a path, so no file in a data folder plays a part. The two units must differ,
    /// or isTestAd would choose between equal values.
    /// </summary>
    [Fact]
    public void The_packaged_settings_name_both_units_and_are_read_without_warnings()
    {
        var settings = AdSettings.Packaged();
        Assert.NotEqual("", settings.RewardedUnitId);
        Assert.NotEqual("", settings.TestRewardedUnitId);
        Assert.NotEqual(settings.RewardedUnitId, settings.TestRewardedUnitId);
        Assert.Empty(LogLines.Messages(LogLevel.Warning));
    }
}
