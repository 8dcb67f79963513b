/*
 * Builds two pages of the canvas UI in code and links them to buttons on an existing settings
 * card. Add is the entry: it makes each page through the shared Page frame, which leaves it
 * switched off under the canvas, then gives each button a handler that passes its page to Show. A
 * page builder lays out the rows, stores the controls in the page's component and attaches that
 * component last. Closing is the Done button's work, which only switches the page off, so the same
 * objects serve each opening.
 */
using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Look;

namespace Laneway.Game.Content;

/// <summary>
/// The settings' two further pages and the buttons on the settings panel that open them: sound
/// and text (volumes, pausing on focus loss, text size) and controls (keys and the pad).
/// </summary>
public static class OptionsTemplates
{
    /// <summary>
    /// Names of scene objects, kept apart from what the player reads: the button named "Sound And
    /// Text Button" shows "Sound &amp; text".
    /// </summary>
    public const string OptionsPageName = "Sound And Text";
    public const string ControlsPageName = "Controls";
    public const string OptionsButtonName = "Sound And Text Button";
    public const string ControlsButtonName = "Controls Button";
    public const string ResetName = "Reset Keys";
    public const string PauseOnFocusLossName = "Pause On Focus Loss";

    /// <summary>The slider objects' names, in the order master, music, effects, interface.</summary>
    public static readonly string[] SliderNames = ["Master Volume", "Music Volume", "Effects Volume", "Interface Volume"];

    /// <summary>
    /// Slider rows are measured down from the card's top edge: row i has its caption at 220 + 165 *
    /// i, so the four stand at 220, 385, 550 and 715.
    /// </summary>
    private const float SliderTop = 220f;
    private const float SliderPitch = 165f;
    /// <summary>
    /// Key rows count down from the card's top in the same way; the fixed keys and the message are
    /// placed after the last row, so they move with the number of actions.
    /// </summary>
    private const float KeyTop = 200f;
    private const float KeyPitch = 140f;

    /// <summary>The band of the Controls page's fixed keys, below the rebindable ones.</summary>
    private const float FixedKeysHeight = 390f;

    /// <summary>Adds both pages under the canvas and a row of two buttons on the settings panel's card that open them.</summary>
    public static void Add(SceneObject canvas, SceneObject settingsCard, float rowTop)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(settingsCard);
        // Both pages are built before the buttons because the click handlers capture them.
        var options = OptionsPage(canvas);
        var controls = ControlsPage(canvas);
        var topCentre = new Vector2(0.5f, 1f);
        // rowTop is a positive distance below the card's top, hence the minus sign. Buttons 370
        // wide centred at -200 and 200 leave a gap of 30 between them.
        var open = Ui.Button(settingsCard, OptionsButtonName, CanvasRect.At(topCentre, new Vector2(370f, 130f), topCentre), "Sound & text", Styles.Secondary, new Vector2(-200f, -rowTop));
        Ui.Clicking(open, MenuTemplates.ClickSound).Clicked += () => Show(options);
        var keys = Ui.Button(settingsCard, ControlsButtonName, CanvasRect.At(topCentre, new Vector2(370f, 130f), topCentre), "Controls", Styles.Secondary, new Vector2(200f, -rowTop));
        Ui.Clicking(keys, MenuTemplates.ClickSound).Clicked += () => Show(controls);

        // A pair: when one label must shrink at a larger text size, both are drawn the same size.
        Ui.FitTogether(open, keys);
    }

    /// <summary>Shows a page over everything else on the canvas, as its button on the settings panel does.</summary>
    public static void Show(SceneObject page)
    {
        // Detaching and attaching again puts the page last among its parent's children, so it is
        // drawn over siblings added after it. A page without a parent has no order to change and
        // is only switched on.
        if (page.Parent is { } parent)
        {
            page.SetParent(null, keepWorldPosition: false);
            page.SetParent(parent, keepWorldPosition: false);
        }

        page.SetActive(true);
    }

    /// <summary>
    /// The frame both pages share: a full-canvas dimmer that stops touches reaching what lies
    /// behind, and a titled card on it. The root is what gets shown and hidden; the card is handed
    /// out for the caller to fill.
    /// </summary>
    private static SceneObject Page(SceneObject canvas, string name, string title, Vector2 size, out SceneObject card)
    {
        // Pages open from the pause panel's settings too, so they run while the world is paused.
        var root = new SceneObject(name) { RunsWhilePaused = true };
        root.AddComponent(CanvasRect.Fill());
        root.AddComponent(new CanvasImage(Styles.Dimmer) { BlocksTouches = true });
        card = Ui.Panel(root, size, Styles.DialogPanel);
        Ui.Label(card, "Title", CanvasRect.Band(1f, Ui.TitleHeight, pivotY: 1f), title, Styles.Heading, new Vector2(0f, -50f));
        // Switched off before it joins the canvas, so it is not active there until Show is called.
        root.SetActive(false);
        root.SetParent(canvas, keepWorldPosition: false);
        return root;
    }

    /// <summary>
    /// One button answers both the default and the cancel action, so either closes the page.
    /// Nothing is applied or undone here; it just hides the root.
    /// </summary>
    private static CanvasButton Done(SceneObject root, SceneObject card, Vector2 offset, float width = 520f)
    {
        var done = Ui.Button(card, "Done", Ui.BottomCentre(new Vector2(width, 140f)), "Done", Styles.Primary, offset);
        done.Button.IsDefault = true;
        done.Button.IsCancel = true;
        Ui.Clicking(done, MenuTemplates.ClickSound).Clicked += () => root.SetActive(false);
        return done.Button;
    }

    private static SceneObject OptionsPage(SceneObject canvas)
    {
        var root = Page(canvas, OptionsPageName, "Sound and text", new Vector2(900f, 1640f), out var card);
        var page = new OptionsPage();
        string[] captions = ["Master volume", "Music", "Effects", "Interface sounds"];
        var topLeft = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);
        var sliders = new CanvasSlider[4];
        // One index ties the name, caption, value label and slider of a row together, and the
        // assignment after the loop relies on the order master, music, effects, interface. All
        // four must be reordered together.
        for (var i = 0; i < 4; i++)
        {
            var top = -(SliderTop + (i * SliderPitch));
            // On the 900 wide card the caption covers 70 to 630 and the value 650 to 830, so a
            // wider caption soon runs into the number.
            var caption = Ui.Label(card, SliderNames[i] + " Label", CanvasRect.At(topLeft, new Vector2(560f, 70f), topLeft), captions[i], Styles.Body, new Vector2(70f, top));
            caption.Align = TextAlign.Left;
            var value = Ui.Label(card, SliderNames[i] + " Value", CanvasRect.At(topRight, new Vector2(180f, 70f), topRight), "100", Styles.Body.In(Styles.Accent), new Vector2(-70f, top));
            value.Align = TextAlign.Right;
            page.values[i] = value;
            sliders[i] = Slider(card, SliderNames[i], new Vector2(0f, top - 100f));
        }

        (page.master, page.music, page.effects, page.ui) = (sliders[0], sliders[1], sliders[2], sliders[3]);
        // Row 4 follows the slider rows 0 to 3.
        page.pauseOnFocusLoss = ShellTemplates.ToggleRow(card, PauseOnFocusLossName, "Pause when away", "when the window loses the focus", 4, hintHeight: 50f).GetComponent<CanvasToggle>();

        // A fixed height, not derived from the slider constants: if the rows above move or grow in
        // number, this must be moved by hand.
        var sizeTop = -1150f;
        var sizeCaption = Ui.Label(card, "Text Size Label", CanvasRect.At(topLeft, new Vector2(560f, 70f), topLeft), "Text size", Styles.Body, new Vector2(70f, sizeTop));
        sizeCaption.Align = TextAlign.Left;
        for (var i = 0; i < Shell.OptionsPage.TextSizes.Length; i++)
        {
            var percent = Shell.OptionsPage.TextSizes[i];
            // Indexes 0, 1 and 2 land at x = -260, 0 and 260, which centres a row of three;
            // another count would need a different offset.
            var button = Ui.Button(card, "Text " + percent, CanvasRect.At(new Vector2(0.5f, 1f), new Vector2(230f, 110f), new Vector2(0.5f, 1f)), percent + " %", Styles.Secondary, new Vector2((i - 1) * 260f, sizeTop - 90f));
            page.textSizes[i] = Ui.Clicking(button, MenuTemplates.ClickSound).Button;
        }

        Done(root, card, new Vector2(0f, 50f));
        // Attached once its fields are filled, so the component never sits on the page with
        // controls missing.
        root.AddComponent(page);
        return root;
    }

    private static CanvasSlider Slider(SceneObject card, string name, Vector2 offset)
    {
        const float track = 44f;
        const float handleSize = 80f;
        var topCentre = new Vector2(0.5f, 1f);
        // The range ends at AudioMix.Full and the slider starts there; whole numbers only, with
        // the keys moving it 5 at a time.
        var control = new CanvasSlider { Min = 0f, Max = AudioMix.Full, WholeNumbers = true, Value = AudioMix.Full, KeyStep = 5f };
        return Ui.Slider(card, name, CanvasRect.At(topCentre, new Vector2(740f, track), topCentre), control, handleSize, Styles.Slider, offset);
    }

    private static SceneObject ControlsPage(SceneObject canvas)
    {
        var root = Page(canvas, ControlsPageName, "Controls", new Vector2(980f, 1780f), out var card);
        var page = new ControlsPage();
        var topLeft = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);
        var actions = KeyBindings.AllActions;
        for (var a = 0; a < actions.Count; a++)
        {
            var top = -(KeyTop + (a * KeyPitch));
            var caption = Ui.Label(card, actions[a] + " Label", CanvasRect.At(topLeft, new Vector2(420f, 110f), topLeft), Shell.ControlsPage.NameOf(actions[a]), Styles.Body, new Vector2(60f, top));
            caption.Align = TextAlign.Left;
            for (var slot = 0; slot < KeyBindings.SlotsPerAction; slot++)
            {
                // Anchored at the right edge with slot 0 on the left: slot 0 gets x = -290 and
                // slot 1 gets -60. On the 980 wide card they cover 480 to 690 and 710 to 920, and
                // the caption ends at 480. The formula places two slots; a third would fall
                // outside the card.
                var key = Ui.Button(card, $"{actions[a]} Key {slot + 1}", CanvasRect.At(topRight, new Vector2(210f, 110f), topRight), "-", Styles.Secondary, new Vector2(-60f - ((1 - slot) * 230f), top));
                // The buttons are stored flat, action by action: with two slots, action 3's second
                // key is at 3 * 2 + 1 = 7.
                page.keyButtons[(a * KeyBindings.SlotsPerAction) + slot] = Ui.Clicking(key, MenuTemplates.ClickSound).Button;
            }
        }

        // The fixed keys in short lines that fit the page's width at every text size, in a band
        // tall enough for them at the largest, so they grow with the text like the rest.
        var fixedTop = -(KeyTop + (actions.Count * KeyPitch)) - 10f;
        var fixedKeys = Ui.Label(card, "Fixed Keys", new CanvasRect { AnchorMin = new Vector2(0f, 1f), AnchorMax = new Vector2(1f, 1f), Size = new Vector2(-120f, FixedKeysHeight), Pivot = new Vector2(0.5f, 1f) },
            "Back: Esc    Press: Return\nFocus: Tab, arrows\nFullscreen: F11 or Alt+Return\nPad: stick or d-pad steers\nA hops and presses, X brakes,\nY boosts, B is back, Start pauses",
            Styles.Hint, new Vector2(0f, fixedTop));
        fixedKeys.LineSpacing = 1.3f;
        fixedKeys.Wrap = true;
        // Starts 10 below the fixed keys' band and shows the hint until the page writes something
        // else.
        page.message = Ui.Label(card, "Message", new CanvasRect { AnchorMin = new Vector2(0f, 1f), AnchorMax = new Vector2(1f, 1f), Size = new Vector2(-120f, 90f), Pivot = new Vector2(0.5f, 1f) },
            Shell.ControlsPage.Hint, Styles.Small.In(Styles.Accent), new Vector2(0f, fixedTop - FixedKeysHeight - 10f));

        var reset = Ui.Button(card, ResetName, Ui.BottomCentre(new Vector2(400f, 140f)), "Reset keys", Styles.Secondary, new Vector2(-220f, 50f));
        Ui.Clicking(reset, MenuTemplates.ClickSound).Clicked += page.ResetToDefaults;
        // Narrower than the usual 520 to share the bottom row with the reset button: 400 wide at
        // -220 and 220 leaves 40 between them. The page keeps this button, unlike the options
        // page.
        page.done = Done(root, card, new Vector2(220f, 50f), 400f);
        root.AddComponent(page);
        return root;
    }
}
