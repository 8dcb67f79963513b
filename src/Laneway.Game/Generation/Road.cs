namespace Laneway.Game.Generation;

/// <summary>
/// The road's measures, read by everything that builds, checks, plays or shows it. Lanes are
/// one unit apart and lane 0 runs down the middle. Some measures look alike but are different
/// facts, each named for itself: the lanes the block can hold and the lanes the road's slab
/// is wide, the half width objects may stand within and the half width of the slab.
/// </summary>
public static class Road
{
    /// <summary>The outermost lanes the block can hold: it changes lanes between whole-number x from -4 to 4.</summary>
    public const int FirstLane = -4;
    public const int LastLane = 4;

    /// <summary>A block whose centre gets this far from the middle (either way) is off the road: one lane past the last it can hold.</summary>
    public const float EdgeX = LastLane + 1;

    /// <summary>Obstacles stand within this half width: the block's outermost lanes and half a lane more.</summary>
    public const float ObjectHalfWidth = LastLane + 0.5f;

    /// <summary>The lanes the road's slab is wide: one more on each side than the block can hold; the finish's pads cover every one.</summary>
    public const int FirstSlabLane = FirstLane - 1;
    public const int LastSlabLane = LastLane + 1;

    /// <summary>Half the width of the road's slab, to the outer edge of its outermost lanes.</summary>
    public const float SlabHalfWidth = LastSlabLane + 0.5f;

    /// <summary>The block's side: a unit box scaled by its placement.</summary>
    public const float BlockSize = 0.8f;

    /// <summary>Half the block's side: how far its faces stand from its centre, and the height of its centre when it rests on the road.</summary>
    public const float BlockHalfSize = BlockSize / 2f;
}
