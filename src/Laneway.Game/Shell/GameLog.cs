using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>
/// The queue of short gameplay prompts. Other components append to <see cref="logList"/>; each
/// frame with a prompt waiting, the time adds up, and once 0.4 s have passed the first prompt is
/// shown as a copy of <see cref="promptText"/> under "Canvas". Shown prompts remove themselves.
/// </summary>
public sealed class GameLog : Component
{
    /// <summary>Prompts waiting to be shown, oldest first.</summary>
    public static List<string> logList => GameSession.Current.Prompts;

    /// <summary>One prompt: its hierarchy holds an on-screen text and a <see cref="PromptText"/>.</summary>
    public Template? promptText;

    private float n_time;
    private SceneObject? canvas;

    protected override void OnStart() => canvas = Scene.Session.Canvas;

    protected override void OnFrame() => LogUpdate();

    private void LogUpdate()
    {
        if (logList.Count == 0)
        {
            return;
        }

        n_time += Scene.Time.Delta;
        if (n_time < 0.4f)
        {
            return;
        }

        canvas ??= Scene.Session.Canvas;
        if (promptText is not null && canvas is not null)
        {
            var prompt = GameObjects.CreateUnder(promptText, canvas);
            if (GameObjects.FindText(prompt) is { } text)
            {
                text.Text = logList[0];
            }
        }

        n_time = 0f;
        logList.RemoveAt(0);
    }
}

/// <summary>One shown prompt; its display calls <see cref="DestroyNow"/> when it is over.</summary>
public sealed class PromptText : Component
{
    public void DestroyNow() => Scene.Destroy(Object);
}
