using System.Globalization;
using System.Numerics;
using Laneway.Engine.Resources;
using Laneway.Engine.Storage;

namespace Laneway.Game.Replays;

/// <summary>How a recorded run ended, as the replay must end too.</summary>
public readonly record struct RunEnd(bool Passed, float Z, float Life, long Score, long Balance)
{
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{(Passed ? "passed" : "crashed")} z {Z:0.###} life {Life:0.###} score {Score} balance {Balance}");
}

/// <summary>One stored value as the run found it: an integer or a text.</summary>
public readonly record struct StoredValue(string Key, long? Integer, string? Text);

/// <summary>
/// Everything that went into a recorded run: the build and layout it ran on, the seed of the
/// scene's random stream, the stored values when the scene was built, the window size, and every
/// frame's delta and input; and how it ended. Played into a fresh scene built the same way, it
/// gives the same frames.
/// </summary>
public sealed record RunRecording
{
    public required string BuildVersion { get; init; }

    public required string Runtime { get; init; }

    /// <summary>SHA-256 of the obstacle layout's text, in hex: a replay on another layout would build other roads.</summary>
    public required string LayoutHash { get; init; }

    /// <summary>The level the player was on when the scene was built.</summary>
    public required long GameLevel { get; init; }

    public required int Seed { get; init; }

    public required Vector2 ScreenSize { get; init; }

    public required IReadOnlyList<StoredValue> StoredValues { get; init; }

    public required int FrameCount { get; init; }

    /// <summary>The frames in the input recorder's byte form.</summary>
    public required byte[] Frames { get; init; }

    public required RunEnd End { get; init; }

    /// <summary>The frame the run kept here started on (the recording holds the whole session before it too).</summary>
    public long RunStartFrame { get; init; }

    /// <summary>What the video network delivered and on which frames: it answers on wall-clock time, so a replay takes these instead.</summary>
    public IReadOnlyList<VideoDelivery> VideoDeliveries { get; init; } = [];

    /// <summary>Seconds of play the frames cover.</summary>
    public double Seconds { get; init; }

    /// <summary>The keys the game keeps progress and settings under, as a replay needs them.</summary>
    public static readonly string[] StoredKeys =
    [
        "age", "blocksValue", "bonusIndex", "controlShown", "isRateItShown", "keyBindings", "level", "npa", "onceOpened",
        "openedCount", "pauseOnFocusLoss", "schemeIndex", "textSize", "toggleRT", "toggleShowFPS", "toggleSound", "toggleTA",
        "totalCoins", "volumeEffects", "volumeInterface", "volumeMaster", "volumeMusic",
    ];

    /// <summary>
    /// Not a stored key: the days of the daily challenge the session opened, "yyyy-MM-dd" each,
    /// comma separated, kept among the values because the challenge reads its day from the clock.
    /// A replay opens the same days in the same order.
    /// </summary>
    public const string ChallengeDaysKey = "challengeDays";

    private static readonly string HoldsInteger = new('\0', 1);

    /// <summary>The values as recorded with the session's challenge days added (when it opened any).</summary>
    public static IReadOnlyList<StoredValue> WithChallengeDays(IReadOnlyList<StoredValue> values, IReadOnlyList<DateOnly> days)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(days);
        if (days.Count == 0)
        {
            return values;
        }

        return [.. values, new StoredValue(ChallengeDaysKey, null, string.Join(',', days.Select(DailyChallenge.DayText)))];
    }

    /// <summary>The days of the daily challenge the recorded session opened, in order; none when it opened none or the text is not days.</summary>
    public List<DateOnly> ChallengeDays()
    {
        var days = new List<DateOnly>();
        foreach (var value in StoredValues)
        {
            if (value.Key != ChallengeDaysKey || value.Text is not { } text)
            {
                continue;
            }

            foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!DateOnly.TryParseExact(part, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                {
                    return [];
                }

                days.Add(day);
            }
        }

        return days;
    }

    /// <summary>The stored values a replay starts from, read from the player's store.</summary>
    public static List<StoredValue> Snapshot(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var values = new List<StoredValue>();
        foreach (var key in StoredKeys)
        {
            if (!store.HasKey(key))
            {
                continue;
            }

            var text = store.GetText(key, HoldsInteger);
            values.Add(ReferenceEquals(text, HoldsInteger) ? new StoredValue(key, store.GetInt(key, 0), null) : new StoredValue(key, null, text));
        }

        return values;
    }

    /// <summary>A store holding just the recorded values: what the replay reads and writes, never the player's.</summary>
    public MemoryKeyValueStore RestoreStore()
    {
        var store = new MemoryKeyValueStore();
        foreach (var value in StoredValues)
        {
            if (value.Integer is { } integer)
            {
                store.SetInt(value.Key, integer);
            }
            else
            {
                store.SetText(value.Key, value.Text ?? string.Empty);
            }
        }

        return store;
    }

    /// <summary>The hash of the layout the game plays now.</summary>
    public static string CurrentLayoutHash()
    {
        // Registered here too: a recorder started before the scene's build would otherwise hash no layout at all.
        TextResources.Register(typeof(RunRecording).Assembly);
        return Convert.ToHexString(LayoutFile.TextHash());
    }
}
