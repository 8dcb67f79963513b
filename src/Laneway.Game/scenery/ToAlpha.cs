using Laneway.Engine.Core;

namespace Laneway.Game;

/// <summary>
/// Fades an obstacle once the block has passed it. The controller adds it to every obstacle it
/// creates; the fading and the points hand-over arrive with the scoring and scenery work.
/// </summary>
public sealed class ToAlpha : Component
{
}
