using Laneway.Engine.Core;

namespace Laneway.Engine.Look;

public enum MeshShape
{
    /// <summary>A unit cube centred on the object, scaled by the object's world scale.</summary>
    Box,

    /// <summary>A unit-diameter sphere centred on the object.</summary>
    Sphere,
}

/// <summary>Draws the object's shape with a material. Live renderers are listed on the scene for the host.</summary>
public sealed class MeshRenderer : Component, ILiveMember
{

    public MeshRenderer(Material material, MeshShape shape = MeshShape.Box)
    {
        Material = material;
        Shape = shape;
    }

    public Material Material { get; set; }

    public MeshShape Shape { get; set; }

    /// <summary>Size of the drawn shape in the object's local units before its scale.</summary>
    public System.Numerics.Vector3 Size { get; set; } = System.Numerics.Vector3.One;

    /// <summary>Offset of the shape's centre from the object, in local units.</summary>
    public System.Numerics.Vector3 Offset { get; set; }

    int ILiveMember.LiveIndex { get; set; } = -1;

    protected internal override void OnEnabled() => Scene.Renderers.Add(this);

    protected internal override void OnDisabled() => Scene.Renderers.Remove(this);
}
