using System.Globalization;
using System.Numerics;
using System.Xml;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Platform;

namespace Laneway.Game.Generation;

/// <summary>
/// Turns a level into placement records: the road with its fixed pieces, then obstacle groups
/// drawn from the layout. Returns new lists and never touches the scene.
/// </summary>
public static class Generator
{
    /// <summary>Length kept free of obstacles at the start of a road piece.</summary>
    public const float start_space = 20;

    /// <summary>Length kept free of obstacles at the end of a road piece.</summary>
    public const float end_space = 5;

    /// <summary>Root element name of the layout file.</summary>
    public const string general_tag = "Prefabs";

    /// <summary>Revive locations of the level built last: one per placed group.</summary>
    public static List<float> revivalLocZ
    {
        get => GameSession.Current.RevivalLocZ;
        set => GameSession.Current.RevivalLocZ = value;
    }

    private static readonly Vector3 CameraPosition = new(0, 4.899999f, -2.499999f);
    private static readonly Vector3 BlockPosition = new(0, 1.5f, 9.5f);
    private static readonly Vector3 BlockScale = new(Road.BlockSize);

    /// <summary>Design-time location of the layout file.</summary>
    public static string obstacleFile => AppPaths.DataDirectory + "/Resources/obs1.xml";

    public static List<PrefabDetails> GetGenRoad(int range)
    {
        var (min, max) = range switch
        {
            1 => (400f, 600f),
            2 => (600f, 800f),
            _ => (800f, 1000f),
        };
        var length = Randomness.Range(min, max);
        Maker.RoadLength = length;
        return
        [
            new PrefabDetails("Camera", CameraPosition, Vector3.Zero, Vector3.One),
            new PrefabDetails("EndPath", new Vector3(Road.SlabHalfWidth, 0, length), Vector3.Zero, Vector3.One),
            new PrefabDetails("Block", BlockPosition, Vector3.Zero, BlockScale),
            new PrefabDetails("RoadScaler", new Vector3(Road.SlabHalfWidth, 0, 0), Vector3.Zero, new Vector3(1, 1, length)),
        ];
    }

    public static List<RoadCal> GetCalculatedRoadSpace(List<PrefabDetails>? road)
    {
        var result = new List<RoadCal>();
        if (road is null)
        {
            return result;
        }

        foreach (var record in road)
        {
            if (record is not null && string.Equals(record.GetName(), "RoadScaler", StringComparison.Ordinal))
            {
                result.Add(new RoadCal(record, record.GetScale().Z - start_space - end_space, true, true));
            }
        }

        return result;
    }

    public static List<PrefabDetails> GetObsForRoad(int groupSpace, List<ObElem>? candidates, List<PrefabDetails>? road)
    {
        if (candidates is null || candidates.Count == 0)
        {
            return [];
        }

        return GetGenObs(groupSpace, GetCalculatedRoadSpace(road), candidates);
    }

    /// <summary>
    /// Fills every road piece with drawn groups, one after another along z, each followed by a
    /// gap of up to <paramref name="groupSpace"/>. Removes candidates whose level the layout lacks.
    /// </summary>
    public static List<PrefabDetails> GetGenObs(int groupSpace, List<RoadCal>? pieces, List<ObElem>? candidates)
    {
        revivalLocZ.Clear();
        var result = new List<PrefabDetails>();
        HashSet<(long Level, int Index)>? skippedGroups = null;
        candidates ??= [];
        var total = SumOfChances(candidates);
        if (!(total > 0) || pieces is null)
        {
            return result;
        }

        foreach (var piece in pieces)
        {
            var record = piece?.GetPrefabDetails();
            if (record is null)
            {
                continue;
            }

            var origin = record.GetPosition();
            var space = piece!.GetSpace();
            var cursor = origin.Z + (piece.HasBlock() ? start_space : 0);
            var used = 0f;
            while (true)
            {
                var countBefore = candidates.Count;
                var chosen = Draw(candidates, total);
                var k = chosen?.level ?? 0;

                var layout = LayoutFile.LoadCompiled(out var problem);
                if (layout is null)
                {
                    Log.Error("The obstacle layout could not be loaded (" + problem + "); the level has no obstacles.");
                    revivalLocZ.Clear();
                    return [];
                }

                if (!layout.TryGetLevel(k, out var slotCount))
                {
                    if (chosen is null)
                    {
                        break;
                    }

                    candidates.Remove(chosen);
                    total = SumOfChances(candidates);
                    Log.Warning("Level " + k.ToString(CultureInfo.InvariantCulture)
                        + " was not found and has been removed from the options.");
                    continue;
                }

                var usedBefore = used;
                var index = Randomness.Range(0, slotCount);
                if (layout.TryReadGroup(k, index, out var group, out problem))
                {
                    used += group.Length;
                    if (used > space)
                    {
                        break;
                    }

                    if (result.Count + group.Objects.Length > LayoutFile.MaxObjectsPerBuild)
                    {
                        Log.Warning("The level is full at " + result.Count.ToString(CultureInfo.InvariantCulture)
                            + " obstacles; the rest of the road stays empty.");
                        return result;
                    }

                    foreach (var item in group.Objects.Span)
                    {
                        var p = item.Position;
                        var position = new Vector3(
                            (p.X + origin.X) - Road.SlabHalfWidth,
                            p.Y + origin.Y,
                            cursor + (p.Z - group.Start));
                        result.Add(new PrefabDetails(item.Name, position, Vector3.Zero, Vector3.One));
                    }

                    cursor += group.Length;
                    LeaveGap(groupSpace, space, ref used, ref cursor);
                    revivalLocZ.Add(cursor);
                }
                else
                {
                    // A broken group is left out; its gap still passes, so filling moves on, and
                    // ends once the gaps have filled the piece. Each group is reported once a build.
                    if (WarnOnce(ref skippedGroups, k, index))
                    {
                        Log.Warning(layout.DescribeGroup(k, index) + " was skipped: " + problem + ".");
                    }

                    LeaveGap(groupSpace, space, ref used, ref cursor);
                    if (used >= space)
                    {
                        break;
                    }
                }

                // With no gap, an empty group would leave the piece exactly as it was: stop there.
                if (countBefore == 0 || !(used > usedBefore))
                {
                    break;
                }
            }
        }

        return result;
    }

    /// <summary>True the first time this group is met in a build.</summary>
    private static bool WarnOnce(ref HashSet<(long Level, int Index)>? seen, long level, int index)
    {
        seen ??= [];
        return seen.Add((level, index));
    }

    private static void LeaveGap(int groupSpace, float space, ref float used, ref float cursor)
    {
        for (var n = 0; n < groupSpace; n++)
        {
            used += 1;
            cursor += 1;
            if (used >= space)
            {
                break;
            }
        }
    }

    private static ObElem? Draw(List<ObElem> candidates, float total)
    {
        var r = Randomness.Range(0f, total);
        var sum = 0f;
        foreach (var candidate in candidates)
        {
            if (candidate is null)
            {
                continue;
            }

            sum += candidate.chance;
            if (r < sum)
            {
                return candidate;
            }
        }

        return null;
    }

    private static float SumOfChances(List<ObElem> candidates)
    {
        var total = 0f;
        foreach (var candidate in candidates)
        {
            if (candidate is not null)
            {
                total += candidate.chance;
            }
        }

        return total;
    }
}
