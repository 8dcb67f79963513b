/*
 * Replays a FrameRecording through direct raylib calls and times the 3D part of each frame. It
 * needs an open raylib window from construction to Dispose, and Prepare must see the recording
 * before Draw does, so that its sprite indices have textures. Draw walks a frame's calls in order
 * and switches state only when neighbouring calls differ: 3D mode, the custom blend and the text
 * shader stay open from one call to the next until a call no longer fits them. When a frame holds
 * a Graded call, what comes before it goes to a render texture and what follows goes straight to
 * the screen.
 */
using System.Numerics;
using Laneway.Desktop;
using Laneway.Engine.Look;
using Raylib_cs;

namespace Laneway.WindowBench;

/// <summary>
/// A plain raylib program drawing recorded frames: the sky as two gradient rectangles under
/// everything, or through the game's own sky pass (sun and hills) behind the opaque surfaces
/// where the game drew it there, every instanced call with its shader switches and blend through
/// a shader built from the same source, the grading pass through a render texture and the same
/// grading shader, then the canvas as rectangles, sprites and text drawn with one font loaded at
/// start-up (scaled), one text call per layer (shadow, outline, fill).
/// </summary>
internal sealed unsafe class BareReplay : IDisposable
{
    private const int FontBase = 48;

    private readonly Shader shader;
    private readonly Raylib_cs.Material material;
    private readonly Mesh box;
    private readonly Mesh sphere;
    private readonly Shader grade;
    private readonly Font font;

    // Text is drawn as the game draws it: one draw a line from its distance-field atlas through
    // its text shader, outline and shadow in the same draw (the plain font only without them).
    private readonly FontAtlas atlas = new();
    private readonly TextShader textShader = new();
    /// <summary>
    /// True while the text shader is open across neighbouring Text calls; Draw closes it before any
    /// other kind of call and at the end of the frame, so a new frame starts with it false.
    /// </summary>
    private bool inText;
    private readonly int kind;
    private readonly int premultiply;
    private readonly int cutoff;
    private readonly int lightDirection;
    private readonly int ambient;
    private readonly int cameraPosition;
    private readonly int fogColour;
    private readonly int fogRange;
    private readonly int bevel;
    private readonly int skyTint;
    private readonly int groundTint;
    private readonly int balance;
    private readonly int hue;
    private readonly int saturation;
    /// <summary>
    /// Parallel to the recording's Names: the texture at i belongs to the name at i, and a sprite
    /// call's Index reads both.
    /// </summary>
    private readonly List<Texture2D> sprites = [];
    private readonly SkyPass sky = new();
    /// <summary>
    /// Made by the first graded frame; Id 0 means there is none yet.
    /// </summary>
    private RenderTexture2D target;

    public BareReplay()
    {
        shader = Raylib.LoadShaderFromMemory(SceneShader.VertexShader, SceneShader.FragmentShader);
        // DrawMeshInstanced feeds the instance matrices to the attribute in this slot, so the slot
        // must hold the attribute's location and not that of a model uniform.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        // Locations are looked up once, since a search by name for every call would add to the
        // timed work. A name the shader lacks gives -1, and setting that value then does nothing.
        kind = Raylib.GetShaderLocation(shader, "surfaceKind");
        premultiply = Raylib.GetShaderLocation(shader, "premultiply");
        cutoff = Raylib.GetShaderLocation(shader, "cutoff");
        lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        ambient = Raylib.GetShaderLocation(shader, "ambient");
        cameraPosition = Raylib.GetShaderLocation(shader, "cameraPosition");
        fogColour = Raylib.GetShaderLocation(shader, "fogColour");
        fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        bevel = Raylib.GetShaderLocation(shader, "bevel");
        skyTint = Raylib.GetShaderLocation(shader, "skyTint");
        groundTint = Raylib.GetShaderLocation(shader, "groundTint");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        box = Raylib.GenMeshCube(1f, 1f, 1f);
        // Radius 0.5 gives a diameter of 1, the same extent as the unit box, so instance matrices
        // scale both shapes alike.
        sphere = Raylib.GenMeshSphere(0.5f, 10, 14);
        // A null vertex shader makes raylib use its default one, which suits the textured
        // rectangle of the grading pass.
        grade = Raylib.LoadShaderFromMemory(null, PostProcessPass.FragmentShader);
        balance = Raylib.GetShaderLocation(grade, "balance");
        hue = Raylib.GetShaderLocation(grade, "hueShift");
        saturation = Raylib.GetShaderLocation(grade, "saturation");
        // The font holds glyphs only for the code points listed here: 95 from 32 to 126, 96 from
        // 160 to 255 and 14 symbols, 205 in all. The control codes from 127 to 159 are left out.
        var codePoints = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            codePoints.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            codePoints.Add(c);
        }

        codePoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2605]);
        var points = codePoints.ToArray();
        font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "Assets/Fonts/DejaVuSans.ttf"), FontBase, points, points.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Loads the sprites the recording names that are not loaded yet (outside the timed frames).</summary>
    public void Prepare(FrameRecording recording)
    {
        // Starts where the last call stopped: with 3 textures loaded and 5 names, it loads names 3
        // and 4. This relies on names only being appended, which holds across
        // FrameRecording.Clear, so keep one recording per instance.
        for (var i = sprites.Count; i < recording.Names.Count; i++)
        {
            var texture = Raylib.LoadTexture(Path.Combine(AppContext.BaseDirectory, CanvasRenderer.SpriteFolder, recording.Names[i] + ".png"));
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            sprites.Add(texture);
        }
    }

    /// <summary>Milliseconds from the start of the last <see cref="Draw"/> to the end of its 3D picture.</summary>
    public double WorldMs { get; private set; }

    public void Draw(FrameRecording recording, int frame, int width, int height)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // Negative means not measured yet; the first canvas call, or the end of a frame without
        // one, replaces it.
        WorldMs = -1;
        var ops = recording.Frame(frame);
        var graded = false;
        // The Graded call comes after the calls it grades, so the frame is searched for it first:
        // the render texture has to be bound before anything is drawn.
        foreach (ref readonly var op in ops)
        {
            graded |= op.Kind == OpKind.Graded;
        }

        if (graded)
        {
            // The texture is reused while the size stays the same; a new size frees the old one
            // first, so only one is held.
            if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
            {
                if (target.Id != 0)
                {
                    Raylib.UnloadRenderTexture(target);
                }

                target = Raylib.LoadRenderTexture(width, height);
            }

            Raylib.BeginTextureMode(target);
        }

        var world = default(WorldFrame);
        var in3D = false;
        var blended = false;
        foreach (ref readonly var op in ops)
        {
            // The text shader must be closed before other drawing, or rectangles and sprites would
            // go through it.
            if (inText && op.Kind != OpKind.Text)
            {
                TextShader.End();
                inText = false;
            }

            // SkyBehind may come between instanced calls without leaving 3D mode. Any other kind
            // ends it, a second BeginWorld included, so the next instanced call sets up the new
            // world's camera and light.
            if (in3D && op.Kind is not (OpKind.Instanced or OpKind.SkyBehind))
            {
                End3D(ref blended);
                in3D = false;
            }

            // The first canvas call marks the end of the 3D picture. 3D mode is already closed
            // above, and the wait comes before the clock is read so that the figure covers more
            // than handing over the calls.
            if (WorldMs < 0 && op.Kind is OpKind.Rectangle or OpKind.RoundedRectangle or OpKind.Sprite or OpKind.Text)
            {
                GpuSync.Wait();
                WorldMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }

            switch (op.Kind)
            {
                case OpKind.BeginWorld:
                    world = recording.Worlds[op.Index];
                    Raylib.ClearBackground(world.Background);
                    break;
                // Index is the horizon's height in pixels. With a height of 960 and a horizon at
                // 400, the upper gradient covers 0 to 400 and the lower one the remaining 560; the
                // lower is drawn only when the recording gave a colour for below.
                case OpKind.Sky:
                    var w = (int)op.Rect.Width;
                    var h = (int)op.Rect.Height;
                    if (op.Index > 0)
                    {
                        Raylib.DrawRectangleGradientV(0, 0, w, op.Index, op.A, op.B);
                    }

                    if (op.Flag && op.Index < h)
                    {
                        Raylib.DrawRectangleGradientV(0, op.Index, w, h - op.Index, op.B, op.C);
                    }

                    break;
                case OpKind.SkyBehind:
                    // The game's own pass: its shader, drawn where the opaque surfaces left the far depth.
                    sky.Draw(op.Index, (int)op.Rect.Width, (int)op.Rect.Height, op.A, op.B, op.Flag ? op.C : null, scenery: true);
                    break;
                case OpKind.Instanced:
                    // Opened by the first instanced call and not by BeginWorld, because a Sky call
                    // between them draws in 2D.
                    if (!in3D)
                    {
                        Begin3D(world);
                        in3D = true;
                    }

                    DrawInstanced(recording, op, ref blended);
                    break;
                case OpKind.Graded:
                    // Back to the screen first: the texture cannot be drawn while it is still the
                    // target.
                    Raylib.EndTextureMode();
                    Raylib.SetShaderValue(grade, balance, op.W, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(grade, hue, op.F, ShaderUniformDataType.Float);
                    Raylib.SetShaderValue(grade, saturation, op.G, ShaderUniformDataType.Float);
                    Raylib.BeginShaderMode(grade);
                    // The source height is negative because OpenGL keeps render textures bottom
                    // row first; without it the picture would be upside down.
                    Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), Vector2.Zero, Color.White);
                    Raylib.EndShaderMode();
                    break;
                case OpKind.Rectangle:
                    Raylib.DrawRectangleRec(op.Rect, op.A);
                    break;
                case OpKind.RoundedRectangle:
                    Raylib.DrawRectangleRounded(op.Rect, op.F, op.Index, op.A);
                    break;
                case OpKind.Sprite:
                    var texture = sprites[op.Index];
                    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), op.Rect, Vector2.Zero, 0f, op.A);
                    break;
                // This guarded case must stay above the plain Text case, which takes over when the
                // atlas or the shader is not available.
                case OpKind.Text when atlas.IsDistanceField && textShader.IsAvailable:
                    fixed (byte* text = &recording.Bytes[op.Start])
                    {
                        if (!inText)
                        {
                            textShader.Begin();
                            inText = true;
                        }

                        // Outline, shadow and size may differ from text to text, so the style is
                        // set for each call while the shader stays open.
                        textShader.Use(Laneway.Desktop.TextStyle.For(op.G, op.B, new Vector2(op.W.X, op.W.Y), op.C, op.F, atlas.TextureSize));
                        Raylib.DrawTextEx(atlas.Font, (sbyte*)text, op.V, op.F, 0f, op.A);
                    }

                    break;
                case OpKind.Text:
                    fixed (byte* text = &recording.Bytes[op.Start])
                    {
                        var shadow = new Vector2(op.W.X, op.W.Y);
                        // Up to three draws, back to front: shadow, outline, fill. A zero offset
                        // or a zero outline skips its layer.
                        if (shadow != Vector2.Zero)
                        {
                            Raylib.DrawTextEx(font, (sbyte*)text, op.V + shadow, op.F, 0f, op.C);
                        }

                        if (op.G > 0f)
                        {
                            Raylib.DrawTextEx(font, (sbyte*)text, op.V, op.F, 0f, op.B);
                        }

                        Raylib.DrawTextEx(font, (sbyte*)text, op.V, op.F, 0f, op.A);
                    }

                    break;
            }
        }

        if (inText)
        {
            TextShader.End();
            inText = false;
        }

        if (in3D)
        {
            End3D(ref blended);
        }

        if (WorldMs < 0)
        {
            GpuSync.Wait();
            WorldMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
    }

    public void Dispose()
    {
        foreach (var texture in sprites)
        {
            Raylib.UnloadTexture(texture);
        }

        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }

        sky.Dispose();
        textShader.Dispose();
        atlas.Dispose();
        Raylib.UnloadFont(font);
        Raylib.UnloadShader(grade);
        Raylib.UnloadMesh(box);
        Raylib.UnloadMesh(sphere);
        // UnloadMaterial also unloads the material's shader when it is not raylib's default, so
        // the scene shader is not unloaded separately; doing both would free it twice.
        Raylib.UnloadMaterial(material);
    }

    /// <summary>
    /// Gives the OpenGL value that rlgl expects for a factor; one not listed is treated as One.
    /// </summary>
    private static int Factor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        _ => 1,
    };

    /// <summary>
    /// Sets what is constant for a world: camera matrices, culling, light and fog. Each call of
    /// DrawInstanced then sets only its own switches.
    /// </summary>
    private void Begin3D(in WorldFrame world)
    {
        // BeginMode3D is called for the state it saves and sets up. Its own view and projection
        // are replaced just below, so this camera only has to be a valid one.
        Raylib.BeginMode3D(new Camera3D(world.Eye, world.Eye + Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        // System.Numerics multiplies row vectors and raylib column vectors, hence the transpose.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(world.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(world.View));
        // In rlgl 0 culls front faces and 1 back faces; End3D goes back to 1.
        Rlgl.SetCullFace(0);
        Raylib.SetShaderValue(shader, lightDirection, world.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambient, world.Ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, cameraPosition, world.Eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogColour, new Vector3(world.Fog.R, world.Fog.G, world.Fog.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogRange, world.FogRange, ShaderUniformDataType.Vec2);

        // The tints only colour the light; any values cost the same.
        Raylib.SetShaderValue(shader, skyTint, new Vector3(0.8f, 0.9f, 1f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, groundTint, new Vector3(0.92f, 0.86f, 0.8f), ShaderUniformDataType.Vec3);
    }

    private void DrawInstanced(FrameRecording recording, in Op op, ref bool blended)
    {
        Raylib.SetShaderValue(shader, premultiply, op.Flag ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, cutoff, op.F, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, kind, (int)op.Surface, ShaderUniformDataType.Int);

        // The game bevels lit boxes; the same work here keeps the comparison fair.
        var bevelled = op.Surface == SurfaceKind.Lit && op.Shape == MeshShape.Box;
        Raylib.SetShaderValue(shader, bevel, bevelled ? 0.1f : 0f, ShaderUniformDataType.Float);
        if (op.Blend is { } blend)
        {
            // SetBlendFactors only stores the factors; selecting the custom mode afterwards
            // applies them, so the order matters.
            Rlgl.SetBlendFactors(Factor(blend.Source), Factor(blend.Destination), 0x8006);
            Rlgl.SetBlendMode(BlendMode.Custom);
            if (blend.WritesDepth)
            {
                Rlgl.EnableDepthMask();
            }
            else
            {
                Rlgl.DisableDepthMask();
            }

            blended = true;
        }
        else if (blended)
        {
            // Runs only on the change from a blended call to one without a blend, so a run of
            // opaque calls costs no state changes.
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            blended = false;
        }

        // Pins the shared pool while raylib reads op.Count matrices from op.Start on; nothing is
        // copied here.
        fixed (Matrix4x4* first = &recording.Matrices[op.Start])
        {
            Raylib.DrawMeshInstanced(op.Shape == MeshShape.Sphere ? sphere : box, material, first, op.Count);
        }
    }

    /// <summary>
    /// Undoes what DrawInstanced and Begin3D changed. Without the depth mask and culling restored,
    /// later drawing would inherit them.
    /// </summary>
    private static void End3D(ref bool blended)
    {
        if (blended)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            blended = false;
        }

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }
}
