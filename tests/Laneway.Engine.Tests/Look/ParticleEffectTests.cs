/*
 * Checks ParticleEffect by ticking small scenes and reading the live particles: random draws,
 * emission rate, bursts, space, cone shape and memory use. Some tests replace Randomness.Source,
 * which is static and so shared with other code. The old source is therefore kept when the test
 * object is made and put back in Dispose. Expected counts follow from frames times frame length,
 * so changing a loop count or lifetime means working them out again.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Engine.Tests.Look;

public sealed class ParticleEffectTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Read when the test object is built, before a test body can put in a seeded source.
    /// </summary>
    private readonly IRandomSource previous = Randomness.Source;

    public void Dispose() => Randomness.Source = previous;

    [Fact]
    public void Effects_never_change_the_draws_a_seeded_run_makes()
    {
        // Seeds the shared source, ticks 30 frames and takes one draw after each. An effect that
        // took numbers from the shared sequence while emitting would shift the later draws, and
        // the two arrays would differ.
        static float[] Draws(bool withEffect)
        {
            Randomness.Source = new SystemRandomSource(42);
            var scene = new Scene();
            if (withEffect)
            {
                var host = scene.Add(new SceneObject("Sparks"));
                // The sphere shape, the speed jitter and the high rate make the effect need many
                // random numbers, so a leak into the shared sequence would show quickly.
                host.AddComponent(new ParticleEffect { EmissionRate = 500f, Shape = EmitterShape.Sphere, ShapeRadius = 1f, SpeedJitter = 3f, BurstCount = 40 });
            }

            var draws = new float[30];
            for (var i = 0; i < draws.Length; i++)
            {
                scene.Tick(Frame);
                draws[i] = Randomness.Range(0f, 1f);
            }

            return draws;
        }

        Assert.Equal(Draws(withEffect: false), Draws(withEffect: true));
    }

    [Fact]
    public void A_seeded_run_emits_the_same_particles_every_time()
    {
        // Builds everything anew from the same seed and returns the particles' velocities. Twenty
        // frames are a third of a second, far below the lifetime of 5, so no particle has died.
        static Vector3[] Run()
        {
            Randomness.Source = new SystemRandomSource(7);
            var scene = new Scene();
            var effect = scene.Add(new SceneObject("Trail")).AddComponent(new ParticleEffect { Shape = EmitterShape.Cone, ConeAngle = 40f, StartLifetime = 5f });
            for (var i = 0; i < 20; i++)
            {
                scene.Tick(Frame);
            }

            return effect.Particles.ToArray().Select(p => p.Velocity).ToArray();
        }

        var first = Run();
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 240f)]
    public void The_stream_emits_at_its_rate_and_particles_die_at_their_lifetime(float frame)
    {
        var scene = new Scene();
        var effect = scene.Add(new SceneObject("Stream")).AddComponent(new ParticleEffect { EmissionRate = 60f, StartLifetime = 0.5f });
        // Turns seconds into whole frames, so the time really run can be slightly off. At 30
        // frames per second 0.25 s becomes 7 frames, or 0.233 s, which gives 14 particles instead
        // of 15; the ranges below allow for that.
        void Run(double seconds)
        {
            for (var i = 0; i < (int)Math.Round(seconds / frame); i++)
            {
                scene.Tick(frame);
            }
        }

        Run(0.25);
        Assert.InRange(effect.Count, 13, 16);

        // Past half a second the oldest die as fast as new ones come: about 30 stay alive.
        Run(1.0);
        Assert.InRange(effect.Count, 28, 31);
        foreach (var p in effect.Particles)
        {
            Assert.InRange(p.Age, 0f, 0.5f);
        }

        effect.Stop();
        // A little longer than the lifetime of 0.5, so the youngest particle has also died once
        // emission stops.
        Run(0.55);
        Assert.Equal(0, effect.Count);
    }

    [Fact]
    public void A_burst_effect_fires_its_bursts_once_per_play_and_then_stops()
    {
        var scene = new Scene();
        // 20 particles come at the start and 5 more at 0.5 s. The lifetime of 3 s outlasts the
        // whole test, so the counts only grow, and the cap of 100 is never reached.
        var effect = new ParticleEffect { EmissionRate = 0f, Looping = false, Duration = 1f, BurstCount = 20, StartLifetime = 3f, MaxParticles = 100 };
        effect.Bursts.Add(new ParticleBurst(0.5f, 5));
        scene.Add(new SceneObject("Crash")).AddComponent(effect);

        // Played right after creation (as a crash effect is): still one burst at the start.
        effect.Play();
        scene.Tick(Frame);
        Assert.Equal(20, effect.Count);
        for (var i = 0; i < 40; i++)
        {
            scene.Tick(Frame);
        }

        // 41 frames have passed, about 0.68 s, so the timed burst has fired: 20 + 5.
        Assert.Equal(25, effect.Count);
        for (var i = 0; i < 60; i++)
        {
            scene.Tick(Frame);
        }

        // At 101 frames, about 1.68 s, the duration of 1 s is over. The effect has stopped by
        // itself, but its particles live on.
        Assert.False(effect.IsPlaying);
        Assert.Equal(25, effect.Count);

        effect.Play();
        for (var i = 0; i < 60; i++)
        {
            scene.Tick(Frame);
        }

        // The second play adds another 20 + 5 in its 60 frames. The first 25 are still alive,
        // since only about 2.7 s have passed in total.
        Assert.Equal(50, effect.Count);
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 10f)]
    public void World_particles_stay_behind_a_moving_effect_and_local_ones_move_with_it(ParticleSpace space, float followed)
    {
        var scene = new Scene();
        var host = scene.Add(new SceneObject("Booster"));
        // One particle with no speed, so a change in its position can come only from the moved
        // host.
        var effect = host.AddComponent(new ParticleEffect { Space = space, EmissionRate = 0f, BurstCount = 1, StartSpeed = 0f, StartLifetime = 10f });
        scene.Tick(Frame);
        var born = effect.Particles[0].Position;

        host.LocalPosition = new Vector3(0f, 0f, 10f);
        scene.Tick(Frame);

        // Local positions are relative to the object, so a local particle keeps its numbers.
        var seen = space == ParticleSpace.Local ? effect.Particles[0].Position + host.Position : effect.Particles[0].Position;
        Assert.Equal(born.Z + followed, seen.Z, 4);
    }

    [Fact]
    public void Cone_particles_fly_within_the_cone_at_their_speed_and_obey_the_cap()
    {
        var scene = new Scene();
        var effect = scene.Add(new SceneObject("Jet")).AddComponent(new ParticleEffect
        {
            Direction = -Vector3.UnitZ,
            ConeAngle = 20f,
            StartSpeed = 4f,
            EmissionRate = 0f,
            BurstCount = 500,
            MaxParticles = 300,
            StartLifetime = 1f,
        });
        scene.Tick(Frame);

        Assert.Equal(300, effect.Count);
        // ConeAngle is measured from the axis to the edge, so a velocity's cosine with the
        // direction may not fall below cos 20, about 0.94. The small margin covers float rounding.
        var cosLimit = MathF.Cos(20f * MathF.PI / 180f) - 1e-4f;
        foreach (var p in effect.Particles)
        {
            Assert.Equal(4f, p.Velocity.Length(), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), -Vector3.UnitZ) >= cosLimit);
        }
    }

    [Theory]
    // A steady stream, bursts on top of a stream, and a burst bigger than the cap.
    [InlineData(60f, 0.5f, 0, 0, 1000)]
    [InlineData(200f, 1.5f, 40, 25, 1000)]
    [InlineData(0f, 3f, 500, 0, 300)]
    public void Once_made_an_effect_plays_its_cycles_without_allocating(float rate, float lifetime, int burstCount, int timedBurst, int cap)
    {
        var scene = new Scene();
        var effect = new ParticleEffect { EmissionRate = rate, StartLifetime = lifetime, BurstCount = burstCount, MaxParticles = cap, Duration = 1f };
        if (timedBurst > 0)
        {
            effect.Bursts.Add(new ParticleBurst(0.5f, timedBurst));
        }

        scene.Add(new SceneObject("Trail")).AddComponent(effect);
        // The first tick runs before the measurement, so what the effect sets up once is not
        // counted.
        scene.Tick(Frame);

        // Raised in play, as the block's trail is on a sticky strip.
        effect.StartLifetime = lifetime * 2f;

        var before = GC.GetAllocatedBytesForCurrentThread();
        var most = 0;
        // 240 frames are 4 s, or four durations of 1 s. The loop body itself allocates nothing, so
        // a single byte counted below comes from the tick.
        for (var i = 0; i < 240; i++)
        {
            scene.Tick(Frame);
            most = Math.Max(most, effect.Count);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: an effect that emitted nothing would also allocate
        // nothing.
        Assert.True(most > 0);
    }
}
