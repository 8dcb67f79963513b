using System.Runtime.InteropServices;
using Laneway.Engine.Diagnostics;

namespace Laneway.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the session as closing the window does: the frame loop
/// stops at its next frame, the store and the log close, and the log says why. A loop that
/// does not stop within a few seconds is ended all the same.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    private readonly PosixSignalRegistration[] registrations;
    private volatile string? received;

    public StopSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    /// <summary>The signal that asked the session to stop, or null.</summary>
    public string? Received => received;

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (received is not null)
        {
            return;
        }

        received = context.Signal.ToString();
        Log.Warning($"Laneway stopping: {received} received.");
        _ = Task.Delay(Grace).ContinueWith(
            _ =>
            {
                Log.Error($"The game did not stop within {Grace.TotalSeconds:0} s of {received}; ending it.");
                Environment.Exit(1);
            },
            TaskScheduler.Default);
    }
}
