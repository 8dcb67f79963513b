using Laneway.Engine.Audio;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.PlayerBlock;

/// <summary>One-shot game sounds: played at the main camera's position, only while sound is on.</summary>
internal static class GameSound
{
    public static void Play(Component owner, AudioClip? clip, float volume)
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
        scene.Audio.Play(clip, at, volume);
    }
}
