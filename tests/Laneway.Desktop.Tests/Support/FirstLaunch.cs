using Laneway.Engine.Storage;

namespace Laneway.Desktop.Tests.Support;

/// <summary>Data folders prepared as an earlier launch would have left them.</summary>
internal static class FirstLaunch
{
    /// <summary>
    /// Marks the consent dialog as answered, so the program starts straight at the menu (the
    /// intro overlay still covers the first second).
    /// </summary>
    public static void MarkAnswered(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        using var store = new SqliteKeyValueStore(dataDirectory);
        store.SetInt("onceOpened", 1);
    }
}
