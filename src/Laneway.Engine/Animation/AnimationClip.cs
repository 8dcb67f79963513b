using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Engine.Animation;

/// <summary>How a tween moves between its two values.</summary>
public enum Ease
{
    Linear,

    /// <summary>Starts slow, ends fast.</summary>
    In,

    /// <summary>Starts fast, ends slow.</summary>
    Out,

    /// <summary>Slow at both ends.</summary>
    InOut,
}

/// <summary>What a tween changes on its target object.</summary>
public enum TweenProperty
{
    LocalPosition,
    LocalScale,

    /// <summary>The main colour of the object's mesh renderer material.</summary>
    Colour,

    /// <summary>A value handed to a setter of the clip's own.</summary>
    Float,
}

/// <summary>
/// One change in a clip: a property of the target (the animator's object, or an object below it
/// found by a path of child names such as "Arm/Hand") going from one value to another between two
/// times of the clip, in seconds.
/// </summary>
public sealed record Tween(
    TweenProperty Property,
    string? Path,
    float Start,
    float End,
    Vector4 From,
    Vector4 To,
    Ease Ease,
    Action<SceneObject, float>? Setter);

/// <summary>A callback at a time of the clip, run once each time playback passes that time.</summary>
public sealed record AnimationEvent(float Time, Action<Animator> Callback);

/// <summary>
/// A small animation written in code: tweens of local position, local scale, material colour or
/// any float, and events at times. It can loop. A clip holds no state of its own, so one clip
/// can be played by many animators; paths are looked up from each animator's object.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<Tween> tweens = [];
    private readonly List<AnimationEvent> events = [];

    public AnimationClip(string name, float duration, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A clip lasts a finite, non-negative time.");
        }

        Name = name;
        Duration = duration;
        Loop = loop && duration > 0f;
    }

    public string Name { get; }

    public float Duration { get; }

    /// <summary>Starts again from the beginning when it reaches its end (a clip of no length never loops).</summary>
    public bool Loop { get; }

    public IReadOnlyList<Tween> Tweens => tweens;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip MoveLocal(Vector3 from, Vector3 to, float start, float end, Ease ease = Ease.Linear, string? path = null) =>
        Add(new Tween(TweenProperty.LocalPosition, path, start, end, new Vector4(from, 0f), new Vector4(to, 0f), ease, null));

    public AnimationClip ScaleLocal(Vector3 from, Vector3 to, float start, float end, Ease ease = Ease.Linear, string? path = null) =>
        Add(new Tween(TweenProperty.LocalScale, path, start, end, new Vector4(from, 0f), new Vector4(to, 0f), ease, null));

    public AnimationClip Colour(Colour from, Colour to, float start, float end, Ease ease = Ease.Linear, string? path = null) =>
        Add(new Tween(TweenProperty.Colour, path, start, end, new Vector4(from.R, from.G, from.B, from.A), new Vector4(to.R, to.G, to.B, to.A), ease, null));

    /// <summary>A float from one value to another, handed each frame to the setter with the target object.</summary>
    public AnimationClip Float(Action<SceneObject, float> setter, float from, float to, float start, float end, Ease ease = Ease.Linear, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tween(TweenProperty.Float, path, start, end, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), ease, setter));
    }

    public AnimationClip Event(float time, Action<Animator> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(time, nameof(time));
        var index = events.Count;
        while (index > 0 && events[index - 1].Time > time)
        {
            index--;
        }

        events.Insert(index, new AnimationEvent(time, callback));
        return this;
    }

    public override string ToString() => Name;

    internal static float Shape(Ease ease, float u) => ease switch
    {
        Ease.In => u * u,
        Ease.Out => 1f - ((1f - u) * (1f - u)),
        Ease.InOut => u < 0.5f ? 2f * u * u : 1f - (2f * (1f - u) * (1f - u)),
        _ => u,
    };

    private AnimationClip Add(Tween tween)
    {
        CheckTime(tween.Start, "start");
        CheckTime(tween.End, "end");
        if (tween.End < tween.Start)
        {
            throw new ArgumentException($"Tween in clip '{Name}' ends ({tween.End}) before it starts ({tween.Start}).");
        }

        tweens.Add(tween);
        return this;
    }

    private void CheckTime(float time, string what)
    {
        if (!float.IsFinite(time) || time < 0f || time > Duration)
        {
            throw new ArgumentOutOfRangeException(what, time, $"Times in clip '{Name}' lie within 0..{Duration}.");
        }
    }
}
