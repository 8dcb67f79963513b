namespace Laneway.Engine.Core;

public sealed partial class Scene
{
    /// <summary>The scene's own services, one per type (see <see cref="SceneServices"/>).</summary>
    public SceneServices Services { get; } = new();

    /// <summary>
    /// The random source the scene's code draws from while its frame runs; null: the process's
    /// <see cref="Randomness.Source"/>. Two scenes in one process each draw their own sequence.
    /// </summary>
    public IRandomSource? Random { get; set; }

    /// <summary>
    /// Makes this the scene whose code runs until the returned scope is disposed: its own random
    /// source and its services' scopes. Every frame does this, and so does every created,
    /// enabled, disabled and destroyed hook wherever it was set off from; other code that works
    /// on the scene outside a frame can do it too. Scopes nest.
    /// </summary>
    public RunScope Enter() => new(this);

    /// <summary>The span during which a scene's code runs; see <see cref="Enter"/>.</summary>
    public readonly struct RunScope : IDisposable
    {
        private readonly Scene? scene;
        private readonly IRandomSource? outerRandom;
        private readonly bool ownRandom;

        internal RunScope(Scene scene)
        {
            this.scene = scene;
            if (scene.Random is { } own)
            {
                // On this thread only: a scene running on another thread keeps its own.
                ownRandom = true;
                outerRandom = Randomness.Scoped;
                Randomness.Scoped = own;
            }

            scene.Services.Enter();
        }

        public void Dispose()
        {
            if (scene is null)
            {
                return;
            }

            scene.Services.Leave();
            if (ownRandom)
            {
                Randomness.Scoped = outerRandom;
            }
        }
    }
}
