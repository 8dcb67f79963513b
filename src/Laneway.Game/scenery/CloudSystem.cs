using Laneway.Engine.Core;

namespace Laneway.Game;

/// <summary>
/// The drifting cloud field beside the road. It lives on the controller's object; the
/// controller clears it before a rebuild and regenerates it for the new road. The field's
/// layout and drift arrive with the scenery work; until then it holds no clouds.
/// </summary>
public sealed class CloudSystem : Component
{
    /// <summary>How many times the field was regenerated; lets the level flow be checked.</summary>
    public int regenerations { get; private set; }

    public void ClearAndDestroy()
    {
    }

    public void Regenerate() => regenerations++;
}
