using Laneway.Engine.Core;

namespace Laneway.Game;

/// <summary>
/// A full-screen fade to black and back, raised between levels. Its animation calls
/// <see cref="NextLevel"/> once fully black and <see cref="DestroyCover"/> once faded out.
/// </summary>
public sealed class BlackCover : Component
{
    /// <summary>Name of the animation parameter that fades the cover out when set.</summary>
    public const string FadeOutParameter = "Fade Out";

    private Maker? maker;
    private bool isOver;

    /// <summary>The "Fade Out" parameter: false fades in to black, true fades out.</summary>
    public bool fadeOut { get; private set; }

    public void GoBlack(bool isOver)
    {
        this.isOver = isOver;
        fadeOut = false;
    }

    public void LeaveBlack() => fadeOut = true;

    /// <summary>The cover is fully black: advance, or rebuild the same level after a crash.</summary>
    public void NextLevel()
    {
        maker ??= Scene.FindFirst<Maker>();
        if (maker is null)
        {
            return;
        }

        if (!isOver)
        {
            maker.NextLevel();
        }
        else
        {
            maker.RetryLevel();
        }
    }

    public void DestroyCover() => Scene.Destroy(Object);

    protected override void OnStart() => maker = Scene.FindFirst<Maker>();
}
