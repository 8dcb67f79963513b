using System.Numerics;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Editor;

/// <summary>What a request to leave the loaded group or the editor came to.</summary>
public enum LeaveOutcome
{
    /// <summary>Done: nothing was unsaved, or the unsaved changes were saved or dropped as asked.</summary>
    Left,

    /// <summary>There are unsaved changes: ask the designer, then call again with a choice.</summary>
    NeedsAnswer,

    /// <summary>The designer chose to save, and the save failed; nothing was left.</summary>
    SaveFailed,
}

/// <summary>What to do with unsaved changes when leaving the group or the editor.</summary>
public enum UnsavedChoice
{
    Ask,
    Save,
    Discard,
}

/// <summary>One problem of the loaded group, and the object it stands at when it names one.</summary>
public sealed record EditorProblem(string Message, SceneObject? At);

/// <summary>
/// The layout editor's command layer: every edit a designer makes (place, move, delete,
/// duplicate) goes through here as an undoable command over the children of
/// <see cref="ObstacleMaker"/>, and saving goes through the editor's own save. The window
/// only turns mouse and keys into these calls. It sits on the editor's object, after the
/// editor, so it sees every reload in the frame it happens.
/// </summary>
public sealed class EditorSession : Component
{
    /// <summary>Grid of free placement: half lanes across, half units along the road.</summary>
    public const float SnapStep = 0.5f;

    /// <summary>How deep along the road a marker takes a click: a little more than the strip it is drawn as, so the thin strip is easy to pick.</summary>
    public const float MarkerPickDepth = 0.5f;

    private readonly List<IEdit> history = [];
    private readonly Dictionary<int, SceneObject> items = [];
    private int done;
    private int nextId = 1;
    private int seenLoads = -1;
    private string savedSnapshot = "";
    private int unsavedAt = -1;
    private bool unsaved;
    private ObstacleMaker? maker;
    private (int Id, Vector3 From)? dragging;

    /// <summary>The catalogue names a designer can place, in catalogue order.</summary>
    public IReadOnlyList<string> Catalogue => TakeCatalogue().Select(t => t.Name).ToArray();

    public int Level => Maker.level;

    public int Group => Maker.count;

    /// <summary>The group's objects in scene order (the order a save writes).</summary>
    public IReadOnlyList<SceneObject> Objects => Maker.Object.Children;

    /// <summary>The scene differs from what the file held at the last load or save.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            // Worked out once per change, not on every ask (the panel and the title ask each frame).
            if (unsavedAt != Revision)
            {
                unsaved = Snapshot() != savedSnapshot;
                unsavedAt = Revision;
            }

            return unsaved;
        }
    }

    /// <summary>Counts every change of the group, its history, its saved state or its check.</summary>
    public int Revision { get; private set; }

    /// <summary>How many warnings <see cref="Warnings"/> holds, without copying them.</summary>
    public int WarningCount
    {
        get
        {
            lock (warnings)
            {
                return warnings.Count;
            }
        }
    }

    public bool CanUndo => done > 0;

    public bool CanRedo => done < history.Count;

    /// <summary>The problems of the last check of this group, for the panel and the road.</summary>
    public IReadOnlyList<EditorProblem> Problems { get; private set; } = [];

    /// <summary>What the editor logged about this group since it was loaded: overlaps, unknown names, failed saves.</summary>
    public IReadOnlyList<string> Warnings
    {
        get
        {
            lock (warnings)
            {
                return warnings.ToArray();
            }
        }
    }

    private readonly List<string> warnings = [];
    private CaptureSink? capture;

    private ObstacleMaker Maker => maker ??= Object.GetComponent<ObstacleMaker>()
        ?? throw new InvalidOperationException("The editor session needs the layout editor on its object.");

    /// <summary>Where a designer's click lands: snapped to the grid unless placed freely.</summary>
    public static Vector3 Snap(Vector3 at, bool free) => free
        ? at
        : new Vector3(MathF.Round(at.X / SnapStep) * SnapStep, at.Y, MathF.Round(at.Z / SnapStep) * SnapStep);

    /// <summary>The height an object of the catalogue stands at on the road.</summary>
    public static float RestingY(string name) =>
        ObstacleKinds.Find(name)?.RestingY ?? TrackPieceTemplates.Find(name)?.Y ?? 0f;

    /// <summary>An object's footprint on the road: its width across and its length along it.</summary>
    public static Vector2 Footprint(SceneObject item)
    {
        var name = TemplateName(item);
        if (ObstacleKinds.Find(name) is { } kind)
        {
            return new Vector2(kind.Width, kind.Depth);
        }

        if (TrackPieceTemplates.Find(name) is { } piece)
        {
            return new Vector2(piece.Width, piece.Depth);
        }

        // Markers lie across the whole road.
        return LayoutFile.IsMarker(name) ? new Vector2(ObstacleCatalogue.MarkerSize.X, MarkerPickDepth) : Vector2.One;
    }

    /// <summary>
    /// The object whose footprint holds a road point; where footprints overlap, the smallest,
    /// so a marker across the road never hides the crate standing on it.
    /// </summary>
    public SceneObject? Pick(Vector3 onRoad)
    {
        SceneObject? best = null;
        var bestArea = float.MaxValue;
        foreach (var item in Objects)
        {
            var size = Footprint(item);
            var p = item.Position;
            if (MathF.Abs(onRoad.X - p.X) <= size.X / 2 && MathF.Abs(onRoad.Z - p.Z) <= size.Y / 2 && size.X * size.Y < bestArea)
            {
                best = item;
                bestArea = size.X * size.Y;
            }
        }

        return best;
    }

    /// <summary>Places a catalogue object on the road at a point (its height is the object's own).</summary>
    public SceneObject? Place(string name, Vector3 onRoad, bool free = false)
    {
        var template = Find(name);
        if (template is null)
        {
            Log.Warning("The catalogue has no " + name + "; nothing was placed.");
            return null;
        }

        var at = Snap(onRoad, free) with { Y = RestingY(name) };
        var edit = new PlaceEdit(nextId++, name, at, Objects.Count);
        Run(edit);
        return items[edit.Id];
    }

    /// <summary>Moves an object to a point on the road, keeping its height.</summary>
    public void Move(SceneObject target, Vector3 onRoad, bool free = false)
    {
        var id = IdOf(target);
        var to = Snap(onRoad, free) with { Y = target.Position.Y };
        if (to != target.Position)
        {
            Run(new MoveEdit(id, target.Position, to));
        }
    }

    /// <summary>
    /// Starts dragging an object: it follows <see cref="DragTo"/> at once, and the whole drag
    /// becomes one move in the history when it ends.
    /// </summary>
    public void BeginDrag(SceneObject target)
    {
        EndDrag();
        dragging = (IdOf(target), target.Position);
    }

    public void DragTo(Vector3 onRoad, bool free = false)
    {
        if (dragging is { } drag && items.TryGetValue(drag.Id, out var target))
        {
            target.Position = Snap(onRoad, free) with { Y = target.Position.Y };
            Revision++;
        }
    }

    public void EndDrag()
    {
        if (dragging is not { } drag)
        {
            return;
        }

        dragging = null;
        if (items.TryGetValue(drag.Id, out var target) && target.Position != drag.From)
        {
            var to = target.Position;
            target.Position = drag.From;
            Run(new MoveEdit(drag.Id, drag.From, to));
        }
    }

    public void Delete(SceneObject target)
    {
        var id = IdOf(target);
        Run(new DeleteEdit(id, TemplateName(target), target.Position, IndexOf(target)));
    }

    /// <summary>A copy of the object one step further along the road, at the first free spot.</summary>
    public SceneObject? Duplicate(SceneObject target)
    {
        var name = TemplateName(target);
        var at = target.Position;
        var taken = Objects.Select(o => LayoutText.Position(o.Position)).ToHashSet(StringComparer.Ordinal);
        do
        {
            at += new Vector3(0f, 0f, 1f);
        }
        while (taken.Contains(LayoutText.Position(at)));

        var edit = new PlaceEdit(nextId++, name, at, Objects.Count);
        Run(edit);
        return items[edit.Id];
    }

    public bool Undo()
    {
        if (!CanUndo)
        {
            return false;
        }

        history[--done].Undo(this);
        Check();
        return true;
    }

    public bool Redo()
    {
        if (!CanRedo)
        {
            return false;
        }

        history[done++].Do(this);
        Check();
        return true;
    }

    /// <summary>
    /// Saves the group through the editor's save, then checks the file and keeps the group's
    /// problems. Nothing is written when nothing changed, so opening and saving a group leaves
    /// the file byte for byte as it was. False, with the reason logged, when the save failed.
    /// </summary>
    public bool Save()
    {
        if (!HasUnsavedChanges)
        {
            Check();
            return true;
        }

        Maker.UpdateFile();
        if (!Maker.LastSaveSucceeded)
        {
            return false;
        }

        savedSnapshot = Snapshot();
        Check();
        return true;
    }

    /// <summary>
    /// Asks to edit another obstacle level; it loads on the next frame at group 1 (the editor
    /// always starts a level at its first group). Unsaved changes are asked about first.
    /// </summary>
    public LeaveOutcome SetLevel(int level, UnsavedChoice choice = UnsavedChoice.Ask)
    {
        level = Math.Clamp(level, 1, 100);
        if (level == Maker.level)
        {
            return LeaveOutcome.Left;
        }

        var outcome = Leave(choice);
        if (outcome == LeaveOutcome.Left)
        {
            Maker.level = level;
        }

        return outcome;
    }

    /// <summary>Asks to edit another group of the level; it loads on the next frame.</summary>
    public LeaveOutcome SetGroup(int group, UnsavedChoice choice = UnsavedChoice.Ask)
    {
        group = Math.Max(1, group);
        if (group == Maker.count)
        {
            return LeaveOutcome.Left;
        }

        var outcome = Leave(choice);
        if (outcome == LeaveOutcome.Left)
        {
            Maker.count = group;
        }

        return outcome;
    }

    /// <summary>Asks to close the editor: unsaved changes are asked about first.</summary>
    public LeaveOutcome Close(UnsavedChoice choice = UnsavedChoice.Ask) => Leave(choice);

    /// <summary>Checks the group as it stands in the scene now, without saving it.</summary>
    public void Check()
    {
        var label = LayoutFile.LevelName(Maker.level) + "/" + LayoutFile.GroupName(Maker.count);
        var (text, lineOwners) = GroupAsText();
        var found = new List<EditorProblem>();
        foreach (var problem in LayoutCheck.CheckText(text, "scene"))
        {
            if (!problem.Message.StartsWith(label, StringComparison.Ordinal))
            {
                continue;
            }

            found.Add(new EditorProblem(problem.Message, lineOwners.GetValueOrDefault(problem.Line)));
        }

        Problems = found;
        Revision++;
    }

    protected override void OnFrame()
    {
        if (Maker.loads == seenLoads)
        {
            return;
        }

        // The editor (re)loaded a group this frame: a fresh history over its objects.
        seenLoads = Maker.loads;
        dragging = null;
        history.Clear();
        done = 0;
        items.Clear();
        lock (warnings)
        {
            warnings.Clear();
        }

        foreach (var child in Objects)
        {
            items[nextId++] = child;
        }

        savedSnapshot = Snapshot();
        Check();
    }

    protected override void OnEnabled()
    {
        capture ??= new CaptureSink(warnings);
        Log.AddSink(capture);
    }

    protected override void OnDisabled()
    {
        if (capture is not null)
        {
            Log.RemoveSink(capture);
        }
    }

    private LeaveOutcome Leave(UnsavedChoice choice)
    {
        if (!HasUnsavedChanges || choice == UnsavedChoice.Discard)
        {
            if (HasUnsavedChanges)
            {
                savedSnapshot = Snapshot();
                Revision++;
            }

            return LeaveOutcome.Left;
        }

        return choice switch
        {
            UnsavedChoice.Save => Save() ? LeaveOutcome.Left : LeaveOutcome.SaveFailed,
            _ => LeaveOutcome.NeedsAnswer,
        };
    }

    private void Run(IEdit edit)
    {
        history.RemoveRange(done, history.Count - done);
        history.Add(edit);
        done++;
        edit.Do(this);
        Check();
    }

    private Template[] TakeCatalogue() => Scene.FindFirst<AllObjects>()?.designObjects ?? [];

    private Template? Find(string name) =>
        Array.Find(TakeCatalogue(), t => t is not null && string.Equals(t.Name, name, StringComparison.Ordinal));

    private int IdOf(SceneObject target)
    {
        foreach (var pair in items)
        {
            if (ReferenceEquals(pair.Value, target))
            {
                return pair.Key;
            }
        }

        throw new ArgumentException("The object is not part of the loaded group.", nameof(target));
    }

    private int IndexOf(SceneObject target)
    {
        var children = Objects;
        for (var i = 0; i < children.Count; i++)
        {
            if (ReferenceEquals(children[i], target))
            {
                return i;
            }
        }

        return children.Count;
    }

    private static string TemplateName(SceneObject target) => ObstacleMaker.TrimToDefault(target.Name);

    private SceneObject Create(int id, string name, Vector3 at, int index)
    {
        var created = Scene.CreateCopy(Find(name)!, at, Maker.Object);
        created.SetSiblingIndex(index);
        items[id] = created;
        return created;
    }

    private void Remove(int id)
    {
        if (items.Remove(id, out var target))
        {
            Scene.DestroyNow(target);
        }
    }

    /// <summary>The saved form of the scene: names and position texts in scene order.</summary>
    private string Snapshot()
    {
        var text = new StringBuilder();
        foreach (var child in Objects)
        {
            text.Append(TemplateName(child)).Append(' ').Append(LayoutText.Position(child.Position)).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The group as a small layout text, and which object each of its lines belongs to.</summary>
    private (string Text, Dictionary<int, SceneObject> LineOwners) GroupAsText()
    {
        var group = new XElement(LayoutFile.GroupName(Maker.count));
        var owners = new List<SceneObject>();
        foreach (var child in Objects)
        {
            var name = TemplateName(child);
            if (name.Length == 0 || char.IsAsciiDigit(name[0]))
            {
                continue;
            }

            var p = child.Position;
            group.Add(new XElement(
                name,
                new XAttribute("name", LayoutText.Position(p)),
                new XElement("X", LayoutText.Number(p.X)),
                new XElement("Y", LayoutText.Number(p.Y)),
                new XElement("Z", LayoutText.Number(p.Z))));
            owners.Add(child);
        }

        var root = new XElement(Generator.general_tag, new XElement(LayoutFile.LevelName(Maker.level), group));
        var text = new XDocument(root).ToString();
        var parsed = XDocument.Parse(text, LoadOptions.SetLineInfo);
        var lineOwners = new Dictionary<int, SceneObject>();
        var elements = parsed.Root!.Elements().Single().Elements().Single().Elements().ToList();
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            lineOwners[((IXmlLineInfo)element).LineNumber] = owners[i];
            foreach (var axis in element.Elements())
            {
                lineOwners[((IXmlLineInfo)axis).LineNumber] = owners[i];
            }
        }

        return (text, lineOwners);
    }

    private interface IEdit
    {
        void Do(EditorSession session);

        void Undo(EditorSession session);
    }

    private sealed record PlaceEdit(int Id, string Name, Vector3 At, int Index) : IEdit
    {
        public void Do(EditorSession session) => session.Create(Id, Name, At, Index);

        public void Undo(EditorSession session) => session.Remove(Id);
    }

    private sealed record MoveEdit(int Id, Vector3 From, Vector3 To) : IEdit
    {
        public void Do(EditorSession session) => session.items[Id].Position = To;

        public void Undo(EditorSession session) => session.items[Id].Position = From;
    }

    private sealed record DeleteEdit(int Id, string Name, Vector3 At, int Index) : IEdit
    {
        public void Do(EditorSession session) => session.Remove(Id);

        public void Undo(EditorSession session) => session.Create(Id, Name, At, Index);
    }

    /// <summary>Keeps the editor's warnings and errors, and the lines of objects a save left out.</summary>
    private sealed class CaptureSink(List<string> lines) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Info && !entry.Message.EndsWith("(Unsaved)", StringComparison.Ordinal))
            {
                return;
            }

            lock (lines)
            {
                lines.Add(entry.Message);
            }
        }
    }
}
