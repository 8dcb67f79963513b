using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Raylib_cs;
using EngineCamera = Laneway.Engine.Look.Camera;
using RaylibMaterial = Raylib_cs.Material;

namespace Laneway.Desktop;

/// <summary>
/// Draws a scene's live mesh renderers from its first enabled camera: opaque surfaces first, then
/// transparent ones back to front with premultiplied blending and depth writes off. Every shape is
/// drawn in one instanced call per pass with an untextured lit shader; each instance carries its
/// colour in the spare bottom row of its model matrix.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    // The shader reads the instance matrix at attribute locations 8..11, clear of raylib's own.
    private const string VertexShader =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 worldPosition;
        out vec3 worldNormal;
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

            vec4 world = model * vec4(vertexPosition, 1.0);
            worldPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentShader =
        """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 surfaceColour;
        uniform vec3 lightDirection;
        uniform float ambient;
        uniform vec3 cameraPosition;
        uniform vec3 fogColour;
        uniform vec2 fogRange;
        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(worldNormal);
            float diffuse = max(dot(n, lightDirection), 0.0);
            // Faces turned down get a little less of the ambient light than faces turned up.
            float light = ambient * (0.75 + 0.25 * (0.5 + 0.5 * n.y)) + (1.0 - ambient) * diffuse;
            vec3 colour = surfaceColour.rgb * light;
            float fog = smoothstep(fogRange.x, fogRange.y, distance(worldPosition, cameraPosition));
            colour = mix(colour, fogColour, fog);
            finalColor = vec4(colour * surfaceColour.a, surfaceColour.a);
        }
        """;

    private readonly Shader shader;
    private readonly RaylibMaterial material;
    private readonly Mesh box;
    private readonly Mesh sphere;
    private readonly int lightDirectionLocation;
    private readonly int ambientLocation;
    private readonly int cameraPositionLocation;
    private readonly int fogColourLocation;
    private readonly int fogRangeLocation;

    private Matrix4x4[] boxes = new Matrix4x4[256];
    private Matrix4x4[] spheres = new Matrix4x4[64];
    private Matrix4x4[] transparent = new Matrix4x4[64];
    private Matrix4x4[] sortedTransparent = new Matrix4x4[64];
    private TransparentEntry[] transparentOrder = new TransparentEntry[64];
    private bool disposed;

    public SceneRenderer()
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

        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceLocation;
        lightDirectionLocation = Raylib.GetShaderLocation(shader, "lightDirection");
        ambientLocation = Raylib.GetShaderLocation(shader, "ambient");
        cameraPositionLocation = Raylib.GetShaderLocation(shader, "cameraPosition");
        fogColourLocation = Raylib.GetShaderLocation(shader, "fogColour");
        fogRangeLocation = Raylib.GetShaderLocation(shader, "fogRange");

        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        box = Raylib.GenMeshCube(1f, 1f, 1f);
        sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
    }

    /// <summary>Unit vector pointing towards the sun.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.55f));

    /// <summary>Share of the light that reaches every face regardless of its direction.</summary>
    public float Ambient { get; set; } = 0.45f;

    /// <summary>Where surfaces start to fade into the background, as a share of the far clip distance.</summary>
    public float FogStart { get; set; } = 0.55f;

    /// <summary>Draws the scene into the current frame; clears to black when it has no camera.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var camera = scene.FindFirst<EngineCamera>();
        if (camera is null)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }

        var background = camera.Background;
        Raylib.ClearBackground(ToColor(background));

        var eye = camera.Object.Position;
        var view = CameraMatrices.View(eye, camera.Object.Rotation);
        var aspect = height > 0 ? (float)width / height : 1f;
        var projection = CameraMatrices.Projection(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);

        var boxCount = 0;
        var sphereCount = 0;
        var transparentCount = 0;
        var renderers = scene.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var surface = renderer.Material;
            if (surface is null)
            {
                continue;
            }

            var model = ModelMatrix(renderer);
            if (surface.IsTransparent)
            {
                Grow(ref transparent, transparentCount);
                Grow(ref transparentOrder, transparentCount);
                transparent[transparentCount] = Pack(model, surface.Colour);
                transparentOrder[transparentCount] = new TransparentEntry(
                    Vector3.DistanceSquared(model.Translation, eye), transparentCount, renderer.Shape);
                transparentCount++;
            }
            else if (renderer.Shape == MeshShape.Sphere)
            {
                Grow(ref spheres, sphereCount);
                spheres[sphereCount++] = Pack(model, surface.Colour.WithAlpha(1f));
            }
            else
            {
                Grow(ref boxes, boxCount);
                boxes[boxCount++] = Pack(model, surface.Colour.WithAlpha(1f));
            }
        }

        // Raylib's 3D mode flushes the 2D batch and turns on depth testing; its camera is replaced
        // by ours at once. Raylib stores matrices transposed relative to System.Numerics.
        Raylib.BeginMode3D(new Camera3D(eye, eye + Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(CullFront);
        SetUniforms(eye, background, camera.FarClip);

        DrawInstances(box, boxes, 0, boxCount);
        DrawInstances(sphere, spheres, 0, sphereCount);

        if (transparentCount > 0)
        {
            DrawTransparent(transparentCount);
        }

        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Raylib.UnloadMesh(box);
        Raylib.UnloadMesh(sphere);

        // Unloads the shader too.
        Raylib.UnloadMaterial(material);
    }

    private static Matrix4x4 ModelMatrix(MeshRenderer renderer)
    {
        var world = renderer.Object.WorldMatrix;
        var size = renderer.Size;
        var offset = renderer.Offset;
        if (size == Vector3.One && offset == Vector3.Zero)
        {
            return world;
        }

        return Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * world;
    }

    /// <summary>The model matrix in raylib's layout with the colour in its bottom row.</summary>
    private static Matrix4x4 Pack(Matrix4x4 model, Colour colour)
    {
        model.M14 = colour.R;
        model.M24 = colour.G;
        model.M34 = colour.B;
        model.M44 = colour.A;
        return Matrix4x4.Transpose(model);
    }

    private static Color ToColor(Colour colour) => new(
        (byte)Math.Clamp(MathF.Round(colour.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(colour.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(colour.B * 255f), 0f, 255f),
        (byte)255);

    private static void Grow<T>(ref T[] items, int count)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
    }

    private void SetUniforms(Vector3 eye, Colour background, float farClip)
    {
        var far = float.IsFinite(farClip) && farClip > 0f ? farClip : 1000f;
        Raylib.SetShaderValue(shader, lightDirectionLocation, Vector3.Normalize(LightDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientLocation, Math.Clamp(Ambient, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, cameraPositionLocation, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogColourLocation, new Vector3(background.R, background.G, background.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogRangeLocation, new Vector2(far * FogStart, far), ShaderUniformDataType.Vec2);
    }

    private void DrawInstances(Mesh mesh, Matrix4x4[] instances, int start, int count)
    {
        if (count == 0)
        {
            return;
        }

        fixed (Matrix4x4* first = &instances[start])
        {
            Raylib.DrawMeshInstanced(mesh, material, first, count);
        }
    }

    private void DrawTransparent(int count)
    {
        var order = transparentOrder.AsSpan(0, count);
        order.Sort(static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
        if (sortedTransparent.Length < count)
        {
            sortedTransparent = new Matrix4x4[transparent.Length];
        }

        for (var i = 0; i < count; i++)
        {
            sortedTransparent[i] = transparent[order[i].Index];
        }

        // Blend mode first (it flushes the batch), then depth writes off; undone in reverse.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableDepthMask();

        // Consecutive entries of one shape share a call; the order stays back to front.
        var runStart = 0;
        for (var i = 1; i <= count; i++)
        {
            if (i == count || order[i].Shape != order[runStart].Shape)
            {
                DrawInstances(order[runStart].Shape == MeshShape.Sphere ? sphere : box, sortedTransparent, runStart, i - runStart);
                runStart = i;
            }
        }

        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private readonly record struct TransparentEntry(float DistanceSquared, int Index, MeshShape Shape);
}
