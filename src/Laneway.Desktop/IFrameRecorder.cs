using System.Numerics;
using Laneway.Engine.Look;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// Told every drawing call the renderers make, in order, so a benchmark can replay a frame with
/// plain raylib calls. Rectangles are in raylib's window coordinates (origin top left).
/// </summary>
internal interface IFrameRecorder
{
    /// <summary>The 3D picture starts: cleared to the background, then drawn with these matrices and lights.</summary>
    void BeginWorld(in WorldFrame frame);

    /// <summary>
    /// The sky: a gradient from the top to the horizon row, and below it one to the bottom; either
    /// under everything (<paramref name="behind"/> false) or, with the sun and the hills, behind
    /// the opaque surfaces already drawn.
    /// </summary>
    void Sky(int width, int height, int horizon, Color top, Color horizonColour, Color? below, bool behind);

    /// <summary>One instanced call with its shader switches and blend (none: opaque).</summary>
    void Instanced(MeshShape shape, SurfaceKind kind, bool premultiply, float cutoff, BlendState? blend, ReadOnlySpan<Matrix4x4> instances);

    /// <summary>The 3D picture went through the grading pass with these settings.</summary>
    void Graded(Vector3 balance, float hueShift, float saturation);

    void Rectangle(Rectangle rect, Color colour);

    void RoundedRectangle(Rectangle rect, float roundness, int segments, Color colour);

    void Sprite(string name, Rectangle rect, Color colour);

    /// <summary>
    /// One line of text (UTF-8, no terminator) at its top-left corner and pixel size, with its
    /// outline width and shadow offset in pixels (zero: none).
    /// </summary>
    void Text(ReadOnlySpan<byte> utf8, Vector2 at, float size, Color fill, float outline, Color outlineColour, Vector2 shadow, Color shadowColour);
}

/// <summary>What the 3D picture of one frame is drawn with.</summary>
internal readonly record struct WorldFrame(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 Eye,
    Color Background,
    Vector3 LightDirection,
    float Ambient,
    Colour Fog,
    Vector2 FogRange);
