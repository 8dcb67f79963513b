/*
 * Turns the scene objects under the canvas root into two flat lists, one to draw from and one to
 * hit-test, rebuilt from nothing on each pass. A pass fixes the window scale, visits the root,
 * then recurses depth first, handing each child a Frame with its parent's box, accumulated scale
 * and shift, alpha and interactability. Both lists run bottom to top, so drawing reads them
 * forwards and hit-testing backwards. Pass numbers stamped on the components tell later code which
 * placements are current and which elements were part of the last shown pass.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Engine.Canvas;

// The layout pass: the tree walked from the root, each element placed in its parent and drawn or hit-tested.
public sealed partial class CanvasRoot
{
    private void Layout(bool shown)
    {
        if (Object?.Scene is not { } scene)
        {
            return;
        }

        // Raised before anything is stamped, so an element this pass doesn't reach keeps an older
        // number and reads as not laid out.
        Pass++;
        var screen = scene.Input.ScreenSize;
        // The negated comparisons also catch NaN. The reference size then stands in, giving a
        // scale of 1 and no division by zero below.
        if (!(screen.X > 0f) || !(screen.Y > 0f) || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
        {
            screen = ReferenceSize;
        }

        ScreenSize = screen;
        // The tighter axis decides. A 1080 x 2400 window gives min(1, 1.25) = 1, a Size of 1080 x
        // 2400 and a reference area starting at (0, 240).
        Scale = MathF.Min(screen.X / ReferenceSize.X, screen.Y / ReferenceSize.Y);
        Size = screen / Scale;
        ReferenceArea = new CanvasBox((Size - ReferenceSize) * 0.5f, ReferenceSize);
        draws.Clear();
        nodes.Clear();

        // The root spans the whole window at scale 1. Its own rectangle, scale and fade are not
        // read, as only Walk applies those.
        var frame = new Frame(new CanvasBox(Vector2.Zero, Size), Vector2.One, Vector2.Zero, 1f, true);
        Visit(Object, frame, isRoot: true, shown);
        var children = Object.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], frame, parentIsRoot: true, shown);
        }

        if (shown)
        {
            lastShownPass = Pass;
            focus.AddRing(draws, Pass, Scale);
        }
    }

    private void Walk(SceneObject node, in Frame parent, bool parentIsRoot, bool shown)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return;
        }

        var rect = node.GetComponent<CanvasRect>();
        Vector2 localMin, size, pivotPoint;
        if (rect is not null)
        {
            var from = parent.Local.Min + (rect.AnchorMin * parent.Local.Size);
            var to = parent.Local.Min + (rect.AnchorMax * parent.Local.Size);
            // An inset wider than the parent would go negative: 100 units less 120 becomes 0, not
            // -20.
            size = Vector2.Max(to - from + rect.Size, Vector2.Zero);
            // With a 200-wide parent, anchors 0 and 1, Size -20 and pivot 0.5, the pivot lands at
            // 100 and the left edge at 100 - 90 = 10.
            pivotPoint = Vector2.Lerp(from, to, rect.Pivot) + Offset(node);
            localMin = pivotPoint - (size * rect.Pivot);
        }
        else
        {
            var origin = parentIsRoot ? ReferenceArea.Min : parent.Local.Min;
            size = Vector2.Zero;
            pivotPoint = origin + Offset(node);
            localMin = pivotPoint;
        }

        // This element's own scale about its pivot, composed with its parent's placement.
        var own = new Vector2(node.LocalScale.X, node.LocalScale.Y);
        var scale = parent.Scale * own;
        // Keeps the pivot still under scaling: with own scale 2, pivot 100 and an unscaled parent,
        // the shift is -100, so 100 stays at 100 and 110 goes to 120.
        var shift = (parent.Scale * (pivotPoint - (own * pivotPoint))) + parent.Shift;
        var frame = new Frame(new CanvasBox(localMin, size), scale, shift, parent.Alpha, parent.Interactable);

        var fade = node.GetComponent<CanvasFade>();
        if (fade is { Enabled: true })
        {
            // Alphas multiply and interactability is only ever narrowed, so a child's fade can't
            // re-enable what an ancestor's turned off.
            frame = frame with { Alpha = frame.Alpha * fade.Alpha, Interactable = frame.Interactable && fade.Interactable };
        }

        if (rect is not null)
        {
            var units = frame.ToCanvas(frame.Local);
            rect.Rect = units;
            rect.ScreenRect = new CanvasBox(units.Min * Scale, units.Size * Scale);
            rect.laidOutPass = Pass;
        }

        // Must precede the children, so that they draw over this element and are hit before it.
        Visit(node, frame, isRoot: false, shown);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], frame, parentIsRoot: false, shown);
        }
    }

    /// <summary>The object's own image, text and control, in that drawing order.</summary>
    private void Visit(SceneObject node, in Frame frame, bool isRoot, bool shown)
    {
        var units = frame.ToCanvas(frame.Local);
        var pixels = new CanvasBox(units.Min * Scale, units.Size * Scale);
        var pixelsPerUnit = Scale * MathF.Abs(frame.Scale.Y);
        CanvasImage? image = null;
        CanvasControl? control = null;
        TextLabel? label = null;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed || !component.Enabled)
            {
                continue;
            }

            switch (component)
            {
                case CanvasImage found:
                    // The first enabled component of each kind wins; further ones are ignored.
                    image ??= found;
                    break;
                case CanvasControl found when !isRoot:
                    control ??= found;
                    break;
                case TextLabel found:
                    label ??= found;
                    break;
            }
        }

        if (control is not null)
        {
            control.screenRect = pixels;
            control.laidOutPass = Pass;
            // Disabled outranks a press, and a held control whose finger has slid off shows
            // Normal, even while hovered.
            control.State = !control.Interactable || !frame.Interactable ? ControlState.Disabled
                : control.heldFinger >= 0 && control.heldInside ? ControlState.Pressed
                : control.hovered && control.heldFinger < 0 ? ControlState.Hovered
                : ControlState.Normal;
            // Tests the inherited flag only: a control disabled by itself still takes touches,
            // while one under a non-interactable fade lets them through.
            if (frame.Interactable)
            {
                if (shown)
                {
                    control.shownPass = Pass;
                }

                // On a pass that isn't shown, the node carries the control's older stamp, so a
                // control that has appeared since the last shown pass can't be hit yet.
                nodes.Add(new HitNode(pixels, control, control.shownPass));
            }
        }

        if (image is not null)
        {
            var tint = control?.Tint ?? Colour.White;
            var colour = Multiply(image.Colour, tint, frame.Alpha);
            if (colour.A > 0f && pixels.Width > 0f && pixels.Height > 0f)
            {
                draws.Add(new CanvasDrawItem(CanvasDrawKind.Image, pixels, colour, image.CornerRadius * pixelsPerUnit, image.Sprite, null, 0f, frame.Alpha, pixelsPerUnit));
            }

            // Independent of the draw test above, so a fully transparent blocking image still
            // stops touches. With a control present, its node already covers this rectangle.
            if (control is null && image.BlocksTouches && frame.Interactable)
            {
                if (shown)
                {
                    image.shownPass = Pass;
                }

                nodes.Add(new HitNode(pixels, null, image.shownPass));
            }
        }

        if (label is not null)
        {
            label.placedBy = this;
            label.placedPass = Pass;
            var colour = label.Colour.WithAlpha(label.Colour.A * frame.Alpha);
            if (colour.A > 0f && label.Length > 0)
            {
                draws.Add(new CanvasDrawItem(CanvasDrawKind.Text, pixels, colour, 0f, null, label, label.FontSize * pixelsPerUnit * TextScale, frame.Alpha, pixelsPerUnit));
            }
        }
    }

    private static Vector2 Offset(SceneObject node) => new(node.LocalPosition.X, node.LocalPosition.Y);

    /// <summary>An element's unscaled rectangle in its parent's units and the placement into canvas units.</summary>
    private readonly record struct Frame(CanvasBox Local, Vector2 Scale, Vector2 Shift, float Alpha, bool Interactable)
    {
        public CanvasBox ToCanvas(CanvasBox box)
        {
            // A negative scale swaps the corners: 10 to 30 at scale -1 and shift 40 gives 30 and
            // 10, which the min and max put back in order.
            var a = (box.Min * Scale) + Shift;
            var b = (box.Max * Scale) + Shift;
            var min = Vector2.Min(a, b);
            return new CanvasBox(min, Vector2.Max(a, b) - min);
        }
    }
}
