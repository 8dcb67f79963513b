namespace Laneway.Engine.Core;

/// <summary>
/// A named recipe for a fresh object tree. Every copy runs the recipe again, so copies share
/// nothing. The recipe builds detached objects; the scene runs their hooks once the whole tree
/// is in place.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> build;

    public Template(string name, Func<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds a detached copy named exactly as the template.</summary>
    public SceneObject Build()
    {
        var root = build();
        root.Name = Name;
        return root;
    }

    public override string ToString() => Name;
}
