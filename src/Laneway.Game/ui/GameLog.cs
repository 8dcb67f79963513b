using Laneway.Engine.Core;

namespace Laneway.Game;

/// <summary>
/// The queue of short gameplay prompts ("Can't leap", "Force leap"). Other components append
/// to <see cref="logList"/>; the head of the queue is shown once it has waited 0.4 seconds of
/// frames, so two prompts are always at least that far apart.
/// </summary>
public sealed class GameLog : Component
{
    /// <summary>Seconds a prompt waits at the head of the queue.</summary>
    public const float PromptSpacing = 0.4f;

    /// <summary>Prompts waiting to be shown, oldest first.</summary>
    public static readonly List<string> logList = [];

    /// <summary>One prompt: a text below it and a <see cref="PromptText"/>.</summary>
    public Template? promptText;

    private float n_time;
    private SceneObject? canvas;

    public static void ResetStatics() => logList.Clear();

    protected override void OnStart() => canvas = Scene.FindActive("Canvas");

    protected override void OnFrame() => LogUpdate();

    private void LogUpdate()
    {
        if (logList.Count == 0)
        {
            return;
        }

        n_time += Scene.Time.Delta;
        if (n_time < PromptSpacing)
        {
            return;
        }

        canvas ??= Scene.FindActive("Canvas");
        if (promptText is not null && canvas is not null)
        {
            var prompt = GameObjects.CreateUnder(promptText, canvas);
            var text = GameObjects.FindText(prompt);
            if (text is not null)
            {
                text.Text = logList[0];
            }
        }

        n_time = 0f;
        logList.RemoveAt(0);
    }
}

/// <summary>
/// One gameplay prompt on screen. Its own display is a short timer: after
/// <see cref="showSeconds"/> it removes itself through <see cref="DestroyNow"/>.
/// </summary>
public sealed class PromptText : Component
{
    /// <summary>How long the prompt stays on screen.</summary>
    public float showSeconds = 1.2f;

    public void DestroyNow() => Scene.Destroy(Object);

    protected override void OnStart() => StartRoutine(Show());

    private IEnumerable<float> Show()
    {
        yield return showSeconds;
        DestroyNow();
    }
}
