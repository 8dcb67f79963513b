using Laneway.Engine.Audio;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.PlayerBlock;

/// <summary>
/// Game sounds: one-shots played at the main camera's position, only while sound is on, and
/// loops; each on its bus (world sounds on effects unless told otherwise).
/// </summary>
internal static class GameSound
{
    public static void Play(Component owner, AudioClip? clip, float volume, AudioBus bus = AudioBus.Effects)
    {
        var scene = owner.Object.Scene;
        if (clip is null || !DataState.isAudioOn || scene is null)
        {
            return;
        }

        var session = GameSession.Current;
        if (session.MainCamera is not { IsActiveAndEnabled: true } camera || !ReferenceEquals(camera.Object.Scene, scene))
        {
            camera = session.MainCamera = scene.FindFirst<Camera>();
        }

        var at = camera?.Object.Position ?? owner.Object.Position;
        scene.Audio.Play(clip, at, volume, bus);
    }

    /// <summary>Starts a loop (music unless told otherwise); the mute and the volumes apply to it as it plays.</summary>
    public static void StartLoop(Component owner, AudioClip? clip, float volume, AudioBus bus = AudioBus.Music)
    {
        if (clip is not null && owner.Object.Scene is { } scene)
        {
            scene.Audio.StartLoop(clip, volume, bus);
        }
    }

    public static void StopLoop(Component owner, AudioClip? clip)
    {
        if (clip is not null && owner.Object.Scene is { } scene)
        {
            scene.Audio.StopLoop(clip);
        }
    }
}
