using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>
/// The settings panel: sound, the frame-rate display, post-processing (RT) and personalised
/// advertising (TA). Each toggle is stored. Turning RT on while it is stored off asks first
/// through the confirm dialog; flipping TA opens the consent dialog, which decides.
/// </summary>
public sealed class Settings : Component
{
    /// <summary>Volume of the panel's sounds.</summary>
    public const float Volume = 0.4f;

    public SceneObject? toggleSound;
    public SceneObject? toggleShowFPS;
    public SceneObject? toggleRT;
    public SceneObject? toggleTA;

    /// <summary>Played when the panel is shown or hidden.</summary>
    public AudioClip? clickAC;

    /// <summary>Played when the player changes a toggle.</summary>
    public AudioClip? toggleAC;

    /// <summary>The confirm dialog shown before RT is turned on.</summary>
    public Template? dialogGO;

    /// <summary>The age and consent dialog.</summary>
    public Template? permission;

    private SceneObject? canvas;
    private bool isToggleSound;
    private bool isToggleShowFPS;
    private bool isToggleRT;
    private bool isToggleTA;
    private bool isInitilized;
    private bool started;

    public bool IsInitialized => isInitilized;

    public void ToggleSound(bool n)
    {
        isToggleSound = n;
        DataState.isAudioOn = n;
        DataSaver.SetIsToggleSound(n);
        Scene.Audio.Mix.Muted = !n;
        if (isInitilized)
        {
            PlayToggleAC();
        }
    }

    public void ToggleShowFPS(bool n)
    {
        isToggleShowFPS = n;
        DataSaver.SetIsToggleShowFPS(n);
        if (isInitilized)
        {
            PlayToggleAC();
        }
    }

    public void ToggleRT(bool n)
    {
        if (!n || DataSaver.IsToggleRT())
        {
            isToggleRT = n;
            DataSaver.SetIsToggleRT(n);
            UpdateRT();
        }
        else if (dialogGO is not null && (canvas ??= Scene.Session.Canvas) is { } under)
        {
            // Asking: the toggle shows on while the dialog decides; nothing is stored yet.
            GameObjects.CreateUnder(dialogGO, under);
        }

        if (isInitilized)
        {
            PlayToggleAC();
        }
    }

    public void ToggleTA(bool n)
    {
        if (!isInitilized || n == DataSaver.IsToggleTA())
        {
            return;
        }

        if (permission is not null && (canvas ??= Scene.Session.Canvas) is { } under)
        {
            // Asked again from here, the player may cancel and keep their earlier answer.
            var asked = permission.Build();
            asked.GetComponent<Permission>()?.canCancel = true;
            asked.RunsWhilePaused |= Scene.Paused;
            asked.SetParent(under, keepWorldPosition: false);
        }

        PlayToggleAC();
    }

    /// <summary>Turns the RT toggle off through its handler (the confirm dialog's Cancel).</summary>
    public void TurnOffToggleRT() => ChangeToggleState(toggleRT, false);

    /// <summary>Shows the consent dialog's outcome on the TA toggle.</summary>
    public void SetToggleTA(bool isTA)
    {
        ChangeToggleState(toggleTA, isTA);
        isToggleTA = isTA;
    }

    /// <summary>
    /// Shows a state on a toggle and runs its handler with it, also when the shown state did
    /// not change.
    /// </summary>
    public void ChangeToggleState(SceneObject? toggle, bool state)
    {
        toggle?.GetComponent<CanvasToggle>()?.SetWithoutNotify(state);
        if (ReferenceEquals(toggle, toggleSound))
        {
            ToggleSound(state);
        }
        else if (ReferenceEquals(toggle, toggleShowFPS))
        {
            ToggleShowFPS(state);
        }
        else if (ReferenceEquals(toggle, toggleRT))
        {
            ToggleRT(state);
        }
        else if (ReferenceEquals(toggle, toggleTA))
        {
            ToggleTA(state);
        }
    }

    /// <summary>The panel's own copies of the settings, for the panel's display and tests.</summary>
    public (bool Sound, bool ShowFPS, bool RT, bool TA) State => (isToggleSound, isToggleShowFPS, isToggleRT, isToggleTA);

    protected override void OnStart()
    {
        canvas = Scene.Session.Canvas;
        Attach(toggleSound, ToggleSound);
        Attach(toggleShowFPS, ToggleShowFPS);
        Attach(toggleRT, ToggleRT);
        Attach(toggleTA, ToggleTA);
        InitFromPrefs();
        ApplyPrefs();
        UpdateRT();
        isInitilized = true;
        started = true;
        GameSound.Play(this, clickAC, Volume, AudioBus.Interface);
    }

    protected override void OnEnabled()
    {
        // Shown again after the first time: the start already played the click.
        if (started)
        {
            GameSound.Play(this, clickAC, Volume, AudioBus.Interface);
            return;
        }

        // First shown: the start runs at the next frame, but this frame already draws the
        // panel, so its toggles show the stored values now (display only, no handlers).
        Show(toggleSound, DataSaver.IsToggleSound());
        Show(toggleShowFPS, DataSaver.IsToggleShowFPS());
        Show(toggleRT, DataSaver.IsToggleRT());
        Show(toggleTA, DataSaver.IsToggleTA());
    }

    private static void Show(SceneObject? holder, bool state) => holder?.GetComponent<CanvasToggle>()?.SetWithoutNotify(state);

    protected override void OnDisabled()
    {
        if (started)
        {
            GameSound.Play(this, clickAC, Volume, AudioBus.Interface);
        }
    }

    private static void Attach(SceneObject? holder, Action<bool> handler)
    {
        var toggle = holder?.GetComponent<CanvasToggle>();
        if (toggle is not null)
        {
            toggle.Changed += handler;
        }
    }

    private void InitFromPrefs()
    {
        isToggleSound = DataSaver.IsToggleSound();
        isToggleShowFPS = DataSaver.IsToggleShowFPS();
        isToggleRT = DataSaver.IsToggleRT();
        isToggleTA = DataSaver.IsToggleTA();
    }

    private void ApplyPrefs()
    {
        ChangeToggleState(toggleSound, isToggleSound);
        ChangeToggleState(toggleShowFPS, isToggleShowFPS);
        ChangeToggleState(toggleRT, isToggleRT);
        ChangeToggleState(toggleTA, isToggleTA);
    }

    private void UpdateRT()
    {
        Scene.Session.GlobalVolume?.SetActive(isToggleRT);
        View.enablePP = isToggleRT;
    }

    private void PlayToggleAC() => GameSound.Play(this, toggleAC, Volume, AudioBus.Interface);
}
