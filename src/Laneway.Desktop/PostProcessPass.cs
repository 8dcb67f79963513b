using System.Numerics;
using Laneway.Engine.Look;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// Colour grading of the 3D picture as a pass of its own, for when the sky's shader is missing
/// (the scene and the sky otherwise grade their pixels themselves): the scene is drawn into a
/// render texture of the window's size, which is then drawn onto the screen through a shader
/// that applies white balance, a hue rotation and a saturation change.
/// </summary>
internal sealed class PostProcessPass : IDisposable
{
    internal const string FragmentShader =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """ + "\n" + GradeShading.Functions + "\n" + """
        void main()
        {
            // Blending into the texture lowered its alpha; the graded picture is opaque.
            finalColor = vec4(gradeAlways(texture(texture0, fragTexCoord).rgb), 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly GradeShading.Uniforms grade;
    private RenderTexture2D target;
    private bool hasTarget;
    private bool disposed;

    public PostProcessPass()
    {
        shader = Raylib.LoadShaderFromMemory(null, FragmentShader);
        grade = new GradeShading.Uniforms(shader);
    }

    /// <summary>Whether the grading shader compiled; without it the picture is drawn ungraded.</summary>
    public bool IsAvailable => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>The gains of the three channels for a temperature and a tint, each -100..100, averaging one.</summary>
    public static Vector3 BalanceGains(float temperature, float tint) => ColourGrade.BalanceGains(temperature, tint);

    /// <summary>Redirects drawing into the texture; false when grading cannot run.</summary>
    public bool Begin(int width, int height)
    {
        if (!IsAvailable || width <= 0 || height <= 0)
        {
            return false;
        }

        if (!hasTarget || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (hasTarget)
            {
                Raylib.UnloadRenderTexture(target);
            }

            target = Raylib.LoadRenderTexture(width, height);
            hasTarget = target.Id != 0;
            if (!hasTarget)
            {
                return false;
            }
        }

        Raylib.BeginTextureMode(target);
        return true;
    }

    /// <summary>The shader's inputs for a volume's adjustments and white balance (neutral where they are off or not numbers).</summary>
    public static GradeSettings Settings(PostProcessVolume volume)
    {
        var grade = ColourGrade.Of(volume);
        return new GradeSettings(grade.Balance, grade.HueShift, grade.Saturation);
    }

    /// <summary>Ends the texture and draws it onto the screen through the grading shader with these settings.</summary>
    public void End(in GradeSettings settings)
    {
        Raylib.EndTextureMode();
        grade.Set(settings);
        Raylib.BeginShaderMode(shader);

        // Render textures are stored upside down: a negative source height flips them back.
        var texture = target.Texture;
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (hasTarget)
        {
            Raylib.UnloadRenderTexture(target);
        }

        if (IsAvailable)
        {
            Raylib.UnloadShader(shader);
        }
    }
}

/// <summary>The grading shader's inputs: channel gains, a hue turn (a share of a full turn) and a saturation factor.</summary>
internal readonly record struct GradeSettings(Vector3 Balance, float HueShift, float Saturation)
{
    /// <summary>Settings that would leave every colour as it is (to within a 255th): the pass can be left out.</summary>
    public bool IsNeutral =>
        MathF.Abs(Balance.X - 1f) < 1e-3f && MathF.Abs(Balance.Y - 1f) < 1e-3f && MathF.Abs(Balance.Z - 1f) < 1e-3f
        && MathF.Abs(HueShift) < 1e-4f && MathF.Abs(Saturation - 1f) < 1e-3f;
}
