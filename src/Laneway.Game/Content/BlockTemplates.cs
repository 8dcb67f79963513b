using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Physics;

namespace Laneway.Game.Content;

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

    /// <summary>The face: white eyes with dark pupils.</summary>
    public static readonly Colour EyeColour = new(1f, 1f, 1f);

    public static readonly Colour PupilColour = new(0.08f, 0.1f, 0.2f);

    /// <summary>The crash burst: the block's white gone hot orange.</summary>
    public static readonly Colour CrashColour = new(1f, 0.5f, 0.15f);

    /// <summary>The hurt flash: a hot white added over the block's colour.</summary>
    public static readonly Colour HurtFlashColour = new(1f, 0.92f, 0.85f);

    /// <summary>A side hit.</summary>
    public static readonly AudioClip HitSound = SoundSynth.Thud("Hit");

    /// <summary>The boost firing: a bright whoosh.</summary>
    public static readonly AudioClip NitroSound = SoundSynth.NoiseBurst("Nitro", duration: 0.45f, brightness: 0.9f);

    /// <summary>Entering a sticky surface: a tone sweeping up.</summary>
    public static readonly AudioClip LaunchSound = SoundSynth.Tone("Launch", Waveform.Saw, 220f, 0.5f, new Envelope(0.01f, 0.3f, 0.5f, 0.15f), endFrequency: 880f, volume: 0.6f);

    public static readonly Template Explosion = new("Explosion", () =>
    {
        var effect = new SceneObject("Explosion");
        // Chunks of the block flung out and falling back, with a quick flash of sparks.
        effect.AddComponent(new ParticleEffect
        {
            StartColour = CrashColour,
            StartLifetime = 1.1f,
            StartSize = 0.32f,
            EndSize = 0.35f,
            EndAlpha = 0.2f,
            StartSpeed = 3f,
            SpeedJitter = 7f,
            Shape = EmitterShape.Sphere,
            ShapeRadius = 0.4f,
            Gravity = new Vector3(0f, -14f, 0f),
            StartVelocity = new Vector3(0f, 3f, 2f),
            Looping = false,
            Duration = 1.1f,
            BurstCount = 70,
            EmissionRate = 0f,
        });
        var sparks = new SceneObject("Sparks");
        sparks.AddComponent(new ParticleEffect
        {
            StartColour = new Colour(1f, 0.85f, 0.35f, 0.9f),
            StartLifetime = 0.45f,
            StartSize = 0.16f,
            EndSize = 0f,
            StartSpeed = 8f,
            SpeedJitter = 8f,
            Shape = EmitterShape.Sphere,
            ShapeRadius = 0.2f,
            Additive = true,
            Looping = false,
            Duration = 0.5f,
            BurstCount = 50,
            EmissionRate = 0f,
        });
        sparks.SetParent(effect, keepWorldPosition: false);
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
            StartSpeed = 5f,
            SpeedJitter = 2f,
            ConeAngle = 35f,
            Gravity = new Vector3(0f, -7f, 0f),
            EndSize = 0.6f,
            EmissionRate = 40f,
        });
        return effect;
    });

    /// <summary>
    /// The level number and the progress bar across the top of the window. "Now" holds the
    /// number; "Front" is the bar's fill, pinned at its left end, so its x scale is the progress.
    /// </summary>
    public static readonly Template LevelLabel = new("Level Label", () =>
    {
        var label = new SceneObject("Level Label") { LocalPosition = new Vector3(0f, -36f, 0f) };
        label.AddComponent(CanvasRect.At(new Vector2(0.5f, 1f), new Vector2(820f, 190f), pivot: new Vector2(0.5f, 1f)));

        var caption = new SceneObject("Caption");
        caption.AddComponent(CanvasRect.Band(1f, 50f, pivotY: 1f));
        caption.AddComponent(Ui.Text("LEVEL", Styles.Small.In(Styles.Accent)));
        caption.SetParent(label, keepWorldPosition: false);

        var now = new SceneObject("Now") { LocalPosition = new Vector3(0f, -48f, 0f) };
        now.AddComponent(CanvasRect.Band(1f, 90f, pivotY: 1f));
        now.AddComponent(Ui.Text("1", Styles.Heading));
        now.SetParent(label, keepWorldPosition: false);

        var bar = new SceneObject("Bar") { LocalPosition = new Vector3(0f, 12f, 0f) };
        bar.AddComponent(CanvasRect.At(new Vector2(0.5f, 0f), new Vector2(640f, 26f), pivot: new Vector2(0.5f, 0f)));
        bar.AddComponent(new CanvasImage(new Colour(0.05f, 0.07f, 0.14f, 0.55f)) { CornerRadius = 13f });
        bar.SetParent(label, keepWorldPosition: false);
        var front = new SceneObject("Front") { LocalScale = new Vector3(0f, 1f, 1f) };
        front.AddComponent(new CanvasRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new Vector2(0f, 0.5f) });
        front.AddComponent(new CanvasImage(Styles.Accent) { CornerRadius = 13f });
        front.SetParent(bar, keepWorldPosition: false);
        return label;
    });

    /// <summary>The running score, large, under the level label; near the finish it moves into the top-left corner.</summary>
    public static readonly Template ScoreLabel = new("Score Label", () =>
    {
        var label = new SceneObject("Score Label");
        var rect = label.AddComponent(new CanvasRect());
        var text = label.AddComponent(Ui.Text("0", Styles.Title));
        ScoreDock.Place(rect, text, label, 0f, 0f);
        label.AddComponent(new Scorer { blipAC = FinishTemplates.BlipSound });
        label.AddComponent(new ScoreDock());
        return label;
    });

    // Payouts come 0.4 s apart: each label rises far enough in that time to clear the one after it.
    private static readonly Vector3 PointsStart = new(0f, -460f, 0f);

    private const float PointsSeconds = 0.7f;

    /// <summary>The points of one payout: it rises a little under the score, never into it, and fades before it goes (switched off, for the block to show again).</summary>
    public static readonly Template PointsLabel = new("Points Label", () =>
    {
        var label = new SceneObject("Points Label") { LocalPosition = PointsStart };
        label.AddComponent(CanvasRect.At(new Vector2(0.5f, 1f), new Vector2(600f, 90f), pivot: new Vector2(0.5f, 1f)));
        label.AddComponent(Ui.Text("+0", Styles.Body.In(Styles.Accent)));
        label.AddComponent(new CanvasFade());
        label.AddComponent(new Animator(CommonClips.RiseAndFade("Points Rise", PointsStart, PointsSeconds, rise: 90f)));
        label.AddComponent(new HideAfter { seconds = PointsSeconds });
        return label;
    });

    /// <summary>
    /// A unit box (scaled to 0.8 by its placement) tagged "Player", rotation locked, with no
    /// damping or friction so the speeds the control imposes are exact, and a booster trail.
    /// </summary>
    public static readonly Template Block = new(BlockName, () =>
    {
        var block = new SceneObject(BlockName, "Player");
        // The body, then a flash drawn over it that lights up for a moment when the block is hit.
        var flash = new Material(PlayerBlock.Block.HurtFlashMaterial, HurtFlashColour.WithAlpha(0f)) { RenderQueue = Material.TransparentQueue };
        flash.SetInt(Material.SrcBlend, (int)BlendFactor.SrcAlpha);
        flash.SetInt(Material.DstBlend, (int)BlendFactor.One);
        flash.SetInt(Material.ZWrite, 0);
        block.AddComponent(new MeshRenderer([new Material(BlockName, BlockColour), flash]) { CastsShadow = true });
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
        block.AddComponent(new BlockCharacter());

        // A face on the side the camera sees, so the player steers a character, not a crate.
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = new SceneObject("Eye") { LocalPosition = new Vector3(side * 0.2f, 0.2f, -0.5f) };
            eye.AddComponent(new MeshRenderer(new Material("Eye", EyeColour)) { Size = new Vector3(0.22f, 0.28f, 0.03f) });
            eye.SetParent(block, keepWorldPosition: false);
            var pupil = new SceneObject("Pupil") { LocalPosition = new Vector3(side * 0.17f, 0.17f, -0.52f) };
            pupil.AddComponent(new MeshRenderer(new Material("Pupil", PupilColour)) { Size = new Vector3(0.11f, 0.15f, 0.02f) });
            pupil.SetParent(block, keepWorldPosition: false);
        }

        var booster = new SceneObject("Booster") { LocalPosition = new Vector3(0f, -0.3f, -0.6f) };
        // Left behind in the world as the block runs on, so it draws a streak; the control
        // colours it by the boost's state.
        booster.AddComponent(new ParticleEffect
        {
            StartColour = BlockControl.TrailReady,
            StartLifetime = 0.12f,
            StartSize = 0.3f,
            EndSize = 0.5f,
            Direction = -Vector3.UnitZ,
            ConeAngle = 12f,
            StartSpeed = 2f,
            SpeedJitter = 1f,
            ShapeRadius = 0.15f,
            Additive = true,
            EmissionRate = 160f,
        });
        booster.SetParent(block, keepWorldPosition: false);
        return block;
    });

    /// <summary>Every template of this file that belongs in the design catalogue.</summary>
    public static IEnumerable<Template> Catalogue() => [Block];
}
