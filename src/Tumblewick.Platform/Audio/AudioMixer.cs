namespace Tumblewick.Platform;

/// <summary>
/// A tree of groups whose faders are in decibels. Some faders are exposed under a parameter name
/// ("MusicVolume"); snapshots hold a second, separate attenuation per group and blend into each
/// other over a transition, so a snapshot change never overrides the player's volume.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>At or below this a fader is silent.</summary>
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    private readonly List<AudioMixerGroup> m_groups = new();
    private readonly Dictionary<string, AudioMixerGroup> m_exposed = new(StringComparer.Ordinal);
    private readonly List<AudioMixerSnapshot> m_snapshots = new();
    private Dictionary<AudioMixerGroup, float> m_transitionFrom = new();
    private AudioMixerSnapshot? m_target;
    private float m_transitionTime;
    private float m_transitionElapsed;

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        m_groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => m_groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => m_snapshots;
    /// <summary>The snapshot last transitioned to, or null before any.</summary>
    public AudioMixerSnapshot? CurrentSnapshot => m_target;
    public bool IsTransitioning => m_target != null && m_transitionElapsed < m_transitionTime;

    /// <summary>Adds a group under <paramref name="parent"/> (the master by default), its fader exposed as <paramref name="exposedParameter"/> when given.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, string? exposedParameter = null)
    {
        parent ??= Master;
        if (parent.Mixer != this)
            throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent);
        m_groups.Add(group);
        if (exposedParameter != null)
            m_exposed.Add(exposedParameter, group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => m_groups.FirstOrDefault(g => g.Name == name);

    /// <summary>Sets an exposed fader in decibels (clamped to -80..20). False when no such parameter exists.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!m_exposed.TryGetValue(parameter, out var group) || float.IsNaN(decibels))
            return false;
        group.VolumeDb = Math.Clamp(decibels, MinDecibels, MaxDecibels);
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        if (m_exposed.TryGetValue(parameter, out var group))
        {
            decibels = group.VolumeDb;
            return true;
        }
        decibels = 0f;
        return false;
    }

    /// <summary>A snapshot with an attenuation in decibels per group name; groups not named stay at 0 dB.</summary>
    public AudioMixerSnapshot AddSnapshot(string name, IReadOnlyDictionary<string, float> groupDecibels)
    {
        var values = new Dictionary<AudioMixerGroup, float>();
        foreach (var pair in groupDecibels)
        {
            var group = FindGroup(pair.Key) ?? throw new ArgumentException($"No mixer group \"{pair.Key}\".", nameof(groupDecibels));
            values[group] = Math.Clamp(pair.Value, MinDecibels, MaxDecibels);
        }
        var snapshot = new AudioMixerSnapshot(this, name, values);
        m_snapshots.Add(snapshot);
        return snapshot;
    }

    public AudioMixerSnapshot? FindSnapshot(string name) => m_snapshots.FirstOrDefault(s => s.Name == name);

    /// <summary>Blends every group's snapshot attenuation linearly in decibels to the target over <paramref name="seconds"/> of real time.</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (snapshot.Mixer != this)
            throw new ArgumentException("The snapshot belongs to another mixer.", nameof(snapshot));
        // A loop rather than a query: the query over a value type would be compiled at the first scene of every run.
        var from = new Dictionary<AudioMixerGroup, float>(m_groups.Count);
        foreach (var g in m_groups)
            from[g] = g.SnapshotDb;
        m_transitionFrom = from;
        m_target = snapshot;
        m_transitionTime = Math.Max(0f, seconds);
        m_transitionElapsed = 0f;
        if (m_transitionTime == 0f)
            ApplyTransition(1f);
    }

    /// <summary>Moves a running transition on; called once per frame with the unscaled frame time.</summary>
    public void Update(float unscaledDeltaTime)
    {
        if (m_target == null || m_transitionElapsed >= m_transitionTime || unscaledDeltaTime <= 0f)
            return;
        m_transitionElapsed = Math.Min(m_transitionTime, m_transitionElapsed + unscaledDeltaTime);
        ApplyTransition(m_transitionElapsed / m_transitionTime);
    }

    private void ApplyTransition(float t)
    {
        foreach (var group in m_groups)
        {
            var from = m_transitionFrom.GetValueOrDefault(group, 0f);
            var to = m_target!.GetDecibels(group);
            group.SnapshotDb = from + (to - from) * t;
        }
    }

    /// <summary>The linear gain a voice routed to <paramref name="group"/> gets: every fader and snapshot up to the master.</summary>
    public static float GetGain(AudioMixerGroup? group)
    {
        var db = 0f;
        for (var g = group; g != null; g = g.Parent)
        {
            if (g.VolumeDb <= MinDecibels || g.SnapshotDb <= MinDecibels)
                return 0f;
            db += g.VolumeDb + g.SnapshotDb;
        }
        return DecibelsToLinear(db);
    }

    public static float DecibelsToLinear(float decibels) =>
        decibels <= MinDecibels ? 0f : MathF.Pow(10f, decibels / 20f);
}

public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    /// <summary>The group's own fader (what an exposed parameter sets).</summary>
    public float VolumeDb { get; internal set; }
    /// <summary>The attenuation the current snapshot blend gives this group.</summary>
    public float SnapshotDb { get; internal set; }

    public override string ToString() => Name;
}

public sealed class AudioMixerSnapshot
{
    private readonly Dictionary<AudioMixerGroup, float> m_values;

    internal AudioMixerSnapshot(AudioMixer mixer, string name, Dictionary<AudioMixerGroup, float> values)
    {
        Mixer = mixer;
        Name = name;
        m_values = values;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public float GetDecibels(AudioMixerGroup group) => m_values.GetValueOrDefault(group, 0f);

    /// <summary>Moves the mixer to this snapshot over <paramref name="seconds"/>.</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);

    public override string ToString() => Name;
}
