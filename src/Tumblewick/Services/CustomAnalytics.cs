using Tumblewick.Levels;
using Tumblewick.LevelFlow;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Services;

/// <summary>
/// Where every screen reports its analytics events. Nearly every event carries the same five values that
/// say where the player is and how long they have played; the dashboards are built on these exact names.
/// </summary>
public static class CustomAnalytics
{
    public const string LevelStart = "level_start";
    public const string LevelCompleted = "level_complete";
    public const string LevelFailed = "level_failed";
    public const string LevelQuit = "level_quit";
    public const string StoreOpened = "store_opened";
    public const string StoreAccuired = "item_acquired";
    public const string CurrencyType = "currency_type";
    public const string ItemUsage = "ItemUsage";
    public const string RequestReview = "RequestReview";
    public const string UnlockCharacter = "UnlockCharacter";
    public const string Version = "1";

    /// <summary>The five values of where the player is; a new set each time.</summary>
    public static Dictionary<string, object> GetDefaultParams() => new()
    {
        ["level_index"] = GameModeController.CurrentLevelIndex,
        ["LevelPlayTime"] = UIController.Instance is { } ui ? ui.SessionTime : -1f,
        ["TotalPlayTime"] = SaveGame.Instance is { } save ? save.GetPlayedTime() : -1f,
        ["SessionLevelsStartCount"] = GameModeController.GameStarted,
        ["Version"] = Version,
    };

    /// <summary>The event with the defaults and the pairs of <paramref name="args"/> (name, value, name, value...).</summary>
    /// <exception cref="ArgumentException">An odd number of arguments, or a name that is not text.</exception>
    public static void CustomEvent(string eventName, params object[] args)
    {
        if (args.Length % 2 != 0)
            throw new ArgumentException($"Analytics event '{eventName}': {args.Length} arguments, expected name/value pairs", nameof(args));
        var p = GetDefaultParams();
        for (int i = 0; i < args.Length; i += 2)
        {
            if (args[i] is not string name)
                throw new ArgumentException($"Analytics event '{eventName}': argument {i} is a {args[i]?.GetType().Name ?? "null"}, not a name", nameof(args));
            p[name] = args[i + 1];
        }
        Send(eventName, p);
    }

    /// <summary>The event with the default values only.</summary>
    public static void CustomEventWithParams(string eventName) => Send(eventName, GetDefaultParams());

    /// <summary>The event with exactly <paramref name="details"/>, or no values at all.</summary>
    public static void CustomEvent(string eventName, IReadOnlyDictionary<string, object>? details) => Send(eventName, details);

    /// <summary>Sent once per install, without values: a preference key of the event's name remembers it.</summary>
    public static void CustomEventOnce(string eventName)
    {
        if (GameDataController.Exists(eventName))
            return;
        Send(eventName, null);
        GameDataController.Save(1, eventName);
    }

    private static void Send(string eventName, IReadOnlyDictionary<string, object>? parameters) =>
        PlatformServices.Analytics.CustomEvent(eventName, parameters);
}
