using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Input;
using Laneway.Engine.Look;

namespace Laneway.Engine.Canvas;

/// <summary>
/// The root of the on-screen canvas, on the object every dialog, label and control lives under.
/// Units are those of a 1080 x 1920 portrait reference screen, origin bottom left, y up. The
/// canvas is scaled by min(width / 1080, height / 1920) into the window, so the reference area
/// stays whole and centred (letterboxed) whatever the window's shape; the root itself covers
/// the whole window (its size is the window divided by the scale), so stretched elements such
/// as dimmers reach every edge. Objects under the root without a <see cref="CanvasRect"/> are
/// points placed from the reference area's bottom-left corner (or their parent's).
/// <para>
/// Each frame the scene asks the canvas to route the touches right after input: a finger that
/// goes down on a shown control or blocking image belongs to the canvas until it lifts and is
/// removed from what the rest of the game reads. Handlers run after the frame's new components
/// have started. After the frame the whole tree is laid out again (no cached layout) into the
/// draw list the host draws from.
/// </para>
/// </summary>
public sealed partial class CanvasRoot : Component
{
    public static readonly Vector2 ReferenceSize = new(1080f, 1920f);

    private readonly List<CanvasDrawItem> draws = new(64);
    private readonly List<HitNode> nodes = new(32);
    private readonly List<Owner> owners = new(4);
    private readonly CanvasFocus focus = new();
    private List<Pending> queued = new(4);
    private List<Pending> running = new(4);
    private CanvasControl? hoveredControl;
    // No element counts as shown before the first pass after a frame.
    private int lastShownPass = int.MinValue;
    private bool shownPending;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The window size of the last pass, in pixels.</summary>
    public Vector2 ScreenSize { get; private set; } = ReferenceSize;

    /// <summary>The whole window in canvas units.</summary>
    public Vector2 Size { get; private set; } = ReferenceSize;

    /// <summary>The 1080 x 1920 reference area, centred in the window, in canvas units.</summary>
    public CanvasBox ReferenceArea { get; private set; } = new(Vector2.Zero, ReferenceSize);

    /// <summary>Counts layout passes; goes up with every pass.</summary>
    public int Pass { get; private set; }

    /// <summary>What to draw this frame, bottom first.</summary>
    public IReadOnlyList<CanvasDrawItem> DrawList => draws;

    /// <summary>Text sizes are multiplied by this (1 = as designed); a text too large for its box is shrunk by the host to fit.</summary>
    public float TextScale { get; set => field = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f; } = 1f;

    /// <summary>A page waiting for a key press takes the keys: no focus steps, confirm or back from the keys for the canvas or the screens beneath it.</summary>
    public bool KeysHeld { get; set; }

    /// <summary>The control keyboard or pad focus is on, if any (see <see cref="FocusRingShown"/>).</summary>
    public CanvasControl? FocusedControl => focus.Focused;

    /// <summary>The focus ring is drawn: a focus key (Tab, an arrow, a pad's d-pad) was the last thing used.</summary>
    public bool FocusRingShown => focus.RingShown;

    /// <summary>Fingers the canvas holds now (pressed on a control or a blocking image).</summary>
    public int HeldFingers => owners.Count;

    /// <summary>
    /// Pointer presses the canvas has taken (on a control or a blocking image) since it started;
    /// a screen compares it with the count it saw last to learn of a click anywhere on it.
    /// Key gestures are not counted.
    /// </summary>
    public int PointerPresses { get; private set; }

    /// <summary>
    /// Where the element was drawn, in window pixels (origin bottom left, as touches are): tap its
    /// centre to press it. Null for an object that has no rectangle or was not laid out in the
    /// last pass (inactive, or not under this canvas).
    /// </summary>
    public CanvasBox? ScreenRectOf(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var rect = target.GetComponent<CanvasRect>();
        return rect is not null && rect.laidOutPass == Pass ? rect.ScreenRect : null;
    }

    /// <summary>The control a finger going down at this window point would press, if any.</summary>
    public CanvasControl? ControlAt(Vector2 position) => HitTest(position)?.Control;

    /// <summary>Lays the tree out now with the scene's screen size (the frame loop does this after every frame).</summary>
    public void Layout() => Layout(shown: true);

    internal void Queue(CanvasControl control, float value)
    {
        for (var i = 0; i < queued.Count; i++)
        {
            if (ReferenceEquals(queued[i].Control, control) && control is CanvasSlider)
            {
                queued[i] = new Pending(control, value);
                return;
            }
        }

        queued.Add(new Pending(control, value));
    }

    /// <summary>Takes this frame's touches on the canvas away from the game; called right after input.</summary>
    internal void Route()
    {
        // Undrawn, the last frame left its layout to this pass: nothing has changed the tree
        // since that frame ended, so what this pass visits is what that layout would have shown.
        Layout(shown: shownPending);
        shownPending = false;
        var input = Scene.Input;
        UpdateHover(input.HoverPosition);

        var touches = input.FrameTouches;
        var write = 0;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (!RouteTouch(touch))
            {
                touches[write++] = touch;
            }
        }

        touches.RemoveRange(write, touches.Count - write);

        // The control awaiting a key reads it from the pressed keys; Esc and Return go no further,
        // or the screens beneath would also act on them (the menu would arm its quit).
        if (KeysHeld)
        {
            input.TakeBack();
            input.TakeConfirm();
            return;
        }

        CollectFocusable();
        if (input.FocusMoves.Count > 0 && focus.Step(input.FocusMoves, DefaultButton(), this))
        {
            input.TakeMoves();
        }

        // With the ring shown, the confirm key presses the focused control; otherwise the default button.
        if (input.ConfirmPressed && focus.RingShown && focus.Pressable is { } focused && focused.Activate(this))
        {
            input.TakeConfirm();
        }
        else if (input.ConfirmPressed && DefaultButton() is { } button)
        {
            Queue(button, 0f);
            input.TakeConfirm();
        }

        // A dialog's cancel button answers the back key before the screens beneath it read it.
        if (input.BackPressed && CancelButton() is { } cancel)
        {
            Queue(cancel, 0f);
            input.TakeBack();
        }
    }

    /// <summary>Runs the handlers the touches of this frame queued.</summary>
    internal void RunQueued()
    {
        if (queued.Count == 0)
        {
            return;
        }

        (queued, running) = (running, queued);
        for (var i = 0; i < running.Count; i++)
        {
            var (control, value) = running[i];
            if (!control.IsDestroyed)
            {
                control.Deliver(value);
            }
        }

        running.Clear();
    }

    /// <summary>The pass after the frame: what the host draws and what the next frame's touches may hit.</summary>
    internal void LayoutAfterFrame()
    {
        // The first frame lays out as always: before it nothing was shown, and a touch on that
        // frame must find nothing shown whether the scene is drawn or not.
        if (Object?.Scene is { Undrawn: true } && lastShownPass != int.MinValue)
        {
            shownPending = true;
            return;
        }

        Layout(shown: true);
    }

    protected internal override void OnEnabled()
    {
        var scene = Scene;
        if (scene.Canvas is { } other && !ReferenceEquals(other, this))
        {
            Log.Warning($"A second canvas root on '{Object.Name}' replaces the one on '{other.Object.Name}'.");
        }

        scene.Canvas = this;
    }

    protected internal override void OnDisabled()
    {
        if (ReferenceEquals(Object.Scene?.Canvas, this))
        {
            Object.Scene!.Canvas = null;
        }

        foreach (var owner in owners)
        {
            if (owner.Control is { } control)
            {
                control.heldFinger = -1;
                control.heldInside = false;
            }
        }

        owners.Clear();
        queued.Clear();
        draws.Clear();
        nodes.Clear();
    }

    private static Colour Multiply(Colour a, Colour b, float alpha) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A * alpha);

    private bool RouteTouch(in Touch touch)
    {
        var ownerIndex = FindOwner(touch.FingerId);
        if (touch.Phase == TouchPhase.WentDown)
        {
            if (ownerIndex >= 0)
            {
                // A finger id that comes down again without having lifted: forget the old press.
                Drop(ownerIndex);
            }

            if (touch.FingerId != KeyGestureSynthesizer.FingerId)
            {
                focus.PointerUsed();
            }

            var hit = HitTest(touch.Position);
            if (hit is not { } node)
            {
                return false;
            }

            // Synthetic key gestures never press controls; a blocker still keeps them from the game.
            var control = touch.FingerId == KeyGestureSynthesizer.FingerId ? null : node.Control;
            if (control is not null && control.heldFinger >= 0)
            {
                control = null;
            }

            if (touch.FingerId != KeyGestureSynthesizer.FingerId)
            {
                PointerPresses++;
            }

            owners.Add(new Owner(touch.FingerId, control));
            if (control is not null)
            {
                control.heldFinger = touch.FingerId;
                control.heldInside = true;
                if (control.Interactable)
                {
                    control.Press(touch.Position, control.screenRect);
                }
            }

            return true;
        }

        if (ownerIndex < 0)
        {
            return false;
        }

        var owned = owners[ownerIndex].Control;
        if (owned is not null)
        {
            var shown = owned.laidOutPass == Pass && owned.IsActiveAndEnabled;
            owned.heldInside = shown && owned.screenRect.Contains(touch.Position);
            switch (touch.Phase)
            {
                case TouchPhase.Moved:
                case TouchPhase.HeldStill:
                    if (shown)
                    {
                        owned.Drag(touch.Position, owned.screenRect);
                    }

                    break;
                case TouchPhase.Lifted:
                    if (shown)
                    {
                        owned.Drag(touch.Position, owned.screenRect);
                        owned.Release(owned.heldInside, this);
                    }

                    break;
            }
        }

        if (touch.Phase is TouchPhase.Lifted or TouchPhase.Cancelled)
        {
            Drop(ownerIndex);
        }

        return true;
    }

    private void Drop(int ownerIndex)
    {
        if (owners[ownerIndex].Control is { } control)
        {
            control.heldFinger = -1;
            control.heldInside = false;
        }

        owners.RemoveAt(ownerIndex);
    }

    private int FindOwner(int finger)
    {
        for (var i = 0; i < owners.Count; i++)
        {
            if (owners[i].Finger == finger)
            {
                return i;
            }
        }

        return -1;
    }

    private HitNode? HitTest(Vector2 position)
    {
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (node.ShownPass == lastShownPass && node.ScreenRect.Contains(position))
            {
                return node;
            }
        }

        return null;
    }

    /// <summary>
    /// Where the top layer's nodes begin: after the last shown blocking image that covers the
    /// window (a dialog's dimmer). Keys, like touches, reach only the controls of that layer.
    /// </summary>
    private int TopLayerStart()
    {
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (node.ShownPass == lastShownPass && node.Control is null
                && node.ScreenRect.Min.X <= 1f && node.ScreenRect.Min.Y <= 1f
                && node.ScreenRect.Max.X >= ScreenSize.X - 1f && node.ScreenRect.Max.Y >= ScreenSize.Y - 1f)
            {
                return i + 1;
            }
        }

        return 0;
    }

    /// <summary>The shown controls of the top layer.</summary>
    private void CollectFocusable()
    {
        focus.Clear();
        for (var i = TopLayerStart(); i < nodes.Count; i++)
        {
            if (nodes[i].ShownPass == lastShownPass && nodes[i].Control is { } control)
            {
                focus.Add(control);
            }
        }

        focus.Prune();
    }

    /// <summary>The topmost shown cancel button of the top layer: a dialog without one keeps the back key from the panels beneath it.</summary>
    private CanvasButton? CancelButton()
    {
        var start = TopLayerStart();
        for (var i = nodes.Count - 1; i >= start; i--)
        {
            if (nodes[i].ShownPass == lastShownPass && nodes[i].Control is CanvasButton { IsCancel: true, Interactable: true } button)
            {
                return button;
            }
        }

        return null;
    }

    private CanvasButton? DefaultButton()
    {
        var start = TopLayerStart();
        for (var i = nodes.Count - 1; i >= start; i--)
        {
            if (nodes[i].ShownPass == lastShownPass && nodes[i].Control is CanvasButton { IsDefault: true, Interactable: true } button)
            {
                return button;
            }
        }

        return null;
    }

    private void UpdateHover(Vector2? position)
    {
        var now = position is { } p ? HitTest(p)?.Control : null;
        if (!ReferenceEquals(now, hoveredControl))
        {
            if (hoveredControl is not null)
            {
                hoveredControl.hovered = false;
            }

            hoveredControl = now;
        }

        if (now is not null)
        {
            now.hovered = true;
        }
    }

    private readonly record struct HitNode(CanvasBox ScreenRect, CanvasControl? Control, int ShownPass);

    private readonly record struct Owner(int Finger, CanvasControl? Control);

    private readonly record struct Pending(CanvasControl Control, float Value);
}
