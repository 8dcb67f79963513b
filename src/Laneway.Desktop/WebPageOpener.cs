using System.ComponentModel;
using System.Diagnostics;
using Laneway.Engine.Diagnostics;

namespace Laneway.Desktop;

/// <summary>
/// Opens a web page in the system browser. Only absolute http and https addresses are opened;
/// the address is handed to the opener as one argument, never through a shell.
/// </summary>
internal static class WebPageOpener
{
    /// <summary>Starts the opener; tests put a stand-in here.</summary>
    internal static Func<ProcessStartInfo, Process?> StartProcess { get; set; } = Process.Start;

    /// <summary>How the page would be opened, or null (with the reason) when it is refused.</summary>
    public static ProcessStartInfo? StartInfoFor(string url, out string? refusal)
    {
        refusal = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            refusal = $"Not opening '{url}': only http and https pages are opened.";
            return null;
        }

        var address = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows())
        {
            // The shell's URL handler picks the default browser; no command interpreter runs.
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }

        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(address);
        return start;
    }

    /// <summary>
    /// Opens the page; <paramref name="failed"/>, when given, is called if it could not be: refused,
    /// no opener started, or the opener ended with an error (no browser), the last from the
    /// opener's exit on a pool thread.
    /// </summary>
    public static void Open(string url, Action? failed = null)
    {
        var start = StartInfoFor(url, out var refusal);
        if (start is null)
        {
            Log.Warning(refusal!);
            failed?.Invoke();
            return;
        }

        try
        {
            var process = StartProcess(start);
            if (process is null)
            {
                Log.Warning($"Could not open {url}: no browser was started.");
                failed?.Invoke();
                return;
            }

            if (failed is null)
            {
                process.Dispose();
                return;
            }

            // The opener hands the page on and ends; an error code means nothing could show it.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                int code;
                try
                {
                    code = process.ExitCode;
                }
                catch (InvalidOperationException)
                {
                    code = 0;
                }

                process.Dispose();
                if (code != 0)
                {
                    Log.Warning($"Could not open {url}: the opener ended with code {code}.");
                    failed();
                }
            };
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open {url}: {e.Message}");
            failed?.Invoke();
        }
    }
}
