/*
 * Compiles the GLSL pair that draws the scene's boxes, spheres, shadows and particles, and keeps
 * its uniforms up to date. Data reaches the shader at three rates: the packed matrix for each
 * instance, SetFrame for the light, eye and fog of a frame, and SetSurface and SetBevel for the
 * switches of a batch. SetFrame comes first, since it also forgets the remembered switches; then
 * the switches are set, and then the mesh is drawn with Material. The switches are remembered here
 * so that repeated values are not uploaded again. The GLSL compares the kind with plain numbers,
 * so these must match the values of SurfaceKind.
 */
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

    /// <summary>Lit asphalt: a fine grain near the eye and worn tracks along the lanes.</summary>
    Road = 4,

    /// <summary>A pool of light on the ground (or a halo standing upright): its colour fading from the middle out to an oval rim.</summary>
    Glow = 5,
}

/// <summary>
/// The untextured instanced shader every scene batch is drawn with. Each instance carries its
/// colour in the bottom row of its model matrix; per-batch switches choose premultiplied
/// output, an alpha cut-off and the surface kind.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    /// <summary>The step of the instance alpha that carries one more cue (see <see cref="SurfaceCue"/>).</summary>
    internal const float CueStride = 4f;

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
        out vec3 localScaled;
        out vec3 halfSize;
        flat out vec3 localNormal;
        flat out vec3 axisX;
        flat out vec3 axisY;
        flat out vec3 axisZ;
        flat out int cue;
        out vec4 surfaceColour;

        void main()
        {
            mat4 model = instanceTransform;
            // The alpha carries the cue as whole steps of four above it.
            float packedAlpha = model[3].w;
            float cueStep = floor((packedAlpha + 0.5) / 4.0);
            cue = int(cueStep);
            surfaceColour = vec4(model[0].w, model[1].w, model[2].w, packedAlpha - 4.0 * cueStep);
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

            // The shape's own axes and size in world units, for edges a fixed width wide at any scale.
            vec3 scale = vec3(length(ax), length(ay), length(az));
            axisX = ax / max(scale.x, 1e-6);
            axisY = ay / max(scale.y, 1e-6);
            axisZ = az / max(scale.z, 1e-6);
            localNormal = vertexNormal;
            localPosition = vertexPosition;
            localScaled = vertexPosition * scale;
            halfSize = 0.5 * scale;
            vec4 world = model * vec4(vertexPosition, 1.0);
            worldPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Discards come first, then light, cues and road grain, then fog, and premultiplying last so
    /// that it uses the final alpha. Kinds 0, 3 and 4 are lit; kind 1 matches no branch and keeps
    /// its raw colour. Cues 1 to 3 show on kind 0 alone, while 4 and 5 act on all lit kinds. A
    /// dashed box keeps z = 1 (fract 0.25) and drops z = 3 (fract 0.75). With a fog range of 30 to
    /// 100, a point 65 away has f = 0.5 and fog = 1 - exp(-1), about 0.63. Shadows and glows lose
    /// alpha to fog instead, or they would paint fog colour on the ground.
    /// </summary>
    internal const string FragmentShader =
        """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec3 localPosition;
        in vec3 localScaled;
        in vec3 halfSize;
        flat in vec3 localNormal;
        flat in vec3 axisX;
        flat in vec3 axisY;
        flat in vec3 axisZ;
        flat in int cue;
        in vec4 surfaceColour;
        uniform vec3 lightDirection;
        uniform float ambient;
        uniform vec3 cameraPosition;
        uniform vec3 fogColour;
        uniform vec2 fogRange;
        uniform vec3 skyTint;
        uniform vec3 groundTint;
        uniform float premultiply;
        uniform float cutoff;
        uniform float bevel;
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
            float distanceToEye = distance(worldPosition, cameraPosition);
            if (surfaceKind == 0 || surfaceKind == 3 || surfaceKind == 4)
            {
                vec3 n = normalize(worldNormal);
                if (bevel > 0.0)
                {
                    // A chamfer of the given width along every edge: near an edge the normal leans
                    // out over it, so edges catch the light as a bevelled box's would.
                    vec3 near = clamp(1.0 - (halfSize - abs(localScaled)) / bevel, 0.0, 1.0) * (1.0 - abs(localNormal));
                    near *= near;
                    vec3 s = sign(localScaled);
                    n = normalize(n + 0.8 * (axisX * (s.x * near.x) + axisY * (s.y * near.y) + axisZ * (s.z * near.z)));
                }

                float diffuse = max(dot(n, lightDirection), 0.0);
                float up = 0.5 + 0.5 * n.y;

                // Ambient from a sky above and the ground below; the road keeps its own hue.
                vec3 hemisphere = (surfaceKind == 4 ? vec3(1.0) : mix(groundTint, skyTint, up)) * (0.78 + 0.22 * up);
                vec3 light = ambient * hemisphere + vec3((1.0 - ambient) * diffuse);
                if (surfaceKind == 0)
                {
                    // A rim where the surface turns away from the eye separates shapes from the road.
                    vec3 toEye = (cameraPosition - worldPosition) / max(distanceToEye, 1e-4);
                    float rim = 1.0 - max(dot(n, toEye), 0.0);
                    light += skyTint * (0.35 * rim * rim * rim);
                }

                // A lamp shines by itself: its own colour, whatever the light; a sign half so.
                colour = cue == 4 ? base.rgb : cue == 5 ? mix(colour * light, base.rgb, 0.5) : colour * light;
                if (surfaceKind == 0 && cue > 0 && cue < 4)
                {
                    // Shape cues in the face's own coordinates, in world units: the two axes of
                    // the face and its half size, and the distance to its nearest edge.
                    vec3 facing = abs(localNormal);
                    vec2 uv = facing.x > 0.5 ? localScaled.zy : (facing.y > 0.5 ? localScaled.xz : localScaled.xy);
                    vec2 halfFace = facing.x > 0.5 ? halfSize.zy : (facing.y > 0.5 ? halfSize.xz : halfSize.xy);
                    vec2 inside = halfFace - abs(uv);
                    float toEdge = min(inside.x, inside.y);
                    float soft = max(fwidth(toEdge), 1e-4);
                    if (cue == 1)
                    {
                        // What hurts is inked: a dark line round every face.
                        float ink = 1.0 - smoothstep(0.1 - soft, 0.1 + soft, toEdge);
                        colour = mix(colour, vec3(0.03, 0.025, 0.04), ink);
                    }
                    else if (cue == 2)
                    {
                        // What slows is striped: diagonal bands a quarter unit wide.
                        float band = fract((uv.x + uv.y) * 2.0);
                        float width = max(fwidth(band), 1e-3);
                        float dark = smoothstep(0.5 - width, 0.5 + width, band) * (1.0 - smoothstep(1.0 - width, 1.0, band));
                        colour *= 1.0 - 0.5 * dark;
                    }
                    else
                    {
                        // What helps glows: lit from within, with dark arrowheads along the road on top.
                        colour = mix(colour, base.rgb * 1.2, 0.6);
                        if (facing.y > 0.5)
                        {
                            float chevron = fract(uv.y * 1.4 + abs(uv.x) * 1.4);
                            float width = max(fwidth(chevron), 1e-3);
                            float mark = smoothstep(0.0, width, chevron) * (1.0 - smoothstep(0.45 - width, 0.45, chevron));
                            colour = mix(colour, colour * 0.3, 0.85 * mark * step(0.08, toEdge));
                        }
                    }
                }

                if (surfaceKind == 4)
                {
                    // Asphalt: a fine grain that fades with distance before it can shimmer, and
                    // darker tracks worn either side of each lane's centre.
                    vec2 cell = floor(worldPosition.xz * vec2(16.0, 12.0));
                    float grain = fract(sin(dot(cell, vec2(12.9898, 78.233))) * 43758.5453);
                    float near = 1.0 - smoothstep(4.0, 22.0, distanceToEye);
                    float offCentre = abs(fract(worldPosition.x + 0.5) - 0.5);
                    float track = smoothstep(0.2, 0.28, offCentre) * (1.0 - smoothstep(0.34, 0.42, offCentre));
                    colour *= (1.0 + (grain - 0.5) * 0.07 * near) * (1.0 - 0.08 * track);
                }
            }
            else if (surfaceKind == 5)
            {
                // Across the patch's two widest sides: lying on the ground, or standing (a halo).
                vec2 r = halfSize.y < halfSize.z ? localScaled.xz / max(halfSize.xz, vec2(1e-3)) : localScaled.xy / max(halfSize.xy, vec2(1e-3));
                float glow = clamp(1.0 - dot(r, r), 0.0, 1.0);
                alpha *= glow * glow;
            }
            else if (surfaceKind == 2)
            {
                // Darkest under the shape, fading out over the last 0.55 units of the patch.
                vec2 inside = halfSize.xz - abs(localScaled.xz);
                float edge = clamp(min(inside.x, inside.y) / 0.55, 0.0, 1.0);
                alpha *= edge * edge * (3.0 - 2.0 * edge);
            }

            // Exponential-squared fog over the far part of the road, into the horizon colour.
            float f = max(distanceToEye - fogRange.x, 0.0) / max(fogRange.y - fogRange.x, 1e-3);
            float fog = 1.0 - exp(-4.0 * f * f);
            if (surfaceKind == 2 || surfaceKind == 5)
            {
                alpha *= 1.0 - fog;
            }
            else
            {
                colour = mix(colour, fogColour, fog);
            }

            finalColor = premultiply > 0.5 ? vec4(colour * alpha, alpha) : vec4(colour, alpha);
        }
        """;

    /// <summary>
    /// A small struct around the program's id and a pointer to its location table. The copy inside
    /// the material shares both, so the program must be released only once.
    /// </summary>
    private readonly Shader shader;
    /// <summary>
    /// Uniform locations are fixed once the program is linked, so they are looked up once in the
    /// constructor instead of by name on each upload.
    /// </summary>
    private readonly int lightDirectionLocation;
    private readonly int ambientLocation;
    private readonly int cameraPositionLocation;
    private readonly int fogColourLocation;
    private readonly int fogRangeLocation;
    private readonly int premultiplyLocation;
    private readonly int cutoffLocation;
    private readonly int kindLocation;
    private readonly int skyTintLocation;
    private readonly int groundTintLocation;
    private readonly int bevelLocation;
    /// <summary>
    /// The bevel width last uploaded. -1 means not known: it equals neither 0 nor a positive width,
    /// so the next SetBevel with such a width uploads it.
    /// </summary>
    private float bevelWidth = -1f;
    /// <summary>
    /// Owns the shader once the constructor has finished: unloading the material unloads the
    /// program with it.
    /// </summary>
    private readonly RaylibMaterial material;
    private bool disposed;
    /// <summary>
    /// The switches last uploaded, or null when nothing may be assumed about them, as after
    /// construction and after SetFrame. Null forces the next SetSurface to upload, while the
    /// Surface property reports plain lit defaults in its place.
    /// </summary>
    private (bool Premultiply, float Cutoff, SurfaceKind Kind)? surface;

    /// <summary>
    /// Needs a live graphics context, so the window must be open before this runs. It either leaves
    /// a usable material or throws; a caller gets no half-built object to dispose.
    /// </summary>
    public SceneShader()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // Raylib does not throw when compiling or linking fails: it hands back its default shader.
        // Comparing with the default id catches that here; otherwise the scene would be drawn by a
        // program that knows nothing of the packed matrices.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The scene shader did not compile; see the lines above from the graphics library.");
        }

        // The result is negative when the linked program has no active input of this name, so the
        // name must stay the same as in the vertex shader.
        var instanceLocation = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        if (instanceLocation < 0)
        {
            // The caller never receives the object when a constructor throws, so Dispose could not
            // release the program later.
            Raylib.UnloadShader(shader);
            throw new InvalidOperationException("The scene shader has no instance matrix input.");
        }

        unsafe
        {
            // DrawMeshInstanced reads this slot of the table to learn where to bind the instance
            // matrices. A mat4 input takes four locations in a row, one for each column, and the
            // slot holds the first. The write goes through a pointer, hence the unsafe block, and
            // has to happen before the first instanced draw.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceLocation;
        }

        // The names must match the uniforms in the fragment shader exactly. A wrong name gives -1,
        // and raylib skips uploads to that location without an error, so a misspelling shows only
        // as a wrong picture.
        lightDirectionLocation = Raylib.GetShaderLocation(shader, "lightDirection");
        ambientLocation = Raylib.GetShaderLocation(shader, "ambient");
        cameraPositionLocation = Raylib.GetShaderLocation(shader, "cameraPosition");
        fogColourLocation = Raylib.GetShaderLocation(shader, "fogColour");
        fogRangeLocation = Raylib.GetShaderLocation(shader, "fogRange");
        premultiplyLocation = Raylib.GetShaderLocation(shader, "premultiply");
        cutoffLocation = Raylib.GetShaderLocation(shader, "cutoff");
        kindLocation = Raylib.GetShaderLocation(shader, "surfaceKind");
        skyTintLocation = Raylib.GetShaderLocation(shader, "skyTint");
        groundTintLocation = Raylib.GetShaderLocation(shader, "groundTint");
        bevelLocation = Raylib.GetShaderLocation(shader, "bevel");

        material = Raylib.LoadMaterialDefault();
        // Replaces the default shader the material was loaded with. The struct is copied, but its
        // location pointer is shared, so the instance slot filled above is seen through the
        // material too.
        material.Shader = shader;
    }

    /// <summary>
    /// Handed out for the draw call only. This class keeps ownership, so callers must not unload
    /// it, nor use it after Dispose.
    /// </summary>
    public RaylibMaterial Material => material;

    /// <summary>The switches last set.</summary>
    public (bool Premultiply, float Cutoff, SurfaceKind Kind) Surface => surface ?? (false, -1f, SurfaceKind.Lit);

    /// <summary>
    /// Uploads what stays the same for a whole frame; call it before the frame's first SetSurface
    /// or SetBevel. The light direction must be a unit vector pointing towards the sun, because the
    /// shader takes its dot product with the normal without normalising it. Ambient belongs in 0 to
    /// 1, since the sun gets the share 1 - ambient: at 0.5, a face turned straight to the sun gets
    /// 0.5 from it, and one turned away gets none.
    /// </summary>
    public void SetFrame(Vector3 lightDirection, float ambient, Vector3 eye, Colour fog, Vector2 fogRange, Vector3 skyTint, Vector3 groundTint)
    {
        Raylib.SetShaderValue(shader, skyTintLocation, skyTint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, groundTintLocation, groundTint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lightDirectionLocation, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientLocation, ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, cameraPositionLocation, eye, ShaderUniformDataType.Vec3);
        // Only the three colour channels are sent; the fog colour's alpha plays no part. Surfaces
        // at the far end of the range end up almost wholly in this colour (1 - exp(-4), about
        // 0.98).
        Raylib.SetShaderValue(shader, fogColourLocation, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        // X is the distance where fog starts and Y the one where it is nearly full, both in world
        // units from the eye. The shader keeps the divisor at 0.001 or more, so equal values do
        // not divide by zero.
        Raylib.SetShaderValue(shader, fogRangeLocation, fogRange, ShaderUniformDataType.Vec2);
        // Forgetting both remembered values makes each frame upload its switches afresh, whatever
        // the frame before left in the program.
        surface = null;
        bevelWidth = -1f;
    }

    /// <summary>Width in world units of the bevel drawn along box edges; 0 for none (spheres, flat pieces).</summary>
    public void SetBevel(float width)
    {
        // An exact comparison is enough, because callers pass the same stored width or a literal 0
        // again and again. The test holds only while all uploads of the bevel go through this
        // method.
        if (width == bevelWidth)
        {
            return;
        }

        // The uniform keeps its value across draws, so a width stays in force for later batches
        // until it is changed. A box batch that follows spheres must therefore set its bevel
        // again.
        bevelWidth = width;
        Raylib.SetShaderValue(shader, bevelLocation, width, ShaderUniformDataType.Float);
    }

    /// <summary>Switches for the next batches; unchanged switches cost nothing.</summary>
    public void SetSurface(bool premultiply, float cutoff, SurfaceKind kind)
    {
        // A null on the left equals no tuple, so the first call after SetFrame gets past this
        // test. Otherwise one differing member is enough to upload all three: going from Lit to
        // Road sends the same premultiply and cutoff again.
        if (surface == (premultiply, cutoff, kind))
        {
            return;
        }

        surface = (premultiply, cutoff, kind);
        // The flag travels as a float, and the shader tests it against 0.5.
        Raylib.SetShaderValue(shader, premultiplyLocation, premultiply ? 1f : 0f, ShaderUniformDataType.Float);
        // Fragments with an alpha below this are discarded. -1 switches the test off for alphas of
        // 0 and up, while 0.5 drops an alpha of 0.4 and keeps one of 0.5.
        Raylib.SetShaderValue(shader, cutoffLocation, cutoff, ShaderUniformDataType.Float);
        // Sent as an integer because the uniform is declared int. Renumbering the enum without
        // changing the GLSL would shade batches as another kind.
        Raylib.SetShaderValue(shader, kindLocation, (int)kind, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Must run while the graphics context still exists, and after the last draw that uses
    /// Material.
    /// </summary>
    public void Dispose()
    {
        // A second call would release the same program and material memory twice, so it returns
        // early.
        if (disposed)
        {
            return;
        }

        disposed = true;

        // Unloads the shader too.
        Raylib.UnloadMaterial(material);
    }
}
