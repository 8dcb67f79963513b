namespace Laneway.Game.Platform;

/// <summary>How grown-up the videos the network may serve are, from the mildest up.</summary>
public enum ContentRating
{
    /// <summary>Everyone.</summary>
    G,

    /// <summary>Parental guidance.</summary>
    PG,

    /// <summary>Teens.</summary>
    T,

    /// <summary>Mature audiences.</summary>
    MA,
}

/// <summary>
/// The audience every later request is made for: the most grown-up rating allowed and the
/// devices that must only ever be served test videos.
/// </summary>
public sealed record VideoAudience(ContentRating MaxRating, IReadOnlyList<string> TestDevices)
{
    /// <summary>What the network assumes before it is told: teens, no test devices.</summary>
    public static VideoAudience Default { get; } = new(ContentRating.T, []);
}

/// <summary>One load request: a set of extra key and value pairs the network reads.</summary>
public sealed class VideoRequest
{
    private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Extras => extras;

    /// <summary>Adds (or replaces) one extra and returns the request, so extras chain.</summary>
    public VideoRequest WithExtra(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        extras[key] = value;
        return this;
    }
}

/// <summary>Why a load came back empty.</summary>
public sealed class VideoLoadFailure(string reason) : EventArgs
{
    public string Reason { get; } = reason;
}

/// <summary>What the player earned by watching to the end.</summary>
public sealed class VideoReward(string kind, int amount) : EventArgs
{
    public string Kind { get; } = kind;

    public int Amount { get; } = amount;
}

/// <summary>One load as the network received it: for diagnostics and tests.</summary>
public sealed record VideoLoadRecord(string UnitId, ContentRating MaxRating, bool TestVideo, IReadOnlyDictionary<string, string> Extras, int CallerThreadId);
