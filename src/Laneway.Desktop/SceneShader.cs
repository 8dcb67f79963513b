using System.Numerics;
using Laneway.Engine.Look;
using Raylib_cs;
using RaylibMaterial = Raylib_cs.Material;

namespace Laneway.Desktop;

/// <summary>How the scene shader colours a batch.</summary>
internal enum SurfaceKind
{
    /// <summary>Sun and ambient light, fogged towards the horizon.</summary>
    Lit = 0,

    /// <summary>The instance colour as it is (particles), still fogged.</summary>
    Unlit = 1,

    /// <summary>A dark spot fading out from its centre, for shadows on the ground.</summary>
    Shadow = 2,

    /// <summary>Lit, with every other stretch of two units along z left out.</summary>
    Dashed = 3,
}

/// <summary>
/// The untextured instanced shader every scene batch is drawn with. Each instance carries its
/// colour in the bottom row of its model matrix; per-batch switches choose premultiplied
/// output, an alpha cut-off and the surface kind.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    // The shader reads the instance matrix at attribute locations 8..11, clear of raylib's own.
    internal const string VertexShader =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec3 localPosition;
        out vec4 surfaceColour;

        void main()
        {
            mat4 model = instanceTransform;
            surfaceColour = vec4(model[0].w, model[1].w, model[2].w, model[3].w);
            model[0].w = 0.0;
            model[1].w = 0.0;
            model[2].w = 0.0;
            model[3].w = 1.0;

            // Inverse transpose of rotation times scale: each axis divided by its squared length.
            vec3 ax = model[0].xyz;
            vec3 ay = model[1].xyz;
            vec3 az = model[2].xyz;
            worldNormal = ax * (vertexNormal.x / max(dot(ax, ax), 1e-12))
                + ay * (vertexNormal.y / max(dot(ay, ay), 1e-12))
                + az * (vertexNormal.z / max(dot(az, az), 1e-12));

            localPosition = vertexPosition;
            vec4 world = model * vec4(vertexPosition, 1.0);
            worldPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    internal const string FragmentShader =
        """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec3 localPosition;
        in vec4 surfaceColour;
        uniform vec3 lightDirection;
        uniform float ambient;
        uniform vec3 cameraPosition;
        uniform vec3 fogColour;
        uniform vec2 fogRange;
        uniform float premultiply;
        uniform float cutoff;
        uniform int surfaceKind;
        out vec4 finalColor;

        void main()
        {
            vec4 base = surfaceColour;
            if (base.a < cutoff)
            {
                discard;
            }

            if (surfaceKind == 3 && fract(worldPosition.z * 0.25) > 0.5)
            {
                discard;
            }

            vec3 colour = base.rgb;
            float alpha = base.a;
            if (surfaceKind == 0 || surfaceKind == 3)
            {
                vec3 n = normalize(worldNormal);
                float diffuse = max(dot(n, lightDirection), 0.0);
                // Faces turned down get a little less of the ambient light than faces turned up.
                float light = ambient * (0.78 + 0.22 * (0.5 + 0.5 * n.y)) + (1.0 - ambient) * diffuse;
                colour *= light;
            }
            else if (surfaceKind == 2)
            {
                float r = length(localPosition.xz) * 2.0;
                alpha *= 1.0 - smoothstep(0.3, 1.0, r);
            }

            float fog = smoothstep(fogRange.x, fogRange.y, distance(worldPosition, cameraPosition));
            if (surfaceKind == 2)
            {
                alpha *= 1.0 - fog;
            }
            else
            {
                colour = mix(colour, fogColour, fog * fog);
            }

            finalColor = premultiply > 0.5 ? vec4(colour * alpha, alpha) : vec4(colour, alpha);
        }
        """;

    private readonly Shader shader;
    private readonly int lightDirectionLocation;
    private readonly int ambientLocation;
    private readonly int cameraPositionLocation;
    private readonly int fogColourLocation;
    private readonly int fogRangeLocation;
    private readonly int premultiplyLocation;
    private readonly int cutoffLocation;
    private readonly int kindLocation;
    private readonly RaylibMaterial material;
    private bool disposed;
    private (bool Premultiply, float Cutoff, SurfaceKind Kind)? surface;

    public SceneShader()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The scene shader did not compile; see the lines above from the graphics library.");
        }

        var instanceLocation = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        if (instanceLocation < 0)
        {
            Raylib.UnloadShader(shader);
            throw new InvalidOperationException("The scene shader has no instance matrix input.");
        }

        unsafe
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceLocation;
        }

        lightDirectionLocation = Raylib.GetShaderLocation(shader, "lightDirection");
        ambientLocation = Raylib.GetShaderLocation(shader, "ambient");
        cameraPositionLocation = Raylib.GetShaderLocation(shader, "cameraPosition");
        fogColourLocation = Raylib.GetShaderLocation(shader, "fogColour");
        fogRangeLocation = Raylib.GetShaderLocation(shader, "fogRange");
        premultiplyLocation = Raylib.GetShaderLocation(shader, "premultiply");
        cutoffLocation = Raylib.GetShaderLocation(shader, "cutoff");
        kindLocation = Raylib.GetShaderLocation(shader, "surfaceKind");

        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public RaylibMaterial Material => material;

    /// <summary>The switches last set.</summary>
    public (bool Premultiply, float Cutoff, SurfaceKind Kind) Surface => surface ?? (false, -1f, SurfaceKind.Lit);

    public void SetFrame(Vector3 lightDirection, float ambient, Vector3 eye, Colour fog, Vector2 fogRange)
    {
        Raylib.SetShaderValue(shader, lightDirectionLocation, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientLocation, ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, cameraPositionLocation, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogColourLocation, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogRangeLocation, fogRange, ShaderUniformDataType.Vec2);
        surface = null;
    }

    /// <summary>Switches for the next batches; unchanged switches cost nothing.</summary>
    public void SetSurface(bool premultiply, float cutoff, SurfaceKind kind)
    {
        if (surface == (premultiply, cutoff, kind))
        {
            return;
        }

        surface = (premultiply, cutoff, kind);
        Raylib.SetShaderValue(shader, premultiplyLocation, premultiply ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, cutoffLocation, cutoff, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, kindLocation, (int)kind, ShaderUniformDataType.Int);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;

        // Unloads the shader too.
        Raylib.UnloadMaterial(material);
    }
}
