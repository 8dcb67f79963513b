using System.Globalization;
using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.PlayerBlock;

// The level and score labels made when play starts, the points paid out to the score one by one,
// and the progress bar.
public sealed partial class Block
{
    private void ScoreUpdate()
    {
        if (scorer is null || scorer.IsDestroyed || scoreList.Count == 0)
        {
            return;
        }

        n_time += Scene.Time.Delta;
        if (n_time < 0.4f)
        {
            return;
        }

        var points = scoreList[0];
        scorer.AddScore(points);

        // Near the finish the score stands in a corner and the payouts would rise over the rank labels.
        if (pointsLabel is not null && canvas is not null && scoreDock is not { IsDocked: true })
        {
            var label = pointsLabels.Show(pointsLabel, canvas);
            // "+50" written into the label without making a string.
            GameObjects.FindText(label)?.SetNumber(points, "+");
        }

        n_time = 0f;
        scoreList.RemoveAt(0);
    }

    private void DetectStarted()
    {
        if (!isStarted && IsStarted)
        {
            LetStart();
            isStarted = true;
        }
    }

    private void LetStart()
    {
        canvas ??= Scene.Session.Canvas;
        Scene.Session.ControlDetails?.StopAnim();

        if (canvas is not null)
        {
            if (levelInstance is not null)
            {
                levelLabel = GameObjects.CreateUnder(levelInstance, canvas);
            }

            if (scorerInstance is not null)
            {
                scoreLabel = GameObjects.CreateUnder(scorerInstance, canvas);
                scorer = scoreLabel.GetComponent<Scorer>();
                scoreDock = scoreLabel.GetComponent<ScoreDock>();
            }

            isLevelLabelsExist = true;
        }

        var now = levelLabel?.FindChild("Now")?.GetComponent<TextLabel>();
        var maker = Scene.FindFirst<Maker>();
        if (Scene.Session.ChallengeDay is { } day)
        {
            // The daily challenge says so where the level number stands.
            if (levelLabel?.FindChild("Caption")?.GetComponent<TextLabel>() is { } caption)
            {
                caption.Text = DailyChallenge.Caption;
            }

            if (now is not null)
            {
                now.Text = DailyChallenge.DayText(day);
            }
        }
        else if (now is not null && maker is not null)
        {
            now.Text = maker.level.ToString(CultureInfo.InvariantCulture);
        }

        lineFront = Scene.FindActive("Front");
    }

    private void UpdateDistance()
    {
        if (!IsStarted || !isLevelLabelsExist || lineFront is null)
        {
            return;
        }

        var p = Maker.RoadLength > 0f ? Math.Clamp(z / Maker.RoadLength, 0f, 1f) : 0f;
        lineFront.LocalScale = new Vector3(p, 1f, 1f);
    }
}
