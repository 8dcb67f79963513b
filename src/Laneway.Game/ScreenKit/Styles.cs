using Laneway.Engine.Look;

namespace Laneway.Game.ScreenKit;

/// <summary>
/// The screens' look, named once: the type scale, the palette, the text styles, the button
/// styles and the dialog panel. Screens read these names; a look changes here for every screen.
/// </summary>
public static class Styles
{
    /// <summary>Type scale in canvas units (the reference screen is 1080 wide).</summary>
    public const float TitleSize = 120f;
    public const float HeadingSize = 84f;
    public const float BodySize = 56f;
    public const float SmallSize = 40f;

    /// <summary>Notices and the tutorial's captions.</summary>
    public const float CaptionSize = 44f;

    /// <summary>Lines under a setting that say what it does.</summary>
    public const float HintSize = 34f;

    /// <summary>Big numbers and names that are the screen's main thing (the menu's level, the intro's name).</summary>
    public const float DisplaySize = 150f;

    public static readonly Colour Ink = Colour.White;

    /// <summary>Behind a dialog: darkens the game and keeps its touches.</summary>
    public static readonly Colour Dimmer = new(0.02f, 0.03f, 0.08f, 0.6f);

    public static readonly Colour Panel = Colour.FromBytes(28, 34, 52);
    public static readonly Colour Accent = Colour.FromBytes(255, 196, 46);
    public static readonly Colour ButtonColour = Colour.FromBytes(12, 77, 166);
    public static readonly Colour SecondaryButton = Colour.FromBytes(64, 72, 98);

    /// <summary>A button that offers the way out without pressing it on the player.</summary>
    public static readonly Colour QuietButton = Colour.FromBytes(70, 78, 104);

    /// <summary>The outline of outlined texts.</summary>
    public static readonly Colour Outline = new(0.05f, 0.06f, 0.12f, 0.85f);

    /// <summary>Texts that say less than the one above them (hints, scale ends).</summary>
    public static readonly Colour Faint = new(1f, 1f, 1f, 0.7f);

    public static readonly TextStyle Title = new(TitleSize, Ink);
    public static readonly TextStyle Heading = new(HeadingSize, Ink);
    public static readonly TextStyle Body = new(BodySize, Ink);
    public static readonly TextStyle Small = new(SmallSize, Ink);
    public static readonly TextStyle Caption = new(CaptionSize, Ink);
    public static readonly TextStyle Hint = new(HintSize, Faint);
    public static readonly TextStyle Display = new(DisplaySize, Ink);

    /// <summary>A button's own text: plain, without the outline texts over the game get.</summary>
    public static readonly TextStyle ButtonText = new(BodySize, Ink, Outlined: false);

    /// <summary>The main button of the game's dialogs (level up, game over, the questions): blue, plain text.</summary>
    public static readonly ButtonStyle DialogPrimary = new(ButtonColour, ButtonText, new Corners(44f, 0.3f));

    /// <summary>The shell's main buttons (consent, settings): blue, outlined text, round ends when short.</summary>
    public static readonly ButtonStyle Primary = new(ButtonColour, Body, new Corners(44f, 0.5f));

    /// <summary>The shell's other buttons: the same shape in grey.</summary>
    public static readonly ButtonStyle Secondary = Primary.Filled(SecondaryButton);

    /// <summary>The revive offer's main button: its corners a share of its height.</summary>
    public static readonly ButtonStyle OfferPrimary = new(ButtonColour, Body, new Corners(float.PositiveInfinity, 0.26f));

    /// <summary>The revive offer's way out.</summary>
    public static readonly ButtonStyle OfferQuiet = new(QuietButton, Small, OfferPrimary.Corners);

    /// <summary>The menu's big buttons: corners of one radius.</summary>
    public static readonly ButtonStyle MenuButton = new(ButtonColour, Body, Corners.Fixed(44f));

    /// <summary>The sliders: a faint track filled in the accent up to the value, a white handle.</summary>
    public static readonly SliderStyle Slider = new(new Colour(1f, 1f, 1f, 0.22f), Accent, Colour.White);

    /// <summary>The panel of a dialog.</summary>
    public static readonly PanelStyle DialogPanel = new(Panel, 48f);
}
