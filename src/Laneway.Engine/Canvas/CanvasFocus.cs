using System.Numerics;
using Laneway.Engine.Input;
using Laneway.Engine.Look;

namespace Laneway.Engine.Canvas;

/// <summary>
/// Keyboard and pad focus among the canvas's controls. Only the controls of the topmost layer
/// take part: those drawn after the last blocking image that covers the window (a dialog's
/// dimmer), so focus never leaves an open dialog. Tab steps in reading order, the arrows to the
/// nearest control that way; on a slider Left and Right move its value. Return presses the
/// focused control. The focused control shows a ring once a focus key was used, until a finger
/// or the mouse presses.
/// </summary>
internal sealed class CanvasFocus
{
    /// <summary>The ring's colour: bright, so it reads on every panel colour.</summary>
    public static readonly Colour RingColour = new(1f, 0.84f, 0.2f, 1f);

    private readonly List<CanvasControl> candidates = new(16);

    public CanvasControl? Focused { get; private set; }

    /// <summary>The ring is drawn: a focus key was the last thing used.</summary>
    public bool RingShown { get; private set; }

    /// <summary>A finger or the mouse pressed: the ring goes until the next focus key.</summary>
    public void PointerUsed() => RingShown = false;

    /// <summary>Moves the focus; true when the top layer has controls to take the steps.</summary>
    public bool Step(IReadOnlyList<FocusMove> moves, CanvasControl? preferred, CanvasRoot root)
    {
        if (candidates.Count == 0)
        {
            return false;
        }

        foreach (var move in moves)
        {
            if (Focused is null || !candidates.Contains(Focused))
            {
                Focused = preferred is not null && candidates.Contains(preferred) ? preferred : ReadingOrder()[0];
                continue;
            }

            if (Focused is CanvasSlider slider && move is FocusMove.Left or FocusMove.Right)
            {
                slider.Nudge(move == FocusMove.Left ? -1 : 1, root);
                continue;
            }

            Focused = move switch
            {
                FocusMove.Next => Neighbour(1),
                FocusMove.Previous => Neighbour(-1),
                FocusMove.Left => Nearest(new Vector2(-1f, 0f)),
                FocusMove.Right => Nearest(new Vector2(1f, 0f)),
                FocusMove.Up => Nearest(new Vector2(0f, 1f)),
                _ => Nearest(new Vector2(0f, -1f)),
            } ?? Focused;
        }

        RingShown = true;
        return true;
    }

    /// <summary>The focused control when it can take the confirm key now (shown, in the top layer).</summary>
    public CanvasControl? Pressable => Focused is not null && candidates.Contains(Focused) && Focused.Interactable ? Focused : null;

    public void Clear() => candidates.Clear();

    /// <summary>Four thin bars around the focused control, drawn over everything, while the ring shows.</summary>
    public void AddRing(List<CanvasDrawItem> draws, int pass, float scale)
    {
        if (!RingShown || Focused is not { } focused || focused.laidOutPass != pass || !focused.IsActiveAndEnabled)
        {
            return;
        }

        var box = focused.screenRect;
        var width = MathF.Max(2f, 8f * scale);
        var gap = MathF.Max(2f, 6f * scale);
        var min = box.Min - new Vector2(gap + width);
        var size = box.Size + new Vector2(2f * (gap + width));
        Bar(draws, new CanvasBox(min, new Vector2(size.X, width)), scale);
        Bar(draws, new CanvasBox(new Vector2(min.X, min.Y + size.Y - width), new Vector2(size.X, width)), scale);
        Bar(draws, new CanvasBox(min, new Vector2(width, size.Y)), scale);
        Bar(draws, new CanvasBox(new Vector2(min.X + size.X - width, min.Y), new Vector2(width, size.Y)), scale);
    }

    private static void Bar(List<CanvasDrawItem> draws, CanvasBox bar, float scale) =>
        draws.Add(new CanvasDrawItem(CanvasDrawKind.Image, bar, RingColour, 0f, null, null, 0f, 1f, scale));

    public void Add(CanvasControl control)
    {
        if (control.Interactable && !candidates.Contains(control))
        {
            candidates.Add(control);
        }
    }

    /// <summary>Drops the focus from a control no longer among the candidates.</summary>
    public void Prune()
    {
        if (Focused is not null && !candidates.Contains(Focused))
        {
            Focused = null;
        }
    }

    private List<CanvasControl> ReadingOrder()
    {
        var order = new List<CanvasControl>(candidates);
        order.Sort(static (a, b) =>
        {
            var ca = a.screenRect.Centre;
            var cb = b.screenRect.Centre;
            // Rows from the top; controls whose centres are within half the smaller one's height share a row, read from the left.
            var sameRow = MathF.Abs(ca.Y - cb.Y) < 0.5f * MathF.Min(a.screenRect.Height, b.screenRect.Height);
            return sameRow ? ca.X.CompareTo(cb.X) : cb.Y.CompareTo(ca.Y);
        });
        return order;
    }

    private CanvasControl? Neighbour(int step)
    {
        var order = ReadingOrder();
        var at = Focused is null ? -1 : order.IndexOf(Focused);
        return order[(((at + step) % order.Count) + order.Count) % order.Count];
    }

    /// <summary>The closest control whose centre lies that way, closeness weighing sideways distance double.</summary>
    private CanvasControl? Nearest(Vector2 direction)
    {
        var from = Focused!.screenRect.Centre;
        CanvasControl? best = null;
        var bestScore = float.MaxValue;
        foreach (var candidate in candidates)
        {
            if (ReferenceEquals(candidate, Focused))
            {
                continue;
            }

            var offset = candidate.screenRect.Centre - from;
            var along = Vector2.Dot(offset, direction);
            if (along <= 1f)
            {
                continue;
            }

            var sideways = MathF.Abs((offset.X * direction.Y) - (offset.Y * direction.X));
            var score = along + (2f * sideways);
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }

        return best;
    }
}
