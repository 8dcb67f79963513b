namespace Laneway.Game.PlayerBlock;

/// <summary>Which way the touched face of the other object points.</summary>
public enum HitDirection
{
    None = 0,
    Top = 1,
    Bottom = 2,
    Forward = 3,
    Back = 4,
    Left = 5,
    Right = 6,
}
