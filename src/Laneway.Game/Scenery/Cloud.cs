namespace Laneway.Game.Scenery;

/// <summary>
/// One cell of a cloud cluster. (0, 0) is the cluster's centre; <c>col</c> counts along the
/// road (z) and <c>row</c> across it (x).
/// </summary>
public readonly record struct Cloud
{
    private readonly int col;
    private readonly int row;

    public Cloud(int col, int row)
    {
        this.col = col;
        this.row = row;
    }

    public int GetCol() => col;

    public int GetRow() => row;

    /// <summary>How many whole rings out from the centre the cell lies.</summary>
    public int Ring() => Math.Max(Math.Abs(col), Math.Abs(row));

    public override string ToString() => $"({col}, {row})";
}
