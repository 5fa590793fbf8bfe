namespace Tumblewick.Audio;

/// <summary>The scene's object tags: the toolkit's seven built-in ones and the game's own.</summary>
public static class Tags
{
    public const string UNTAGGED = "Untagged";
    public const string RESPAWN = "Respawn";
    public const string FINISH = "Finish";
    public const string EDITOR_ONLY = "EditorOnly";
    public const string MAIN_CAMERA = "MainCamera";
    public const string PLAYER = "Player";
    public const string GAME_CONTROLLER = "GameController";

    public const string GRID = "GRID";
    public const string ITEM = "ITEM";
    public const string KILLER = "KILLER";
    public const string MAP_CHARACTER = "MapCharacter";
    public const string MAP_TIMER_MODE = "MapTimerMode";
    public const string BOTTOM = "Bottom";

    public enum TAG
    {
        Untagged = 0,
        Respawn = 1,
        Finish = 2,
        EditorOnly = 3,
        MainCamera = 4,
        Player = 5,
        GameController = 6,
        GRID = 7,
        ITEM = 8,
        KILLER = 9,
        MapCharacter = 10,
        MapTimerMode = 11,
        Bottom = 12,
    }

    /// <summary>Reads an object tag case-insensitively; false for a tag that is not one of <see cref="TAG"/>.</summary>
    public static bool TryParse(string? text, out TAG tag)
    {
        tag = default;
        if (string.IsNullOrWhiteSpace(text) || text.Contains(',') || char.IsDigit(text.TrimStart()[0]) || text.TrimStart()[0] is '-' or '+')
            return false;
        return Enum.TryParse(text, ignoreCase: true, out tag) && Enum.IsDefined(tag);
    }
}
