using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Tests.Shell;

/// <summary>
/// The start-up screen a platform draws while the game scene is built, against the intro that the
/// scene's first frame draws on top of everything: the same pieces, boxes, colours and texts, so
/// the one follows the other without a change on screen.
/// </summary>
public sealed class StartScreenTests : StoredProgressFixture
{
    [Theory]
    [InlineData(540, 960, 100)]
    [InlineData(1012, 1800, 150)]
    [InlineData(450, 800, 125)]
    [InlineData(1280, 720, 100)]
    public void The_start_screen_draws_what_the_intro_draws_over_the_scene_s_first_frame(int width, int height, int textSize)
    {
        DataSaver.SetTextSize(textSize);
        var size = new Vector2(width, height);
        var game = GameScene.Build(new Scene());
        game.Input.ScreenSize = size;
        game.Tick(0f);
        var screen = new Scene();
        screen.Input.ScreenSize = size;
        ShellTemplates.AddStartScreen(screen);
        screen.Tick(0f);

        var drawn = screen.Canvas!.DrawList.Select(Describe).ToList();
        var first = game.Canvas!.DrawList.Select(Describe).ToList();
        Assert.Equal(3, drawn.Count);
        Assert.Equal(drawn, first[^drawn.Count..]);

        // The intro's background covers the window and is opaque: nothing of the scene shows beside it.
        var background = screen.Canvas.DrawList[0];
        Assert.Equal(new CanvasBox(Vector2.Zero, size), background.ScreenRect);
        Assert.Equal(ShellTemplates.IntroBackground, background.Colour);
    }

    private static string Describe(CanvasDrawItem item) =>
        $"{item.Kind} {item.ScreenRect} {item.Colour} r{item.CornerRadius} {item.Sprite} a{item.Alpha} px{item.FontPixels} ppu{item.PixelsPerUnit} " +
        (item.Label is { } label
            ? $"'{label.Text}' {label.FontSize} {label.Colour} {label.Align} {label.VerticalAlign} o{label.Outline} {label.OutlineColour} {label.ShadowColour} w{label.Wrap}"
            : string.Empty);
}
