using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Input;

namespace Laneway.Game.Editor;

/// <summary>
/// The designer's finger on the road: with a catalogue object armed a tap places it; otherwise
/// a press picks the object under it and a drag moves it. Touches that land on the panel belong
/// to the canvas and never reach here.
/// </summary>
public sealed class EditorPointer : Component
{
    public EditorSession? session;
    public EditorOverlay? overlay;
    public EditorCamera? view;

    /// <summary>The catalogue object the next tap on the road places, if any.</summary>
    public string? Armed { get; set; }

    /// <summary>Place and move off the grid (the desktop sets it while Shift is held).</summary>
    public bool FreePlacement { get; set; }

    private int finger = -1;
    private Vector3 grab;

    protected override void OnFrame()
    {
        if (session is null || view is null)
        {
            return;
        }

        var input = Scene.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var point = view.RoadPointAt(touch.Position, input.ScreenSize);
            switch (touch.Phase)
            {
                case TouchPhase.WentDown when finger < 0 && point is { } at:
                    Press(touch.FingerId, at);
                    break;
                case TouchPhase.Moved or TouchPhase.HeldStill when touch.FingerId == finger && point is { } at:
                    session.DragTo(at - grab, FreePlacement);
                    break;
                case TouchPhase.Lifted or TouchPhase.Cancelled when touch.FingerId == finger:
                    session.EndDrag();
                    finger = -1;
                    break;
            }
        }
    }

    private void Press(int fingerId, Vector3 at)
    {
        if (Armed is { } name)
        {
            var placed = session!.Place(name, at, FreePlacement);
            if (overlay is not null && placed is not null)
            {
                overlay.Selected = placed;
            }

            return;
        }

        var picked = session!.Pick(at);
        if (overlay is not null)
        {
            overlay.Selected = picked;
        }

        if (picked is not null)
        {
            finger = fingerId;
            grab = (at - picked.Position) with { Y = 0f };
            session.BeginDrag(picked);
        }
    }
}
