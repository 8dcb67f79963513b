using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Game.Editor;

/// <summary>
/// Plays the group being edited: the game side takes over the shared scene (which hides the
/// editor's objects without touching them), builds a level whose only obstacles are the
/// group's, and starts the run. When the block crashes, passes the group's end, or the
/// designer asks, the editor side comes back with its edit as it was.
/// </summary>
public sealed class EditorTrial : Component
{
    /// <summary>The group's first object is placed this far into the road.</summary>
    public const float RunIn = 25f;

    /// <summary>Seconds the end of a trial stays on screen before the editor comes back.</summary>
    public const float EndPause = 1f;

    private readonly List<PrefabDetails> group = [];
    private Maker? maker;
    private SceneObject? design;
    private SceneObject? editorSide;
    private SceneObject? editorView;
    private int buildsBefore;
    private bool placed;
    private float endZ;
    private float endingFor = -1f;

    /// <summary>A trial is running.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The group's obstacles as placed on the trial road.</summary>
    public IReadOnlyList<PrefabDetails> Placed => group;

    /// <summary>Starts a trial of the group as it stands in the editor.</summary>
    public void Play()
    {
        var session = Scene.FindFirst<EditorSession>();
        design ??= Scene.Session.Design;
        editorView ??= FindRoot(LayoutEditorScene.ViewName);
        if (IsPlaying || session is null || design is null)
        {
            return;
        }

        editorSide = session.Object;
        maker = design.GetComponent<Maker>();
        if (maker is null)
        {
            return;
        }

        group.Clear();
        var start = float.MaxValue;
        foreach (var item in session.Objects)
        {
            start = MathF.Min(start, item.Position.Z);
        }

        endZ = 0f;
        foreach (var item in session.Objects)
        {
            var name = ObstacleMaker.TrimToDefault(item.Name);
            if (LayoutFile.IsMarker(name))
            {
                continue;
            }

            var at = item.Position + new Vector3(0f, 0f, RunIn - start);
            group.Add(new PrefabDetails(name, at, Vector3.Zero, Vector3.One));
            endZ = MathF.Max(endZ, at.Z + (EditorSession.Footprint(item).Y / 2));
        }

        IsPlaying = true;
        placed = false;
        endingFor = -1f;
        editorView?.SetActive(false);
        // The controller's side switches the editor's side off as it comes on.
        design.SetActive(true);
        buildsBefore = maker.builds;
        maker.RetryLevel();
    }

    /// <summary>Ends the trial and gives the scene back to the editor.</summary>
    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        if (design is not null)
        {
            // The trial level goes with its labels; the next trial builds a fresh one.
            foreach (var child in design.Children.ToArray())
            {
                Scene.DestroyNow(child);
            }

            design.GetComponent<CloudSystem>()?.ClearAndDestroy();
            design.SetActive(false);
        }

        Scene.Session.ResetBlock();
        editorSide?.SetActive(true);
        editorView?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (!IsPlaying || maker is null)
        {
            return;
        }

        if (!placed)
        {
            if (maker.builds == buildsBefore)
            {
                return;
            }

            // Swap the level's own obstacles for the group's.
            foreach (var child in maker.Object.Children.ToArray())
            {
                if (child.GetComponent<ToAlpha>() is not null)
                {
                    Scene.DestroyNow(child);
                }
            }
            foreach (var record in group)
            {
                maker.AddBlockTo(record.GetName(), record.GetPosition());
            }

            Scene.Session.Menu?.SetActive(false);
            Block.PlayNow();
            placed = true;
            return;
        }

        var block = maker.Object.FindChild("Block");
        var over = block is null || !block.ActiveSelf || Block.z > endZ + 15f;
        if (!over)
        {
            return;
        }

        endingFor = endingFor < 0f ? 0f : endingFor + Scene.Time.Delta;
        if (endingFor >= EndPause)
        {
            Stop();
        }
    }

    private SceneObject? FindRoot(string name)
    {
        foreach (var root in Scene.Roots)
        {
            if (root.Name == name)
            {
                return root;
            }
        }

        return null;
    }
}
