/*
 * Builds the editor's side panel once at start, then rewrites its texts in place from the session,
 * the pointer and the trial. Keys come in through Press and digits through Type; the panel's
 * buttons call Press as well, or step the level and group. Closing, or moving to another level or
 * group, is first tried without an answer; if the session needs one, a dialog asks and the same
 * step runs again with the choice. The session must be set before OnStart, or no panel is built.
 * Status carries the outcome of an action to the next redraw.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Editor;

/// <summary>Keys of the layout editor, as the desktop reports them.</summary>
public enum EditorKey
{
    Delete,
    Duplicate,
    Undo,
    Redo,
    Save,
    Play,
    Escape,
    Enter,
    Backspace,
}

/// <summary>
/// The layout editor's panel on the canvas, down the left side of the window: the level and
/// group with their buttons and typed numbers, save, undo, redo and play, the catalogue as
/// buttons in each object's colour, the group's objects, and what the editor and the check
/// have to say about the group. It also asks before unsaved changes would be lost.
/// </summary>
public sealed class EditorPanel : Component
{
    /// <summary>Width of the panel in canvas units.</summary>
    public const float Width = 760f;

    /// <summary>
    /// Height of one row in canvas units; OnStart moves its y down by this plus a gap for each row.
    /// </summary>
    private const float Row = 96f;
    private static readonly Colour PanelColour = Colour.FromBytes(22, 27, 42, 240);
    private static readonly Colour ButtonColour = Colour.FromBytes(44, 56, 86);
    private static readonly Colour ArmedColour = Styles.Accent;
    private static readonly Colour ProblemColour = Colour.FromBytes(255, 110, 100);
    private static readonly Colour WarningColour = Colour.FromBytes(255, 205, 90);

    /// <summary>
    /// Keyed by catalogue name, the same string that pointer.Armed holds, so OnFrame can match the
    /// armed entry to its button.
    /// </summary>
    private readonly Dictionary<string, EditorButton> catalogueButtons = new(StringComparer.Ordinal);
    private SceneObject? panel;
    private TextLabel? title;
    private TextLabel? levelText;
    private TextLabel? groupText;
    private TextLabel? objectsText;
    private TextLabel? problemsText;
    private SceneObject? question;
    /// <summary>
    /// What to run with the designer's choice; set and cleared together with the question.
    /// </summary>
    private Action<UnsavedChoice>? answer;
    /// <summary>
    /// False for the closing question, where Escape must not dismiss the dialog.
    /// </summary>
    private bool questionCancellable;
    /// <summary>
    /// The values behind the texts now on the panel. Its default holds null strings while Status
    /// and typing start as "", so the first frame differs and draws.
    /// </summary>
    private (int, int, int, SceneObject?, string, Field, string, string?, int) shown;
    /// <summary>
    /// Digits typed so far, at most four; they reach the session on Enter.
    /// </summary>
    private string typing = "";
    /// <summary>
    /// The number being typed, or None when digits are ignored.
    /// </summary>
    private Field typingInto;

    public EditorSession? session;
    public EditorPointer? pointer;
    public EditorTrial? trial;
    public EditorCamera? view;

    private enum Field
    {
        None,
        Level,
        Group,
    }

    /// <summary>The window's title: the group and a mark while there are unsaved changes.</summary>
    public string WindowTitle { get; private set; } = "Laneway layout editor";

    /// <summary>A question about unsaved changes is on screen.</summary>
    public bool IsAsking => question is not null;

    /// <summary>The last thing the editor did, for the status line.</summary>
    public string Status { get; private set; } = "";

    /// <summary>
    /// Asks to close the editor. True when it may close now; otherwise the panel asks about the
    /// unsaved changes, and <see cref="CloseApproved"/> turns true once the designer has answered.
    /// </summary>
    public bool RequestClose()
    {
        // Close without a choice leaves at once if it can; any other outcome leads to the
        // question.
        if (session is null || session.Close() == LeaveOutcome.Left)
        {
            return true;
        }

        // The window has no way back once its close was asked for: save or drop, nothing else.
        Ask("Save the changes to this group before closing?", choice =>
        {
            if (session.Close(choice) == LeaveOutcome.Left)
            {
                CloseApproved = true;
            }
            else
            {
                // A failed save must not lose the changes, so the reason goes to the status line
                // and the question is put again. This works because Answer has already closed the
                // old dialog.
                Status = "Not saved: " + (session.Warnings.LastOrDefault() ?? "the file could not be written.");
                RequestClose();
            }
        }, cancellable: false);
        return false;
    }

    /// <summary>
    /// Set when an answer lets the session close. A RequestClose that returns true at once leaves
    /// it false, so a caller has to look at both.
    /// </summary>
    public bool CloseApproved { get; private set; }

    /// <summary>A key the designer pressed; Ctrl and Shift already folded into the key.</summary>
    public void Press(EditorKey key)
    {
        if (session is null)
        {
            return;
        }

        // During a trial the editing keys are swallowed, so the layout can't change under the
        // running game; Play and Escape both stop it.
        if (trial is { IsPlaying: true })
        {
            if (key is EditorKey.Play or EditorKey.Escape)
            {
                trial.Stop();
            }

            return;
        }

        // An open question takes all keys, so nothing can edit the group between the question and
        // its answer. Escape drops the question without running its action.
        if (question is not null)
        {
            if (key == EditorKey.Escape && questionCancellable)
            {
                CloseQuestion();
            }

            return;
        }

        // Escape here ends the typing and leaves the armed object and the selection alone. Keys
        // outside these three, such as Undo, still reach the switch below.
        if (typingInto != Field.None && key is EditorKey.Enter or EditorKey.Backspace or EditorKey.Escape)
        {
            Typed(key);
            return;
        }

        var selected = pointer is null ? null : Selected;
        switch (key)
        {
            case EditorKey.Delete when selected is not null:
                session.Delete(selected);
                // The selection is cleared so that the overlay does not go on pointing at the
                // deleted object; the local still gives the name for the status.
                Select(null);
                Status = "Deleted " + selected.Name + ".";
                break;
            case EditorKey.Duplicate when selected is not null:
                // The result becomes the selection, so pressing Duplicate again copies the newest
                // one. The status names the object it was copied from.
                Select(session.Duplicate(selected));
                Status = "Duplicated " + selected.Name + ".";
                break;
            case EditorKey.Undo:
                Status = session.Undo() ? "Undone." : "Nothing to undo.";
                break;
            case EditorKey.Redo:
                Status = session.Redo() ? "Redone." : "Nothing to redo.";
                break;
            case EditorKey.Save:
                Save();
                break;
            case EditorKey.Play:
                trial?.Play();
                break;
            case EditorKey.Escape:
                if (pointer is not null)
                {
                    pointer.Armed = null;
                }

                Select(null);
                break;
        }
    }

    /// <summary>A character typed on the keyboard: digits go into the level or group being typed.</summary>
    public void Type(char character)
    {
        // Four digits keep the number at 9999 or less, so parsing it can't overflow.
        if (typingInto != Field.None && char.IsAsciiDigit(character) && typing.Length < 4)
        {
            typing += character;
        }
    }

    protected override void OnStart()
    {
        var canvas = Scene.Session.Canvas;
        // Leaves panel null, which makes OnFrame return early; once panel is set, the labels below
        // are set too, which is why OnFrame may use them with "!".
        if (canvas is null || session is null)
        {
            return;
        }

        // Stretched over the canvas height by its anchors, so the size gives a width and no extra
        // height.
        panel = new SceneObject("Editor Panel");
        panel.AddComponent(new CanvasRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0f, 1f), Pivot = Vector2.Zero, Size = new Vector2(Width, 0f) });
        panel.AddComponent(new CanvasImage(PanelColour) { BlocksTouches = true });
        panel.SetParent(canvas, keepWorldPosition: false);

        // Runs downwards from the panel's top edge, so it is negative: title at -30, level at
        // -136, group at -242, the action buttons at -358.
        var y = -30f;
        title = Text(panel, "Title", "", Styles.BodySize, y, Row);
        y -= Row + 10f;
        levelText = Stepper(panel, "Level", y, () => session.Level, (v, c) => session.SetLevel(v, c), Field.Level);
        y -= Row + 10f;
        groupText = Stepper(panel, "Group", y, () => session.Group, (v, c) => session.SetGroup(v, c), Field.Group);
        y -= Row + 20f;

        var actions = new (string Name, Action Act)[]
        {
            ("Save", () => Press(EditorKey.Save)),
            ("Undo", () => Press(EditorKey.Undo)),
            ("Redo", () => Press(EditorKey.Redo)),
            ("Play", () => Press(EditorKey.Play)),
        };
        for (var i = 0; i < actions.Length; i++)
        {
            // Four buttons of 170 at steps of 182 end at 20 + 546 + 170 = 736, inside the width of
            // 760.
            Button(panel, actions[i].Name, actions[i].Name, new Vector2(20f + (i * 182f), y), new Vector2(170f, Row), ButtonColour, actions[i].Act);
        }

        y -= Row + 30f;
        Text(panel, "Catalogue Heading", "Place (click, then click the road; Shift: off the grid)", Styles.SmallSize * 0.8f, y, 50f);
        y -= 60f;
        var names = session.Catalogue;
        // With no AllObjects in the scene the list is empty, and the buttons below get the plain
        // button colour.
        var catalogue = Scene.FindFirst<AllObjects>()?.designObjects ?? [];
        for (var i = 0; i < names.Count; i++)
        {
            // Three columns, filled row by row: index 4 is column 1, row 1, so it stands at x 263
            // and 72 below the first row.
            var column = i % 3;
            var row = i / 3;
            var at = new Vector2(20f + (column * 243f), y - (row * 72f));
            // The click handler keeps this copy. Capturing i instead would leave every handler
            // with the loop's final value, past the end of the list.
            var name = names[i];
            var colour = ColourOf(Array.Find(catalogue, t => t.Name == name));
            var button = Button(panel, "Place " + name, name, at, new Vector2(233f, 64f), colour, () => Arm(name), Styles.SmallSize * 0.75f);
            catalogueButtons[name] = button;
        }

        // Rounds the row count up: 7 names give (7 + 2) / 3 = 3 rows, so y drops by 216 + 20.
        y -= (((names.Count + 2) / 3) * 72f) + 20f;
        objectsText = Text(panel, "Objects", "", Styles.SmallSize * 0.75f, y, 360f, TextVerticalAlign.Top);
        y -= 370f;
        // Takes what is left of a height of 1920 less a margin of 40, but at least 200: at y =
        // -1150 that is 730, and below y = -1680 the minimum applies.
        problemsText = Text(panel, "Problems", "", Styles.SmallSize * 0.75f, y, MathF.Max(200f, 1920f + y - 40f), TextVerticalAlign.Top);
    }

    protected override void OnFrame()
    {
        if (session is null || panel is null)
        {
            return;
        }

        // Must come before the early return below, because a trial starting or stopping is not
        // among the compared values.
        panel.SetActive(trial is not { IsPlaying: true });

        // The texts are made again only when something they show has changed.
        var shows = (session.Revision, session.Level, session.Group, Selected, Status, typingInto, typing, pointer?.Armed, session.WarningCount);
        // Anything else the texts read, such as the problems or the unsaved mark, shows up only
        // when one of these values changes too. A new text source needs its own entry here.
        if (shows == shown)
        {
            return;
        }

        shown = shows;
        var group = "L" + session.Level.ToString(CultureInfo.InvariantCulture) + "/N"
            + session.Group.ToString(CultureInfo.InvariantCulture) + (session.HasUnsavedChanges ? " *" : "");
        WindowTitle = "Laneway layout editor - " + group;
        title!.Text = group;
        // While typing, the digits replace the current number: "12" shows as "12_", and a field
        // just clicked shows "_".
        levelText!.Text = typingInto == Field.Level ? typing + "_" : session.Level.ToString(CultureInfo.InvariantCulture);
        groupText!.Text = typingInto == Field.Group ? typing + "_" : session.Group.ToString(CultureInfo.InvariantCulture);
        foreach (var pair in catalogueButtons)
        {
            var armed = pointer?.Armed == pair.Key;
            pair.Value.Armed.SetActive(armed);
        }

        var list = new StringBuilder();
        list.Append(session.Objects.Count.ToString(CultureInfo.InvariantCulture)).Append(" objects");
        var listed = 0;
        var selected = Selected;
        foreach (var item in session.Objects)
        {
            // Seven objects are listed in full; an eighth turns into "..." and ends the list. The
            // count above still covers them all.
            if (listed++ == 7)
            {
                list.Append("\n...");
                break;
            }

            list.Append('\n').Append(ReferenceEquals(item, selected) ? "> " : "  ").Append(item.Name).Append(' ').Append(LayoutText.Position(item.Position));
        }

        objectsText!.Text = list.ToString();
        var notes = new StringBuilder();
        if (Status.Length > 0)
        {
            notes.Append(Status).Append('\n');
        }

        if (session.Problems.Count == 0)
        {
            notes.Append("The check finds nothing wrong with this group.");
        }

        foreach (var problem in session.Problems)
        {
            notes.Append("! ").Append(problem.Message).Append('\n');
        }

        var warnings = session.Warnings;
        // The last four warnings, oldest first, so a long list does not push the newest out.
        foreach (var warning in warnings.TakeLast(4))
        {
            notes.Append("- ").Append(warning).Append('\n');
        }

        problemsText!.Text = notes.ToString();
        // Problems win over warnings: with both present the whole text takes the problem colour.
        problemsText.Colour = session.Problems.Count > 0 ? ProblemColour : warnings.Count > 0 ? WarningColour : Colour.White;
    }

    /// <summary>
    /// The selection is kept by the pointer's overlay, not here; null when nothing is selected or
    /// either of them is missing.
    /// </summary>
    private SceneObject? Selected => pointer?.overlay?.Selected;

    /// <summary>
    /// Does nothing without an overlay.
    /// </summary>
    private void Select(SceneObject? item)
    {
        if (pointer?.overlay is { } overlay)
        {
            overlay.Selected = item;
        }
    }

    private void Arm(string name)
    {
        if (pointer is not null)
        {
            // A second click on the armed entry disarms it; a click on another moves the arming
            // there.
            pointer.Armed = pointer.Armed == name ? null : name;
            Status = pointer.Armed is null ? "" : "Click the road to place " + name + " (Escape: stop placing).";
        }
    }

    private void Save()
    {
        if (session is null)
        {
            return;
        }

        // Read before saving, since a successful save would hide whether there was anything to
        // write.
        var wasDirty = session.HasUnsavedChanges;
        Status = session.Save()
            ? (wasDirty ? "Saved." : "Nothing changed; the file is as it was.") + (session.Problems.Count > 0 ? " The check has problems below." : "")
            : "Not saved: " + (session.Warnings.LastOrDefault() ?? "the file could not be written.");
    }

    /// <summary>
    /// Runs a move that may lose changes. The delegate is called once with Ask and, if an answer is
    /// needed, once more with the choice, so it must aim at the same target both times. A failed
    /// save is reported but not asked about again, unlike when closing.
    /// </summary>
    private void Go(Func<UnsavedChoice, LeaveOutcome> leave)
    {
        if (leave(UnsavedChoice.Ask) == LeaveOutcome.NeedsAnswer)
        {
            Ask("Save the changes to this group first?", choice =>
            {
                if (leave(choice) == LeaveOutcome.SaveFailed)
                {
                    Status = "Not saved: " + (session?.Warnings.LastOrDefault() ?? "the file could not be written.");
                }
            });
        }
    }

    private void Ask(string text, Action<UnsavedChoice> then, bool cancellable = true)
    {
        // One question at a time: an older one is removed and its action dropped without running.
        // This has to precede setting answer, which CloseQuestion clears.
        CloseQuestion();
        questionCancellable = cancellable;
        if (cancellable)
        {
            text += "\n(Escape: keep editing)";
        }

        var canvas = Scene.Session.Canvas;
        if (canvas is null)
        {
            return;
        }

        answer = then;
        var dialog = Ui.Dialog("Unsaved Changes", "Unsaved changes", "Save");
        question = dialog.Root;
        dialog.Message.Text = text;
        dialog.Button.Clicked += () => Answer(UnsavedChoice.Save);

        // Save and Discard side by side where the dialog's one button stood.
        var save = dialog.Button.Object;
        var box = save.GetComponent<CanvasRect>()!;
        // Save moves left by the spread and Discard goes two spreads to the right of it, so the
        // pair is centred on the old button's place.
        save.LocalPosition += new Vector3(-Ui.PairSpread, 0f, 0f);
        box.Size = new Vector2(300f, box.Size.Y);
        var discard = Button(dialog.Panel, "Discard", "Discard", Vector2.Zero, box.Size, Styles.ButtonColour, () => Answer(UnsavedChoice.Discard));
        discard.Handle.Object.LocalPosition = save.LocalPosition + new Vector3(2f * Ui.PairSpread, 0f, 0f);
        // Button anchors to the top-left corner; with the Save button's anchors and pivot instead,
        // both positions are measured from the same point and the two line up.
        var place = discard.Handle.Object.GetComponent<CanvasRect>()!;
        (place.AnchorMin, place.AnchorMax, place.Pivot) = (box.AnchorMin, box.AnchorMax, box.Pivot);

        question.SetParent(canvas, keepWorldPosition: false);
    }

    private void Answer(UnsavedChoice choice)
    {
        // Taken out first because CloseQuestion clears it. The question is closed before the call
        // because the action may ask a new one, as a failed save on closing does, and closing
        // afterwards would remove that.
        var then = answer;
        CloseQuestion();
        then?.Invoke(choice);
    }

    private void CloseQuestion()
    {
        if (question is not null)
        {
            Scene.Destroy(question);
        }

        question = null;
        answer = null;
    }

    private void Typed(EditorKey key)
    {
        switch (key)
        {
            case EditorKey.Backspace:
                // On an empty text it stays empty, and typing goes on.
                typing = typing.Length > 0 ? typing[..^1] : typing;
                return;
            // NumberStyles.None accepts plain digits only. Enter on an empty text fails to parse
            // and falls to the default case, which ends the typing without a move.
            case EditorKey.Enter when int.TryParse(typing, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && session is not null:
                // Copied before the reset: the delegate may run long after, when the question is
                // answered, and typingInto is None by then.
                var field = typingInto;
                typingInto = Field.None;
                typing = "";
                Go(choice => field == Field.Level ? session.SetLevel(value, choice) : session.SetGroup(value, choice));
                return;
            default:
                typingInto = Field.None;
                typing = "";
                return;
        }
    }

    /// <summary>
    /// Builds a caption, a minus button, the number and a plus button in one row, and returns the
    /// number's label for OnFrame to fill.
    /// </summary>
    private TextLabel Stepper(SceneObject parent, string name, float y, Func<int> current, Func<int, UnsavedChoice, LeaveOutcome> set, Field field)
    {
        Text(parent, name + " Caption", name, Styles.BodySize * 0.8f, y, Row, TextVerticalAlign.Middle, new Vector2(20f, 0f), 200f, TextAlign.Left);
        // The target is worked out from the current value at each call: at 5 this asks for 4, and
        // for 4 again after the question, as long as the value has not moved in between.
        Button(parent, name + " Down", "-", new Vector2(230f, y), new Vector2(110f, Row), ButtonColour, () => Go(choice => set(current() - 1, choice)));
        // The number is itself a button; a click starts typing from empty, dropping digits typed
        // into the other field.
        var number = Button(parent, name + " Number", "", new Vector2(350f, y), new Vector2(250f, Row), Colour.FromBytes(16, 20, 32), () =>
        {
            typingInto = field;
            typing = "";
            Status = "Type a number, then Enter.";
        });
        Button(parent, name + " Up", "+", new Vector2(610f, y), new Vector2(110f, Row), ButtonColour, () => Go(choice => set(current() + 1, choice)));
        return number.Handle.Label!;
    }

    /// <summary>A wrapped text whose top-left corner stands at the offset (x) and y below the panel's top-left corner.</summary>
    private static TextLabel Text(SceneObject parent, string name, string text, float size, float y, float height,
        TextVerticalAlign vertical = TextVerticalAlign.Middle, Vector2? offset = null, float width = Width - 40f, TextAlign align = TextAlign.Left)
    {
        // Of the offset only X counts; the height on the panel comes from y.
        var label = Ui.Label(parent, name, TopLeft(new Vector2(width, height)), text, new TextStyle(size, Colour.White, Outlined: false), new Vector2((offset ?? new Vector2(20f, 0f)).X, y));
        label.Align = align;
        label.VerticalAlign = vertical;
        label.Wrap = true;
        label.LineSpacing = 1.15f;
        return label;
    }

    /// <summary>
    /// A button whose top-left corner stands at the point below the panel's top-left corner, in
    /// its colour with dark text on a light colour, and the highlight shown while it is armed.
    /// </summary>
    private static EditorButton Button(SceneObject parent, string name, string text, Vector2 topLeft, Vector2 size, Colour colour, Action click,
        float fontSize = Styles.SmallSize)
    {
        // Adds up the channels, 3 for white: above 1.9 the text turns dark to stay readable. The
        // plain button colour comes to about 0.73 and keeps white text.
        var dark = colour.R + colour.G + colour.B > 1.9f;
        var style = new ButtonStyle(colour.WithAlpha(1f), new TextStyle(fontSize, dark ? Colour.FromBytes(20, 24, 36) : Colour.White, Outlined: false), Corners.Fixed(18f), LabelMargin: 6f);
        var button = Ui.Button(parent, name, TopLeft(size), text, style, topLeft);
        button.Clicked += click;

        // Under the label, a little larger than the button.
        var armed = Ui.Element(button.Object, "Armed", CanvasRect.Fill(-6f));
        armed.AddComponent(new CanvasImage(ArmedColour.WithAlpha(0.35f)) { CornerRadius = 22f });
        armed.SetSiblingIndex(0);
        armed.SetActive(false);
        return new EditorButton(button, armed);
    }

    /// <summary>
    /// Anchors and pivot all sit at the parent's top-left corner, so a position is the distance
    /// from there and a negative y lies below it.
    /// </summary>
    private static CanvasRect TopLeft(Vector2 size) =>
        new() { AnchorMin = new Vector2(0f, 1f), AnchorMax = new Vector2(0f, 1f), Pivot = new Vector2(0f, 1f), Size = size };

    /// <summary>An editor button as built: the button and its armed highlight.</summary>
    private sealed record EditorButton(ButtonHandle Handle, SceneObject Armed);

    /// <summary>
    /// The colour for a catalogue button: the object is built from its template, and the first
    /// renderer with a material gives it, inactive parts included. No template or no material gives
    /// the plain button colour.
    /// </summary>
    private static Colour ColourOf(Template? template)
    {
        if (template is null)
        {
            return ButtonColour;
        }

        var built = template.Build();
        foreach (var renderer in built.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.Material is { } material)
            {
                return material.Colour;
            }
        }

        return ButtonColour;
    }
}
