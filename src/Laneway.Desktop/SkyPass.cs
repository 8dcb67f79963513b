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

    private const string FragmentShader =
        """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(fragColor.rgb, 1.0);
        }
        """;

    private const int Quads = 0x0007;

    private readonly Shader shader;
    private bool disposed;

    public SkyPass()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        IsAvailable = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
    }

    /// <summary>Whether the shader compiled; without it the sky is drawn first, under everything.</summary>
    public bool IsAvailable { get; }

    /// <summary>The row (pixels from the top) where the horizon colour is reached, as a screen height in clip space.</summary>
    public static float ClipY(int row, int height) => height > 0 ? 1f - (2f * row / height) : 0f;

    /// <summary>
    /// Draws the gradients behind what the depth buffer already holds: from the top to the
    /// horizon row, and from there to the bottom when there is a colour below.
    /// </summary>
    public void Draw(int horizon, int height, Color top, Color horizonColour, Color? below)
    {
        var middle = ClipY(horizon, height);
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
