using Laneway.Engine.Audio;
using Laneway.Engine.Core;

namespace Laneway.Game.Feel;

/// <summary>What the music is doing.</summary>
public enum MusicMood
{
    Silent,
    Menu,
    Run,
    Finish,
    Crash,
}

/// <summary>
/// Chooses the music from where the game is: the calm loop in the menu, the driving loop during
/// a run, a sting at the finish and quiet after a crash, then the calm loop again. It ducks the
/// music under loud moments, about -6 dB, and plays none while sound is off.
/// </summary>
public sealed class MusicDirector : Component
{
    /// <summary>The music's level under the effects.</summary>
    public const float BaseVolume = 0.45f;

    /// <summary>Level while ducked (-6 dB) and the seconds the duck holds before it lets go over <see cref="DuckRelease"/>.</summary>
    public const float DuckLevel = 0.5f;

    public const float DuckHold = 0.3f;

    public const float DuckRelease = 0.5f;

    /// <summary>Seconds of quiet after a crash or the sting before the calm loop comes back.</summary>
    public const float QuietSeconds = 2.5f;

    private MusicMood mood = MusicMood.Silent;
    private float moodFor;
    private float duckHold;
    private float duck = 1f;
    private float level = -1f;
    private bool finished;
    private Block? finishedBlock;
    private AudioClip? playing;

    public MusicMood Mood => mood;

    /// <summary>The loop playing now, if any.</summary>
    public AudioClip? Playing => playing;

    /// <summary>The music's volume now, 0..1.</summary>
    public float Volume => level < 0f ? 0f : level;

    /// <summary>Lowers the music for a moment under a loud effect.</summary>
    public void Duck(float to = DuckLevel)
    {
        duck = MathF.Min(duck, Math.Clamp(to, 0f, 1f));
        duckHold = DuckHold;
    }

    /// <summary>The block reached the finish: the sting plays once, then quiet, then the calm loop.</summary>
    public void Finished()
    {
        finished = true;
        finishedBlock = Scene.FindFirst<Maker>()?.Object.FindChild(BlockTemplates.BlockName)?.GetComponent<Block>();
    }

    // Nothing is rendered for an output that drops every sound (a headless replay, a test's scene).
    protected override void OnStart()
    {
        if (!Scene.Audio.IsSilent)
        {
            MusicBank.Warm();
        }
    }

    protected override void OnFrame()
    {
        var real = Scene.Time.UnscaledDelta;
        moodFor += real;
        var next = Wanted();
        if (next != mood)
        {
            Enter(next);
        }

        if (duckHold > 0f)
        {
            duckHold -= real;
        }
        else
        {
            duck = MathF.Min(1f, duck + (real * (1f - DuckLevel) / DuckRelease));
        }

        var target = mood switch
        {
            MusicMood.Silent => 0f,
            MusicMood.Crash or MusicMood.Finish => 0f,
            _ => BaseVolume * duck,
        };
        // A new loop comes in at its level; otherwise the level glides, quickly enough for a duck.
        var moved = level < 0f ? target : level + Math.Clamp(target - level, -real * 4f, real * 4f);
        if (MathF.Abs(moved - level) > 0.0005f && playing is not null)
        {
            level = moved;

            // A loop already playing only takes the new volume.
            Scene.Audio.StartLoop(playing, level, AudioBus.Music);
        }
    }

    protected override void OnDisabled() => Switch(null);

    /// <summary>Stops the loop playing and starts another (at its level, set in the same frame), or none.</summary>
    private void Switch(AudioClip? loop)
    {
        if (ReferenceEquals(loop, playing))
        {
            return;
        }

        if (playing is not null)
        {
            Scene.Audio.StopLoop(playing);
        }

        playing = loop;
        if (loop is not null)
        {
            Scene.Audio.StartLoop(loop, BaseVolume, AudioBus.Music);
        }
    }

    private MusicMood Wanted()
    {
        var block = Scene.FindFirst<Maker>()?.Object.FindChild(BlockTemplates.BlockName)?.GetComponent<Block>();
        if (!ReferenceEquals(block, finishedBlock))
        {
            // A rebuilt level has a new block: the finish is over.
            finished = false;
            finishedBlock = null;
        }

        if (!DataState.isAudioOn)
        {
            return MusicMood.Silent;
        }

        if (finished)
        {
            return mood == MusicMood.Finish && moodFor >= MusicBank.Sting.Duration + 0.5f ? MusicMood.Menu
                : mood == MusicMood.Menu ? MusicMood.Menu : MusicMood.Finish;
        }

        if (Block.IsStarted && block is not null && block.IsAlive())
        {
            return MusicMood.Run;
        }

        if (mood == MusicMood.Run && Block.IsStarted)
        {
            return MusicMood.Crash;
        }

        if (mood == MusicMood.Crash && Block.IsStarted && moodFor < QuietSeconds)
        {
            return MusicMood.Crash;
        }

        return MusicMood.Menu;
    }

    private void Enter(MusicMood next)
    {
        var from = mood;
        mood = next;
        if (next is MusicMood.Menu or MusicMood.Run)
        {
            duck = 1f;
        }

        moodFor = 0f;
        switch (next)
        {
            case MusicMood.Silent:
                Switch(null);
                break;
            case MusicMood.Menu:
                Switch(MusicBank.Calm);
                break;
            case MusicMood.Run:
                Switch(MusicBank.Drive);
                break;
            case MusicMood.Finish:
                Switch(null);
                Scene.Audio.Play(MusicBank.Sting, Object.Position, 0.6f, AudioBus.Music);
                break;
            case MusicMood.Crash:
                Duck(0.2f);
                break;
        }

        if (next is MusicMood.Menu or MusicMood.Run && from != next)
        {
            level = -1f;
        }
    }
}
