using Laneway.Engine.Audio;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.CrashAndRevive;

/// <summary>
/// The crash effect the block leaves where it died. It plays the crash sound and decides what
/// comes next: past half of the road with a rewarded video ready, the revive offer after 1 s;
/// otherwise the game-over dialog after 1.5 s.
/// </summary>
public sealed class Explosion : Component
{
    /// <summary>The game-over dialog.</summary>
    public Template? gameOver;

    /// <summary>The revive offer.</summary>
    public Template? reviveReward;

    /// <summary>The crash sound.</summary>
    public AudioClip? explosionAC;

    private SceneObject? canvas;

    protected override void OnCreated()
    {
        var progress = Maker.RoadLength > 0f ? Block.z / Maker.RoadLength : 0f;
        var loaded = AdController.instance is { IsDestroyed: false } ads && ads.isVideoAdLoaded();
        var offer = progress > 0.5f && loaded;
        Log.Info(FormattableString.Invariant($"Crash at {progress * 100f:0}% of the road, video {(loaded ? "ready" : "not ready")}: ")
            + (offer ? "revive offer" : "game over"));
        StartRoutine(offer ? Open(reviveReward, 1f) : Open(gameOver, 1.5f));
    }

    protected override void OnStart()
    {
        canvas = Scene.Session.Canvas;
        GameSound.Play(this, explosionAC, 0.6f);
    }

    private IEnumerable<float> Open(Template? template, float wait)
    {
        yield return wait;
        canvas ??= Scene.Session.Canvas;
        if (template is not null && canvas is not null)
        {
            GameObjects.CreateUnder(template, canvas);
        }
    }
}
