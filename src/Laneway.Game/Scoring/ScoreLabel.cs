using System.Globalization;
using Laneway.Engine.Animation;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Physics;

namespace Laneway.Game.Scoring;

/// <summary>
/// A rank label of the finish area. It shows its multiplier, which follows from its rank and
/// the bonus upgrade; the first label the block touches multiplies the score, shows the
/// multiplier as a highlight and ends the level with the level-up dialog.
/// </summary>
public sealed class ScoreLabel : Component
{
    public const string StartParameter = "Start";

    /// <summary>Seconds the label's "Start" animation runs before the score is multiplied.</summary>
    public const float AnimationSeconds = 2f;

    /// <summary>Seconds from the multiplication to the dialog, and the highlight's lifetime.</summary>
    public const float DialogDelaySeconds = 3f;

    public int rank = 1;

    /// <summary>On-screen highlight that shows the multiplier.</summary>
    public Template? bonusHighLight;

    public Template? levelUpDialog;

    /// <summary>Played when the level-up dialog opens.</summary>
    public AudioClip? outroAC;

    /// <summary>Played by <see cref="PlayBlip"/>, from the label's animation.</summary>
    public AudioClip? bleepAC;

    private float mValue;
    private bool isShown;
    private Animator? animator;
    private SceneObject? canvas;
    private SceneObject? highlight;

    public float MValue => mValue;

    public bool IsShown => isShown;

    /// <summary>The running score this label multiplied (once it has).</summary>
    public long ScoreBefore { get; private set; }

    /// <summary>The label's multiplier: the bonus value times rank / 5, to one decimal, halves to even.</summary>
    public static float MultiplierFor(float bonusValue, int rank)
    {
        var m = bonusValue * ((float)rank / 5f);
        return MathF.Round(m * 10f, MidpointRounding.ToEven) / 10f;
    }

    /// <summary>"x" and the multiplier with one decimal, as the label shows it.</summary>
    public static string LabelText(float m) => "x" + m.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>"x" and the multiplier without a trailing zero, as the highlight shows it.</summary>
    public static string HighlightText(float m) => "x" + m.ToString(CultureInfo.InvariantCulture);

    /// <summary>Recomputes the multiplier and the label's text (after a bonus purchase too).</summary>
    public void UpdateScoreUI()
    {
        mValue = MultiplierFor(DataState.GetBonusValue(), rank);
        SetTexts(Object, LabelText(mValue));
    }

    // Every text of the label shows the multiplier (a wide label repeats it across its face).
    private static void SetTexts(SceneObject node, string value)
    {
        var own = node.GetComponent<TextLabel>();
        if (own is not null)
        {
            own.Text = value;
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SetTexts(children[i], value);
        }
    }

    public void PlayBlip() => GameSound.Play(this, bleepAC, 0.1f);

    protected override void OnCreated() => UpdateScoreUI();

    protected override void OnStart()
    {
        animator = Object.GetComponent<Animator>();
        canvas = Scene.Session.Canvas;
        UpdateScoreUI();
    }

    protected override void OnContactBegun(Contact contact) => Touched();

    protected override void OnTriggerEntered(Contact contact) => Touched();

    private void Touched()
    {
        // One finish per level: a label touched after another one has started does nothing.
        if (isShown || AnySiblingShown())
        {
            return;
        }

        isShown = true;
        Scene.FindFirst<FeelDirector>()?.RankReached(rank);
        Scene.FindFirst<MusicDirector>()?.Finished();
        animator?.SetBool(StartParameter, true);
        StartRoutine(Finish());
    }

    private bool AnySiblingShown()
    {
        var parent = Object.Parent;
        if (parent is null)
        {
            return false;
        }

        var siblings = parent.Children;
        for (var i = 0; i < siblings.Count; i++)
        {
            if (siblings[i].GetComponent<ScoreLabel>() is { isShown: true })
            {
                return true;
            }
        }

        return false;
    }

    private IEnumerable<float> Finish()
    {
        yield return AnimationSeconds;
        animator?.SetBool(StartParameter, false);
        StartRoutine(OpenDialogLater());
        canvas ??= Scene.Session.Canvas;
        if (bonusHighLight is not null && canvas is not null)
        {
            highlight = GameObjects.CreateUnder(bonusHighLight, canvas);
            var text = GameObjects.FindText(highlight);
            if (text is not null)
            {
                text.Text = HighlightText(mValue);
            }
        }

        var scorer = Scene.FindFirst<Scorer>();
        ScoreBefore = scorer?.TotalScore ?? DataState.GetCoins();
        scorer?.MultiplyScoreGradually(mValue);
        StartRoutine(RemoveHighlightLater());
    }

    private IEnumerable<float> OpenDialogLater()
    {
        yield return DialogDelaySeconds;
        Scene.FindFirst<Maker>()?.Object.FindChild(BlockTemplates.BlockName)?.GetComponent<Block>()?.DestroyLabels();
        GameSound.Play(this, outroAC, 0.3f);
        canvas ??= Scene.Session.Canvas;
        if (levelUpDialog is not null && canvas is not null)
        {
            GameObjects.CreateUnder(levelUpDialog, canvas);
        }
    }

    private IEnumerable<float> RemoveHighlightLater()
    {
        yield return DialogDelaySeconds;
        if (highlight is not null && !highlight.IsDestroyed)
        {
            Scene.Destroy(highlight);
        }

        highlight = null;
    }
}
