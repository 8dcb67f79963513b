using Laneway.Engine.Audio;
using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>
/// A confirm dialog with a header, a message, OK and Cancel. Its task code says what the
/// buttons do; the one task is confirming post-processing ("s4hEr").
/// </summary>
public sealed class Dialog : Component
{
    /// <summary>The task code of the post-processing confirmation.</summary>
    public const string ConfirmRT = "s4hEr";

    public string headerString = "";
    public string messageString = "";
    public string code = "";
    public SceneObject? headerText;
    public SceneObject? informationText;

    /// <summary>Played when OK is pressed.</summary>
    public AudioClip? clickAC;

    public void Ok()
    {
        ProcessTask(true);
        Scene.Destroy(Object);
        PlayClick();
    }

    public void Cancel()
    {
        ProcessTask(false);
        Scene.Destroy(Object);
    }

    protected override void OnCreated()
    {
        SetText(headerText, headerString);
        SetText(informationText, messageString);
    }

    private static void SetText(SceneObject? holder, string text)
    {
        var label = holder is null ? null : GameObjects.FindText(holder);
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private void ProcessTask(bool isOk)
    {
        if (!string.Equals(code, ConfirmRT, StringComparison.Ordinal))
        {
            return;
        }

        if (isOk)
        {
            ApplyRT();
        }
        else
        {
            Scene.FindFirst<Settings>()?.TurnOffToggleRT();
        }
    }

    private void ApplyRT()
    {
        DataSaver.SetIsToggleRT(true);
        Scene.Session.GlobalVolume?.SetActive(true);

        View.enablePP = true;
        ThemeManager.NextThemeApply = true;
    }

    private void PlayClick()
    {
        DataSaver.SetIsRateItShown(true);
        GameSound.Play(this, clickAC, Settings.Volume, AudioBus.Interface);
    }
}

/// <summary>The rate-the-game prompt opened after completed levels until it is answered.</summary>
public sealed class Feedback : Component
{
    public AudioClip? clickAC;

    public void Rate()
    {
        Scene.Platform.OpenUrl(WebPages.StoreListing);
        Done();
        Scene.Destroy(Object);
    }

    public void NoThanks()
    {
        Done();
        Scene.Destroy(Object);
    }

    private void Done()
    {
        DataSaver.SetIsRateItShown(true);
        GameSound.Play(this, clickAC, Settings.Volume, AudioBus.Interface);
    }
}
