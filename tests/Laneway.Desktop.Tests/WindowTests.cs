using Laneway.Desktop.Tests.Support;
using Laneway.Engine.Look;
using Laneway.Engine.Platform;
using Laneway.Game;

namespace Laneway.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("laneway-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void The_window_runs_its_frames_and_writes_a_screenshot_showing_road_and_sky()
    {
        var shot = Path.Combine(folder, "shots", "last.png");
        var data = Path.Combine(folder, "data");

        // A player who answered the consent dialog before, so nothing covers the picture once
        // the intro overlay is gone (it is hidden one second after the first frame).
        FirstLaunch.MarkAnswered(data);
        var result = DesktopProgram.RunWithDisplay("--frames", "90", "--screenshot", shot, "--hidden", "--data-dir", data, "--size", "540x960");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(shot), result.ToString());
        var image = PngImage.Read(shot);
        Assert.Equal((DesktopHost.WindowWidth, DesktopHost.WindowHeight), (image.Width, image.Height));

        var road = LevelTemplates.RoadColour;
        int skyPixels = 0, roadPixels = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (IsSky(r, g, b))
                {
                    skyPixels++;
                }

                // The lit road: its colour darkened or brightened by the light, hue kept.
                if (SameHue(r, g, b, road))
                {
                    roadPixels++;
                }
            }
        }

        var total = image.Width * image.Height;
        Assert.True(skyPixels > total / 8, $"{skyPixels} of {total} pixels are sky coloured");
        Assert.True(roadPixels > total / 8, $"{roadPixels} of {total} pixels are road grey");

        var log = File.ReadAllText(Path.Combine(data, DesktopHost.LogFileName));
        // The first line names the build, so a player's log says which version wrote it.
        Assert.Contains($"info: {BuildInfo.Describe()} starting", log.Split('\n')[0], StringComparison.Ordinal);
    }

    [WindowTheory]
    [InlineData(0)] // the neutral scheme: nothing to grade
    [InlineData(2)] // a hue turn, more saturation, warmer and tinted
    public void With_grading_stored_the_sky_and_the_road_show_the_scheme_and_the_picture_stays_whole(int scheme)
    {
        var shot = Path.Combine(folder, "graded.png");
        var data = Path.Combine(folder, "graded-data");
        using (var store = new Laneway.Engine.Storage.SqliteKeyValueStore(data))
        {
            DataSaver.UseStore(store);
            DataSaver.SetIsToggleRT(true);
            DataSaver.SetSchemeIndex(scheme);
        }

        DataSaver.UseStore(new Laneway.Engine.Storage.MemoryKeyValueStore());
        FirstLaunch.MarkAnswered(data);
        var result = DesktopProgram.RunWithDisplay("--frames", "90", "--screenshot", shot, "--hidden", "--data-dir", data);

        Assert.True(result.ExitCode == 0, result.ToString());
        var log = File.ReadAllText(Path.Combine(data, DesktopHost.LogFileName));
        Assert.Single(log.Split('\n'), line => line.EndsWith("Is Enabled True", StringComparison.Ordinal));

        // The sky's shader and the scene's grade what they write: a part left ungraded, or graded
        // twice, would show other colours; a lost alpha would show nothing at all.
        var grade = SchemeGrade(scheme);
        var image = PngImage.Read(shot);
        var (r, g, b) = image.Pixel(image.Width / 2, 4);
        Assert.True(IsSky(r, g, b, grade), $"top pixel {r},{g},{b}");
        var (rr, rg, rb) = image.Pixel(image.Width / 2, image.Height - 4);
        Assert.True(SameHue(rr, rg, rb, grade.Apply(LevelTemplates.RoadColour)), $"bottom pixel {rr},{rg},{rb}");
    }

    /// <summary>The grade of a stored scheme, as the theme sets the volume.</summary>
    private static ColourGrade SchemeGrade(int scheme) => scheme switch
    {
        0 => ColourGrade.Neutral,
        2 => ColourGrade.Of(-56f, 10f, 32f, 11f),
        _ => throw new ArgumentOutOfRangeException(nameof(scheme)),
    };

    /// <summary>On the gradients from the top of the sky down to the horizon haze and on to the haze below.</summary>
    private static bool IsSky(byte r, byte g, byte b) =>
        OnGradient(r, g, b, LevelTemplates.SkyColour, LevelTemplates.HorizonColour)
        || OnGradient(r, g, b, LevelTemplates.HorizonColour, LevelTemplates.BelowColour);

    /// <summary>On those gradients, each of their colours graded.</summary>
    private static bool IsSky(byte r, byte g, byte b, ColourGrade grade)
    {
        var pixel = new System.Numerics.Vector3(r, g, b) / 255f;
        foreach (var (top, horizon) in new[] { (LevelTemplates.SkyColour, LevelTemplates.HorizonColour), (LevelTemplates.HorizonColour, LevelTemplates.BelowColour) })
        {
            for (var t = 0f; t <= 1f; t += 0.01f)
            {
                var along = new Colour(top.R + ((horizon.R - top.R) * t), top.G + ((horizon.G - top.G) * t), top.B + ((horizon.B - top.B) * t), 1f);
                var graded = grade.Apply(along);
                if (System.Numerics.Vector3.Distance(pixel, new System.Numerics.Vector3(graded.R, graded.G, graded.B)) * 255f <= 8f)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool OnGradient(byte r, byte g, byte b, Colour top, Colour horizon)
    {
        var pixel = new System.Numerics.Vector3(r, g, b) / 255f;
        var a = new System.Numerics.Vector3(top.R, top.G, top.B);
        var d = new System.Numerics.Vector3(horizon.R, horizon.G, horizon.B) - a;
        var t = Math.Clamp(System.Numerics.Vector3.Dot(pixel - a, d) / d.LengthSquared(), 0f, 1f);
        return System.Numerics.Vector3.Distance(pixel, a + (d * t)) * 255f <= 8f;
    }

    private static bool SameHue(byte r, byte g, byte b, Colour colour)
    {
        var brightness = (r + g + b) / (255f * (colour.R + colour.G + colour.B));
        return brightness is > 0.6f and < 1.4f
            && Near(r, colour.R * brightness)
            && Near(g, colour.G * brightness)
            && Near(b, colour.B * brightness);
    }

    private static bool Near(byte channel, float expected) => Math.Abs(channel - (expected * 255f)) <= 6f;
}
