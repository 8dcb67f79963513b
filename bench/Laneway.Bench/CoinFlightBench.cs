using System.Numerics;
using BenchmarkDotNet.Attributes;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Input;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Bench;

/// <summary>
/// The frames of the game scene while coins fly: a purchase in the menu (coins leaving the
/// counter for the button) and a level-complete dialog (the sum rolling, then coins flying to
/// the counter). One operation is one frame. After the runs, the frames that allocated nothing
/// are counted; the ones expected to allocate are those in which a flight or a roll starts (its
/// texts are made then, once).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class CoinFlightBench
{
    private const float Delta = 1f / 60f;

    /// <summary>A purchase's flight, and a whole payout (roll and flight), in frames.</summary>
    private const int PurchaseFrames = 60;
    private const int PayoutFrames = 180;

    private readonly Dictionary<string, (long Frames, long Steady, long Bytes)> counts = [];
    private readonly List<string> where = [];
    private int run;
    private Scene scene = null!;
    private GameMenu menu = null!;
    private SceneObject canvas = null!;
    private SceneObject? dialog;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetIsOnceOpened(true);
        Randomness.Source = new SystemRandomSource(20261226);
        scene = GameScene.Build();
        scene.Input.Source = new ScriptedTouches { ScreenSize = new Vector2(540f, 960f) };
        for (var i = 0; i < 10; i++)
        {
            scene.Tick(Delta);
        }

        menu = scene.FindFirst<GameMenu>()!;
        canvas = scene.FindActive(GameSession.CanvasName)!;
    }

    [IterationSetup(Target = nameof(PurchaseFlight))]
    public void Buy()
    {
        DataSaver.SetTotalCoins(1_000_000);
        menu.UpdateStats();
        menu.IncrementBlocksValue();
        scene.Tick(Delta);
        scene.Tick(Delta);
    }

    [Benchmark(OperationsPerInvoke = PurchaseFrames)]
    public void PurchaseFlight() => Frames("purchase", PurchaseFrames);

    [IterationSetup(Target = nameof(PayoutRollAndFlight))]
    public void OpenLevelUp()
    {
        menu.Object.SetActive(false);
        DataState.SetCoins(1234);
        dialog = ScoreTemplates.LevelUpDialog.Build();
        dialog.SetParent(canvas, keepWorldPosition: false);
        dialog.GetComponent<PayoutRoll>()!.Tally = (617, 2f);
        scene.Tick(Delta);
        scene.Tick(Delta);
    }

    [Benchmark(OperationsPerInvoke = PayoutFrames)]
    public void PayoutRollAndFlight() => Frames("payout", PayoutFrames);

    [IterationCleanup(Target = nameof(PayoutRollAndFlight))]
    public void CloseLevelUp()
    {
        if (dialog is not null)
        {
            scene.Destroy(dialog);
            dialog = null;
        }

        menu.Object.SetActive(true);
        scene.Tick(Delta);
    }

    [GlobalCleanup]
    public void Report()
    {
        foreach (var (name, (frames, steady, bytes)) in counts)
        {
            Console.WriteLine($"// {name}: {steady} of {frames} frames allocated 0 bytes; the other {frames - steady} allocated {bytes} bytes in all.");
        }

        foreach (var line in where)
        {
            Console.WriteLine("// " + line);
        }
    }

    private void Frames(string name, int count)
    {
        var (frames, steady, bytes) = counts.GetValueOrDefault(name);
        for (var i = 0; i < count; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            scene.Tick(Delta);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            steady += allocated == 0 ? 1 : 0;
            if (allocated != 0)
            {
                where.Add($"{name} run {run} frame {i}: {allocated}");
            }
            bytes += allocated;
        }

        counts[name] = (frames, steady, bytes);
        run++;
    }
}
