using Laneway.Engine.Audio;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Platform;

namespace Laneway.Game.Tests.Shell;

/// <summary>The back key over the menu's panels: it closes the topmost one, and only the bare menu quits.</summary>
public sealed class BackKeyTests : StoredProgressFixture
{
    private readonly IRandomSource previousRandom = Randomness.Source;
    private readonly ScriptedTouches touches = new();
    private readonly HeadlessPlatform platform = new();
    private readonly Scene scene;
    private readonly HeadlessHost host;

    public BackKeyTests()
    {
        Randomness.Source = new SystemRandomSource(4);
        DataSaver.SetIsOnceOpened(true);
        scene = GameScene.Build(new Scene { Audio = new RecordingAudioOutput(), Platform = platform });
        scene.Input.Source = touches;
        host = new HeadlessHost(scene, 1f / 60f);
        host.RunFrames(2);
    }

    protected override void Cleanup()
    {
        Randomness.Source = previousRandom;
    }

    private SceneObject Canvas => scene.FindActive("Canvas")!;

    private SceneObject Panel => Canvas.FindChild(ShellTemplates.SettingsPanelName)!;

    private bool EffectsDialogOpen => Canvas.FindChild("Effects Dialog") is { IsDestroyPending: false, ActiveInHierarchy: true };

    private void Tap(SceneObject control)
    {
        host.RunFrames(1);
        touches.Tap(scene.Canvas!.ScreenRectOf(control)!.Value.Centre);
        host.RunFrames(3);
    }

    private void Back()
    {
        touches.PressBack();
        host.RunFrames(2);
    }

    [Fact]
    public void Back_closes_the_effects_question_then_the_settings_panel_without_quitting_and_then_quits_from_the_menu()
    {
        Tap(Canvas.FindChild("Game Menu")!.FindChild(ShellTemplates.SettingsButtonName)!);
        Tap(Panel.FindDescendant("Effects")!);
        Assert.True(EffectsDialogOpen);

        Back();
        Assert.False(EffectsDialogOpen);
        Assert.True(Panel.ActiveSelf);
        Assert.False(DataSaver.IsToggleRT());

        Back();
        Assert.False(Panel.ActiveSelf);
        Assert.DoesNotContain(GameMenu.QuitNotice, GameLog.logList);
        Assert.False(platform.QuitRequested);

        Back();
        Back();
        Assert.True(platform.QuitRequested);
    }
}
