using Laneway.Engine.Audio;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.PlayerBlock;

/// <summary>One-shot game sounds: played at the main camera's position, only while sound is on.</summary>
internal static class GameSound
{
    private static Camera? mainCamera;

    public static void Play(Component owner, AudioClip? clip, float volume)
    {
        var scene = owner.Object.Scene;
        if (clip is null || !DataState.isAudioOn || scene is null)
        {
            return;
        }

        if (mainCamera is null || !mainCamera.IsActiveAndEnabled || !ReferenceEquals(mainCamera.Object.Scene, scene))
        {
            mainCamera = scene.FindFirst<Camera>();
        }

        var at = mainCamera?.Object.Position ?? owner.Object.Position;
        scene.Audio.Play(clip, at, volume);
    }
}
