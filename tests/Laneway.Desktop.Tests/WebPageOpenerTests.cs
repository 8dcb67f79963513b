/*
 * Checks which addresses WebPageOpener hands to the system's opener, how it builds the start info,
 * and how it reports a page that could not be opened. The constructor swaps two pieces of static
 * state, the log's sinks and WebPageOpener.StartProcess, for a memory log and a stub that records
 * the request and starts nothing. A test that needs another outcome replaces StartProcess again
 * before calling Open, and Dispose puts back Process.Start and a console sink, so later tests do
 * not inherit the stubs.
 */
using System.ComponentModel;
using System.Diagnostics;
using Laneway.Engine.Diagnostics;

namespace Laneway.Desktop.Tests;

public sealed class WebPageOpenerTests : IDisposable
{
    private readonly MemoryLogSink log = new();
    private readonly List<ProcessStartInfo> started = [];

    public WebPageOpenerTests()
    {
        Log.SetSinks(log);
        WebPageOpener.StartProcess = start =>
        {
            started.Add(start);
            return null;
        };
    }

    public void Dispose()
    {
        WebPageOpener.StartProcess = Process.Start;
        Log.SetSinks(new ConsoleLogSink());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void A_page_with_another_scheme_is_refused_with_one_log_line_and_nothing_is_started(string url)
    {
        WebPageOpener.Open(url);

        Assert.Empty(started);
        // Assert.Single fails on two entries as well as on none, so a refusal logged twice is
        // caught too.
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(url, line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_opener_is_one_log_line_not_a_crash()
    {
        // Process.Start throws this exception when the program to run is not found; its message
        // has to reach the log line.
        WebPageOpener.StartProcess = _ => throw new Win32Exception(2, "No such file or directory");

        WebPageOpener.Open("https://laneway.example.org/privacy");

        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("No such file or directory", line.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("refused", true)]
    [InlineData("nothing started", true)]
    [InlineData("opener missing", true)]
    [InlineData("opener ends with an error", true)]
    [InlineData("opener ends well", false)]
    public void A_page_that_could_not_be_opened_is_reported_once_whichever_way_it_failed(string how, bool reported)
    {
        var url = how == "refused" ? "file:///etc/passwd" : "https://laneway.example.org/privacy";
        // The last two cases run the real false and true commands, which exit with 1 and 0, so the
        // report has to come from the exit code of a process that did start.
        WebPageOpener.StartProcess = how switch
        {
            "nothing started" => _ => null,
            "opener missing" => _ => throw new Win32Exception(2, "No such file or directory"),
            "opener ends with an error" => _ => Process.Start("false"),
            _ => _ => Process.Start("true"),
        };
        var reports = 0;
        // A failing row returns at the first report, within 10 s. The row that ends well has to
        // sit out its whole second without a signal.
        using var done = new ManualResetEventSlim();
        WebPageOpener.Open(url, () =>
        {
            Interlocked.Increment(ref reports);
            done.Set();
        });

        // An opener's exit is reported from another thread once it has ended.
        Assert.Equal(reported, done.Wait(TimeSpan.FromSeconds(reported ? 10 : 1)));
        Assert.Equal(reported ? 1 : 0, reports);
    }

    [Fact]
    public void An_allowed_page_starts_the_opener_once()
    {
        WebPageOpener.StartProcess = start =>
        {
            started.Add(start);
            // A process that is still running has no exit to report, so the log has to stay empty.
            return Process.GetCurrentProcess();
        };

        WebPageOpener.Open("https://laneway.example.org/rate");

        var start = Assert.Single(started);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(["https://laneway.example.org/rate"], start.ArgumentList);
        }

        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The rows include an option-like text, an address without a scheme and a scheme without a
    /// host; each gives a null start info and a refusal text.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("--help")]
    [InlineData("example.org/privacy")]
    [InlineData("http://")]
    [InlineData("")]
    public void Only_http_and_https_pages_are_opened(string url)
    {
        Assert.Null(WebPageOpener.StartInfoFor(url, out var refusal));
        Assert.Contains("only http and https", refusal, StringComparison.Ordinal);
    }

    /// <summary>
    /// In the second row the spaces become %20 while the semicolon stays, and the whole address is
    /// still one entry of ArgumentList.
    /// </summary>
    [Theory]
    [InlineData("https://laneway.example.org/privacy", "https://laneway.example.org/privacy")]
    [InlineData("http://example.org/a b;rm -rf ~", "http://example.org/a%20b;rm%20-rf%20~")]
    public void A_page_goes_to_the_opener_as_one_argument_without_a_shell(string url, string argument)
    {
        var start = WebPageOpener.StartInfoFor(url, out var refusal);

        Assert.NotNull(start);
        Assert.Null(refusal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.False(start.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
            Assert.Equal([argument], start.ArgumentList);
        }
    }
}
