using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Look;

namespace Laneway.Engine.Animation;

/// <summary>
/// Plays clips on its object, chosen by bool parameters. Rules are read in the order they were
/// added; the first rule whose parameter has its value picks the clip (a rule with no clip
/// stops playback where it is); when no rule matches, <see cref="DefaultClip"/> plays. A
/// parameter change that picks another clip starts it from its beginning at once; one that
/// keeps the same clip lets it run on. Playback advances with the frame time while the
/// animator is live.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> parameters = new(StringComparer.Ordinal);
    private readonly List<(string Parameter, bool Value, AnimationClip? Clip)> rules = [];
    private readonly Dictionary<AnimationClip, Target[]> targets = [];
    private AnimationClip? defaultClip;
    private Target[]? currentTargets;
    private bool freshPass;
    private int generation;

    public Animator()
    {
    }

    public Animator(AnimationClip? defaultClip) => this.defaultClip = defaultClip;

    /// <summary>Clip played when no rule matches (null: nothing).</summary>
    public AnimationClip? DefaultClip
    {
        get => defaultClip;
        set
        {
            defaultClip = value;
            Choose();
        }
    }

    /// <summary>Playback rate; 1 is real time.</summary>
    public float Speed { get; set; } = 1f;

    public AnimationClip? CurrentClip { get; private set; }

    /// <summary>Seconds into the current pass of the current clip.</summary>
    public float ClipTime { get; private set; }

    /// <summary>A clip is running (a finished clip that does not loop is not).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Adds a rule: while the parameter has this value, play the clip (null: stop).</summary>
    public Animator WhenBool(string parameter, bool value, AnimationClip? clip)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        rules.Add((parameter, value, clip));

        // Room for every parameter the rules read, so the first change during play does not grow the table.
        parameters.EnsureCapacity(rules.Count);
        Choose();
        return this;
    }

    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parameters.TryGetValue(name, out var old) && old == value)
        {
            return;
        }

        parameters[name] = value;
        Choose();
    }

    /// <summary>The parameter's value; false for one never set.</summary>
    public bool GetBool(string name) => parameters.TryGetValue(name, out var value) && value;

    /// <summary>Plays a clip from its beginning now, whatever the rules say (until a parameter change chooses again).</summary>
    public void Play(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Start(clip);
    }

    /// <summary>
    /// Finds the objects a clip that no rule names will move, now, so its first play later (a
    /// badge popping in on a dialog) looks nothing up and makes nothing.
    /// </summary>
    public void Ready(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Prepare(clip);
    }

    /// <summary>Stops where it is; the tweened values stay as they are.</summary>
    public void Stop()
    {
        CurrentClip = null;
        IsPlaying = false;
        currentTargets = null;
        generation++;
    }

    /// <summary>Moves playback on by the given seconds (the frame hook does this with the frame time).</summary>
    public void Advance(float seconds)
    {
        if (CurrentClip is not { } clip || !IsPlaying || !(seconds >= 0f))
        {
            return;
        }

        if (Object is null)
        {
            return;
        }

        // Paths are looked up the first time this animator plays the clip.
        currentTargets ??= TargetsFor(clip);
        var pass = generation;
        var from = ClipTime;
        var to = from + seconds;
        if (clip.Loop)
        {
            // A frame longer than many passes plays the last few only.
            var passes = (int)Math.Min(to / clip.Duration, 1000f);
            if (passes >= 3)
            {
                to -= (passes - 2) * clip.Duration;
                from = 0f;
                freshPass = true;
            }

            while (to >= clip.Duration)
            {
                if (!Run(clip, from, clip.Duration, pass))
                {
                    return;
                }

                from = 0f;
                to -= clip.Duration;
                freshPass = true;
            }

            if (Run(clip, from, to, pass))
            {
                ClipTime = to;
            }

            return;
        }

        if (to >= clip.Duration)
        {
            to = clip.Duration;
            if (Run(clip, from, to, pass))
            {
                ClipTime = to;
                IsPlaying = false;
            }

            return;
        }

        if (Run(clip, from, to, pass))
        {
            ClipTime = to;
        }
    }

    protected internal override void OnEnabled() => Choose();

    /// <summary>
    /// Finds the objects of every clip the animator can play once it starts, so the first play
    /// of a clip in the middle of a run (a gate's plate touched) looks nothing up. A clip with
    /// a missing object is left to its first play, which says so.
    /// </summary>
    protected internal override void OnStart()
    {
        Prepare(defaultClip);
        foreach (var (_, _, clip) in rules)
        {
            Prepare(clip);
        }
    }

    protected internal override void OnFrame() => Advance(Scene.Time.Delta * Speed);

    private static void ApplyTween(in Target target, Tween tween, float time)
    {
        var length = tween.End - tween.Start;
        var u = length <= 0f ? 1f : Math.Clamp((time - tween.Start) / length, 0f, 1f);
        var value = Vector4.Lerp(tween.From, tween.To, AnimationClip.Shape(tween.Ease, u));
        var obj = target.Object!;
        switch (tween.Property)
        {
            case TweenProperty.LocalPosition:
                obj.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                break;
            case TweenProperty.LocalScale:
                obj.LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
            case TweenProperty.Colour:
                if (target.Renderer is { Materials.Count: > 0 } renderer)
                {
                    renderer.Material.Colour = new Colour(value.X, value.Y, value.Z, value.W);
                }

                break;
            default:
                tween.Setter!(obj, value.X);
                break;
        }
    }

    private static SceneObject? Find(SceneObject root, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return root;
        }

        var node = root;
        foreach (var name in path.Split('/'))
        {
            node = node.FindChild(name);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>Plays one stretch of a pass; false when a callback changed what is playing.</summary>
    private bool Run(AnimationClip clip, float from, float to, int pass)
    {
        var fresh = freshPass;
        freshPass = false;
        var tweens = clip.Tweens;
        for (var i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            var reached = to >= tween.Start;
            var notDoneBefore = fresh || from <= tween.End;
            if (reached && notDoneBefore && currentTargets![i].Object is not null)
            {
                ApplyTween(currentTargets[i], tween, Math.Min(to, tween.End));
            }
        }

        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var due = e.Time <= to && (e.Time > from || (fresh && e.Time >= from));
            if (!due)
            {
                continue;
            }

            try
            {
                e.Callback(this);
            }
            catch (Exception ex)
            {
                Log.Error($"Animation event at {e.Time} s of '{clip.Name}' on '{Object.Name}' failed: {ex}");
            }

            if (pass != generation)
            {
                return false;
            }
        }

        return true;
    }

    private void Choose()
    {
        AnimationClip? chosen = defaultClip;
        var stop = false;
        foreach (var (parameter, value, clip) in rules)
        {
            if (GetBool(parameter) == value)
            {
                chosen = clip;
                stop = clip is null;
                break;
            }
        }

        if (stop)
        {
            if (CurrentClip is not null)
            {
                Stop();
            }

            return;
        }

        if (chosen is not null && !ReferenceEquals(chosen, CurrentClip))
        {
            Start(chosen);
        }
        else if (chosen is null && CurrentClip is not null)
        {
            Stop();
        }
    }

    private void Start(AnimationClip clip)
    {
        CurrentClip = clip;
        ClipTime = 0f;
        IsPlaying = true;
        freshPass = true;
        generation++;
        currentTargets = null;
    }

    private void Prepare(AnimationClip? clip)
    {
        if (clip is null || targets.ContainsKey(clip))
        {
            return;
        }

        var tweens = clip.Tweens;
        var resolved = new Target[tweens.Count];
        for (var i = 0; i < tweens.Count; i++)
        {
            var obj = Find(Object, tweens[i].Path);
            var renderer = tweens[i].Property == TweenProperty.Colour ? obj?.GetComponent<MeshRenderer>() : null;
            if (obj is null || (tweens[i].Property == TweenProperty.Colour && renderer is null))
            {
                return;
            }

            resolved[i] = new Target(obj, renderer);
        }

        targets[clip] = resolved;
    }

    private Target[] TargetsFor(AnimationClip clip)
    {
        if (targets.TryGetValue(clip, out var found))
        {
            return found;
        }

        var tweens = clip.Tweens;
        var resolved = new Target[tweens.Count];
        for (var i = 0; i < tweens.Count; i++)
        {
            var obj = Find(Object, tweens[i].Path);
            if (obj is null)
            {
                Log.Warning($"Animation '{clip.Name}' on '{Object.Name}': no object at '{tweens[i].Path}'; that tween is skipped.");
            }

            resolved[i] = new Target(obj, tweens[i].Property == TweenProperty.Colour ? obj?.GetComponent<MeshRenderer>() : null);
            if (obj is not null && tweens[i].Property == TweenProperty.Colour && resolved[i].Renderer is null)
            {
                Log.Warning($"Animation '{clip.Name}' on '{Object.Name}': '{obj.Name}' has no mesh renderer to colour.");
            }
        }

        targets[clip] = resolved;
        return resolved;
    }

    private readonly record struct Target(SceneObject? Object, MeshRenderer? Renderer);
}
