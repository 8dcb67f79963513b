using Laneway.Engine.Core;
using Laneway.Engine.Platform;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Desktop;

/// <summary>The real game: progress in the player's data folder, then the game scene.</summary>
internal sealed class GameSceneFactory : IGameSceneFactory, IDisposable
{
    private SqliteKeyValueStore? store;

    /// <summary>The seed of the game's random stream; null takes one at random.</summary>
    public int? Seed { get; set; }

    /// <summary>Records every run of the scene into the data folder's replays.</summary>
    public RunRecorder? Recorder { get; private set; }

    /// <summary>Opens the player's store in the data folder and installs it; once, however often it is asked for.</summary>
    public void OpenStore() => Opened();

    public void Populate(Scene scene)
    {
        var opened = Opened();
        var replays = Path.Combine(AppPaths.DataDirectory, RunRecorder.FolderName);
        Recorder = RunRecorder.Start(scene, opened, replays, Seed);
        GameScene.Build(scene, ads: AdSettings.Packaged(Path.Combine(AppPaths.DataDirectory, AdSettings.OverrideFileName)));
        if (GameSession.Of(scene) is { } session)
        {
            Recorder.Watch(session);
        }

        // The best run of the level in play, drawn beside the player's; a watched replay has none.
        Ghost.Add(scene, replays);
    }

    private SqliteKeyValueStore Opened()
    {
        if (store is null)
        {
            store = new SqliteKeyValueStore(AppPaths.DataDirectory);
            DataSaver.UseStore(store);
        }

        return store;
    }

    public void Dispose()
    {
        store?.Dispose();
        store = null;
    }
}
