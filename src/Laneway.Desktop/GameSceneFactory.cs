using Laneway.Engine.Core;
using Laneway.Engine.Platform;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Desktop;

/// <summary>The real game: progress in the player's data folder, then the game scene.</summary>
internal sealed class GameSceneFactory : IGameSceneFactory, IDisposable
{
    private Task<SqliteKeyValueStore>? opening;
    private SqliteKeyValueStore? store;

    /// <summary>The seed of the game's random stream; null takes one at random.</summary>
    public int? Seed { get; set; }

    /// <summary>Records every run of the scene into the data folder's replays.</summary>
    public RunRecorder? Recorder { get; private set; }

    /// <summary>Opens the player's store in the data folder and installs it; once, however often it is asked for.</summary>
    public Task OpenStore() => opening ??= Task.Run(static () =>
    {
        var opened = new SqliteKeyValueStore(AppPaths.DataDirectory);
        DataSaver.UseStore(opened);
        return opened;
    });

    public void Populate(Scene scene)
    {
        OpenStore();
        store = opening!.GetAwaiter().GetResult();
        var replays = Path.Combine(AppPaths.DataDirectory, RunRecorder.FolderName);
        Recorder = RunRecorder.Start(scene, store, replays, Seed);
        GameScene.Build(scene, ads: AdSettings.Packaged(Path.Combine(AppPaths.DataDirectory, AdSettings.OverrideFileName)));
        if (GameSession.Of(scene) is { } session)
        {
            Recorder.Watch(session);
        }

        // The best run of the level in play, drawn beside the player's; a watched replay has none.
        Ghost.Add(scene, replays);
    }

    public void Dispose()
    {
        // Opened ahead for a window that never came: closed all the same.
        if (store is null && opening is { } started && Task.WaitAny(started) == 0 && started.IsCompletedSuccessfully)
        {
            store = started.Result;
        }

        store?.Dispose();
        store = null;
    }
}
