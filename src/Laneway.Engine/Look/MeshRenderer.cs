using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Engine.Look;

public enum MeshShape
{
    /// <summary>A unit cube centred on the object, scaled by the object's world scale.</summary>
    Box,

    /// <summary>A unit-diameter sphere centred on the object.</summary>
    Sphere,
}

/// <summary>
/// Draws the object's shape once with each of its materials, in list order. The list belongs to
/// this renderer: setting it copies the entries, so the caller's list can change afterwards
/// without touching the renderer. A template's recipe builds new materials for every copy, so
/// changing a copy's materials never reaches the template or other copies. Live renderers are
/// listed on the scene for the host.
/// </summary>
public sealed class MeshRenderer : Component, ILiveMember
{
    private Material[] materials;

    public MeshRenderer(Material material, MeshShape shape = MeshShape.Box)
    {
        ArgumentNullException.ThrowIfNull(material);
        materials = [material];
        Shape = shape;
    }

    public MeshRenderer(IEnumerable<Material> materials, MeshShape shape = MeshShape.Box)
    {
        this.materials = CopyOf(materials);
        Shape = shape;
    }

    /// <summary>The first material (the only one on most renderers); setting it replaces the first entry.</summary>
    /// <exception cref="InvalidOperationException">Read while the list is empty.</exception>
    public Material Material
    {
        get => materials.Length > 0 ? materials[0] : throw new InvalidOperationException($"The renderer on {Object?.Name} has no materials.");
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (materials.Length == 0)
            {
                materials = [value];
            }
            else
            {
                materials[0] = value;
            }
        }
    }

    /// <summary>The materials in drawing order; assigning copies the given entries.</summary>
    public IReadOnlyList<Material> Materials
    {
        get => materials;
        set => materials = CopyOf(value);
    }

    public MeshShape Shape { get; set; }

    /// <summary>Size of the drawn shape in the object's local units before its scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset of the shape's centre from the object, in local units.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>
    /// A change of the drawn shape only, in the object's own space, applied after its size and
    /// offset (a squash, a lean); the object, its collider and its children stay as they are.
    /// </summary>
    public Matrix4x4 Deform { get; set; } = Matrix4x4.Identity;

    /// <summary>Drawn in the opaque pass with a soft round shadow on the ground below it.</summary>
    public bool CastsShadow { get; set; }

    int ILiveMember.LiveIndex { get; set; } = -1;

    protected internal override void OnEnabled() => Scene.Renderers.Add(this);

    protected internal override void OnDisabled() => Scene.Renderers.Remove(this);

    private static Material[] CopyOf(IEnumerable<Material> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var copy = source.ToArray();
        foreach (var material in copy)
        {
            ArgumentNullException.ThrowIfNull(material, nameof(source));
        }

        return copy;
    }
}
