using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Engine.Look;

/// <summary>Where new particles appear and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>Anywhere in a ball of <see cref="ParticleEffect.ShapeRadius"/>, flying outwards.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleEffect.ShapeRadius"/> across the direction, within <see cref="ParticleEffect.ConeAngle"/> of it.</summary>
    Cone,

    /// <summary>Anywhere in a box of <see cref="ParticleEffect.BoxSize"/>, flying along the direction.</summary>
    Box,
}

/// <summary>Whether live particles stay where they were emitted or move with the effect's object.</summary>
public enum ParticleSpace
{
    World,
    Local,
}

/// <summary>A number of particles emitted at once, a given time into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle. Position and velocity are in the effect's space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Colour Colour;

    /// <summary>Share of the lifetime gone, 0 at birth and 1 at death.</summary>
    public readonly float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Small cubes emitted from the object, simulated every frame: a continuous stream at
/// <see cref="EmissionRate"/> plus timed bursts, each particle starting with the current start
/// colour, lifetime, speed and size, then moving under gravity, shrinking and fading. The
/// effect draws from a random stream of its own, forked from the process's source without
/// drawing from it, so effects never change the draws of gameplay.
/// </summary>
public sealed class ParticleEffect : Component, ILiveMember
{
    private Particle[] particles = new Particle[32];
    private SystemRandomSource? random;
    private float cycleTime;
    private float emitDebt;
    private int burstsDone;
    private bool cycleStartPending = true;

    public Colour StartColour { get; set; } = Colour.White;

    /// <summary>Seconds each new particle lives.</summary>
    public float StartLifetime { get; set; } = 0.5f;

    /// <summary>Speed along the emitted direction, in world units per second.</summary>
    public float StartSpeed { get; set; } = 1f;

    /// <summary>Extra speed drawn between 0 and this for each particle.</summary>
    public float SpeedJitter { get; set; }

    public float StartSize { get; set; } = 0.2f;

    /// <summary>Size at death as a share of the start size.</summary>
    public float EndSize { get; set; }

    /// <summary>Alpha at death as a share of the start alpha.</summary>
    public float EndAlpha { get; set; }

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 60f;

    /// <summary>Bursts of each cycle, by time into the cycle.</summary>
    public List<ParticleBurst> Bursts { get; } = [];

    /// <summary>Particles of one burst at the start of each cycle; a shorthand for a burst at time 0.</summary>
    public int BurstCount { get; set; }

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    public float ShapeRadius { get; set; }

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 15f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>The emitting direction of cone and box shapes, in the object's local axes.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>A velocity added to every new particle, in the effect's space.</summary>
    public Vector3 StartVelocity { get; set; }

    /// <summary>Acceleration in world units per second squared (world axes).</summary>
    public Vector3 Gravity { get; set; }

    public ParticleSpace Space { get; set; } = ParticleSpace.World;

    /// <summary>Drawn adding light rather than covering what is behind.</summary>
    public bool Additive { get; set; }

    /// <summary>Seconds of one cycle; bursts fire within it.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Cycles without end; otherwise emission stops after one cycle.</summary>
    public bool Looping { get; set; } = true;

    public int MaxParticles { get; set; } = 1000;

    public bool IsPlaying { get; private set; } = true;

    /// <summary>Counts the calls of <see cref="Play"/>.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, Count);

    public int Count { get; private set; }

    int ILiveMember.LiveIndex { get; set; } = -1;

    /// <summary>Starts a new cycle: emission resumes and the cycle's bursts fire again.</summary>
    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
        cycleTime = 0f;
        burstsDone = 0;
        cycleStartPending = true;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => Count = 0;

    /// <summary>Advances the effect by a time step: ages, moves and emits particles.</summary>
    public void Simulate(float delta)
    {
        if (!float.IsFinite(delta) || delta <= 0f)
        {
            return;
        }

        Age(delta);
        if (!IsPlaying)
        {
            return;
        }

        var rate = float.IsFinite(EmissionRate) ? MathF.Max(EmissionRate, 0f) : 0f;
        emitDebt += rate * delta;
        var stream = (int)emitDebt;
        emitDebt -= stream;
        Emit(stream);

        cycleTime += delta;
        FireBursts(cycleTime);
        var duration = MathF.Max(Duration, 1e-3f);
        if (cycleTime >= duration)
        {
            if (Looping)
            {
                cycleTime -= duration * MathF.Floor(cycleTime / duration);
                burstsDone = 0;
                cycleStartPending = true;
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    protected internal override void OnCreated()
    {
        random = SystemRandomSource.ForkOf(Randomness.Source, StableHash(Object.Name) ^ (int)Scene.Time.FrameCount);

        // Room for as many particles as the settings keep alive at once, made with the effect,
        // so that its first bursts in the middle of play do not grow the store step by step.
        var capacity = ExpectedAlive();
        if (capacity > particles.Length)
        {
            particles = new Particle[capacity];
        }
    }

    protected internal override void OnEnabled() => Scene.Particles.Add(this);

    protected internal override void OnDisabled()
    {
        Scene.Particles.Remove(this);
        Count = 0;
    }

    protected internal override void OnFrame() => Simulate(Scene.Time.Delta);

    /// <summary>
    /// Steady emission over a lifetime plus every burst, twice over for settings raised in play
    /// (a trail that lives longer on a sticky strip), rounded up to a power of two and kept
    /// within the limit.
    /// </summary>
    private int ExpectedAlive()
    {
        var bursts = (long)Math.Max(BurstCount, 0);
        foreach (var burst in Bursts)
        {
            bursts += Math.Max(burst.Count, 0);
        }

        var steady = EmissionRate > 0f && StartLifetime > 0f ? Math.Ceiling((double)EmissionRate * StartLifetime) + 1 : 0;
        var wanted = Math.Min(2 * (steady + bursts), Math.Max(MaxParticles, 0));
        return wanted <= 32 ? 32 : (int)Math.Min(System.Numerics.BitOperations.RoundUpToPowerOf2((ulong)wanted), (ulong)Math.Max(MaxParticles, 32));
    }

    private static int StableHash(string text)
    {
        var hash = 17;
        foreach (var c in text)
        {
            hash = unchecked((hash * 31) + c);
        }

        return hash;
    }

    private void Age(float delta)
    {
        var gravity = Gravity;
        if (Space == ParticleSpace.Local && gravity != Vector3.Zero && Object is { } owner)
        {
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(owner.Rotation));
        }

        var kept = 0;
        for (var i = 0; i < Count; i++)
        {
            ref var p = ref particles[i];
            p.Age += delta;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity += gravity * delta;
            p.Position += p.Velocity * delta;
            particles[kept++] = p;
        }

        Count = kept;
    }

    private void FireBursts(float to)
    {
        if (cycleStartPending)
        {
            cycleStartPending = false;
            Emit(BurstCount);
        }

        var bursts = Bursts;
        for (var i = burstsDone; i < bursts.Count; i++)
        {
            if (bursts[i].Time > to)
            {
                break;
            }

            Emit(bursts[i].Count);
            burstsDone = i + 1;
        }
    }

    private void Emit(int count)
    {
        if (count <= 0 || StartLifetime <= 0f || Object is null)
        {
            return;
        }

        random ??= SystemRandomSource.ForkOf(Randomness.Source, StableHash(Object.Name));
        var limit = Math.Max(MaxParticles, 0);
        var world = Space == ParticleSpace.World;
        var matrix = world ? Object.WorldMatrix : Matrix4x4.Identity;
        var rotation = world ? Object.Rotation : Quaternion.Identity;
        for (var n = 0; n < count && Count < limit; n++)
        {
            LocalStart(out var position, out var direction);
            var speed = StartSpeed + (SpeedJitter > 0f ? random.Range(0f, SpeedJitter) : 0f);
            if (Count == particles.Length)
            {
                Array.Resize(ref particles, Math.Min(particles.Length * 2, Math.Max(limit, 1)));
            }

            particles[Count++] = new Particle
            {
                Position = world ? Vector3.Transform(position, matrix) : position,
                Velocity = (world ? Vector3.Transform(direction, rotation) : direction) * speed + StartVelocity,
                Lifetime = StartLifetime,
                Size = StartSize,
                Colour = StartColour,
            };
        }
    }

    private void LocalStart(out Vector3 position, out Vector3 direction)
    {
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        switch (Shape)
        {
            case EmitterShape.Sphere:
                direction = RandomUnit();
                position = direction * (ShapeRadius * MathF.Cbrt(random!.Range(0f, 1f)));
                break;
            case EmitterShape.Box:
                direction = axis;
                position = new Vector3(
                    random!.Range(-0.5f, 0.5f) * BoxSize.X,
                    random.Range(-0.5f, 0.5f) * BoxSize.Y,
                    random.Range(-0.5f, 0.5f) * BoxSize.Z);
                break;
            default:
                Basis(axis, out var u, out var v);
                var angle = random!.Range(0f, MathF.Tau);
                var tilt = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
                var cosTilt = random.Range(MathF.Cos(tilt), 1f);
                var sinTilt = MathF.Sqrt(MathF.Max(0f, 1f - (cosTilt * cosTilt)));
                var around = (u * MathF.Cos(angle)) + (v * MathF.Sin(angle));
                direction = (axis * cosTilt) + (around * sinTilt);
                position = around * (ShapeRadius * MathF.Sqrt(random.Range(0f, 1f)));
                break;
        }
    }

    private Vector3 RandomUnit()
    {
        var z = random!.Range(-1f, 1f);
        var angle = random.Range(0f, MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    private static void Basis(Vector3 axis, out Vector3 u, out Vector3 v)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, axis));
        v = Vector3.Cross(axis, u);
    }
}
