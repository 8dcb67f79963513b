using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Physics;
using Raylib_cs;
using EngineCamera = Laneway.Engine.Look.Camera;
using Material = Laneway.Engine.Look.Material;

namespace Laneway.Desktop;

/// <summary>
/// Draws a scene's 3D picture from its camera: a sky gradient, opaque surfaces, soft shadows,
/// transparent surfaces back to front with the blend each material asks for, then particles.
/// Every batch is one instanced call with an untextured lit shader; each instance carries its
/// colour in the spare bottom row of its model matrix. While the camera's post-processing
/// switch is on and a volume is live, the picture goes through a render texture and the
/// grading shader; whatever the host draws afterwards (the canvas) is not graded.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    // OpenGL's blend factor and equation codes.
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlSrcColor = 0x0300;
    private const int GlOneMinusSrcColor = 0x0301;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlDstAlpha = 0x0304;
    private const int GlOneMinusDstAlpha = 0x0305;
    private const int GlDstColor = 0x0306;
    private const int GlOneMinusDstColor = 0x0307;
    private const int GlSrcAlphaSaturate = 0x0308;
    private const int GlFuncAdd = 0x8006;

    /// <summary>Light thrown up from the ground onto faces turned down: a warm grey.</summary>
    private static readonly Vector3 GroundTint = new(0.92f, 0.86f, 0.8f);

    private readonly SceneShader shader;
    private readonly PostProcessPass post;
    private readonly SkyPass skyPass;
    private readonly Mesh box;
    private readonly Mesh sphere;
    private readonly DrawList transparent = new();

    private Matrix4x4[] boxes = new Matrix4x4[256];
    private Matrix4x4[] spheres = new Matrix4x4[64];
    private Matrix4x4[] cutoutBoxes = new Matrix4x4[16];
    private Matrix4x4[] cutoutSpheres = new Matrix4x4[16];
    private Matrix4x4[] dashed = new Matrix4x4[16];
    private Matrix4x4[] roads = new Matrix4x4[8];
    private float shadowReach;
    private Matrix4x4[] particlesLit = new Matrix4x4[256];
    private Matrix4x4[] particlesAdded = new Matrix4x4[256];
    private EngineCamera? camera;
    private Scene? cameraScene;
    private BlendState? currentBlend;
    private bool disposed;

    public SceneRenderer()
    {
        shader = new SceneShader();
        post = new PostProcessPass();
        skyPass = new SkyPass();
        box = Raylib.GenMeshCube(1f, 1f, 1f);
        sphere = Raylib.GenMeshSphere(0.5f, 10, 14);
    }

    /// <summary>Unit vector pointing towards the sun.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.55f));

    /// <summary>Share of the light that reaches every face regardless of its direction.</summary>
    public float Ambient { get; set; } = 0.5f;

    /// <summary>Where surfaces start to fade into the horizon colour, as a share of the far clip distance.</summary>
    public float FogStart { get; set; } = 0.3f;

    /// <summary>Width in world units of the bevel along the edges of lit boxes.</summary>
    public float Bevel { get; set; } = 0.1f;

    /// <summary>Instanced calls made by the last frame, for measurements.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>When set, every drawing call of the next frames is described to it (benchmarks replay them).</summary>
    public IFrameRecorder? Recorder { get; set; }

    /// <summary>Whether the last frame went through the grading pass.</summary>
    public bool LastFrameGraded { get; private set; }

    /// <summary>Draws the scene into the current frame; clears to black when it has no camera.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(scene);
        DrawCalls = 0;
        LastFrameGraded = false;
        var view = FindCamera(scene);
        if (view is null)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }

        // A grade that changes nothing costs a full-screen pass for nothing: left out.
        var volume = GradingVolume(scene, view);
        var grade = volume is null ? default : PostProcessPass.Settings(volume);
        if (volume is not null && !grade.IsNeutral && post.Begin(width, height))
        {
            DrawWorld(scene, view, width, height);
            post.End(grade);
            Recorder?.Graded(grade.Balance, grade.HueShift, grade.Saturation);
            LastFrameGraded = true;
            return;
        }

        DrawWorld(scene, view, width, height);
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
        post.Dispose();
        skyPass.Dispose();
        shader.Dispose();
    }

    /// <summary>The first live volume, when the camera grades its picture.</summary>
    private static PostProcessVolume? GradingVolume(Scene scene, EngineCamera view)
    {
        if (!view.PostProcessing)
        {
            return null;
        }

        var volumes = scene.Volumes;
        for (var i = 0; i < volumes.Count; i++)
        {
            if (volumes[i].IsActiveAndEnabled)
            {
                return volumes[i];
            }
        }

        return null;
    }

    private static Matrix4x4 ModelMatrix(MeshRenderer renderer)
    {
        var world = renderer.Object.WorldMatrix;
        var size = renderer.Size;
        var offset = renderer.Offset;
        var deform = renderer.Deform;
        if (size == Vector3.One && offset == Vector3.Zero && deform.IsIdentity)
        {
            return world;
        }

        var local = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset);
        return (deform.IsIdentity ? local : local * deform) * world;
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

    /// <summary>
    /// The colour with the surface's cue folded into its alpha (alpha + 4 x cue), which the shader
    /// takes apart again: a cue costs no draw call and no batch of its own.
    /// </summary>
    internal static Colour Cued(Colour colour, SurfaceCue cue) =>
        cue == SurfaceCue.None ? colour : colour.WithAlpha(Math.Clamp(colour.A, 0f, 1f) + (SceneShader.CueStride * (int)cue));

    /// <summary>The light a colour casts as ambient: its hue at the given strength over white, brightest channel at 1.</summary>
    private static Vector3 Tint(Colour colour, float strength)
    {
        var c = new Vector3(colour.R, colour.G, colour.B);
        var top = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        var hue = top > 1e-4f ? c / top : Vector3.One;
        return Vector3.Lerp(Vector3.One, hue, strength);
    }

    private static Color ToColor(Colour colour) => new(
        (byte)Math.Clamp(MathF.Round(colour.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(colour.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(colour.B * 255f), 0f, 255f),
        (byte)255);

    private static void Append(ref Matrix4x4[] items, ref int count, in Matrix4x4 item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[count++] = item;
    }

    private static int GlFactor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => GlZero,
        BlendFactor.One => GlOne,
        BlendFactor.DstColor => GlDstColor,
        BlendFactor.SrcColor => GlSrcColor,
        BlendFactor.OneMinusDstColor => GlOneMinusDstColor,
        BlendFactor.SrcAlpha => GlSrcAlpha,
        BlendFactor.OneMinusSrcColor => GlOneMinusSrcColor,
        BlendFactor.DstAlpha => GlDstAlpha,
        BlendFactor.OneMinusDstAlpha => GlOneMinusDstAlpha,
        BlendFactor.SrcAlphaSaturate => GlSrcAlphaSaturate,
        BlendFactor.OneMinusSrcAlpha => GlOneMinusSrcAlpha,
        _ => GlOne,
    };

    /// <summary>The scene's camera, looked for again only when the one found before is gone.</summary>
    private EngineCamera? FindCamera(Scene scene)
    {
        if (camera is null || !ReferenceEquals(cameraScene, scene) || !camera.IsActiveAndEnabled)
        {
            camera = scene.FindFirst<EngineCamera>();
            cameraScene = scene;
        }

        return camera;
    }

    private void DrawWorld(Scene scene, EngineCamera view, int width, int height)
    {
        var background = view.Background;
        Raylib.ClearBackground(ToColor(background));

        var eye = view.ViewPosition;
        var viewMatrix = CameraMatrices.View(eye, view.ViewRotation);
        var aspect = height > 0 ? (float)width / height : 1f;
        var projection = CameraMatrices.Projection(view.ViewFieldOfView, aspect, view.NearClip, view.FarClip);
        var far = float.IsFinite(view.FarClip) && view.FarClip > 0f ? view.FarClip : 1000f;
        var light = Vector3.Normalize(LightDirection);
        var ambient = Math.Clamp(Ambient, 0f, 1f);
        var fogRange = new Vector2(far * FogStart, far);
        Recorder?.BeginWorld(new WorldFrame(viewMatrix, projection, eye, ToColor(background), light, ambient, background, fogRange));
        var sky = SkyOf(view, viewMatrix * projection, eye, height);
        if (sky is { } drawn && !skyPass.IsAvailable)
        {
            DrawSkyFirst(drawn, width, height);
            Recorder?.Sky(width, height, drawn.Horizon, drawn.Top, drawn.HorizonColour, drawn.Below, behind: false);
        }

        var frustum = new ViewFrustum(viewMatrix * projection);

        shadowReach = (float.IsFinite(view.FarClip) && view.FarClip > 0f ? view.FarClip : 1000f) * 0.6f;
        var boxCount = 0;
        var sphereCount = 0;
        var cutoutBoxCount = 0;
        var cutoutSphereCount = 0;
        var dashedCount = 0;
        var roadCount = 0;
        transparent.Clear();
        var renderers = scene.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var materials = renderer.Materials;
            if (materials.Count == 0)
            {
                continue;
            }

            var model = ModelMatrix(renderer);
            var isSphere = renderer.Shape == MeshShape.Sphere;

            // Shapes wholly outside the view would cost the rasteriser their vertices for
            // nothing; a shadow is still laid, since it falls below its shape.
            var shown = frustum.MayShow(model);
            for (var m = 0; shown && m < materials.Count; m++)
            {
                var surface = materials[m];
                if (surface.IsTransparent)
                {
                    transparent.Add(
                        Pack(model, Cued(surface.DrawnColour, surface.Cue)),
                        renderer.Shape,
                        BlendState.Of(surface),
                        surface.EffectiveQueue,
                        Vector3.DistanceSquared(model.Translation, eye));
                }
                else if (surface.IsKeywordEnabled(Material.AlphaTestKeyword))
                {
                    if (isSphere)
                    {
                        Append(ref cutoutSpheres, ref cutoutSphereCount, Pack(model, surface.DrawnColour));
                    }
                    else
                    {
                        Append(ref cutoutBoxes, ref cutoutBoxCount, Pack(model, Cued(surface.DrawnColour, surface.Cue)));
                    }
                }
                else if (!isSphere && surface.IsKeywordEnabled(Material.RoadKeyword))
                {
                    Append(ref roads, ref roadCount, Pack(model, surface.DrawnColour.WithAlpha(1f)));
                }
                else if (!isSphere && surface.IsKeywordEnabled(Material.DashedKeyword))
                {
                    Append(ref dashed, ref dashedCount, Pack(model, surface.DrawnColour.WithAlpha(1f)));
                }
                else if (isSphere)
                {
                    Append(ref spheres, ref sphereCount, Pack(model, surface.DrawnColour.WithAlpha(1f)));
                }
                else
                {
                    Append(ref boxes, ref boxCount, Pack(model, Cued(surface.DrawnColour.WithAlpha(1f), surface.Cue)));
                }
            }

            // Far shadows are lost in the fog: they would cost a ray and blended pixels for nothing.
            if (renderer.CastsShadow && Vector3.DistanceSquared(model.Translation, eye) < shadowReach * shadowReach)
            {
                AddShadow(scene, renderer, model, eye);
            }
        }

        // Raylib's 3D mode flushes the 2D batch and turns on depth testing; its camera is replaced
        // by ours at once. Raylib stores matrices transposed relative to System.Numerics.
        Raylib.BeginMode3D(new Camera3D(eye, eye + Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(viewMatrix));
        Rlgl.SetCullFace(CullFront);
        var zenith = view.SkyColour ?? background;
        shader.SetFrame(light, ambient, eye, background, fogRange, Tint(zenith, 0.45f), GroundTint);

        shader.SetSurface(premultiply: false, cutoff: -1f, SurfaceKind.Lit);
        shader.SetBevel(Bevel);
        Draw(box, boxes, 0, boxCount);
        shader.SetBevel(0f);
        Draw(sphere, spheres, 0, sphereCount);
        if (roadCount > 0)
        {
            shader.SetSurface(premultiply: false, cutoff: -1f, SurfaceKind.Road);
            Draw(box, roads, 0, roadCount);
        }

        if (dashedCount > 0)
        {
            shader.SetSurface(premultiply: false, cutoff: -1f, SurfaceKind.Dashed);
            Draw(box, dashed, 0, dashedCount);
        }

        if (cutoutBoxCount + cutoutSphereCount > 0)
        {
            shader.SetSurface(premultiply: false, cutoff: 0.5f, SurfaceKind.Lit);
            shader.SetBevel(Bevel);
            Draw(box, cutoutBoxes, 0, cutoutBoxCount);
            shader.SetBevel(0f);
            Draw(sphere, cutoutSpheres, 0, cutoutSphereCount);
        }

        // Behind the opaque surfaces: only the pixels they left are shaded.
        if (sky is { } behind && skyPass.IsAvailable)
        {
            skyPass.Draw(behind.Horizon, width, height, behind.Top, behind.HorizonColour, behind.Below, scenery: true);
            Recorder?.Sky(width, height, behind.Horizon, behind.Top, behind.HorizonColour, behind.Below, behind: true);
        }

        DrawTransparent();
        DrawParticles(scene, eye);

        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The sky from the zenith colour at the top of the picture down to the horizon colour where
    /// the ground meets the sky: the horizon row and the colours, or null when the camera has no sky.
    /// </summary>
    private static Sky? SkyOf(EngineCamera view, Matrix4x4 viewProjection, Vector3 eye, int height)
    {
        if (view.SkyColour is not { } top)
        {
            return null;
        }

        // Where a point far ahead at eye height lands on the screen is the horizon.
        var forward = Vector3.Transform(Vector3.UnitZ, view.Object.Rotation);
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var clip = Vector4.Transform(new Vector4(eye + (forward * 1000f), 1f), viewProjection);
        var horizon = clip.W > 1e-6f ? (0.5f - (0.5f * clip.Y / clip.W)) * height : height * 0.5f;
        var row = (int)Math.Clamp(MathF.Round(horizon), 0f, height);
        return new Sky(row, ToColor(top), ToColor(view.Background), view.BelowColour is { } below ? ToColor(below) : null);
    }

    /// <summary>The sky as two gradient rectangles, under everything (when the sky pass cannot run).</summary>
    private static void DrawSkyFirst(in Sky sky, int width, int height)
    {
        if (sky.Horizon > 0)
        {
            Raylib.DrawRectangleGradientV(0, 0, width, sky.Horizon, sky.Top, sky.HorizonColour);
        }

        if (sky.Below is { } below && sky.Horizon < height)
        {
            Raylib.DrawRectangleGradientV(0, sky.Horizon, width, height - sky.Horizon, sky.HorizonColour, below);
        }
    }

    private void AddShadow(Scene scene, MeshRenderer renderer, Matrix4x4 model, Vector3 eye)
    {
        if (scene.Physics is not PhysicsWorld physics)
        {
            return;
        }

        var centre = model.Translation;
        var ignore = renderer.Object.GetComponent<BoxCollider>();
        if (!physics.RayCast(centre, -Vector3.UnitY, out var hit, ignore) || hit.Distance > 30f)
        {
            return;
        }

        // A soft-edged patch a little larger than the shape's footprint, spreading and fading as
        // the shape rises, and cast a little away from the sun by taller shapes.
        var halfHeight = new Vector3(model.M21, model.M22, model.M23).Length() * 0.5f;
        var across = new Vector3(model.M11, model.M12, model.M13).Length();
        var along = new Vector3(model.M31, model.M32, model.M33).Length();
        var lift = MathF.Max(hit.Distance - halfHeight, 0f);
        var spread = 1.1f + (0.4f * lift);
        var alpha = 0.75f / (1f + (0.4f * lift));
        var sun = Vector3.Normalize(LightDirection);
        var cast = sun.Y > 0.1f ? new Vector3(-sun.X, 0f, -sun.Z) / sun.Y * (halfHeight * 0.5f) : Vector3.Zero;
        var at = hit.Point + cast + new Vector3(0f, 0.012f, 0f);
        var shadow = Matrix4x4.CreateScale(across + spread, 0.001f, along + spread) * Matrix4x4.CreateTranslation(at);
        transparent.Add(Pack(shadow, new Colour(0.02f, 0.03f, 0.08f, alpha)), MeshShape.Box, BlendState.Shadows, Material.TransparentQueue - 1, Vector3.DistanceSquared(at, eye));
    }

    private void DrawTransparent()
    {
        if (transparent.Count == 0)
        {
            return;
        }

        transparent.Sort();
        var runs = transparent.Runs;
        BlendState? current = null;
        for (var i = 0; i < runs.Length; i++)
        {
            var run = runs[i];
            if (current != run.State)
            {
                SetBlend(run.State);
                current = run.State;
            }

            var kind = run.State.Kind;
            shader.SetSurface(run.State.Premultiply, -1f, kind);
            shader.SetBevel(kind == SurfaceKind.Lit && run.Shape == MeshShape.Box ? Bevel : 0f);
            Draw(run.Shape == MeshShape.Sphere ? sphere : box, transparent.Sorted, run.Start, run.Count);
        }

        EndBlend();
    }

    private void DrawParticles(Scene scene, Vector3 eye)
    {
        var effects = scene.Particles;
        var blended = 0;
        var added = 0;
        for (var i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            var live = effect.Particles;
            if (live.Length == 0)
            {
                continue;
            }

            var local = effect.Space == ParticleSpace.Local;
            var toWorld = local ? effect.Object.WorldMatrix : Matrix4x4.Identity;
            var endSize = effect.EndSize;
            var endAlpha = effect.EndAlpha;
            for (var p = 0; p < live.Length; p++)
            {
                ref readonly var particle = ref live[p];
                var t = particle.Progress;
                var size = particle.Size * (1f + ((endSize - 1f) * t));
                var colour = particle.Colour;
                var alpha = colour.A * (1f + ((endAlpha - 1f) * t));
                var position = local ? Vector3.Transform(particle.Position, toWorld) : particle.Position;
                var instance = Pack(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(position), colour.WithAlpha(Math.Clamp(alpha, 0f, 1f)));
                if (effect.Additive)
                {
                    Append(ref particlesAdded, ref added, instance);
                }
                else
                {
                    Append(ref particlesLit, ref blended, instance);
                }
            }
        }

        if (blended + added == 0)
        {
            return;
        }

        shader.SetBevel(0f);

        if (blended > 0)
        {
            // Blended particles are small solid pieces and take the light; added ones glow.
            SetBlend(BlendState.Premultiplied);
            shader.SetSurface(premultiply: true, -1f, SurfaceKind.Lit);
            Draw(box, particlesLit, 0, blended);
        }

        if (added > 0)
        {
            SetBlend(BlendState.Additive);
            shader.SetSurface(premultiply: true, -1f, SurfaceKind.Unlit);
            Draw(box, particlesAdded, 0, added);
        }

        EndBlend();
    }

    /// <summary>Blend factors first (the change flushes raylib's batch), then the depth mask.</summary>
    private void SetBlend(BlendState state)
    {
        currentBlend = state;
        Rlgl.SetBlendFactors(GlFactor(state.Source), GlFactor(state.Destination), GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.Custom);
        if (state.WritesDepth)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }
    }

    private void EndBlend()
    {
        currentBlend = null;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private void Draw(Mesh mesh, Matrix4x4[] instances, int start, int count)
    {
        if (count == 0)
        {
            return;
        }

        fixed (Matrix4x4* first = &instances[start])
        {
            Raylib.DrawMeshInstanced(mesh, shader.Material, first, count);
        }

        DrawCalls++;
        if (Recorder is { } recorder)
        {
            var surface = shader.Surface;
            recorder.Instanced(
                mesh.VertexCount == box.VertexCount ? MeshShape.Box : MeshShape.Sphere,
                surface.Kind,
                surface.Premultiply,
                surface.Cutoff,
                currentBlend,
                instances.AsSpan(start, count));
        }
    }
}

/// <summary>The sky of one frame: the horizon's row from the top and the three colours.</summary>
internal readonly record struct Sky(int Horizon, Color Top, Color HorizonColour, Color? Below);
