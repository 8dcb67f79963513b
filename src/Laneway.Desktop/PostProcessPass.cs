using System.Numerics;
using Laneway.Engine.Look;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// Colour grading of the 3D picture: the scene is drawn into a render texture of the window's
/// size, which is then drawn onto the screen through a shader that applies white balance, a
/// hue rotation and a saturation change.
/// </summary>
internal sealed class PostProcessPass : IDisposable
{
    internal const string FragmentShader =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 balance;
        uniform float hueShift;
        uniform float saturation;
        out vec4 finalColor;

        vec3 toHsv(vec3 c)
        {
            vec4 k = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
            vec4 p = mix(vec4(c.bg, k.wz), vec4(c.gb, k.xy), step(c.b, c.g));
            vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
            float d = q.x - min(q.w, q.y);
            float e = 1.0e-10;
            return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + e)), d / (q.x + e), q.x);
        }

        vec3 toRgb(vec3 c)
        {
            vec4 k = vec4(1.0, 2.0 / 3.0, 1.0 / 3.0, 3.0);
            vec3 p = abs(fract(c.xxx + k.xyz) * 6.0 - k.www);
            return c.z * mix(k.xxx, clamp(p - k.xxx, 0.0, 1.0), c.y);
        }

        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * balance;
            vec3 hsv = toHsv(clamp(c, 0.0, 1.0));
            hsv.x = fract(hsv.x + hueShift);
            c = toRgb(hsv);
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(luma), c, saturation);
            // Blending into the texture lowered its alpha; the graded picture is opaque.
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int balanceLocation;
    private readonly int hueLocation;
    private readonly int saturationLocation;
    private RenderTexture2D target;
    private bool hasTarget;
    private bool disposed;

    public PostProcessPass()
    {
        shader = Raylib.LoadShaderFromMemory(null, FragmentShader);
        balanceLocation = Raylib.GetShaderLocation(shader, "balance");
        hueLocation = Raylib.GetShaderLocation(shader, "hueShift");
        saturationLocation = Raylib.GetShaderLocation(shader, "saturation");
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
        var (balance, hue, saturation) = settings;
        Raylib.SetShaderValue(shader, balanceLocation, balance, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, hueLocation, hue, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, saturationLocation, saturation, ShaderUniformDataType.Float);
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
