using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tumblewick.Platform;

/// <summary>
/// Analytics kept on this machine: every event is one JSON line in <see cref="FileName"/> in the data folder
/// (moved to <see cref="OldFileName"/> once it reaches its size cap, so two files at most). Once the player has
/// consented and an uploader is there, the events not yet acknowledged go out in batches; each carries an id,
/// so a batch sent again after an interrupted upload is not counted twice, and an acknowledged event is
/// never sent again (the last acknowledged number is kept in <see cref="CursorFileName"/>).
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    public const string FileName = "events.jsonl";
    public const string OldFileName = "events.1.jsonl";
    public const string CursorFileName = "events.sent";
    public const string InstallFileName = "events.install";
    public const long DefaultSizeCap = 1 << 20;
    public const int BatchSize = 100;
    /// <summary>Seconds of play between two uploads.</summary>
    public const float UploadInterval = 30f;
    /// <summary>Events kept for the upload at most; older ones are given up (they stay in the file).</summary>
    public const int MaxPending = 5000;

    // Names and texts stay readable in the file ("+", quotes of other scripts are not escaped).
    private static readonly JsonSerializerOptions s_line = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string m_dir;
    private readonly Func<DateTimeOffset> m_now;
    private readonly Func<bool> m_consent;
    private readonly Func<IEventUploader?> m_uploader;
    private readonly long m_sizeCap;
    private readonly List<(long Seq, UploadedEvent Event)> m_pending = new();
    private readonly string m_install;
    private long m_seq;
    private long m_acked;
    private float m_sinceUpload;
    private Task<bool>? m_inFlight;
    private long m_inFlightLast;
    private bool m_writeFailed;
    private bool m_lastFailed;

    /// <param name="now">The run's clock: event times never come from anywhere else.</param>
    /// <param name="consent">Whether the player has agreed; nothing is uploaded before.</param>
    /// <param name="uploader">The receiver of the run, or null while there is none.</param>
    public LocalAnalytics(string dataDir, Func<DateTimeOffset> now, Func<bool> consent, Func<IEventUploader?> uploader,
        long sizeCap = DefaultSizeCap)
    {
        m_dir = dataDir;
        m_now = now;
        m_consent = consent;
        m_uploader = uploader;
        m_sizeCap = Math.Max(1024, sizeCap);
        Directory.CreateDirectory(dataDir);
        m_install = ReadInstallId();
        m_acked = ReadCursor();
        foreach (var line in ReadLines(Path.Combine(m_dir, OldFileName)).Concat(ReadLines(Path.Combine(m_dir, FileName))))
        {
            if (Parse(line) is not { } e)
                continue;
            m_seq = Math.Max(m_seq, e.Seq);
            if (e.Seq > m_acked)
                m_pending.Add(e);
        }
        TrimPending();
    }

    public bool IsAvailable => true;
    public string FilePath => Path.Combine(m_dir, FileName);
    /// <summary>Events recorded but not yet acknowledged by a receiver.</summary>
    public int PendingCount => m_pending.Count;
    public bool Uploading => m_inFlight != null;

    public void CustomEvent(string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        var values = new Dictionary<string, object?>();
        if (parameters != null)
            foreach (var (k, v) in parameters)
                values[k] = v;
        Record(name, values);
    }

    public void Transaction(string productId, decimal amount, string currency) =>
        Record("transaction", new Dictionary<string, object?> { ["product"] = productId, ["amount"] = amount, ["currency"] = currency });

    private void Record(string name, Dictionary<string, object?> values)
    {
        long seq = ++m_seq;
        var e = new UploadedEvent($"{m_install}-{seq}", name, m_now(), values);
        m_pending.Add((seq, e));
        TrimPending();
        Append(seq, e);
    }

    private void Append(long seq, UploadedEvent e)
    {
        var o = new JsonObject
        {
            ["id"] = e.Id,
            ["seq"] = seq,
            ["time"] = e.Time.ToString("O", CultureInfo.InvariantCulture),
            ["name"] = e.Name,
            ["params"] = ToJson(e.Parameters),
        };
        try
        {
            var path = FilePath;
            var info = new FileInfo(path);
            if (info.Exists && info.Length >= m_sizeCap)
                File.Move(path, Path.Combine(m_dir, OldFileName), overwrite: true);
            File.AppendAllText(path, o.ToJsonString(s_line) + "\n");
            m_writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Once per failing stretch: a full disk must not fill the log as well.
            if (!m_writeFailed)
                Log.Error($"Analytics: cannot write {FilePath}: {ex.Message}");
            m_writeFailed = true;
        }
    }

    /// <summary>
    /// Called once a frame with the frame time: takes the answer of a finished upload and starts the next
    /// when it is due. The answer only moves what is left to send; it never reaches the game.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (m_inFlight is { IsCompleted: true } done)
        {
            m_inFlight = null;
            bool ok = done.IsCompletedSuccessfully && done.Result;
            m_lastFailed = !ok;
            if (ok)
                Acknowledge(m_inFlightLast);
            else
                Log.Debug($"Analytics upload failed{(done.Exception is { } ex ? ": " + ex.GetBaseException().Message : "")}; sent again later");
        }
        m_sinceUpload += deltaTime;
        // A full batch goes at once, unless the last try failed: then the receiver gets its rest.
        if (m_inFlight == null && m_pending.Count > 0 && (m_sinceUpload >= UploadInterval || (m_pending.Count >= BatchSize && !m_lastFailed)))
            TryUpload();
    }

    /// <summary>Starts an upload of the oldest unacknowledged events now, if consent and a receiver allow it.</summary>
    public bool TryUpload()
    {
        if (m_inFlight != null || m_pending.Count == 0 || !m_consent())
            return false;
        var uploader = m_uploader();
        if (uploader is not { IsAvailable: true })
            return false;
        m_sinceUpload = 0;
        var batch = m_pending.Take(BatchSize).ToList();
        m_inFlightLast = batch[^1].Seq;
        try
        {
            m_inFlight = uploader.UploadAsync(batch.Select(b => b.Event).ToList());
        }
        catch (Exception ex)
        {
            m_inFlight = Task.FromException<bool>(ex);
        }
        return true;
    }

    private void Acknowledge(long last)
    {
        m_pending.RemoveAll(p => p.Seq <= last);
        m_acked = Math.Max(m_acked, last);
        try
        {
            File.WriteAllText(Path.Combine(m_dir, CursorFileName), m_acked.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics: cannot keep the upload position: {ex.Message}");
        }
    }

    private void TrimPending()
    {
        if (m_pending.Count > MaxPending)
            m_pending.RemoveRange(0, m_pending.Count - MaxPending);
    }

    private string ReadInstallId()
    {
        var path = Path.Combine(m_dir, InstallFileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } id && id.All(Uri.IsHexDigit))
                return id;
            // An id only tells this install's events apart from others'; it plays no part in the game.
            var made = Guid.NewGuid().ToString("N");
            File.WriteAllText(path, made);
            return made;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics: cannot keep the install id: {ex.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }

    private long ReadCursor()
    {
        try
        {
            var path = Path.Combine(m_dir, CursorFileName);
            return File.Exists(path) && long.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The lines of a file, or none when it cannot be read.</summary>
    public static IEnumerable<string> ReadLines(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics: cannot read {path}: {ex.Message}");
            return [];
        }
    }

    /// <summary>One recorded line, or null for a torn or foreign one (a crash may cut the last line short).</summary>
    public static (long Seq, UploadedEvent Event)? Parse(string line)
    {
        try
        {
            if (JsonNode.Parse(line) is not JsonObject o)
                return null;
            var id = (string?)o["id"];
            var name = (string?)o["name"];
            var time = (string?)o["time"];
            if (id == null || name == null || time == null || o["seq"] is not JsonValue seqValue || !seqValue.TryGetValue(out long seq))
                return null;
            var values = new Dictionary<string, object?>();
            if (o["params"] is JsonObject p)
                foreach (var (k, v) in p)
                    values[k] = FromJson(v);
            return (seq, new UploadedEvent(id, name, DateTimeOffset.Parse(time, CultureInfo.InvariantCulture), values));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    private static JsonObject ToJson(IReadOnlyDictionary<string, object?> values)
    {
        var o = new JsonObject();
        foreach (var (k, v) in values)
            o[k] = v switch
            {
                null => null,
                int i => JsonValue.Create(i),
                long l => JsonValue.Create(l),
                float f => float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture)),
                double d => double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture)),
                decimal m => JsonValue.Create(m),
                bool b => JsonValue.Create(b),
                _ => JsonValue.Create(Convert.ToString(v, CultureInfo.InvariantCulture)),
            };
        return o;
    }

    private static object? FromJson(JsonNode? v)
    {
        if (v is not JsonValue value)
            return v?.ToJsonString();
        if (value.GetValueKind() == JsonValueKind.String)
            return value.GetValue<string>();
        if (value.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
            return value.GetValue<bool>();
        if (value.TryGetValue(out int i))
            return i;
        if (value.TryGetValue(out long l))
            return l;
        return value.TryGetValue(out double d) ? d : value.ToJsonString();
    }
}
