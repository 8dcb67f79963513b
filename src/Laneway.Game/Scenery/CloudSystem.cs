using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Scenery;

/// <summary>
/// The drifting cloud field beside the road. Clusters stand in columns across the road (x) and
/// rows along it (z); each grows from its centre cell by a random flood whose chance falls with
/// every ring outward. The clouds drift toward -x a fixed amount per frame; those past the left
/// edge go, and a new column is grown at the right-hand position each time the field has
/// drifted one column pitch. Clouds that go are switched off and kept for the next columns, so
/// a drifting field creates nothing once it has filled. It lives on the controller's object:
/// the controller clears it before a rebuild and regenerates it once the new road is placed.
/// </summary>
public sealed class CloudSystem : Component
{
    /// <summary>Highest chance in percent a rate may carry; beyond it growth only gets longer.</summary>
    public const int MaxRate = 100;

    /// <summary>One cloud cell's object.</summary>
    public Template? cloud;

    /// <summary>Each cloud's scale, the cell pitch (x and z) and, times ten, the cluster pitch.</summary>
    public Vector3 cloudScale = Vector3.One;

    /// <summary>y of every cloud.</summary>
    public float height = 13f;

    /// <summary>Largest random shift of a cluster's centre in x and in z.</summary>
    public float jittery = 50f;

    /// <summary>Bounds of a cluster's cloud rate: the chance in percent that its centre exists.</summary>
    public int CRMax = 80;

    public int CRMin = 100;

    /// <summary>Bounds of a cluster's decremental rate: how much the chance falls per ring outward.</summary>
    public int DRMax = 1;

    public int DRMin = 3;

    private float speed;
    private readonly int ColCloudCount = 3;

    // The cluster being grown, in the order its cells were added, and the same cells for look-up.
    private readonly List<Cloud> clouds = [];
    private readonly HashSet<Cloud> cloudCells = [];

    private readonly List<SceneObject> cloudObj = [];
    private readonly List<SceneObject> toBeDestroyed = [];
    private readonly Stack<SceneObject> spare = new();
    private readonly HashSet<SceneObject> kept = [];
    private float reachEnd;
    private float gap;

    /// <summary>How many times the field was regenerated; lets the level flow be checked.</summary>
    public int regenerations { get; private set; }

    /// <summary>Every live cloud object, oldest first.</summary>
    public IReadOnlyList<SceneObject> CloudObjects => cloudObj;

    /// <summary>Builds a fresh field along the current road. Existing clouds and the drift since the last column stay.</summary>
    public void Regenerate()
    {
        regenerations++;
        KeepGrowthBounded();
        speed = Randomness.Range(0.03f, 0.09f);
        for (var p = 0; p < ColCloudCount; p++)
        {
            GenColCloud(p);
        }

        var a = ColumnPitch;
        var h = a * (ColCloudCount - 1) * 0.5f;
        gap = ((2 * a) - h) - (a - h);
    }

    /// <summary>
    /// Switches every cloud off and keeps it for the next field, as the drift does with those
    /// that go. The drift speed, the column pitch and the drift since the last column stay.
    /// </summary>
    public void Clear()
    {
        for (var i = 0; i < cloudObj.Count; i++)
        {
            Keep(cloudObj[i]);
        }

        for (var i = 0; i < toBeDestroyed.Count; i++)
        {
            Keep(toBeDestroyed[i]);
        }

        cloudObj.Clear();
        toBeDestroyed.Clear();
    }

    /// <summary>A cloud switched off and kept by the field for its next columns; the controller's clear leaves it.</summary>
    public bool Keeps(SceneObject item) => kept.Contains(item);

    /// <summary>Removes every cloud, kept ones too. The drift speed, the column pitch and the drift since the last column stay.</summary>
    public void ClearAndDestroy()
    {
        DestroyAll(cloudObj);
        DestroyAll(toBeDestroyed);
        while (spare.TryPop(out var item))
        {
            Object?.Scene?.Destroy(item);
        }

        kept.Clear();
    }

    /// <summary>Grows one cluster centred at <paramref name="pos"/> and creates its clouds.</summary>
    public void GenerateAt(Vector3 pos, int cloudRate, int decrementalRate)
    {
        cloudRate = BoundedCloudRate(cloudRate);
        decrementalRate = BoundedDecrementalRate(decrementalRate);
        clouds.Clear();
        cloudCells.Clear();
        var r = Randomness.Range(0, 100);
        if (cloudRate >= r)
        {
            var centre = new Cloud(0, 0);
            Add(centre);
            SearchAndAdd(centre, cloudRate, decrementalRate);
        }

        // The growth and its draws happen either way; without a template or a scene nothing is created.
        var scene = Object?.Scene;
        if (cloud is null || scene is null)
        {
            return;
        }

        for (var i = 0; i < clouds.Count; i++)
        {
            var cell = clouds[i];
            var position = new Vector3(pos.X + (cloudScale.X * cell.GetRow()), pos.Y, pos.Z + (cloudScale.Z * cell.GetCol()));
            var copy = TakeKept();
            if (copy is not null)
            {
                copy.Position = position;
                copy.SetActive(true);
            }
            else
            {
                copy = scene.CreateCopy(cloud, position, Object);
            }

            copy.LocalScale = cloudScale;
            cloudObj.Add(copy);
        }
    }

    /// <summary>Whether the cluster being grown holds that cell.</summary>
    public bool IsInClouds(Cloud cloudA) => cloudCells.Contains(cloudA);

    protected override void OnStart() => KeepGrowthBounded();

    protected override void OnFrame()
    {
        // Nothing is laid out before the first regeneration; without a pitch every frame would
        // count as a full column's drift.
        if (gap <= 0f)
        {
            return;
        }

        // The clouds hang under this object; when it stands untransformed at the origin, as the
        // controller does, world and local positions agree and no inverse is needed per cloud.
        var local = Object.Parent is null && Object.WorldMatrix.IsIdentity;
        for (var i = 0; i < cloudObj.Count; i++)
        {
            var item = cloudObj[i];
            var position = local ? item.LocalPosition : item.Position;
            var x = position.X - speed;
            if (x <= -gap)
            {
                toBeDestroyed.Add(item);
            }
            else if (local)
            {
                item.LocalPosition = new Vector3(x, position.Y, position.Z);
            }
            else
            {
                item.Position = new Vector3(x, position.Y, position.Z);
            }
        }

        if (reachEnd <= -gap)
        {
            GenColCloud(ColCloudCount - 1);
            reachEnd = 0f;
        }
        else
        {
            reachEnd -= speed;
        }

        if (toBeDestroyed.Count == 0)
        {
            return;
        }

        for (var i = toBeDestroyed.Count - 1; i >= 0; i--)
        {
            Keep(toBeDestroyed[i]);
        }

        // Every cloud leaving was just switched off; one pass keeps the rest in order.
        cloudObj.RemoveAll(static o => !o.ActiveSelf || o.IsDestroyPending || o.IsDestroyed);
        toBeDestroyed.Clear();
    }

    private float ColumnPitch => 10f * cloudScale.X;

    private float RowPitch => 10f * cloudScale.Z;

    private void GenColCloud(int posX)
    {
        var a = ColumnPitch;
        var c = RowPitch;
        var length = float.IsFinite(Maker.RoadLength) && Maker.RoadLength > 0f ? (int)MathF.Min(Maker.RoadLength, int.MaxValue) : 0;
        var n = length / Math.Max(1, (int)c);
        for (var i = 0; i <= n + 1; i++)
        {
            var jz = Randomness.Range(-jittery, jittery);
            var jx = Randomness.Range(-jittery, jittery);
            var cloudRate = Randomness.Range(CRMin, CRMax);
            var decrementalRate = Randomness.Range(DRMin, DRMax);
            var x = (a * posX) + jx - (0.5f * a * (ColCloudCount - 1));
            GenerateAt(new Vector3(x, height, jz + (c * i)), cloudRate, decrementalRate);
        }
    }

    /// <summary>
    /// The flood growth from one cell. The four neighbours' draws are all taken before any of
    /// them is tested, and the first three grow depth first before the fourth is tried; the
    /// fourth continues the walk from itself.
    /// </summary>
    private void SearchAndAdd(Cloud cloudFrom, int cloudRate, int decrementalRate)
    {
        while (true)
        {
            var col = cloudFrom.GetCol();
            var row = cloudFrom.GetRow();
            var n1 = new Cloud(col + 1, row);
            var n2 = new Cloud(col, row - 1);
            var n3 = new Cloud(col - 1, row);
            var n4 = new Cloud(col, row + 1);
            var r1 = Randomness.Range(0, 100);
            var r2 = Randomness.Range(0, 100);
            var r3 = Randomness.Range(0, 100);
            var r4 = Randomness.Range(0, 100);
            Grow(n1, r1, cloudRate, decrementalRate);
            Grow(n2, r2, cloudRate, decrementalRate);
            Grow(n3, r3, cloudRate, decrementalRate);

            var rate4 = RateAt(n4, cloudRate, decrementalRate);
            if (r4 > rate4 || IsInClouds(n4))
            {
                return;
            }

            Add(n4);
            cloudFrom = n4;
            cloudRate = rate4;
        }
    }

    private void Grow(Cloud neighbour, int draw, int cloudRate, int decrementalRate)
    {
        var rate = RateAt(neighbour, cloudRate, decrementalRate);
        if (draw <= rate && !IsInClouds(neighbour))
        {
            Add(neighbour);
            SearchAndAdd(neighbour, rate, decrementalRate);
        }
    }

    // Rates only fall (decremental rate 1 or more), so they cannot overflow past the low end
    // of an int within the few hundred steps growth can take.
    private static int RateAt(Cloud cell, int cloudRate, int decrementalRate) =>
        (int)Math.Max(int.MinValue, cloudRate - ((long)decrementalRate * cell.Ring()));

    private void Add(Cloud cell)
    {
        clouds.Add(cell);
        cloudCells.Add(cell);
    }

    /// <summary>
    /// Growth ends only because each ring outward lowers the chance: a decremental rate below 1
    /// would let a cluster grow without end, and a cloud rate above 100 only makes every path
    /// longer. Such scene values are clamped, once, with a warning.
    /// </summary>
    private void KeepGrowthBounded()
    {
        if (DRMin < 1 || DRMax < 1)
        {
            Log.Warning($"Cloud decremental rate bounds {DRMin} to {DRMax} would let clusters grow without end; using at least 1.");
            DRMin = Math.Max(1, DRMin);
            DRMax = Math.Max(1, DRMax);
        }

        if (CRMin > MaxRate || CRMax > MaxRate)
        {
            Log.Warning($"Cloud rate bounds {CRMin} to {CRMax} exceed {MaxRate} percent; using at most {MaxRate}.");
            CRMin = Math.Min(MaxRate, CRMin);
            CRMax = Math.Min(MaxRate, CRMax);
        }

        if (!(cloudScale.X >= 0.1f) || !(cloudScale.Z >= 0.1f) || !float.IsFinite(cloudScale.X) || !float.IsFinite(cloudScale.Z))
        {
            Log.Warning($"Cloud scale {cloudScale} is too small to lay out a field; using at least 0.1 across and along the road.");
            cloudScale = new Vector3(Sane(cloudScale.X), cloudScale.Y, Sane(cloudScale.Z));
        }

        static float Sane(float v) => float.IsFinite(v) ? MathF.Max(0.1f, v) : 1f;
    }

    private static int BoundedCloudRate(int cloudRate)
    {
        if (cloudRate <= MaxRate)
        {
            return cloudRate;
        }

        Log.Warning($"Cloud rate {cloudRate} exceeds {MaxRate} percent; using {MaxRate}.");
        return MaxRate;
    }

    private static int BoundedDecrementalRate(int decrementalRate)
    {
        if (decrementalRate >= 1)
        {
            return decrementalRate;
        }

        Log.Warning($"Cloud decremental rate {decrementalRate} would let a cluster grow without end; using 1.");
        return 1;
    }

    private void Keep(SceneObject item)
    {
        if (item.IsDestroyed || item.IsDestroyPending || !kept.Add(item))
        {
            return;
        }

        item.SetActive(false);
        spare.Push(item);
    }

    /// <summary>A kept cloud, or null; one destroyed meanwhile (the editor clears its trial level) is passed over.</summary>
    private SceneObject? TakeKept()
    {
        while (spare.TryPop(out var item))
        {
            kept.Remove(item);
            if (!item.IsDestroyed && !item.IsDestroyPending)
            {
                return item;
            }
        }

        return null;
    }

    private void DestroyAll(List<SceneObject> list)
    {
        var scene = Object?.Scene;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            scene?.Destroy(list[i]);
            list.RemoveAt(i);
        }
    }
}
