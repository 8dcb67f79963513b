using Laneway.Desktop.Tests.Support;
using Laneway.Engine.Storage;

namespace Laneway.Desktop.Tests;

/// <summary>The colour-blind cues drawn by the real scene shader, in a window.</summary>
public sealed class ShapeCueWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("laneway-cues-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void With_the_cues_on_what_hurts_is_inked_round_its_faces_and_with_them_off_nothing_is()
    {
        var plain = InkedPixels(cues: false);
        var cued = InkedPixels(cues: true);

        // Nothing on the road is near black by itself (the road, shadows and fog stay lighter);
        // the outlines round every wall, crate, pillar and tower are.
        Assert.True(plain < 100, $"{plain} near-black pixels without the cues");
        Assert.True(cued > 800, $"{cued} near-black pixels with the cues");
    }

    /// <summary>Near-black pixels over the road and the pieces of the roles demonstration.</summary>
    private int InkedPixels(bool cues)
    {
        var name = cues ? "cued" : "plain";
        var data = Path.Combine(folder, name);
        Directory.CreateDirectory(data);
        using (var store = new SqliteKeyValueStore(data))
        {
            store.SetInt("onceOpened", 1);
            store.SetInt("controlShown", 0);
            store.SetInt("shapeCues", cues ? 1 : 0);
        }

        var shot = Path.Combine(folder, name + ".png");
        var result = DesktopProgram.RunWithDisplay("--frames", "90", "--screenshot", shot, "--hidden", "--data-dir", data, "--size", "540x960", "--seed", "1", "--fixed-step", "--demo", "roles");
        Assert.True(result.ExitCode == 0 && File.Exists(shot), result.ToString());

        var image = PngImage.Read(shot);
        var inked = 0;
        for (var y = image.Height / 10; y < image.Height * 6 / 10; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (Math.Max(r, Math.Max(g, b)) < 16)
                {
                    inked++;
                }
            }
        }

        return inked;
    }
}
