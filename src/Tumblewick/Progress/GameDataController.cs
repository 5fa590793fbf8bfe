using Tumblewick.Platform;

namespace Tumblewick.Progress;

/// <summary>Why a stored text is not a value of the requested type.</summary>
public enum StoredValueError
{
    /// <summary>The text is not Base64.</summary>
    NotBase64,
    /// <summary>The bytes are not one of the five record shapes.</summary>
    BadStream,
    /// <summary>The record holds another type than the one asked for.</summary>
    WrongType,
    /// <summary>The text is longer than any record we write; not decoded at all.</summary>
    TooLong,
}

/// <summary>A stored value that cannot be read as asked. Names the key.</summary>
public sealed class StoredValueException : Exception
{
    public StoredValueException(string key, StoredValueError error, string detail)
        : base($"Stored value \"{key}\" cannot be read: {detail}")
    {
        Key = key;
        Error = error;
    }

    public string Key { get; }
    public StoredValueError Error { get; }
}

/// <summary>
/// Typed access to the preference store: every durable value of the game goes through here as one
/// record (int, bool, float, long or string).
/// </summary>
public static class GameDataController
{
    private static IPreferenceStore s_store => GameContext.Current.Store;

    /// <summary>The running context's store behind every value. The desktop host gives the engine the SQLite store.</summary>
    public static IPreferenceStore Store
    {
        get => GameContext.Current.Store;
        set => GameContext.Current.Store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Stores <paramref name="value"/> under the key, replacing any earlier value. A null text is stored as "".</summary>
    public static void Save<T>(T value, string identifier)
    {
        var kind = KindOf<T>();
        var text = Convert.ToBase64String(Encode(value, kind));
        var current = s_store.Get(identifier);
        if (!string.IsNullOrEmpty(current) && current != text && ValueRecord.ShapeOf(current) != kind)
            KeepAside(identifier, current, "unreadable and overwritten");
        s_store.Set(identifier, text);
    }

    /// <summary>
    /// The value under the key, or the type's default (0, false, 0.0, 0, null) when the key is absent
    /// or its text is empty. Throws <see cref="StoredValueException"/> when the text is no record of
    /// type <typeparamref name="T"/>.
    /// </summary>
    public static T? Load<T>(string identifier)
    {
        var kind = KindOf<T>();
        var text = s_store.Get(identifier);
        if (string.IsNullOrEmpty(text))
            return default;
        var error = ValueRecord.TryDecode(text, out var storedKind, out var value);
        if (error == null && storedKind != kind)
            error = StoredValueError.WrongType;
        if (error != null)
            throw new StoredValueException(identifier, error.Value, Describe(error.Value, storedKind, kind));
        return (T)value!;
    }

    /// <summary>
    /// The tolerant read used wherever the game reads a value at start or in play: the fallback when
    /// the key is absent; when the stored text cannot be read, the failure is logged with its key, the
    /// text is kept aside in the quarantine (it stays under its key too) and the fallback is returned.
    /// </summary>
    public static T LoadOr<T>(string identifier, T fallback)
    {
        // One look-up: the store gives null only for a key it does not hold.
        var text = s_store.Get(identifier);
        if (text == null)
            return fallback;
        if (text.Length == 0)
            return default!;
        if (typeof(T) == typeof(int) && ValueRecord.TryReadInt32(text, out var number))
            return (T)(object)number;
        var kind = KindOf<T>();
        var error = ValueRecord.TryDecode(text, out var storedKind, out var value);
        if (error == null && storedKind == kind)
            return (T)value!;
        error ??= StoredValueError.WrongType;
        Log.Warning(new StoredValueException(identifier, error.Value, Describe(error.Value, storedKind, kind)).Message + "; using the default");
        KeepAside(identifier, text, "unreadable");
        return fallback;
    }

    public static bool Exists(string identifier) => s_store.Has(identifier);

    /// <summary>Removes the key; an unreadable text under it is kept aside first.</summary>
    public static void Delete(string identifier)
    {
        var current = s_store.Get(identifier);
        if (!string.IsNullOrEmpty(current) && ValueRecord.ShapeOf(current) == null)
            KeepAside(identifier, current, "unreadable and deleted");
        s_store.Delete(identifier);
    }

    /// <summary>Removes every key (the reset of progress). Unreadable texts are kept aside first.</summary>
    public static void DeleteAll()
    {
        foreach (var key in s_store.Keys)
        {
            var current = s_store.Get(key);
            if (!string.IsNullOrEmpty(current) && ValueRecord.ShapeOf(current) == null)
                KeepAside(key, current, "unreadable and deleted");
        }
        s_store.DeleteAll();
    }

    /// <summary>
    /// Runs <paramref name="writes"/> as one group of writes: everything it saves or deletes is kept
    /// together or not at all (a crash before it returns keeps none of it; an exception puts the
    /// values back and goes on to the caller). Use it wherever one moment changes several keys:
    /// <code>GameDataController.Transaction(() => { DiamondBalance.Add(n); GameDataController.Save(1, marker); });</code>
    /// Groups nest; the outermost one commits.
    /// </summary>
    public static void Transaction(Action writes) => s_store.Transaction(writes);

    /// <summary>Why this run's progress is not being kept on disk, or null when all is well.</summary>
    public static StoreProblem? Problem => s_store.Problem;

    /// <summary>Writes the store to disk at once.</summary>
    public static void Flush() => s_store.Flush();

    /// <summary>
    /// Keeps the current text under the key aside (a record that decodes but whose content its owner
    /// cannot use, e.g. a save slot with broken JSON) before the owner writes over it.
    /// </summary>
    internal static void KeepAsideCurrent(string identifier, string why)
    {
        var text = s_store.Get(identifier);
        if (!string.IsNullOrEmpty(text))
            KeepAside(identifier, text, why);
    }

    /// <summary>
    /// Opens the player's store (prefs.db in the data folder) for a host to hand to the engine's context.
    /// When even a fresh file cannot be made, the game runs on an in-memory store and says so in the log.
    /// </summary>
    public static IPreferenceStore OpenStore(string dataDir)
    {
        try
        {
            return SqlitePreferenceStore.OpenInFolder(dataDir);
        }
        catch (Exception ex) when (ex is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or DataFolderException)
        {
            var path = Path.Combine(dataDir, SqlitePreferenceStore.FileName);
            var problem = new StoreProblem($"The game cannot open its saved progress at {path}.", null, ex.Message, Kept: false);
            Log.Error(ex, $"The preference store {path} cannot be opened ({ex.Message}); progress of this session will not be kept");
            return new MemoryPreferenceStore { Problem = problem };
        }
    }

    private static void KeepAside(string key, string text, string why)
    {
        if (s_store is IQuarantineStore quarantine)
        {
            if (quarantine.IsQuarantined(key, text))
                return;
            quarantine.Quarantine(key, text);
            Log.Warning($"Stored value \"{key}\" was {why}; its text is kept in quarantine");
        }
        else
        {
            Log.Warning($"Stored value \"{key}\" was {why}; this store keeps no quarantine");
        }
    }

    private static string Describe(StoredValueError error, StoredValueKind stored, StoredValueKind wanted) => error switch
    {
        StoredValueError.NotBase64 => "the text is not Base64",
        StoredValueError.BadStream => "the bytes are not a stored value record",
        StoredValueError.TooLong => $"the text is longer than {ValueRecord.MaxTextLength} characters",
        _ => $"it holds a {ValueRecord.TypeName(stored)}, not a {ValueRecord.TypeName(wanted)}",
    };

    internal static StoredValueKind KindOf<T>()
    {
        if (typeof(T) == typeof(int)) return StoredValueKind.Int32;
        if (typeof(T) == typeof(bool)) return StoredValueKind.Boolean;
        if (typeof(T) == typeof(float)) return StoredValueKind.Single;
        if (typeof(T) == typeof(long)) return StoredValueKind.Int64;
        if (typeof(T) == typeof(string)) return StoredValueKind.String;
        throw new NotSupportedException($"{typeof(T).Name} is not a stored value type (int, bool, float, long, string)");
    }

    private static byte[] Encode<T>(T value, StoredValueKind kind) => kind switch
    {
        StoredValueKind.Int32 => ValueRecord.EncodeInt32((int)(object)value!),
        StoredValueKind.Boolean => ValueRecord.EncodeBoolean((bool)(object)value!),
        StoredValueKind.Single => ValueRecord.EncodeSingle((float)(object)value!),
        StoredValueKind.Int64 => ValueRecord.EncodeInt64((long)(object)value!),
        _ => ValueRecord.EncodeString((string?)(object?)value ?? ""),
    };
}
