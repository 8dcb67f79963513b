using System.Globalization;
using Laneway.Engine.Storage;

// Usage: Laneway.StoreProbe <folder>
// Writes values to the store in the folder and prints "int <key> <value>" or
// "text <key> <value>" after each write has returned, until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Laneway.StoreProbe <folder>");
    return 2;
}

using var store = new SqliteKeyValueStore(args[0]);
if (!store.IsPersistent)
{
    return 1;
}

// The time limit only stops a probe whose parent died before killing it.
var started = System.Diagnostics.Stopwatch.StartNew();
for (var i = 0; started.Elapsed < TimeSpan.FromMinutes(1); i++)
{
    var key = string.Create(CultureInfo.InvariantCulture, $"key{i}");
    if (i % 2 == 0)
    {
        store.SetInt(key, i * 7L);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"int {key} {i * 7L}"));
    }
    else
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"text-{i}");
        store.SetText(key, text);
        Console.WriteLine($"text {key} {text}");
    }

    store.SetInt("latest", i);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"int latest {i}"));
}

return 0;
