namespace Laneway.Game.Generation;

/// <summary>Which obstacle levels a game level draws from, and the gap after each group.</summary>
public static class LevelSystem
{
    /// <summary>Highest obstacle level the game asks the layout for.</summary>
    public const long max_obj_lvl = 53;

    /// <summary>Game levels per obstacle level, and entries per obstacle level.</summary>
    public const long obs_per_lvl = 4;

    public static int GetGenGroupSpace(long level)
    {
        if (level < 4)
        {
            return 17;
        }

        return level < 11 ? 13 : 10;
    }

    public static List<ObElem> GetGenObElem(long level)
    {
        var result = new List<ObElem>();
        var n = Math.Min(level, max_obj_lvl * obs_per_lvl);
        if (n < 1)
        {
            return result;
        }

        for (long j = 0; j < n; j++)
        {
            result.Add(new ObElem
            {
                level = (long)MathF.Ceiling(((float)j + 1f) / (float)obs_per_lvl),
                chance = j == 0 || j == n - 1 ? 0.7f : 0.4f,
            });
        }

        return result;
    }
}
