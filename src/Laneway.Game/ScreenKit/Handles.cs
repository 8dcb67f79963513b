using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.ScreenKit;

/// <summary>A button as built: its object, its control and its label (none for a button without text).</summary>
public sealed class ButtonHandle(SceneObject obj, CanvasButton button, TextLabel? label)
{
    public SceneObject Object { get; } = obj;

    public CanvasButton Button { get; } = button;

    public TextLabel? Label { get; } = label;

    public event Action Clicked
    {
        add => Button.Clicked += value;
        remove => Button.Clicked -= value;
    }
}

/// <summary>A dialog as built: the dimmer that is its root, the panel, the title and message texts and its main button.</summary>
public sealed class DialogHandle(SceneObject root, SceneObject panel, TextLabel title, TextLabel message, ButtonHandle button)
{
    public SceneObject Root { get; } = root;

    public SceneObject Panel { get; } = panel;

    public TextLabel Title { get; } = title;

    public TextLabel Message { get; } = message;

    public ButtonHandle Button { get; } = button;
}
