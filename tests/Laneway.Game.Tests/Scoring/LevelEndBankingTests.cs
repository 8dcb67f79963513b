using Laneway.Engine.Core;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Game.Tests.Scoring;

/// <summary>The coins of a level's end and, after a completed level, the next level: on disk together or not at all.</summary>
public sealed class LevelEndBankingTests : IDisposable
{
    private readonly KillingStore store = new();
    private readonly DPScore dialog;

    public LevelEndBankingTests()
    {
        DataSaver.UseStore(store);
        DataSaver.SetLevel(5);
        DataSaver.SetTotalCoins(1000);
        var scene = GameSession.Open(new Scene()).Scene;
        var maker = new SceneObject("Level");
        maker.AddComponent(new Maker { level = 5 });
        scene.Add(maker);
        dialog = scene.Add(new SceneObject("Level Up")).AddComponent(new DPScore());
        DataState.SetCoins(300);
    }

    public void Dispose()
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
    }

    [Theory]
    // Completed: the coins and the next level; killed at either write: neither.
    [InlineData(true, null, 1300, 6)]
    [InlineData(true, 1, 1000, 5)]
    [InlineData(true, 2, 1000, 5)]
    // Game over: the coins only, the level stays.
    [InlineData(false, null, 1300, 5)]
    [InlineData(false, 1, 1000, 5)]
    public void The_level_end_is_on_disk_whole_or_not_at_all(bool completed, int? killAt, long coins, long level)
    {
        dialog.isSucceed = completed;
        store.KillAtWrite = killAt;

        if (killAt is null)
        {
            dialog.SaveAll();
        }
        else
        {
            Assert.Throws<ProcessKilled>(dialog.SaveAll);
        }

        // The next start reads what is on disk: a completed level is never banked twice.
        DataSaver.UseStore(store.OnDisk);
        Assert.Equal((coins, level), (DataSaver.GetTotalCoins(), DataSaver.GetLevel()));
    }
}
