using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// The sky's gradients drawn after the opaque surfaces, at the far end of the depth range, so
/// only the pixels nothing else covered are shaded. Two screen quads (top to horizon, horizon
/// to bottom) carry the colours in their corners.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private const string VertexShader =
        """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;

        void main()
        {
            fragColor = vertexColor;
            // Just in front of the far plane: behind everything drawn, in front of the cleared depth.
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    // On the gradient: a low sun with its glow, and two ranges of hills standing on the horizon in
    // the haze's colour, the nearer one darker. Sizes follow the window's height.
    private const string FragmentShader =
        """
        #version 330
        in vec4 fragColor;
        uniform vec2 resolution;
        uniform float horizonY;
        uniform vec2 sunAt;
        uniform vec3 ridgeColour;
        uniform float scenery;
        out vec4 finalColor;

        void main()
        {
            vec3 c = fragColor.rgb;
            if (scenery > 0.5)
            {
                float unit = resolution.y / 960.0;
                vec2 p = gl_FragCoord.xy;
                float d = distance(p, sunAt) / unit;
                c += vec3(1.0, 0.82, 0.55) * (0.32 * exp(-d / 85.0));
                c = mix(c, vec3(1.0, 0.97, 0.88), clamp((34.0 - d) / 2.5, 0.0, 1.0));
                float above = (p.y - horizonY) / unit;
                float x = p.x / unit;
                float far = 24.0 + 13.0 * sin(x * 0.011 + 1.3) + 7.0 * sin(x * 0.029 + 0.4) + 3.0 * sin(x * 0.071);
                float near = 11.0 + 8.0 * sin(x * 0.017 + 2.1) + 4.0 * sin(x * 0.047 + 1.1) + 2.0 * sin(x * 0.13);
                if (above > -3.0 && above < far)
                {
                    c = mix(c, ridgeColour, 0.35);
                }

                if (above > -3.0 && above < near)
                {
                    c = mix(c, ridgeColour * 0.9, 0.6);
                }
            }

            finalColor = vec4(c, 1.0);
        }
        """;

    private const int Quads = 0x0007;

    private readonly Shader shader;
    private readonly int resolutionLocation;
    private readonly int horizonLocation;
    private readonly int sunLocation;
    private readonly int ridgeLocation;
    private readonly int sceneryLocation;
    private bool disposed;

    public SkyPass()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        IsAvailable = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        resolutionLocation = Raylib.GetShaderLocation(shader, "resolution");
        horizonLocation = Raylib.GetShaderLocation(shader, "horizonY");
        sunLocation = Raylib.GetShaderLocation(shader, "sunAt");
        ridgeLocation = Raylib.GetShaderLocation(shader, "ridgeColour");
        sceneryLocation = Raylib.GetShaderLocation(shader, "scenery");
    }

    /// <summary>Whether the shader compiled; without it the sky is drawn first, under everything.</summary>
    public bool IsAvailable { get; }

    /// <summary>The row (pixels from the top) where the horizon colour is reached, as a screen height in clip space.</summary>
    public static float ClipY(int row, int height) => height > 0 ? 1f - (2f * row / height) : 0f;

    /// <summary>
    /// Draws the gradients behind what the depth buffer already holds: from the top to the
    /// horizon row, and from there to the bottom when there is a colour below.
    /// </summary>
    public void Draw(int horizon, int height, Color top, Color horizonColour, Color? below) => Draw(horizon, 0, height, top, horizonColour, below, scenery: false);

    /// <summary>
    /// As <see cref="Draw(int, int, Color, Color, Color?)"/>, with the sun and the distant hills on
    /// the sky when <paramref name="scenery"/> is set (a window <paramref name="width"/> wide).
    /// </summary>
    public void Draw(int horizon, int width, int height, Color top, Color horizonColour, Color? below, bool scenery)
    {
        var middle = ClipY(horizon, height);
        Raylib.SetShaderValue(shader, sceneryLocation, scenery && width > 0 ? 1f : 0f, ShaderUniformDataType.Float);
        if (scenery && width > 0)
        {
            var fromBottom = (float)(height - horizon);
            Raylib.SetShaderValue(shader, resolutionLocation, new System.Numerics.Vector2(width, height), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, horizonLocation, fromBottom, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, sunLocation, new System.Numerics.Vector2(width * 0.84f, fromBottom + (height * 0.06f)), ShaderUniformDataType.Vec2);
            var ridge = new System.Numerics.Vector3(horizonColour.R * 0.8f, horizonColour.G * 0.86f, horizonColour.B * 0.96f) / 255f;
            Raylib.SetShaderValue(shader, ridgeLocation, ridge, ShaderUniformDataType.Vec3);
        }

        Raylib.BeginShaderMode(shader);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(Quads);
        if (horizon > 0)
        {
            Quad(1f, middle, top, horizonColour);
        }

        if (below is { } under && horizon < height)
        {
            Quad(middle, -1f, horizonColour, under);
        }

        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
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

    private static void Quad(float upper, float lower, Color upperColour, Color lowerColour)
    {
        Rlgl.Color4ub(upperColour.R, upperColour.G, upperColour.B, 255);
        Rlgl.Vertex2f(-1f, upper);
        Rlgl.Color4ub(lowerColour.R, lowerColour.G, lowerColour.B, 255);
        Rlgl.Vertex2f(-1f, lower);
        Rlgl.Vertex2f(1f, lower);
        Rlgl.Color4ub(upperColour.R, upperColour.G, upperColour.B, 255);
        Rlgl.Vertex2f(1f, upper);
    }
}
