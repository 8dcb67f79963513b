using System.Globalization;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Platform;
using Laneway.Engine.Resources;

namespace Laneway.Game.Platform;

/// <summary>How the local video network behaves: how long loads take, how often they fill, how long a video runs.</summary>
public sealed class VideoNetworkSettings
{
    /// <summary>Seconds between a load request and its answer.</summary>
    public double LoadSeconds { get; set; } = 1.5;

    /// <summary>Share of loads that come back with a video, 0 to 1.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Seconds a video plays before the reward is earned.</summary>
    public float VideoSeconds { get; set; } = 5f;

    /// <summary>The network's published unit id that always serves test videos.</summary>
    public string TestUnitId { get; set; } = "";

    /// <summary>This device's id, compared with the audience's test devices.</summary>
    public string DeviceId { get; set; } = "";

    /// <summary>The page the learn-more control opens; empty opens none.</summary>
    public string LearnMoreUrl { get; set; } = "";

    /// <summary>Seeds the fill and video draws; null draws differently every run.</summary>
    public int? Seed { get; set; }
}

/// <summary>
/// The rewarded-video settings of the game: its unit ids, whether to use the test unit, and
/// how the local network stand-in behaves. They live in the packaged text resource "ads" as
/// "key = value" lines; "#" starts a comment.
/// </summary>
public sealed class AdSettings
{
    public const string ResourceName = "ads";

    /// <summary>The game's own rewarded unit.</summary>
    public string RewardedUnitId { get; set; } = "";

    /// <summary>The network's published test unit for rewarded video.</summary>
    public string TestRewardedUnitId { get; set; } = "";

    /// <summary>Request test videos through the test unit.</summary>
    public bool IsTestAd { get; set; }

    public VideoNetworkSettings Network { get; } = new();

    /// <summary>A file of the same form in the data folder whose values replace the packaged ones.</summary>
    public const string OverrideFileName = "ads.txt";

    // A settings file is a few lines; anything longer is not one.
    private const int MaxOverrideBytes = 64 * 1024;

    /// <summary>Lines not understood that are each said in the log; the rest are counted in one line.</summary>
    private const int MaxLinesSaid = 5;

    /// <summary>
    /// The packaged settings, then the values of the override file if one is given and exists.
    /// Missing or unreadable values keep what they had, with a log line.
    /// </summary>
    public static AdSettings Packaged(string? overridePath = null)
    {
        var settings = new AdSettings();
        TextResources.Register(typeof(AdSettings).Assembly);
        var text = TextResources.Load(ResourceName);
        if (text is null)
        {
            Log.Warning($"The ad settings \"{ResourceName}\" were not found; rewarded videos will not load.");
        }
        else
        {
            settings.Read(text, ResourceName);
        }

        if (overridePath is not null && FileKind.Of(overridePath, out _) != FileKindResult.Absent)
        {
            // A pipe, a device or a huge file is never read past the limit.
            if (BoundedFile.TryReadText(overridePath, MaxOverrideBytes, out var overrides, out var problem))
            {
                settings.Read(overrides, overridePath);
                Log.Info($"Ad settings: values from {overridePath} replace the packaged ones.");
            }
            else
            {
                Log.Warning($"Ad settings: {overridePath} was not read ({problem}); the packaged values stand.");
            }
        }

        return settings;
    }

    public static AdSettings Parse(string text)
    {
        var settings = new AdSettings();
        settings.Read(text, "the ad settings");
        return settings;
    }

    /// <summary>Reads "key = value" lines; the first few lines not understood are said, escaped, the rest counted.</summary>
    private void Read(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        var settings = this;
        var lineNumber = 0;
        var skipped = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var equals = line.IndexOf('=', StringComparison.Ordinal);
            var key = equals > 0 ? line[..equals].Trim() : "";
            var value = equals > 0 ? line[(equals + 1)..].Trim() : "";
            if (key.Length == 0 || !settings.TrySet(key, value))
            {
                if (++skipped <= MaxLinesSaid)
                {
                    Log.Warning($"Ad settings line {lineNumber} of {source} is not understood and was skipped: {Escaped(line)}");
                }
            }
        }

        if (skipped > MaxLinesSaid)
        {
            Log.Warning(string.Create(
                CultureInfo.InvariantCulture,
                $"Ad settings: {skipped - MaxLinesSaid} more lines of {source} are not understood and were skipped."));
        }
    }

    /// <summary>At most 60 characters of a line, with control and undecodable characters written as \u codes.</summary>
    private static string Escaped(string line)
    {
        var shown = new System.Text.StringBuilder();
        foreach (var c in line.Length > 60 ? line[..60] : line)
        {
            if (char.IsControl(c) || c == '\uFFFD' || char.IsSurrogate(c))
            {
                shown.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                shown.Append(c);
            }
        }

        return line.Length > 60 ? shown.Append("...").ToString() : shown.ToString();
    }

    private bool TrySet(string key, string value)
    {
        var network = Network;
        switch (key)
        {
            case "rewardedUnitId":
                RewardedUnitId = value;
                return true;
            case "testRewardedUnitId":
                TestRewardedUnitId = value;
                network.TestUnitId = value;
                return true;
            case "isTestAd":
                return bool.TryParse(value, out var isTest) && Set(() => IsTestAd = isTest);
            case "deviceId":
                network.DeviceId = value;
                return true;
            case "learnMoreUrl":
                network.LearnMoreUrl = value;
                return true;
            case "loadSeconds":
                return TryNumber(value, 0, 600, out var load) && Set(() => network.LoadSeconds = load);
            case "fillRate":
                return TryNumber(value, 0, 1, out var fill) && Set(() => network.FillRate = fill);
            case "videoSeconds":
                return TryNumber(value, 0, 600, out var video) && Set(() => network.VideoSeconds = (float)video);
            case "seed":
                return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed) && Set(() => network.Seed = seed);
            default:
                return false;
        }
    }

    private static bool Set(Action assign)
    {
        assign();
        return true;
    }

    private static bool TryNumber(string text, double min, double max, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value) && value >= min && value <= max;
}
