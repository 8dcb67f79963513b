using System.Globalization;
using System.Numerics;
using System.Text;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Resources;

namespace Laneway.Game.Tests.Generation;

/// <summary>Starts every case with a fresh game session, a memory log and a seeded random source.</summary>
public abstract class GenerationFixture : IDisposable
{
    private readonly IRandomSource previousRandom = Randomness.Source;

    protected GenerationFixture()
    {
        TextResources.ClearOverrides();
        TextResources.Register(typeof(Generator).Assembly);
        Log.SetSinks(LogLines);
        Randomness.Source = Random;
        Session = GameSession.Open(new Scene());
    }

    /// <summary>The session the case's class-wide values live in.</summary>
    protected GameSession Session { get; }

    protected MemoryLogSink LogLines { get; } = new();

    protected ScriptedRandom Random { get; } = new(1234);

    public void Dispose()
    {
        Cleanup();
        TextResources.ClearOverrides();
        Randomness.Source = previousRandom;
        Log.SetSinks(new ConsoleLogSink());
        GC.SuppressFinalize(this);
    }

    protected virtual void Cleanup()
    {
    }

    protected static void UseLayout(string? text) => TextResources.Override(LayoutFile.ResourceName, text);

    /// <summary>A road list holding only a road piece of the given length at z.</summary>
    protected static List<PrefabDetails> Road(float length, float z = 0) =>
        [new PrefabDetails("RoadScaler", new Vector3(5.5f, 0, z), Vector3.Zero, new Vector3(1, 1, length))];

    /// <summary>Layout text: each level is (number, groups); each group is its raw inner XML.</summary>
    protected static string Layout(params (long Level, string[] Groups)[] levels)
    {
        var text = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Prefabs>\n");
        foreach (var (level, groups) in levels)
        {
            text.Append(CultureInfo.InvariantCulture, $"  <L{level}>\n");
            for (var i = 0; i < groups.Length; i++)
            {
                text.Append(CultureInfo.InvariantCulture, $"    <N{i + 1}>{groups[i]}</N{i + 1}>\n");
            }

            text.Append(CultureInfo.InvariantCulture, $"  </L{level}>\n");
        }

        return text.Append("</Prefabs>\n").ToString();
    }

    /// <summary>One object element with its coordinates as written.</summary>
    protected static string Item(string name, string x, string y, string z) =>
        $"<{name}><X>{x}</X><Y>{y}</Y><Z>{z}</Z></{name}>";

    protected static string Item(string name, float x, float y, float z) =>
        Item(name, LayoutText.Number(x), LayoutText.Number(y), LayoutText.Number(z));

    protected static string Group(float start, float end, params string[] items) =>
        Item(LayoutFile.StartArea, 0, 0, start) + string.Concat(items) + Item(LayoutFile.EndArea, 0, 0, end);
}

/// <summary>
/// A seeded random source that hands out scripted values first and records the float ranges asked for.
/// </summary>
public sealed class ScriptedRandom(int seed) : IRandomSource
{
    private readonly SystemRandomSource inner = new(seed);

    public Queue<float> Floats { get; } = new();

    public Queue<int> Ints { get; } = new();

    public List<(float Min, float Max)> FloatRanges { get; } = [];

    public float Range(float min, float max)
    {
        FloatRanges.Add((min, max));
        return Floats.Count > 0 ? Floats.Dequeue() : inner.Range(min, max);
    }

    public int Range(int min, int max) => Ints.Count > 0 ? Ints.Dequeue() : inner.Range(min, max);
}
