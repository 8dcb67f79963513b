using System.Globalization;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Storage;

namespace Laneway.Game.Flow;

/// <summary>
/// The one table of stored keys: every read and write of the player's stored progress and
/// settings goes through here. Flags are stored as integers (only 1 reads true); longs and
/// ints as invariant decimal text. A number is read whichever of the two forms holds it, so a
/// hand-edited store still reads as meant. When the store stops saving, the player is told once.
/// </summary>
public static partial class DataSaver
{
    /// <summary>The notice shown once when progress stops reaching the disk.</summary>
    public const string NotSavedNotice = "Progress cannot be saved on this computer: progress will not be saved.";

    /// <summary>Returned for a key that holds an integer; compared by reference, never shown.</summary>
    private static readonly string HoldsInteger = new('\0', 1);

    /// <summary>Unreadable stored values already warned about: one warning per value per store.</summary>
    private static readonly HashSet<string> warned = new(StringComparer.Ordinal);

    private static IKeyValueStore installed = new MemoryKeyValueStore();

    /// <summary>Where the installed store's unusable file was moved, until a scene's screen has said so.</summary>
    private static string? untoldSetAside;

    /// <summary>
    /// The store of the running scene when it was built with its own, else the installed one
    /// (the player's): code outside any frame always reaches the installed one.
    /// </summary>
    private static IKeyValueStore store => GameSession.Running?.Store ?? installed;

    /// <summary>
    /// Installs the store every operation uses (except in a scene built with a store of its
    /// own); until then values live in memory.
    /// </summary>
    public static void UseStore(IKeyValueStore newStore)
    {
        ArgumentNullException.ThrowIfNull(newStore);
        installed = newStore;
        lock (warned)
        {
            warned.Clear();
        }

        if (GameSession.CurrentOrNull is { Store: null } session)
        {
            session.ToldNotSaved = false;
        }

        untoldSetAside = (newStore as IPersistentStore)?.SetAsidePath;
        TellIfNotSaved();
    }

    /// <summary>The notice shown when the stored progress could not be used and was moved aside.</summary>
    public static string SetAsideNotice(string movedTo) =>
        "Your saved progress could not be read. It was kept as " + Path.GetFileName(movedTo) + " and the game starts afresh.";

    /// <summary>
    /// One player action's writes (a purchase, a level's end), stored together or not at all:
    /// a game killed between them never leaves half of an action on disk.
    /// </summary>
    public static void WriteTogether(Action writes)
    {
        store.WriteTogether(writes);
        TellIfNotSaved();
    }

    /// <summary>The stored level; below 1 (a level no play could leave) reads as 1, with a warning.</summary>
    public static long GetLevel() => ReadNumber("level", 1, 1, long.MaxValue);

    public static void SetLevel(long value) => SetLong("level", value);

    /// <summary>
    /// The coin balance, the finish-bonus index and the obstacle-score level: play never stores
    /// them below 0, so a negative one (hand-edited) reads as its default with a warning rather
    /// than wrapping into the largest balance at the next sum.
    /// </summary>
    public static long GetTotalCoins() => ReadNumber("totalCoins", 100, 0, long.MaxValue);

    public static void SetTotalCoins(long value) => SetLong("totalCoins", value);

    public static long GetBonusIndex() => ReadNumber("bonusIndex", 0, 0, long.MaxValue);

    public static void SetBonusIndex(long value) => SetLong("bonusIndex", value);

    public static long GetBlocksValue() => ReadNumber("blocksValue", 0, 0, long.MaxValue);

    public static void SetBlocksValue(long value) => SetLong("blocksValue", value);

    public static long GetAge() => GetLong("age", "14");

    public static void SetAge(long value) => SetLong("age", value);

    public static long GetOpenedCount() => GetLong("openedCount", "0");

    public static void SetOpenedCount(long value) => SetLong("openedCount", value);

    public static int GetSchemeIndex() => GetInt("schemeIndex", "0");

    public static void SetSchemeIndex(int value) => SetInt("schemeIndex", value);

    public static bool IsToggleSound() => GetFlag("toggleSound", 1);

    public static void SetIsToggleSound(bool value) => SetFlag("toggleSound", value);

    public static bool IsToggleShowFPS() => GetFlag("toggleShowFPS", 0);

    public static void SetIsToggleShowFPS(bool value) => SetFlag("toggleShowFPS", value);

    public static bool IsToggleRT() => GetFlag("toggleRT", 0);

    public static void SetIsToggleRT(bool value) => SetFlag("toggleRT", value);

    public static bool IsToggleTA() => GetFlag("toggleTA", 0);

    public static void SetIsToggleTA(bool value) => SetFlag("toggleTA", value);

    public static bool IsNPA() => GetFlag("npa", 0);

    /// <summary>Whether the player has ever stored a personalisation choice (the consent dialog's answer).</summary>
    public static bool HasNPAChoice() => store.HasKey("npa");

    public static void SetIsNPA(bool value) => SetFlag("npa", value);

    public static bool IsOnceOpened() => GetFlag("onceOpened", 0);

    public static void SetIsOnceOpened(bool value) => SetFlag("onceOpened", value);

    public static bool IsControlShown() => GetFlag("controlShown", 1);

    public static void SetIsControlShown(bool value) => SetFlag("controlShown", value);

    public static bool IsRateItShown() => GetFlag("isRateItShown", 0);

    public static void SetIsRateItShown(bool value) => SetFlag("isRateItShown", value);

    private static bool GetFlag(string key, long defaultValue) =>
        ReadNumber(key, defaultValue, long.MinValue, long.MaxValue) == 1;

    private static void SetFlag(string key, bool value) => Written(() => store.SetInt(key, value ? 1 : 0));

    private static void SetLong(string key, long value) =>
        Written(() => store.SetText(key, value.ToString(CultureInfo.InvariantCulture)));

    private static void SetInt(string key, int value) =>
        Written(() => store.SetText(key, value.ToString(CultureInfo.InvariantCulture)));

    private static long GetLong(string key, string defaultText) =>
        ReadNumber(key, long.Parse(defaultText, CultureInfo.InvariantCulture), long.MinValue, long.MaxValue);

    private static int GetInt(string key, string defaultText) =>
        (int)ReadNumber(key, int.Parse(defaultText, CultureInfo.InvariantCulture), int.MinValue, int.MaxValue);

    private static void Written(Action write)
    {
        write();
        TellIfNotSaved();
    }

    /// <summary>
    /// Puts the notice on the current scene's screen the first time its store is found not
    /// saving; a scene built later is told when it opens.
    /// </summary>
    internal static void TellIfNotSaved()
    {
        // The player's store was set aside: a scene worked aside (a replay on a worker) is not the one to say so.
        if (untoldSetAside is { } setAside && !GameSession.AsideOnThisThread && GameSession.CurrentOrNull is not null)
        {
            untoldSetAside = null;
            Checker.Log(SetAsideNotice(setAside));
        }

        if (GameSession.CurrentOrNull is { ToldNotSaved: false } session && store is IPersistentStore { IsPersistent: false })
        {
            session.ToldNotSaved = true;
            Checker.Log(NotSavedNotice);
        }
    }

    /// <summary>
    /// Reads a stored number: an integer as it is, a text when it is an optional minus sign and
    /// decimal digits. Anything else, or a value out of range (only a hand-edited or damaged
    /// store holds one), reads as the default, with one warning per stored value.
    /// </summary>
    private static long ReadNumber(string key, long defaultValue, long min, long max)
    {
        if (!store.HasKey(key))
        {
            return defaultValue;
        }

        var text = store.GetText(key, HoldsInteger);
        long value;
        string shown;
        if (ReferenceEquals(text, HoldsInteger))
        {
            value = store.GetInt(key, defaultValue);
            shown = value.ToString(CultureInfo.InvariantCulture);
            if (value >= min && value <= max)
            {
                return value;
            }
        }
        else
        {
            if (IsPlainDecimal(text)
                && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
                && value >= min && value <= max)
            {
                return value;
            }

            // Kept short and on one line: the text may be anything.
            shown = "\"" + string.Concat(text.Take(40).Select(c => char.IsControl(c) ? '?' : c)) + (text.Length > 40 ? "..." : "") + "\"";
        }

        bool first;
        lock (warned)
        {
            // A replay worked through on a worker reads the same values.
            first = warned.Add(key + "\n" + shown);
        }

        if (first)
        {
            Log.Warning($"Stored \"{key}\" holds {shown}, which is not a whole number in range; using "
                + defaultValue.ToString(CultureInfo.InvariantCulture) + ".");
        }

        return defaultValue;
    }

    private static bool IsPlainDecimal(string text)
    {
        var digits = text.StartsWith('-') ? text.AsSpan(1) : text.AsSpan();
        return !digits.IsEmpty && !digits.ContainsAnyExceptInRange('0', '9');
    }
}
