using System.Numerics;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// Draws text from the distance-field atlas: the fill (the vertex colour), an outline and a
/// drop shadow all in one pass over each glyph's quad. Labels that share a style share a batch;
/// a new style draws what is pending first, since it lives in uniforms.
/// </summary>
internal sealed class TextShader : IDisposable
{
    internal const string FragmentShader =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 outlineColour;
        uniform float outlineEdge;
        uniform vec4 shadowColour;
        uniform vec2 shadowOffset;
        out vec4 finalColor;

        void main()
        {
            // 0.5 on the glyph's edge, more inside; its screen rate of change sets the soft edge.
            float d = texture(texture0, fragTexCoord).r;
            float soft = max(fwidth(d) * 0.7, 1.0 / 255.0);
            float fill = smoothstep(0.5 - soft, 0.5 + soft, d);
            float outer = smoothstep(outlineEdge - soft, outlineEdge + soft, d);

            // Fill over outline over shadow, added up premultiplied; the shadow's look-up only when there is one.
            float fa = fragColor.a * fill;
            float oa = outlineColour.a * outer * (1.0 - fa);
            float sa = 0.0;
            if (shadowColour.a > 0.0)
            {
                float shade = texture(texture0, fragTexCoord - shadowOffset).r;
                sa = shadowColour.a * smoothstep(outlineEdge - soft, outlineEdge + soft, shade) * (1.0 - fa - oa);
            }

            float alpha = fa + oa + sa;
            vec3 colour = fragColor.rgb * fa + outlineColour.rgb * oa + shadowColour.rgb * sa;
            finalColor = alpha > 0.0 ? vec4(colour / alpha, alpha) : vec4(0.0);
        }
        """;

    private readonly Shader shader;
    private readonly int outlineColourLocation;
    private readonly int outlineEdgeLocation;
    private readonly int shadowColourLocation;
    private readonly int shadowOffsetLocation;
    private TextStyle? current;
    private bool disposed;

    public TextShader()
    {
        shader = Raylib.LoadShaderFromMemory(null, FragmentShader);
        IsAvailable = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        outlineColourLocation = Raylib.GetShaderLocation(shader, "outlineColour");
        outlineEdgeLocation = Raylib.GetShaderLocation(shader, "outlineEdge");
        shadowColourLocation = Raylib.GetShaderLocation(shader, "shadowColour");
        shadowOffsetLocation = Raylib.GetShaderLocation(shader, "shadowOffset");
    }

    /// <summary>Whether the shader compiled; without it text falls back to plain drawing.</summary>
    public bool IsAvailable { get; }

    /// <summary>
    /// The field value of an outline <paramref name="outlinePixels"/> wide at this size: the
    /// edge (0.5) moved outwards, at most to the glyph's padding.
    /// </summary>
    public static float OutlineEdge(float outlinePixels, float size)
    {
        if (!(outlinePixels > 0f) || !(size > 0f))
        {
            return 0.5f;
        }

        var atlasPixels = MathF.Min(outlinePixels * FontAtlas.BaseSize / size, FontAtlas.Padding - 1f);
        return 0.5f - (atlasPixels * 127f / (FontAtlas.Range * 255f));
    }

    /// <summary>Starts drawing text with the shader; ends any other shader mode.</summary>
    public void Begin()
    {
        Raylib.BeginShaderMode(shader);
        current = null;
    }

    public static void End() => Raylib.EndShaderMode();

    /// <summary>The outline and shadow of the next texts; unchanged styles cost nothing.</summary>
    public void Use(in TextStyle style)
    {
        if (current == style)
        {
            return;
        }

        // Uniforms apply to the whole pending batch: draw it with the style it was made in.
        if (current is not null)
        {
            Rlgl.DrawRenderBatchActive();
        }

        current = style;
        Raylib.SetShaderValue(shader, outlineColourLocation, ToVector(style.OutlineColour), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, outlineEdgeLocation, style.OutlineEdge, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, shadowColourLocation, ToVector(style.ShadowColour), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, shadowOffsetLocation, style.ShadowOffset, ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (IsAvailable)
        {
            Raylib.UnloadShader(shader);
        }
    }

    private static Vector4 ToVector(Color colour) => new(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
}

/// <summary>
/// How a text's outline and shadow are drawn: the outline's field value and colour, and the
/// shadow's offset in atlas texture coordinates and colour (transparent: none).
/// </summary>
internal readonly record struct TextStyle(float OutlineEdge, Color OutlineColour, Vector2 ShadowOffset, Color ShadowColour)
{
    /// <summary>
    /// The style of a text of this pixel size with an outline (pixels) and a shadow (pixels,
    /// y up), in the terms of an atlas of this texture size.
    /// </summary>
    public static TextStyle For(float outline, Color outlineColour, Vector2 shadow, Color shadowColour, float size, (int Width, int Height) atlasSize)
    {
        var edge = TextShader.OutlineEdge(outline, size);
        if (edge >= 0.5f)
        {
            outlineColour = default;
        }

        var offset = Vector2.Zero;
        if (shadow != Vector2.Zero && shadowColour.A > 0)
        {
            var reach = FontAtlas.Padding - 1f;
            var atlasPixels = Vector2.Clamp(shadow * (FontAtlas.BaseSize / size), new Vector2(-reach), new Vector2(reach));
            offset = atlasPixels / new Vector2(MathF.Max(atlasSize.Width, 1), MathF.Max(atlasSize.Height, 1));
        }
        else
        {
            shadowColour = default;
        }

        return new TextStyle(edge, outlineColour, offset, shadowColour);
    }

    // Compared field by field: raylib's colour has no equality of its own, and the generated
    // comparison would box it on every text drawn.
    public bool Equals(TextStyle other) =>
        OutlineEdge.Equals(other.OutlineEdge) && Packed(OutlineColour) == Packed(other.OutlineColour)
        && ShadowOffset.Equals(other.ShadowOffset) && Packed(ShadowColour) == Packed(other.ShadowColour);

    public override int GetHashCode() => HashCode.Combine(OutlineEdge, Packed(OutlineColour), ShadowOffset, Packed(ShadowColour));

    private static uint Packed(Color colour) => (uint)(colour.R | (colour.G << 8) | (colour.B << 16) | (colour.A << 24));
}
