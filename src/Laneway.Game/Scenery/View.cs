using System.Globalization;
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Look;

namespace Laneway.Game.Scenery;

/// <summary>
/// Sits on the camera rig. It keeps an edge-of-view object at the far end of what the camera
/// sees, dropping it from height 6 to 5 once that point has passed the end of the road, and
/// switches the camera's post-processing to follow <see cref="enablePP"/>.
/// </summary>
public sealed class View : Component
{
    /// <summary>Post-processing wanted; survives levels.</summary>
    public static bool enablePP
    {
        get => GameSession.Current.EnablePP;
        set => GameSession.Current.EnablePP = value;
    }

    /// <summary>The edge-of-view object to create; set on the camera template.</summary>
    public Template? edgeViewInstance;

    private SceneObject? edgeView;
    private Camera? cam;
    private float evGap;
    private bool temp;

    /// <summary>The created edge-of-view object.</summary>
    public SceneObject? EdgeView => edgeView;

    public float EdgeGap => evGap;

    protected override void OnStart()
    {
        // The lens may sit on a child of the rig that carries this component.
        cam = Object.GetComponent<Camera>() ?? FindCamera(Object);
        var farClip = cam?.FarClip ?? 0f;
        evGap = farClip + (Object.Position.Z - 0.5f);
        if (edgeViewInstance is not null)
        {
            edgeView = Scene.CreateCopy(edgeViewInstance, new Vector3(0f, 6f, evGap), Object.Parent);
        }
    }

    protected override void OnFrame()
    {
        if (edgeView is not null && !edgeView.IsDestroyed)
        {
            var zPrime = Object.Position.Z + evGap;
            var current = edgeView.Position;
            var yPrime = zPrime >= Maker.RoadLength ? 5f : current.Y;
            edgeView.Position = new Vector3(current.X, yPrime, zPrime);
        }

        if (temp != enablePP)
        {
            if (cam is not null)
            {
                cam.PostProcessing = enablePP;
            }

            Log.Info("Is Enabled " + (enablePP ? "True" : "False"));
            temp = enablePP;
        }
    }

    private static Camera? FindCamera(SceneObject node)
    {
        foreach (var child in node.Children)
        {
            var found = child.GetComponent<Camera>() ?? FindCamera(child);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
