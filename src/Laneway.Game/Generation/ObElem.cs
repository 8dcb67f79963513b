namespace Laneway.Game.Generation;

/// <summary>A candidate obstacle level of the layout file and its weight in the draw.</summary>
public class ObElem
{
    public long level;
    public float chance;
}
