using Laneway.Engine.Diagnostics;
using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.Flow;

/// <summary>A fresh in-memory store behind <see cref="DataSaver"/>, clean class-wide state and a captured log.</summary>
public abstract class StoredProgressFixture : IDisposable
{
    protected StoredProgressFixture()
    {
        DataSaver.UseStore(Store);
        DataState.ResetStatics();
        Log.SetSinks(LogLines);
    }

    protected MemoryKeyValueStore Store { get; } = new();

    protected MemoryLogSink LogLines { get; } = new();

    public void Dispose()
    {
        Cleanup();
        Log.SetSinks(new ConsoleLogSink());
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataState.ResetStatics();
        GC.SuppressFinalize(this);
    }

    protected virtual void Cleanup()
    {
    }
}
