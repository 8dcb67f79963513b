using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game;

/// <summary>
/// The canvas pieces of the game: the menu's play control, the black cover between levels and
/// the placeholder level-up and game-over dialogs, with the type scale and palette they share.
/// </summary>
public static class ScreenTemplates
{
    /// <summary>Type scale in canvas units (the reference screen is 1080 wide).</summary>
    public const float TitleSize = 120f;
    public const float HeadingSize = 84f;
    public const float BodySize = 56f;
    public const float SmallSize = 40f;

    public static readonly Colour Ink = Colour.White;
    public static readonly Colour Dimmer = new(0.02f, 0.03f, 0.08f, 0.6f);
    public static readonly Colour Panel = Colour.FromBytes(28, 34, 52, 235);
    public static readonly Colour Accent = Colour.FromBytes(255, 196, 46);
    public static readonly Colour ButtonColour = Colour.FromBytes(12, 77, 166);
    public static readonly Colour Outline = new(0.05f, 0.06f, 0.12f, 0.85f);

    /// <summary>
    /// The play control of the menu: the whole window is one see-through button, so a tap
    /// anywhere that no other control takes starts the run; "tap to play" sits below the middle.
    /// </summary>
    public static SceneObject AddPlay(SceneObject menu)
    {
        var play = new SceneObject("Play");
        play.AddComponent(CanvasRect.Fill());
        var starter = play.AddComponent(new Starter());
        play.AddComponent(new CanvasButton(starter.PlayNow));
        play.AddComponent(new TapToPlay());
        play.SetParent(menu, keepWorldPosition: false);

        var text = new SceneObject("Tap Text") { LocalPosition = new Vector3(0f, 0f, 0f) };
        text.AddComponent(CanvasRect.At(new Vector2(0.5f, 0.3f), new Vector2(1000f, 140f)));
        text.AddComponent(Text("tap to play", HeadingSize));
        text.AddComponent(new CanvasFade());
        text.SetParent(play, keepWorldPosition: false);
        return play;
    }

    /// <summary>A text with the outline every text over the 3D picture gets, so it reads on any background.</summary>
    public static TextLabel Text(string text, float size, Colour? colour = null) => new(text)
    {
        FontSize = size,
        Colour = colour ?? Ink,
        Outline = MathF.Max(2f, size / 16f),
        OutlineColour = Outline,
    };
}
