namespace Tumblewick.Platform;

/// <summary>
/// Base of everything that lives in a scene. Destruction is deferred to the end of the frame; after it
/// the object tests false (<c>if (obj)</c>), which is how callers ask "is it still there".
/// </summary>
public abstract class EngineObject
{
    private string m_name = "";

    public string name
    {
        get => m_name;
        set => m_name = value ?? "";
    }

    /// <summary>True once the end-of-frame destruction has run.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment Destroy was asked for, before it takes effect.</summary>
    public bool IsDestroying { get; internal set; }

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        Engine.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once, callbacks included. For builders and tests; play code uses Destroy.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        Engine.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => Engine.Current.Scenes.MoveToKeepAlive(go);

    internal abstract void DestroyInternal();

    public override string ToString() => $"{GetType().Name}({name})";
}
