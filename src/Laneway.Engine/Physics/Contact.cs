using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Engine.Physics;

/// <summary>
/// One point where two boxes touch, seen from one side. <see cref="Normal"/> is a world unit
/// vector pointing from the other box towards this one (the way this side is pushed), so an
/// object resting on a floor sees (0, 1, 0).
/// </summary>
public readonly record struct ContactPoint(
    Vector3 Point,
    Vector3 Normal,
    float Separation,
    BoxCollider ThisCollider,
    BoxCollider OtherCollider);

/// <summary>
/// What a component learns about a contact or trigger entry: seen from its own side.
/// <para>
/// The physics world reuses the instances it hands to contact hooks: read what you need during
/// the hook and keep values, not the contact.
/// </para>
/// </summary>
public sealed class Contact
{
    private ContactPoint[] points = [];
    private int pointCount;
    private Vector3 relativeVelocity;

    public Contact(SceneObject self, SceneObject other)
    {
        Self = self;
        Other = other;
    }

    public Contact(SceneObject self, SceneObject other, Vector3 relativeVelocity, ReadOnlySpan<ContactPoint> points)
        : this(self, other)
    {
        this.relativeVelocity = relativeVelocity;
        foreach (var point in points)
        {
            AddPoint(point);
        }

        if (points.Length > 0)
        {
            ThisCollider = points[0].ThisCollider;
            OtherCollider = points[0].OtherCollider;
        }
    }

    public SceneObject Self { get; private set; }

    public SceneObject Other { get; private set; }

    /// <summary>Velocity of the other body relative to this one when the contact began.</summary>
    public Vector3 RelativeVelocity
    {
        get => relativeVelocity;
        init => relativeVelocity = value;
    }

    /// <summary>The box on this side (for several touching pairs, the one that began the contact).</summary>
    public BoxCollider? ThisCollider { get; private set; }

    /// <summary>The box on the other side.</summary>
    public BoxCollider? OtherCollider { get; private set; }

    /// <summary>Up to four world contact points; none for trigger entries and ended contacts.</summary>
    public ReadOnlySpan<ContactPoint> Points => points.AsSpan(0, pointCount);

    public int PointCount => pointCount;

    public ContactPoint GetPoint(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, pointCount);
        return points[index];
    }

    public override string ToString() => $"{Self} - {Other} ({pointCount} points, relative velocity {relativeVelocity})";

    internal void Reset(SceneObject self, SceneObject other, BoxCollider? thisCollider, BoxCollider? otherCollider, Vector3 relative)
    {
        Self = self;
        Other = other;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
        relativeVelocity = relative;
        pointCount = 0;
    }

    internal void AddPoint(in ContactPoint point)
    {
        if (pointCount == points.Length)
        {
            Array.Resize(ref points, Math.Max(4, points.Length * 2));
        }

        points[pointCount++] = point;
    }
}
