using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Levels;

namespace Tumblewick.Map;

/// <summary>
/// The numbering of the map pages and the rules for their selectors, apart from any scene object.
/// A page shows <see cref="LevelCountOnMap"/> levels between a start and an end selector.
/// </summary>
public static class MapPages
{
    public const int LevelCountOnMap = 19;
    /// <summary>The start selector, the level selectors, the end selector.</summary>
    public const int ControlPointCount = LevelCountOnMap + 2;

    public const string MapPageKey = "mappi";
    public const string LastMapOpenedKey = "LastMapO";
    public const string MapScrollKey = "MapScroll";
    public const string ShowStarsKey = "ShowStars";

    /// <summary>Pages a player can reach: those starting at or below the last available level.</summary>
    public static int PageCount => GameConstants.LastAvailableLevel / LevelCountOnMap + 1;

    /// <summary>Beyond any page a player can reach; a stored value past it is damage, not progress.</summary>
    public const int MaxMapPage = 100_000;

    /// <summary>The stored first level of the page on show, kept within 0 .. <see cref="MaxMapPage"/>.</summary>
    public static int ReadMapPage() => Math.Clamp(Progress.GameDataController.LoadOr(MapPageKey, 0), 0, MaxMapPage);

    /// <summary>The stored view position, or 0 when it is not a usable number.</summary>
    public static float ReadMapScroll()
    {
        float v = Progress.GameDataController.LoadOr(MapScrollKey, 0f);
        return float.IsFinite(v) ? v : 0f;
    }

    public static int PageOf(int levelIndex) => Math.Max(0, levelIndex) / LevelCountOnMap;
    public static int PageStart(int page) => Math.Max(0, page) * LevelCountOnMap;

    /// <summary>Stars earned: one per star limit reached, none without a best score.</summary>
    public static int StarsFor(GameLevel? level) => LevelStars.Earned(level);

    /// <summary>The page a start selector leads back to; never below 0.</summary>
    public static int PreviousPage(int startIndex) => Math.Max(0, startIndex - LevelCountOnMap);

    /// <summary>Index of the colour and scenery set for the page starting at <paramref name="mappi"/>.</summary>
    public static int ColorSet(int mappi, int setCount, int n = LevelCountOnMap)
    {
        if (setCount <= 0 || n <= 0)
            return 0;
        int k = (mappi + n) / n - 1;
        int id = k % setCount;
        return id < 0 || id >= setCount ? 0 : id;
    }

    // ---- geometry of a page, in the map content's units (1080 wide, y up) ----

    public const float ContentWidth = 1080f;
    public const float PathBottom = 700f;
    public const float PointSpacing = 340f;
    public const float ViewHeight = 1920f;
    /// <summary>The road, with room below the start and above the end gate for the scenery and the sky.</summary>
    public const float ContentHeight = PathBottom + PointSpacing * (ControlPointCount - 1) + 1100f;

    /// <summary>The control points of a page's path: a winding road whose bends differ from page to page.</summary>
    public static Vector2[] ControlPoints(int page)
    {
        var points = new Vector2[ControlPointCount];
        float phase = page * 1.7f;
        float amp = 250f + 40f * MathF.Sin(page * 0.9f);
        for (int i = 0; i < points.Length; i++)
        {
            float x = ContentWidth / 2 + amp * MathF.Sin(i * 0.78f + phase) + 40f * MathF.Sin(i * 2.1f + page);
            points[i] = new Vector2(x, PathBottom + i * PointSpacing);
        }
        return points;
    }
}
