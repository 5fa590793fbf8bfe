using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick.Progress;

/// <summary>
/// The remote settings as last received, kept in a JSON file in the data folder: at the next start they
/// count before (and without) any answer of the live service. Each update of the live service replaces the
/// whole set, so a key gone from the server is gone here too.
/// </summary>
public sealed class RemoteConfigCache : IRemoteConfigService
{
    public const string FileName = "remote-settings.json";

    private sealed class Snapshot
    {
        public Dictionary<string, int> Ints { get; set; } = new();
        public Dictionary<string, float> Floats { get; set; } = new();
        public Dictionary<string, string> Texts { get; set; } = new();
    }

    private readonly IRemoteConfigService m_live;
    private readonly string m_path;
    private Snapshot m_values = new();

    public RemoteConfigCache(IRemoteConfigService live, string dataDir)
    {
        m_live = live;
        m_path = Path.Combine(dataDir, FileName);
        Read();
        m_live.Updated += OnLiveUpdated;
        m_live.UpdateCompleted += OnLiveCompleted;
    }

    /// <summary>Puts the cache in front of the run's remote configuration service (the live one when given).</summary>
    public static RemoteConfigCache UseIn(string dataDir, IRemoteConfigService? live = null)
    {
        var cache = new RemoteConfigCache(live ?? PlatformServices.RemoteConfig, dataDir);
        PlatformServices.RemoteConfig = cache;
        return cache;
    }

    public IRemoteConfigService Live => m_live;
    public bool IsAvailable => m_live.IsAvailable || HasValues;
    public bool HasValues => m_values.Ints.Count + m_values.Floats.Count + m_values.Texts.Count > 0;

    public event Action? Updated;
    public event Action<bool, bool, int>? UpdateCompleted;

    public void Fetch() => m_live.Fetch();

    public bool TryGetInt(string key, out int value) => m_values.Ints.TryGetValue(key, out value);

    public bool TryGetFloat(string key, out float value)
    {
        if (m_values.Floats.TryGetValue(key, out value))
            return true;
        // A whole number sent for a float key still counts.
        if (m_values.Ints.TryGetValue(key, out var whole))
        {
            value = whole;
            return true;
        }
        return false;
    }

    public bool TryGetString(string key, out string value)
    {
        if (m_values.Texts.TryGetValue(key, out var text))
        {
            value = text;
            return true;
        }
        value = "";
        return false;
    }

    private void OnLiveUpdated()
    {
        var fresh = new Snapshot();
        foreach (var key in RemoteSettingLoader.IntKeys)
            if (m_live.TryGetInt(key, out var v))
                fresh.Ints[key] = v;
        foreach (var key in RemoteSettingLoader.FloatKeys)
            if (m_live.TryGetFloat(key, out var v) && float.IsFinite(v))
                fresh.Floats[key] = v;
        foreach (var key in RemoteSettingLoader.TextKeys)
            if (m_live.TryGetString(key, out var v))
                fresh.Texts[key] = v;
        m_values = fresh;
        Write();
        Updated?.Invoke();
    }

    private void OnLiveCompleted(bool fromServer, bool changed, int code) => UpdateCompleted?.Invoke(fromServer, changed, code);

    private void Read()
    {
        try
        {
            if (!File.Exists(m_path))
                return;
            var read = JsonSerializer.Deserialize<Snapshot>(File.ReadAllText(m_path));
            if (read != null)
                m_values = new Snapshot
                {
                    Ints = read.Ints ?? new(),
                    Floats = (read.Floats ?? new()).Where(p => float.IsFinite(p.Value)).ToDictionary(p => p.Key, p => p.Value),
                    Texts = read.Texts ?? new(),
                };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            // A damaged cache only costs the last values: the game runs on its defaults until the next answer.
            Log.Warning($"Remote settings cache {m_path} not read: {ex.Message}");
            m_values = new Snapshot();
        }
    }

    private void Write()
    {
        try
        {
            var temp = m_path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(m_values, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, m_path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Remote settings cache {m_path} not written: {ex.Message}");
        }
    }
}
