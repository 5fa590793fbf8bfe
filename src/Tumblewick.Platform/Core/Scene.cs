namespace Tumblewick.Platform;

/// <summary>A loaded scene: its root objects in drawing order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> m_roots = new();

    internal Scene(int buildIndex, string name)
    {
        this.buildIndex = buildIndex;
        this.name = name;
    }

    /// <summary>The build index, or -1 for the keep-alive scene.</summary>
    public int buildIndex { get; }
    public string name { get; }
    public bool isLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> RootObjects => m_roots;

    internal void AddRoot(GameObject go) => m_roots.Add(go);
    internal void RemoveRoot(GameObject go) => m_roots.Remove(go);
    internal int RootIndex(GameObject go) => m_roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        m_roots.Remove(go);
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), go);
    }

    public override string ToString() => $"Scene({buildIndex} {name})";
}

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (keep-alive objects survive), then loads.</summary>
    Single,
    /// <summary>Adds the scene to those loaded.</summary>
    Additive,
}

/// <summary>A load in progress. The scene is built on a later frame; <see cref="allowSceneActivation"/> holds it back.</summary>
public sealed class AsyncOperation
{
    internal int m_framesLeft;

    public bool isDone { get; internal set; }
    /// <summary>0..0.9 while loading, 0.9 while held back, 1 when done.</summary>
    public float progress { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        isDone = true;
        progress = 1f;
        completed?.Invoke(this);
    }
}

/// <summary>
/// Loads scenes by build index from registered builders. Loads happen at the end of the frame they are
/// asked in (synchronous) or a few frames later (asynchronous), never in the middle of an update.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine m_engine;
    private readonly Dictionary<int, (string name, Action<Scene> build)> m_builders = new();
    private readonly List<Scene> m_loaded = new();
    private readonly List<(int index, LoadSceneMode mode, AsyncOperation op)> m_pending = new();
    private Scene? m_active;
    private Scene? m_building;

    internal SceneManager(Engine engine)
    {
        m_engine = engine;
        KeepAlive = new Scene(-1, "DontDestroyOnLoad");
        Scratch = new Scene(-2, "Untitled");
        m_loaded.Add(Scratch);
        m_active = Scratch;
    }

    /// <summary>Holds the objects kept alive across loads.</summary>
    public Scene KeepAlive { get; }

    /// <summary>The scene objects go to when nothing is loaded (tests, tools).</summary>
    internal Scene Scratch { get; }

    public IReadOnlyList<Scene> Loaded => m_loaded;
    public int sceneCount => m_loaded.Count;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;

    public void Register(int buildIndex, string name, Action<Scene> build) => m_builders[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => m_builders.ContainsKey(buildIndex);

    public Scene GetActiveScene() => m_active ?? Scratch;

    public Scene? GetSceneByBuildIndex(int buildIndex) => m_loaded.FirstOrDefault(s => s.buildIndex == buildIndex);

    public bool IsLoaded(int buildIndex) => m_loaded.Any(s => s.buildIndex == buildIndex);

    internal Scene SceneForNewObjects => m_building ?? GetActiveScene();

    /// <summary>Loads at the end of this frame.</summary>
    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Require(buildIndex);
        m_pending.Add((buildIndex, mode, new AsyncOperation { m_framesLeft = 0 }));
    }

    /// <summary>Loads over a few frames; the returned operation reports when it is done.</summary>
    public AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Require(buildIndex);
        var op = new AsyncOperation { m_framesLeft = 2 };
        m_pending.Add((buildIndex, mode, op));
        return op;
    }

    /// <summary>Unloads a scene at once, destroying its objects.</summary>
    public void UnloadScene(int buildIndex)
    {
        var s = GetSceneByBuildIndex(buildIndex);
        if (s != null)
            Unload(s);
    }

    /// <summary>Builds a scene now, outside the frame loop. For hosts at start-up and for tests.</summary>
    public Scene LoadSceneImmediate(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Require(buildIndex);
        return Perform(buildIndex, mode);
    }

    private void Require(int buildIndex)
    {
        if (!m_builders.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}");
    }

    /// <summary>Runs the loads that are due; called by the engine at the end of a frame.</summary>
    internal void ProcessPending()
    {
        for (int i = 0; i < m_pending.Count; i++)
        {
            var (index, mode, op) = m_pending[i];
            if (op.m_framesLeft > 0)
            {
                op.m_framesLeft--;
                op.progress = 0.9f * (1f - op.m_framesLeft / 3f);
                continue;
            }
            if (!op.allowSceneActivation)
            {
                op.progress = 0.9f;
                continue;
            }
            m_pending.RemoveAt(i--);
            Perform(index, mode);
            op.Complete();
        }
    }

    private Scene Perform(int buildIndex, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in m_loaded.ToList())
                Unload(s);
        var (name, build) = m_builders[buildIndex];
        var scene = new Scene(buildIndex, name);
        m_loaded.Add(scene);
        if (mode == LoadSceneMode.Single || m_active == Scratch)
            m_active = scene;
        var previous = m_building;
        m_building = scene;
        try
        {
            using (m_engine.DeferAwake())
                build(scene);
        }
        finally
        {
            m_building = previous;
        }
        Log.Debug($"Scene {buildIndex} '{name}' loaded ({mode})");
        sceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private void Unload(Scene s)
    {
        foreach (var go in s.RootObjects.ToList())
            m_engine.DestroyNow(go);
        s.isLoaded = false;
        m_loaded.Remove(s);
        if (m_active == s)
            m_active = m_loaded.LastOrDefault(x => x != Scratch) ?? Scratch;
        if (!m_loaded.Contains(Scratch))
            m_loaded.Insert(0, Scratch);
        if (s != Scratch)
            sceneUnloaded?.Invoke(s);
    }

    internal void MoveToKeepAlive(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root.m_scene == KeepAlive)
            return;
        root.m_scene?.RemoveRoot(root);
        KeepAlive.AddRoot(root);
        SetScene(root.transform, KeepAlive);

        static void SetScene(Transform t, Scene s)
        {
            t.gameObject.m_scene = s;
            foreach (var c in t.Children)
                SetScene(c, s);
        }
    }

    /// <summary>Roots of every scene in drawing order: keep-alive objects first, then scenes in load order.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in KeepAlive.RootObjects)
            yield return r;
        foreach (var s in m_loaded)
            foreach (var r in s.RootObjects)
                yield return r;
    }

    internal GameObject? FindRoot(string name) => AllRoots().FirstOrDefault(r => r.name == name && r.activeSelf && !r.IsDestroyed);
}
