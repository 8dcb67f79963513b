using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Engine.Look;

/// <summary>
/// A stream of small quads emitted from the object. The host draws live particles; the game
/// only sets how new particles start: their colour and how long they live.
/// </summary>
public sealed class ParticleEffect : Component, ILiveMember
{
    public Colour StartColour { get; set; } = Colour.White;

    /// <summary>Seconds each new particle lives.</summary>
    public float StartLifetime { get; set; } = 0.5f;

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 60f;

    public float StartSize { get; set; } = 0.2f;

    /// <summary>Starting velocity in world units per second, before spread.</summary>
    public Vector3 StartVelocity { get; set; }

    public float Spread { get; set; } = 0.5f;

    /// <summary>Emit continuously while live; a burst effect emits once when played.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Particles of a one-off burst.</summary>
    public int BurstCount { get; set; }

    public bool IsPlaying { get; private set; } = true;

    /// <summary>Bumped on every <see cref="Play"/> so the host can emit a burst once.</summary>
    public int PlayCount { get; private set; }

    int ILiveMember.LiveIndex { get; set; } = -1;

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void OnEnabled() => Scene.Particles.Add(this);

    protected internal override void OnDisabled() => Scene.Particles.Remove(this);
}
