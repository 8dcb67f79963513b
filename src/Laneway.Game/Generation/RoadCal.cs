/*
 * Pairs a placement record with a free length and two flags, all supplied by the caller; changing
 * one through its setter leaves the others as they were.
 */
namespace Laneway.Game.Generation;

/// <summary>A road piece as obstacle placement sees it: its record and its free length.</summary>
public class RoadCal
{
    private PrefabDetails p_details;
    private float space;
    private bool has_block;
    private bool has_next;

    public RoadCal(PrefabDetails p_details, float space, bool has_block, bool has_next)
    {
        this.p_details = p_details;
        this.space = space;
        this.has_block = has_block;
        this.has_next = has_next;
    }

    /// <summary>
    /// Hands out the held reference, not a copy, so a setter called on the result changes this
    /// piece's record too.
    /// </summary>
    public PrefabDetails GetPrefabDetails() => p_details;

    public float GetSpace() => space;

    public bool HasBlock() => has_block;

    public bool HasNext() => has_next;

    public void SetPrefabDetails(PrefabDetails value) => p_details = value;

    public void SetSpace(float value) => space = value;

    public void SetHasBlock(bool value) => has_block = value;

    public void SetHasNext(bool value) => has_next = value;
}
