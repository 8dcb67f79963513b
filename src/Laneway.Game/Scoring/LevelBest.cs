using System.Globalization;
using Laneway.Engine.Animation;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Scoring;

/// <summary>
/// On an end-of-level dialog: the best score of the level so far, and a "New best!" badge that
/// pops in once the points have landed when this run beat it. A new best is stored at once,
/// under the level's own key.
/// </summary>
public sealed class LevelBest : Component
{
    public const string NewBestText = "New best!";

    /// <summary>Seconds after the dialog opens that the badge pops in.</summary>
    public const float BadgeDelaySeconds = 0.6f;

    public SceneObject? bestGO;

    public SceneObject? badgeGO;

    // One clip for every badge: clips are not changed by playing them.
    private static readonly AnimationClip BadgeIn = CommonClips.PopIn("Badge In", 0.2f);

    private bool done;

    /// <summary>The run's score beat the level's best.</summary>
    public bool IsNewBest { get; private set; }

    /// <summary>The best score shown, this run's included.</summary>
    public long Best { get; private set; }

    /// <summary>"Best: " and the score.</summary>
    public static string BestText(long best) => "Best: " + best.ToString(CultureInfo.InvariantCulture);

    /// <summary>"Best today: " and the score, in a daily challenge.</summary>
    public static string BestTodayText(long best) => "Best today: " + best.ToString(CultureInfo.InvariantCulture);

    protected override void OnStart()
    {
        badgeGO?.SetActive(false);
        if (done)
        {
            return;
        }

        done = true;
        var level = Scene.FindFirst<Maker>()?.level ?? DataSaver.GetLevel();
        var score = DataState.GetCoins();
        var challenge = DailyChallenge.Active;

        // A daily challenge is measured against the day's best, which its attempt keeps; the level's stays as it was.
        var before = challenge is { } day ? DataSaver.GetDailyBestScore(DailyChallenge.DayText(day)) : DataSaver.GetBestScore(level);
        IsNewBest = score > before;
        Best = Math.Max(score, before);
        if (IsNewBest)
        {
            if (challenge is null)
            {
                DataSaver.SetBestScore(level, score);
            }

            badgeGO?.GetComponent<Animator>()?.Ready(BadgeIn);
            StartRoutine(ShowBadge());
        }

        var text = bestGO?.GetComponent<TextLabel>();
        if (text is not null)
        {
            text.Text = challenge is null ? BestText(Best) : BestTodayText(Best);
        }
    }

    private IEnumerable<float> ShowBadge()
    {
        yield return BadgeDelaySeconds;

        // On a dialog whose numbers roll, after they have landed.
        while (Object.GetComponent<PayoutRoll>() is { IsRolled: false })
        {
            yield return 0f;
        }

        if (badgeGO is not null)
        {
            badgeGO.SetActive(true);
            badgeGO.GetComponent<Animator>()?.Play(BadgeIn);
        }
    }
}
