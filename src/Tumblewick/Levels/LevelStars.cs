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
        foreach (var limit in level.StarLimits.Take(3))
            if (level.BestScore >= limit)
                stars++;
        return stars;
    }
}
