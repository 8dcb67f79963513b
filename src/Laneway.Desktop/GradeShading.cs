using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// The colour grade as shader code shared by every shader of the 3D picture, so the scene and
/// the sky grade their own pixels as they write them and no separate full-screen pass is
/// needed: white balance, a hue turn and a saturation change, the same steps in the same order
/// as the grading pass. A shader includes <see cref="Functions"/> and calls graded(colour) on
/// what it writes; <see cref="Uniforms"/> sets the grade, or none, for the next draws.
/// </summary>
internal static class GradeShading
{
    internal const string Functions =
        """
        uniform vec3 gradeBalance;
        uniform float gradeHueShift;
        uniform float gradeSaturation;
        uniform float gradeOn;

        vec3 gradeToHsv(vec3 c)
        {
            vec4 k = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
            vec4 p = mix(vec4(c.bg, k.wz), vec4(c.gb, k.xy), step(c.b, c.g));
            vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
            float d = q.x - min(q.w, q.y);
            float e = 1.0e-10;
            return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + e)), d / (q.x + e), q.x);
        }

        vec3 gradeToRgb(vec3 c)
        {
            vec4 k = vec4(1.0, 2.0 / 3.0, 1.0 / 3.0, 3.0);
            vec3 p = abs(fract(c.xxx + k.xyz) * 6.0 - k.www);
            return c.z * mix(k.xxx, clamp(p - k.xxx, 0.0, 1.0), c.y);
        }

        vec3 gradeAlways(vec3 colour)
        {
            vec3 c = clamp(colour, 0.0, 1.0) * gradeBalance;
            vec3 hsv = gradeToHsv(clamp(c, 0.0, 1.0));
            hsv.x = fract(hsv.x + gradeHueShift);
            c = gradeToRgb(hsv);
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            return clamp(mix(vec3(luma), c, gradeSaturation), 0.0, 1.0);
        }

        vec3 graded(vec3 colour)
        {
            // A branch on a uniform: every pixel takes the same side, so an ungraded frame does none of the work.
            if (gradeOn > 0.5)
            {
                colour = gradeAlways(colour);
            }

            return colour;
        }

        """;

    /// <summary>The grade's uniforms of one shader; setting the same grade again costs nothing.</summary>
    internal sealed class Uniforms(Shader shader)
    {
        private readonly int balance = Raylib.GetShaderLocation(shader, "gradeBalance");
        private readonly int hueShift = Raylib.GetShaderLocation(shader, "gradeHueShift");
        private readonly int saturation = Raylib.GetShaderLocation(shader, "gradeSaturation");
        private readonly int on = Raylib.GetShaderLocation(shader, "gradeOn");
        private GradeSettings? set;
        private bool known;

        /// <summary>Whether the shader has the grade (it compiled with <see cref="Functions"/>).</summary>
        public bool Present => on >= 0;

        /// <summary>Grades the next draws with these settings; null draws them as they are.</summary>
        public void Set(GradeSettings? grade)
        {
            if (known && set == grade)
            {
                return;
            }

            known = true;
            set = grade;
            Raylib.SetShaderValue(shader, on, grade is null ? 0f : 1f, ShaderUniformDataType.Float);
            if (grade is { } g)
            {
                Raylib.SetShaderValue(shader, balance, g.Balance, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, hueShift, g.HueShift, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(shader, saturation, g.Saturation, ShaderUniformDataType.Float);
            }
        }
    }
}
