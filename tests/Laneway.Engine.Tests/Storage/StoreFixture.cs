using Laneway.Engine.Diagnostics;

namespace Laneway.Engine.Tests.Storage;

/// <summary>A fresh folder for store files and a log captured in memory, both undone after the case.</summary>
public abstract class StoreFixture : IDisposable
{
    protected StoreFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "laneway-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Log.SetSinks(LogLines);
    }

    protected string Folder { get; }

    protected MemoryLogSink LogLines { get; } = new();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        Log.SetSinks(new ConsoleLogSink());
        Directory.Delete(Folder, recursive: true);
    }
}
