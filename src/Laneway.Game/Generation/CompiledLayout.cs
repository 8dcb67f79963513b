using System.Globalization;
using System.Numerics;
using System.Xml;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Generation;

/// <summary>One obstacle or track piece of a group, at its own coordinates.</summary>
public readonly record struct Placement(string Name, Vector3 Position);

/// <summary>
/// The obstacle layout read once into flat arrays: per level its child slots in file order,
/// each a readable group (its start, end and a stretch of placements) or the reason it cannot
/// be used. Building a level reads only these arrays; the parsed document is not kept.
/// </summary>
public sealed class CompiledLayout
{
    private readonly Dictionary<long, (int First, int Count)> levels;
    private readonly Slot[] slots;
    private readonly Placement[] placements;

    private CompiledLayout(Dictionary<long, (int First, int Count)> levels, Slot[] slots, Placement[] placements)
    {
        this.levels = levels;
        this.slots = slots;
        this.placements = placements;
    }

    /// <summary>One slot as <see cref="CompiledLayoutFile"/> keeps it.</summary>
    internal readonly record struct SlotRecord(string? Name, string Level, float Start, float End, int First, int Count, string? Problem, List<string>? LeftOut);

    /// <summary>Placements held in all, for diagnostics.</summary>
    public int PlacementCount => placements.Length;

    /// <summary>
    /// Reads every group of the document as <see cref="LayoutFile.TryReadGroup"/> would; a level
    /// is found as <see cref="LayoutFile.FindLevel"/> finds it (the first element of its name).
    /// </summary>
    public static CompiledLayout Compile(XmlDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var levels = new Dictionary<long, (int First, int Count)>();
        var slots = new List<Slot>();
        var placements = new List<Placement>();
        var root = LayoutFile.FindChild(document, Generator.general_tag);
        for (var node = root?.FirstChild; node is not null; node = node.NextSibling)
        {
            if (node is not XmlElement level || !TryLevelNumber(level.Name, out var number) || levels.ContainsKey(number))
            {
                continue;
            }

            var first = slots.Count;
            for (var child = level.FirstChild; child is not null; child = child.NextSibling)
            {
                var name = child is XmlElement element ? element.Name : null;
                if (LayoutFile.TryReadGroup(child, out var content, out var problem, out var leftOut))
                {
                    slots.Add(new Slot(name, level.Name, content.Start, content.End, placements.Count, content.Objects.Count, null, leftOut));
                    foreach (var item in content.Objects)
                    {
                        placements.Add(new Placement(item.GetName(), item.GetPosition()));
                    }
                }
                else
                {
                    slots.Add(new Slot(name, level.Name, 0f, 0f, 0, 0, problem, null));
                }
            }

            levels.Add(number, (first, slots.Count - first));
        }

        return new CompiledLayout(levels, [.. slots], [.. placements]);
    }

    /// <summary>A layout from records read back from its file (their ranges checked by the reader).</summary>
    internal static CompiledLayout? FromRecords((long Level, int First, int Count)[] levels, SlotRecord[] slots, Placement[] placements)
    {
        var byLevel = new Dictionary<long, (int First, int Count)>(levels.Length);
        foreach (var (level, first, count) in levels)
        {
            if (!byLevel.TryAdd(level, (first, count)))
            {
                return null;
            }
        }

        var made = new Slot[slots.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            var r = slots[i];
            made[i] = new Slot(r.Name, r.Level, r.Start, r.End, r.First, r.Count, r.Problem, r.LeftOut);
        }

        return new CompiledLayout(byLevel, made, placements);
    }

    /// <summary>Writes the arrays in the order <see cref="CompiledLayoutFile"/> reads them: names, placements, slots, levels.</summary>
    internal void Save(BinaryWriter writer)
    {
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var placement in placements)
        {
            names.TryAdd(placement.Name, names.Count);
        }

        writer.Write(names.Count);
        foreach (var name in names.Keys)
        {
            writer.Write(name);
        }

        writer.Write(placements.Length);
        foreach (var placement in placements)
        {
            writer.Write(names[placement.Name]);
            writer.Write(placement.Position.X);
            writer.Write(placement.Position.Y);
            writer.Write(placement.Position.Z);
        }

        writer.Write(slots.Length);
        foreach (var slot in slots)
        {
            WriteOptional(writer, slot.Name);
            writer.Write(slot.Level);
            writer.Write(slot.Start);
            writer.Write(slot.End);
            writer.Write(slot.First);
            writer.Write(slot.Count);
            WriteOptional(writer, slot.Problem);
            writer.Write(slot.LeftOut?.Count ?? 0);
            foreach (var name in slot.LeftOut ?? [])
            {
                writer.Write(name);
            }
        }

        writer.Write(levels.Count);
        foreach (var (level, (first, count)) in levels)
        {
            writer.Write(level);
            writer.Write(first);
            writer.Write(count);
        }
    }

    /// <summary>How many child slots the level holds (groups and anything else), or false when the layout lacks it.</summary>
    public bool TryGetLevel(long level, out int slotCount)
    {
        var found = levels.TryGetValue(level, out var range);
        slotCount = range.Count;
        return found;
    }

    /// <summary>
    /// The group in a level's slot: its start, end and placements, or false with the reason it
    /// cannot be used. A group that names things that are not obstacles is reported once.
    /// </summary>
    public bool TryReadGroup(long level, int index, out LayoutGroup group, out string problem)
    {
        group = default;
        if (!levels.TryGetValue(level, out var range) || index < 0 || index >= range.Count)
        {
            problem = "the level holds no group there";
            return false;
        }

        ref var slot = ref slots[range.First + index];
        if (slot.Problem is { } reason)
        {
            problem = reason;
            return false;
        }

        if (slot.LeftOut is { } leftOut && !slot.Reported)
        {
            slot.Reported = true;
            Log.Warning("The obstacle layout's group " + slot.Level + "/" + slot.Name + " holds " + string.Join(", ", leftOut)
                + ", which " + (leftOut.Count == 1 ? "is not an obstacle; it was" : "are not obstacles; they were") + " left out.");
        }

        group = new LayoutGroup(slot.Start, slot.End, new ReadOnlyMemory<Placement>(placements, slot.First, slot.Count));
        problem = "";
        return true;
    }

    /// <summary>"Level 3 group 2 (N2)": a slot for a message.</summary>
    public string DescribeGroup(long level, int index)
    {
        var text = "Level " + level.ToString(CultureInfo.InvariantCulture) + " group "
            + (index + 1).ToString(CultureInfo.InvariantCulture);
        return levels.TryGetValue(level, out var range) && index >= 0 && index < range.Count && slots[range.First + index].Name is { } name
            ? text + " (" + name + ")"
            : text;
    }

    private static void WriteOptional(BinaryWriter writer, string? text)
    {
        writer.Write(text is not null);
        if (text is not null)
        {
            writer.Write(text);
        }
    }

    /// <summary>The number of a level element's name when it is exactly what <see cref="LayoutFile.LevelName"/> makes.</summary>
    private static bool TryLevelNumber(string name, out long number)
    {
        number = 0;
        return name.Length > 1 && name[0] == 'L'
            && long.TryParse(name.AsSpan(1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number)
            && string.Equals(LayoutFile.LevelName(number), name, StringComparison.Ordinal);
    }

    private struct Slot(string? name, string level, float start, float end, int first, int count, string? problem, List<string>? leftOut)
    {
        public readonly string? Name = name;
        public readonly string Level = level;
        public readonly float Start = start;
        public readonly float End = end;
        public readonly int First = first;
        public readonly int Count = count;
        public readonly string? Problem = problem;
        public readonly List<string>? LeftOut = leftOut;
        public bool Reported;
    }
}

/// <summary>A readable group of the compiled layout.</summary>
public readonly record struct LayoutGroup(float Start, float End, ReadOnlyMemory<Placement> Objects)
{
    public float Length => End - Start;
}
