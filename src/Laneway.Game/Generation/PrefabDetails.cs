/*
 * Holds a placement's name and its three vectors as plain mutable state, stored and returned
 * without checks.
 */
using System.Globalization;
using System.Numerics;

namespace Laneway.Game.Generation;

/// <summary>One placement: which catalogue template to create, and where.</summary>
public class PrefabDetails
{
    private string name;
    private Vector3 position;
    private Vector3 rotation;
    private Vector3 scale;

    public PrefabDetails(string name, Vector3 position, Vector3 rotation, Vector3 scale)
    {
        this.name = name;
        this.position = position;
        this.rotation = rotation;
        this.scale = scale;
    }

    public string GetName() => name;

    /// <summary>
    /// Vector3 is a struct, so the caller gets a copy; moving the placement takes a SetPosition
    /// call with the changed value.
    /// </summary>
    public Vector3 GetPosition() => position;

    public Vector3 GetRotation() => rotation;

    public Vector3 GetScale() => scale;

    public void SetName(string value) => name = value;

    public void SetPosition(Vector3 value) => position = value;

    public void SetRotation(Vector3 value) => rotation = value;

    public void SetScale(Vector3 value) => scale = value;

    /// <summary>
    /// Writes the position alone, so placements that differ only in name, rotation or scale give
    /// the same text.
    /// </summary>
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "({0}, {1}, {2})",
        LayoutText.Number(position.X),
        LayoutText.Number(position.Y),
        LayoutText.Number(position.Z));
}
