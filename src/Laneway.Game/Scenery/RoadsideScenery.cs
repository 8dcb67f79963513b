using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Scenery;

/// <summary>
/// Posts and lamps along both sides of the road, so the road's speed shows beside it
/// and not only on it. A fixed pool of pieces covers the stretch from a little behind the
/// camera to far into the fog; a piece the camera has passed is moved on to the next free
/// place ahead, so nothing is created once the pool is built and the count never grows. The
/// pieces stand outside the slab's lanes, carry no collider and cast no
/// shadow: they are only seen. The pool lives on an object of its own, so rebuilding a level
/// leaves it in place; it follows whichever camera the level has. Each lamp's head shines by
/// itself and lays a soft pool of light on the road's edge lanes beside it.
/// </summary>
public sealed class RoadsideScenery : Component
{
    /// <summary>Along the road between posts, and between lamps (which alternate sides).</summary>
    public const float PostPitch = 4f;

    public const float LampPitch = 18f;

    /// <summary>How far behind the camera pieces are kept, and how far ahead they reach.</summary>
    public const float Behind = 6f;

    public const float Ahead = 150f;

    /// <summary>The centre line of the posts and lamps, just outside the slab's side.</summary>
    public const float SideX = Road.SlabHalfWidth + 0.12f;

    /// <summary>How far past the end of the road the scenery goes on.</summary>
    public const float PastRoadEnd = 40f;

    private static readonly Vector3 PostSize = new(0.22f, 0.9f, 0.22f);
    private static readonly Vector3 LampPostSize = new(0.16f, 3.1f, 0.16f);
    private static readonly Vector3 LampArmSize = new(0.5f, 0.1f, 0.12f);
    private static readonly Vector3 LampHeadSize = new(0.46f, 0.16f, 0.36f);

    /// <summary>The pool of light each lamp lays on the road's edge lanes: its size, how far in from the lamp, how strong.</summary>
    public static readonly Vector3 PoolSize = new(3.2f, 0.01f, 5f);

    public const float PoolInset = 1.2f;
    public const float PoolAlpha = 0.3f;

    /// <summary>The halo round each lamp's head, upright and facing down the road towards the camera.</summary>
    public static readonly Vector3 HaloSize = new(1.5f, 1.1f, 0.01f);

    public const float HaloAlpha = 0.45f;

    /// <summary>Where a lamp's head hangs: in from its post towards the road, and how high.</summary>
    private static readonly float HeadInset = LampArmSize.X - 0.2f;
    private static readonly float HeadHeight = LampPostSize.Y - 0.46f;

    private static readonly float[] BothSides = [-1f, 1f];
    private static readonly float[] Left = [-1f];
    private static readonly float[] Right = [1f];

    // Lamps alternate sides: each side has one every two lamp pitches, the right half a pitch on.
    private readonly Row posts = new(PostPitch, 0f, BothSides);
    private readonly Row leftLamps = new(2f * LampPitch, 0f, Left);
    private readonly Row rightLamps = new(2f * LampPitch, LampPitch, Right);

    // Each lamp's pool of light, placed with it (the same pitches and phases), lying on the road.
    private readonly Row leftPools = new(2f * LampPitch, 0f, Left);
    private readonly Row rightPools = new(2f * LampPitch, LampPitch, Right);
    private Camera? camera;

    /// <summary>Where the scenery stops along the road, when a view other than the level's says (the layout editor's road); null, a little past the level's road.</summary>
    public float? StretchEnd { get; set; }

    /// <summary>Every piece of the pool, placed or parked.</summary>
    public int PieceCount => posts.Count + leftLamps.Count + rightLamps.Count;

    /// <summary>The pool's pieces, for looking at where they stand.</summary>
    public IEnumerable<SceneObject> Pieces => posts.Items.Concat(leftLamps.Items).Concat(rightLamps.Items);

    /// <summary>The lamps' pools of light on the road (flat, unlit, added to what lies under them).</summary>
    public IEnumerable<SceneObject> Pools => leftPools.Items.Concat(rightPools.Items);

    protected override void OnCreated()
    {
        var paints = LevelPaints.Current;
        posts.Fill(Object, _ =>
        {
            var post = new SceneObject("Roadside Post");
            post.AddComponent(new MeshRenderer(paints.Material("Roadside Post", Paint.RoadsidePost)) { Size = PostSize, Offset = new Vector3(0f, (PostSize.Y / 2f) - 0.3f, 0f) });
            return post;
        });
        SceneObject Lamp(float side)
        {
            // The arm reaches towards the road and the lamp hangs at its end, still beside the lanes.
            var lamp = new SceneObject("Roadside Lamp");
            lamp.AddComponent(new MeshRenderer(paints.Material("Lamp Post", Paint.RoadsidePost)) { Size = LampPostSize, Offset = new Vector3(0f, (LampPostSize.Y / 2f) - 0.3f, 0f) });
            var arm = new SceneObject("Lamp Arm") { LocalPosition = new Vector3(-side * LampArmSize.X / 2f, LampPostSize.Y - 0.35f, 0f) };
            arm.AddComponent(new MeshRenderer(paints.Material("Lamp Arm", Paint.RoadsidePost)) { Size = LampArmSize });
            arm.SetParent(lamp, keepWorldPosition: false);
            var head = new SceneObject("Lamp Head") { LocalPosition = new Vector3(-side * HeadInset, HeadHeight, 0f) };
            head.AddComponent(new MeshRenderer(paints.Material("Lamp Head", Paint.RoadsideLamp)) { Size = LampHeadSize });
            head.SetParent(lamp, keepWorldPosition: false);
            return lamp;
        }

        leftLamps.Fill(Object, Lamp);
        rightLamps.Fill(Object, Lamp);

        // One material for every pool: light added to the road, fading out to an oval rim.
        var light = paints.Material("Lamp Pool", Paint.LampLight, PoolAlpha);
        light.RenderQueue = Material.TransparentQueue;
        light.SetInt(Material.SrcBlend, (int)BlendFactor.SrcAlpha);
        light.SetInt(Material.DstBlend, (int)BlendFactor.One);
        light.SetInt(Material.ZWrite, 0);
        light.EnableKeyword(Material.SoftPatchKeyword);
        var halo = light.Clone();
        halo.Colour = halo.Colour.WithAlpha(HaloAlpha);
        SceneObject Pool(float side)
        {
            var pool = new SceneObject("Lamp Pool");
            pool.AddComponent(new MeshRenderer(light) { Size = PoolSize, Offset = new Vector3(-side * (PoolInset + 0.12f), 0.012f, 0f) });
            var glow = new SceneObject("Lamp Halo") { LocalPosition = new Vector3(-side * HeadInset, HeadHeight, -0.25f) };
            glow.AddComponent(new MeshRenderer(halo) { Size = HaloSize });
            glow.SetParent(pool, keepWorldPosition: false);
            return pool;
        }

        leftPools.Fill(Object, Pool);
        rightPools.Fill(Object, Pool);
    }

    protected override void OnFrame()
    {
        if (camera is not { IsDestroyed: false, IsActiveAndEnabled: true })
        {
            camera = Scene.FindFirst<Camera>();
            if (camera is null)
            {
                return;
            }
        }

        var from = camera.ViewPosition.Z - Behind;
        var end = MathF.Min(RoadEnd(), camera.ViewPosition.Z + Ahead);
        posts.Place(from, end);
        leftLamps.Place(from, end);
        rightLamps.Place(from, end);
        leftPools.Place(from, end);
        rightPools.Place(from, end);
    }

    private float RoadEnd()
    {
        if (StretchEnd is { } set)
        {
            return set;
        }

        var length = Maker.RoadLength;
        return float.IsFinite(length) && length > 0f ? length + PastRoadEnd : float.PositiveInfinity;
    }

    /// <summary>
    /// Pieces a fixed pitch apart along z (from a phase), one on each of the given sides per
    /// place. Slot i shows the place k with k = i modulo the slot count, the first k at or after
    /// the start of the stretch: each frame only a slot whose place has fallen behind moves, and
    /// it moves to the far end.
    /// </summary>
    private sealed class Row(float pitch, float phase, float[] sides)
    {
        private SceneObject[] items = [];
        private long[] shown = [];

        public int Count => items.Length;

        public IReadOnlyList<SceneObject> Items => items;

        public void Fill(SceneObject parent, Func<float, SceneObject> make)
        {
            var places = (int)MathF.Ceiling((Behind + Ahead) / pitch) + 1;
            items = new SceneObject[places * sides.Length];
            shown = new long[items.Length];
            for (var i = 0; i < items.Length; i++)
            {
                var item = make(sides[i % sides.Length]);
                item.SetParent(parent, keepWorldPosition: false);
                item.SetActive(false);
                items[i] = item;
                shown[i] = long.MinValue;
            }
        }

        public void Place(float from, float end)
        {
            var places = items.Length / sides.Length;
            var first = (long)MathF.Ceiling((from - phase) / pitch);
            for (var i = 0; i < items.Length; i++)
            {
                var k = first + Modulo((i / sides.Length) - first, places);
                var z = phase + (k * pitch);
                var item = items[i];
                var wanted = z <= end;
                if (item.ActiveSelf != wanted)
                {
                    item.SetActive(wanted);
                }

                if (wanted && shown[i] != k)
                {
                    shown[i] = k;
                    item.LocalPosition = new Vector3(sides[i % sides.Length] * SideX, 0f, z);
                }
            }
        }

        private static long Modulo(long a, long n) => ((a % n) + n) % n;
    }
}
