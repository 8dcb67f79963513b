/*
 * Checks that a detail line is kept from the console yet still reaches the other sinks. Standard
 * output is swapped for a string writer while the console sink and a memory sink receive the same
 * two messages.
 */
using Laneway.Engine.Diagnostics;

namespace Laneway.Engine.Tests.Diagnostics;

public sealed class ConsoleLogSinkTests
{
    [Fact]
    public void Detail_lines_reach_the_other_sinks_but_not_the_console()
    {
        var memory = new MemoryLogSink();
        var before = Console.Out;
        using var console = new StringWriter();
        Console.SetOut(console);
        try
        {
            Log.SetSinks(new ConsoleLogSink(), memory);
            Log.Detail("Content rating T");
            Log.Info("Laneway starting");
        }
        finally
        {
            // Both the sinks and the console writer are process-wide, so they are restored even if
            // logging throws.
            Log.SetSinks(new ConsoleLogSink());
            Console.SetOut(before);
        }

        Assert.Equal("info: Laneway starting" + Environment.NewLine, console.ToString());
        Assert.Equal(["Content rating T", "Laneway starting"], memory.Messages(LogLevel.Info));
        // Both messages come back under Info, so the FileOnly mark is what tells the detail line
        // apart.
        Assert.True(memory.Entries[0].FileOnly);
    }
}
