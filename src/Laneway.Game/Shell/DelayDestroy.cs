using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>Removes its object a fixed time after the object starts.</summary>
public sealed class DelayDestroy : Component
{
    /// <summary>Lifetime in seconds.</summary>
    public float destroyTime = 1f;

    protected override void OnStart() => StartRoutine(DestroyIn(destroyTime));

    private IEnumerable<float> DestroyIn(float seconds)
    {
        yield return seconds;
        Scene.Destroy(Object);
    }
}
