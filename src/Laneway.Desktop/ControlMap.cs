using System.Globalization;
using System.Text;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Desktop;

/// <summary>
/// A file that says where the canvas's controls are drawn, for scripts that drive the real
/// window with a pointer. Its first line is "window", the width, the height and the number of
/// frames drawn (so a reader can tell a control that stands still from one still moving); then one line
/// per shown control: its path of object names below the canvas, its left, top, width and
/// height in window pixels from the top left (as pointer tools count them), and "open" when a
/// click at its centre would press it now, "covered" when something else would take that
/// click, "off" when it takes clicks but does nothing; tab separated. Written only when asked
/// for by <see cref="VariableName"/>, and rewritten whole (through a rename) after every frame,
/// so a reader never sees half a file.
/// </summary>
internal sealed class ControlMap
{
    /// <summary>The environment variable naming the file.</summary>
    public const string VariableName = "LANEWAY_CONTROL_MAP";

    private readonly string path;
    private long frames;
    private bool failed;

    private ControlMap(string path) => this.path = path;

    /// <summary>The map the environment asks for, or null.</summary>
    public static ControlMap? FromEnvironment() =>
        Environment.GetEnvironmentVariable(VariableName) is { Length: > 0 } path ? new ControlMap(Path.GetFullPath(path)) : null;

    /// <summary>Writes the map of the canvas as the last layout left it.</summary>
    public void Update(Scene scene, float windowWidth, float windowHeight)
    {
        if (failed || scene.Canvas is not { } canvas)
        {
            return;
        }

        var text = Describe(canvas, windowWidth, windowHeight, ++frames);
        try
        {
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, text);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true;
            Log.Warning($"Cannot write the control map {path}: {e.Message}");
        }
    }

    /// <summary>The lines of the map, in the canvas's order.</summary>
    public static string Describe(CanvasRoot canvas, float windowWidth, float windowHeight, long frame)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"window\t{windowWidth:0}\t{windowHeight:0}\t{frame}\n"));
        var names = new List<string>();
        var children = canvas.Object.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Describe(canvas, children[i], windowHeight, names, text);
        }

        return text.ToString();
    }

    private static void Describe(CanvasRoot canvas, SceneObject node, float windowHeight, List<string> names, StringBuilder text)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        names.Add(node.Name);
        if (node.GetComponent<CanvasControl>() is { Enabled: true } control && canvas.ScreenRectOf(node) is { } rect)
        {
            var state = !ReferenceEquals(canvas.ControlAt(rect.Centre), control) ? "covered" : control.Interactable ? "open" : "off";
            text.Append(string.Join('/', names)).Append('\t')
                .Append(string.Create(CultureInfo.InvariantCulture, $"{rect.Min.X:0}\t{windowHeight - rect.Max.Y:0}\t{rect.Width:0}\t{rect.Height:0}\t"))
                .Append(state).Append('\n');
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Describe(canvas, children[i], windowHeight, names, text);
        }

        names.RemoveAt(names.Count - 1);
    }
}
