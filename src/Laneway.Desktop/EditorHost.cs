using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Input;
using Laneway.Engine.Storage;
using Laneway.Game;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// The layout editor's scene in the window: the game's scene with the editor side on, its
/// progress kept in memory (a trial never touches the player's), on the layout file chosen.
/// </summary>
internal sealed class EditorSceneFactory(string filePath) : IGameSceneFactory
{
    public EditorPanel? Panel { get; private set; }

    public void Populate(Scene scene)
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        var (_, session) = LayoutEditorScene.BuildWindow(scene, filePath);
        Panel = scene.FindFirst<EditorPanel>();
        Log.Info("Layout editor on " + filePath + " (" + session.Catalogue.Count + " catalogue objects).");
    }
}

/// <summary>
/// The editor's keys and the parts of the mouse the touch model has no words for: the right
/// button pans, the wheel zooms, Shift places off the grid. Left clicks reach the editor as
/// touches, so the panel's controls take theirs first. While a trial runs the keys steer the
/// block as in the game.
/// </summary>
internal sealed class EditorControls(ITouchSource keys) : ITouchSource
{
    private const float PanSpeed = 30f;
    private string title = "";

    public EditorPanel? Panel { get; set; }

    /// <summary>The keyboard plays the game only during a trial.</summary>
    public void Poll(TouchFrame frame)
    {
        if (Panel?.trial is { IsPlaying: true })
        {
            keys.Poll(frame);
        }
    }

    /// <summary>Reads the editor's keys and mouse for this frame, before the scene's frame.</summary>
    public void BeforeFrame(float delta)
    {
        if (Panel is not { } panel)
        {
            return;
        }

        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (panel.pointer is { } pointer)
        {
            pointer.FreePlacement = shift;
        }

        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            panel.Type((char)c);
        }

        Key(panel, KeyboardKey.Delete, EditorKey.Delete);
        Key(panel, KeyboardKey.Backspace, EditorKey.Backspace);
        Key(panel, KeyboardKey.F5, EditorKey.Play);
        Key(panel, KeyboardKey.Escape, EditorKey.Escape);
        Key(panel, KeyboardKey.Enter, EditorKey.Enter);
        Key(panel, KeyboardKey.KpEnter, EditorKey.Enter);
        if (ctrl)
        {
            Key(panel, KeyboardKey.D, EditorKey.Duplicate);
            Key(panel, KeyboardKey.Z, shift ? EditorKey.Redo : EditorKey.Undo);
            Key(panel, KeyboardKey.Y, EditorKey.Redo);
            Key(panel, KeyboardKey.S, EditorKey.Save);
        }

        if (panel.view is { } view && panel.trial is not { IsPlaying: true })
        {
            Steer(view, delta);
        }

        if (panel.WindowTitle != title)
        {
            title = panel.WindowTitle;
            Raylib.SetWindowTitle(title);
        }
    }

    private static void Key(EditorPanel panel, KeyboardKey key, EditorKey action)
    {
        if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key) && action is EditorKey.Undo or EditorKey.Redo or EditorKey.Backspace)
        {
            panel.Press(action);
        }
    }

    private static void Steer(EditorCamera view, float delta)
    {
        var across = (Raylib.IsKeyDown(KeyboardKey.Right) ? 1f : 0f) - (Raylib.IsKeyDown(KeyboardKey.Left) ? 1f : 0f);
        var along = (Raylib.IsKeyDown(KeyboardKey.Up) ? 1f : 0f) - (Raylib.IsKeyDown(KeyboardKey.Down) ? 1f : 0f);
        var scale = view.distance / 40f;
        if (across != 0f || along != 0f)
        {
            view.Pan(across * PanSpeed * scale * delta, along * PanSpeed * scale * delta);
        }

        if (Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            // The road follows the pointer: a drag to the right moves the view left.
            var moved = Raylib.GetMouseDelta();
            var perPixel = view.distance / MathF.Max(Raylib.GetScreenHeight(), 1);
            view.Pan(-moved.X * perPixel, moved.Y * perPixel * 1.6f);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            view.Zoom(MathF.Pow(0.88f, wheel));
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd))
        {
            view.Zoom(0.8f);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract))
        {
            view.Zoom(1.25f);
        }
    }
}
