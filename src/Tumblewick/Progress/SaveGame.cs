using System.Globalization;
using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick.Progress;

/// <summary>
/// Play-time and purchase bookkeeping in one save slot ("Savedata_{slot}", a JSON object with "TP" and
/// "IA"), written on pause and on quit.
/// </summary>
public sealed class SaveGame : Behaviour
{
    public const string SaveSlot = "SvSlot";
    public const string SaveDateKey = "SaveDate";
    public const string SlotKeyFormat = "Savedata_{0}";

    public static SaveGame? Instance => GameContext.Current.Find<SaveGame>();

    /// <summary>Total seconds of play across runs.</summary>
    public float TimePlayed;
    /// <summary>The stored moment of the last save as read at start, or -1 when none was stored.</summary>
    public long SaveTime = -1;
    /// <summary>Completed store purchases; no interstitials, offerwall or "Tripler" while above 0.</summary>
    public int IAPDone;
    /// <summary>The run clock when <see cref="TimePlayed"/> was last brought up to date.</summary>
    public float sessionTimer;

    public static string SlotKey(int slot) => string.Format(CultureInfo.InvariantCulture, SlotKeyFormat, slot);

    protected override void Awake()
    {
        GameContext.Current.Set(this);
        sessionTimer = Time.realtimeSinceStartup;
        int slot = GameDataController.LoadOr(SaveSlot, 0);
        SaveTime = GameDataController.LoadOr(SaveDateKey, -1L);
        LoadSave(slot);
    }

    protected override void OnDestroy()
    {
        GameContext.Current.Clear(this);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            SaveStats();
    }

    protected override void OnApplicationQuit() => SaveStats();

    /// <summary>Makes <paramref name="id"/> the slot and merges its record, when that slot has one.</summary>
    public void LoadSave(int id)
    {
        var key = SlotKey(id);
        if (!GameDataController.Exists(key))
            return;
        GameDataController.Save(id, SaveSlot);
        var json = GameDataController.LoadOr<string?>(key, null);
        if (string.IsNullOrEmpty(json))
            return;
        if (!FromJson(json, save: false))
            GameDataController.KeepAsideCurrent(key, "a save slot that is no JSON record");
    }

    /// <summary>
    /// Merges a slot record by maximum ("TP", "IA"; a missing member counts 0), then saves when asked.
    /// Returns false, changing nothing, when the text is no JSON object.
    /// </summary>
    public bool FromJson(string json, bool save)
    {
        double tp = 0;
        long ia = 0;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("not an object");
            if (doc.RootElement.TryGetProperty("TP", out var tpElement) && tpElement.ValueKind == JsonValueKind.Number)
                tp = tpElement.GetDouble();
            if (doc.RootElement.TryGetProperty("IA", out var iaElement) && iaElement.ValueKind == JsonValueKind.Number)
                ia = iaElement.TryGetInt64(out var whole) ? whole : (long)Math.Clamp(iaElement.GetDouble(), int.MinValue, int.MaxValue);
        }
        catch (JsonException ex)
        {
            Log.Warning($"Save slot record is unreadable ({ex.Message}); keeping the play time and purchases of this run");
            return false;
        }

        if (double.IsFinite(tp) && tp > TimePlayed)
            TimePlayed = (float)Math.Min(tp, float.MaxValue);
        IAPDone = (int)Math.Max(IAPDone, Math.Clamp(ia, int.MinValue, int.MaxValue));
        if (save)
            SaveStats();
        return true;
    }

    public string ToJson() => JsonHelper.ToJsonObject(new SlotRecord { TP = TimePlayed, IA = IAPDone });

    public void SaveStats()
    {
        UpdatePlayedTime();
        int slot = GameDataController.LoadOr(SaveSlot, 0);
        GameDataController.Save(StoredMoment.Now(), SaveDateKey);
        GameDataController.Save(ToJson(), SlotKey(slot));
    }

    public float GetPlayedTime()
    {
        UpdatePlayedTime();
        return TimePlayed;
    }

    private void UpdatePlayedTime()
    {
        float now = Time.realtimeSinceStartup;
        TimePlayed += now - sessionTimer;
        sessionTimer = now;
    }

    private sealed class SlotRecord
    {
        public float TP;
        public int IA;
    }
}
