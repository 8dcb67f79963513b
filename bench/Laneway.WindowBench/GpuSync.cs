using System.Runtime.InteropServices;
using Raylib_cs;

namespace Laneway.WindowBench;

/// <summary>
/// With LANEWAY_BENCH_GPU set, the drawing so far is flushed and waited for at the end of the 3D
/// picture and of the canvas, so the stages show where the renderer's time goes (this slows both
/// programs alike; the frame times of such a run are not the figures to compare).
/// </summary>
internal static partial class GpuSync
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("LANEWAY_BENCH_GPU") is not null;

    public static void Wait()
    {
        if (Enabled)
        {
            Rlgl.DrawRenderBatchActive();
            Finish();
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Finish();
}
