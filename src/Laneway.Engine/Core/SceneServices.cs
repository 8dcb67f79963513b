namespace Laneway.Engine.Core;

/// <summary>
/// What a scene keeps for the code that runs in it, one object per type: the game's own state
/// for the scene lives here, so two scenes in one process never share it. A service that is an
/// <see cref="ISceneScope"/> is told when its scene's frame (or a build step) begins and ends.
/// </summary>
public sealed class SceneServices
{
    private readonly Dictionary<Type, object> byType = [];
    private readonly List<ISceneScope> scopes = [];

    /// <summary>Installs the scene's one service of type <typeparamref name="T"/>, replacing an earlier one.</summary>
    public T Set<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (byType.Remove(typeof(T), out var earlier) && earlier is ISceneScope earlierScope)
        {
            scopes.Remove(earlierScope);
        }

        byType[typeof(T)] = service;
        if (service is ISceneScope scope)
        {
            scopes.Add(scope);
        }

        return service;
    }

    /// <summary>The scene's service of type <typeparamref name="T"/>, or null when it has none.</summary>
    public T? Get<T>()
        where T : class =>
        byType.TryGetValue(typeof(T), out var service) ? (T)service : null;

    internal void Enter()
    {
        for (var i = 0; i < scopes.Count; i++)
        {
            scopes[i].Enter();
        }
    }

    internal void Leave()
    {
        for (var i = scopes.Count - 1; i >= 0; i--)
        {
            scopes[i].Leave();
        }
    }
}

/// <summary>
/// A scene service that must know when code of its scene runs: entered before the scene's
/// frame, a lifecycle hook or a build step and left after it; scopes nest, last in first out.
/// </summary>
public interface ISceneScope
{
    void Enter();

    void Leave();
}
