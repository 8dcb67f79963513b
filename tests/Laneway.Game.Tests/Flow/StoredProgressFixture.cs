using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.Flow;

/// <summary>A fresh in-memory store behind <see cref="DataSaver"/>, a fresh game session and a captured log.</summary>
public abstract class StoredProgressFixture : IDisposable
{
    protected StoredProgressFixture()
    {
        DataSaver.UseStore(Store);
        Session = GameSession.Open(new Scene());
        Log.SetSinks(LogLines);
    }

    protected MemoryKeyValueStore Store { get; } = new();

    /// <summary>The session the test's class-wide values live in.</summary>
    protected GameSession Session { get; }

    protected MemoryLogSink LogLines { get; } = new();

    public void Dispose()
    {
        Cleanup();
        Log.SetSinks(new ConsoleLogSink());
        DataSaver.UseStore(new MemoryKeyValueStore());
        GC.SuppressFinalize(this);
    }

    protected virtual void Cleanup()
    {
    }
}
