using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Physics;

namespace Laneway.Game;

/// <summary>
/// The player's block and the templates it creates: the crash effect, the confetti, the level
/// and score labels and the short points label. The crash effect, the confetti and the labels
/// are plain looks here; their behaviour comes with the crash, finish and tutorial work.
/// </summary>
public static class BlockTemplates
{
    public const string BlockName = "Block";

    /// <summary>The block's surface colour at full life; it turns red as life drops.</summary>
    public static readonly Colour BlockColour = new(0.96f, 0.96f, 0.98f);

    /// <summary>A side hit.</summary>
    public static readonly AudioClip HitSound = SoundSynth.Thud("Hit");

    /// <summary>The boost firing: a bright whoosh.</summary>
    public static readonly AudioClip NitroSound = SoundSynth.NoiseBurst("Nitro", duration: 0.45f, brightness: 0.9f);

    /// <summary>Entering a sticky surface: a tone sweeping up.</summary>
    public static readonly AudioClip LaunchSound = SoundSynth.Tone("Launch", Waveform.Saw, 220f, 0.5f, new Envelope(0.01f, 0.3f, 0.5f, 0.15f), endFrequency: 880f, volume: 0.6f);

    public static readonly Template Explosion = new("Explosion", () =>
    {
        var effect = new SceneObject("Explosion");
        effect.AddComponent(new ParticleEffect
        {
            StartColour = new Colour(1f, 0.45f, 0.1f),
            StartLifetime = 0.8f,
            StartSize = 0.3f,
            Spread = 6f,
            Looping = false,
            BurstCount = 60,
            EmissionRate = 0f,
        });
        effect.AddComponent(ReviveTemplates.NewExplosion());
        return effect;
    });

    public static readonly Template Confetti = new("Confetti", () =>
    {
        var effect = new SceneObject("Confetti") { LocalPosition = new Vector3(0f, 1.2f, 0f) };
        effect.AddComponent(new ParticleEffect
        {
            StartColour = new Colour(1f, 0.85f, 0.2f),
            StartLifetime = 1.2f,
            StartSize = 0.15f,
            StartVelocity = new Vector3(0f, 4f, 0f),
            Spread = 3f,
            EmissionRate = 40f,
        });
        return effect;
    });

    /// <summary>The level number and the progress bar ("Front" is the bar's fill, scaled along x).</summary>
    public static readonly Template LevelLabel = new("Level Label", () =>
    {
        var label = new SceneObject("Level Label") { LocalPosition = new Vector3(540f, 1800f, 0f) };
        var now = new SceneObject("Now");
        now.AddComponent(new TextLabel("1") { FontSize = 56f });
        now.SetParent(label, keepWorldPosition: false);
        var bar = new SceneObject("Bar") { LocalPosition = new Vector3(0f, -70f, 0f) };
        bar.SetParent(label, keepWorldPosition: false);
        var front = new SceneObject("Front") { LocalScale = new Vector3(0f, 1f, 1f) };
        front.SetParent(bar, keepWorldPosition: false);
        return label;
    });

    public static readonly Template ScoreLabel = new("Score Label", () =>
    {
        var label = new SceneObject("Score Label") { LocalPosition = new Vector3(540f, 1640f, 0f) };
        label.AddComponent(new TextLabel("0") { FontSize = 72f });
        label.AddComponent(new Scorer());
        return label;
    });

    public static readonly Template PointsLabel = new("Points Label", () =>
    {
        var label = new SceneObject("Points Label") { LocalPosition = new Vector3(540f, 1540f, 0f) };
        label.AddComponent(new TextLabel("+0") { FontSize = 48f, Colour = new Colour(1f, 0.9f, 0.3f) });
        label.AddComponent(new DelayDestroy { destroyTime = 0.8f });
        return label;
    });

    /// <summary>
    /// A unit box (scaled to 0.8 by its placement) tagged "Player", rotation locked, with no
    /// damping or friction so the speeds the control imposes are exact, and a booster trail.
    /// </summary>
    public static readonly Template Block = new(BlockName, () =>
    {
        var block = new SceneObject(BlockName, "Player");
        block.AddComponent(new MeshRenderer(new Material(BlockName, BlockColour)));
        block.AddComponent(new RigidBody { Mass = 1f, LinearDamping = 0f, Friction = 0f, FreezeRotation = true });
        block.AddComponent(new BoxCollider { Size = Vector3.One });
        block.AddComponent(new Block
        {
            explosion = Explosion,
            confetti = Confetti,
            levelInstance = LevelLabel,
            scorerInstance = ScoreLabel,
            pointsLabel = PointsLabel,
            damageAC = HitSound,
        });
        block.AddComponent(new BlockControl { launchBoostAC = LaunchSound, nitroAC = NitroSound });

        var booster = new SceneObject("Booster") { LocalPosition = new Vector3(0f, -0.3f, -0.6f) };
        booster.AddComponent(new ParticleEffect
        {
            StartLifetime = 0.12f,
            StartSize = 0.25f,
            StartVelocity = new Vector3(0f, 0.2f, -3f),
            Spread = 0.3f,
            EmissionRate = 80f,
        });
        booster.SetParent(block, keepWorldPosition: false);
        return block;
    });

    /// <summary>Every template of this file that belongs in the design catalogue.</summary>
    public static IEnumerable<Template> Catalogue() => [Block];
}
