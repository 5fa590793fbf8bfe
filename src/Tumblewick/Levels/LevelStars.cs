namespace Tumblewick.Levels;

/// <summary>
/// The stars a level shows, on the map and on the level completed screen alike: one per star limit its
/// best score reaches. Stars are not stored, so the best score is the one thing both screens can read.
/// </summary>
public static class LevelStars
{
    public static int Earned(GameLevel? level)
    {
        if (level == null || level.BestScore <= 0)
            return 0;
        int stars = 0;
        var limits = level.StarLimits;
        for (int i = 0; i < limits.Length && i < 3; i++)
            if (level.BestScore >= limits[i])
                stars++;
        return stars;
    }
}
