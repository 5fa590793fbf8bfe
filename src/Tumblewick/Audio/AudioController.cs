using System.Collections;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;
using Music = Tumblewick.Audio.AudioTag.AudioTagMusic;

namespace Tumblewick.Audio;

/// <summary>
/// The game's one sound player: two looping music tracks that cross-fade on real time, and ten effect
/// voices that play sounds by tag. It survives scene loads once created.
/// </summary>
public sealed class AudioController : Behaviour
{
    /// <summary>One named sound: a random clip of the list plays each time.</summary>
    public sealed class AudioItem
    {
        private AudioClip[] m_clips = [];

        /// <summary>Written once by the worker that renders the sounds, read on the main thread.</summary>
        public AudioClip[] clips
        {
            get => Volatile.Read(ref m_clips);
            set => Volatile.Write(ref m_clips, value ?? []);
        }

        public string name = "";
        public float volume = 1f;
        public float pitch = 1f;
    }

    public const int EffectVoiceCount = 10;
    public const float MenuMusicVolume = 0.5f;
    private const float FadeRate = 1.6f;
    private const float FadeStepInterval = 0.1f;

    /// <summary>Decibels for the volume steps 0..10 of the settings.</summary>
    private static readonly int[] s_volumes = [-80, -25, -17, -12, -10, -5, -2, 0, 3, 5, 9];

    public static AudioController? Instance => GameContext.Current.Find<AudioController>();

    public List<AudioItem> MusicItems = new();
    public List<AudioItem> AudioItems = new();

    public AudioMixer? audioMixer;
    public AudioMixerGroup? SFXMixerGroup;
    public AudioMixerSnapshot? AdsSnapshot;
    public AudioMixerSnapshot? NormalSnapshot;

    public bool IsPlayingIngame;
    /// <summary>When set, nothing plays.</summary>
    public bool Disabled;
    private bool m_effectsOk;

    public AudioSource? musicSource;
    public AudioSource? effectSource;
    public readonly AudioSource?[] musicSources = new AudioSource?[2];
    public readonly AudioSource?[] effectSources = new AudioSource?[EffectVoiceCount];

    public readonly int[] _musicVolumes = (int[])s_volumes.Clone();
    public readonly int[] _effectVolumes = (int[])s_volumes.Clone();

    private readonly bool[] m_musicWaiting = new bool[2];

    protected override void Awake()
    {
        GameContext.Current.Set(this);

        musicSource = transform.Find("Music")?.gameObject.GetComponent<AudioSource>();
        if (musicSource != null)
        {
            musicSource.loop = true;
            musicSources[0] = musicSource;
            var copy = new GameObject("Music2", musicSource.transform.parent);
            var second = copy.AddComponent<AudioSource>();
            second.CopySettingsFrom(musicSource);
            musicSources[1] = second;
            StartTrack(0, MenuMusicVolume);
            StartTrack(1, 0f);
        }

        effectSource = transform.Find("Effects")?.gameObject.GetComponent<AudioSource>();
        if (effectSource != null)
        {
            effectSources[0] = effectSource;
            for (var i = 2; i <= EffectVoiceCount; i++)
            {
                var copy = new GameObject("Effects" + i, effectSource.transform.parent);
                var voice = copy.AddComponent<AudioSource>();
                voice.CopySettingsFrom(effectSource);
                effectSources[i - 1] = voice;
            }
            m_effectsOk = true;
        }

        audioMixer = musicSource?.outputAudioMixerGroup?.Mixer ?? audioMixer;
        IsPlayingIngame = true;
        SwitchMusics(true);
        if (transform.parent == null)
            DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        SetMusicVolume(GameDataController.LoadOr("Music", 5));
        SetSFXVolume(GameDataController.LoadOr("Effects", 7));
    }

    protected override void Update()
    {
        // Music clips rendered in the background start as soon as they arrive.
        for (var i = 0; i < 2; i++)
            if (m_musicWaiting[i])
                StartTrack(i, musicSources[i]?.volume ?? 0f);
    }

    protected override void OnDestroy()
    {
        GameContext.Current.Clear(this);
    }

    private void StartTrack(int index, float volume)
    {
        var voice = musicSources[index];
        if (voice == null)
            return;
        voice.volume = volume;
        var clip = index < MusicItems.Count ? MusicItems[index].clips.FirstOrDefault() : null;
        m_musicWaiting[index] = clip == null && index < MusicItems.Count;
        if (clip == null)
            return;
        voice.clip = clip;
        voice.Play();
    }

    // ---- effects ----

    /// <summary>Plays a random clip of the tag on a free voice; <paramref name="overrideVolume"/> -1 means the item's own volume.</summary>
    public void Play(Effect effectTag, float overrideVolume = -1f)
    {
        if (effectTag == Effect.None || Disabled)
            return;
        var item = GetAudioByTag(effectTag);
        if (item == null || item.clips.Length == 0 || !m_effectsOk)
            return;
        var voice = ChooseVoice();
        if (voice == null)
            return;
        voice.spatialBlend = 0f;
        voice.pitch = item.pitch;
        voice.PlayOneShot(GetClip(item), overrideVolume == -1f ? item.volume : overrideVolume);
    }

    /// <summary>As <see cref="Play"/> at the item's volume, with the item's pitch raised by <paramref name="pitchAdd"/>.</summary>
    public void PlayWithPitch(Effect effectTag, float pitchAdd)
    {
        if (effectTag == Effect.None || Disabled)
            return;
        if (effectSources[0] == null)
        {
            Log.Error("NOT CONNECTED?!?");
            return;
        }
        var item = GetAudioByTag(effectTag);
        if (item == null || item.clips.Length == 0)
            return;
        var voice = ChooseVoice();
        if (voice == null)
            return;
        voice.spatialBlend = 0f;
        voice.pitch = item.pitch + pitchAdd;
        voice.PlayOneShot(GetClip(item), item.volume);
    }

    public void PlayRandomPitch(Effect effectTag, float randomPitch) =>
        PlayWithPitch(effectTag, Rng.Range(GameContext.Current.CosmeticRandom, -randomPitch, randomPitch));

    /// <summary>Plays after a timed wait of game time; <see cref="SwitchMusics"/> cancels it.</summary>
    public void PlayDelayed(Effect effectTag, float delay, float overrideVolume = -1f)
    {
        if (effectTag == Effect.None || Disabled)
            return;
        StartCoroutine(DelayedPlay(effectTag, delay, overrideVolume));
    }

    private IEnumerator DelayedPlay(Effect effectTag, float delay, float overrideVolume)
    {
        yield return TimedWait.Seconds(delay);
        Play(effectTag, overrideVolume);
    }

    /// <summary>Plays a random clip of the tag on the caller's own voice, at the item's pitch and full volume.</summary>
    public void PlayWithSource(Effect effectTag, AudioSource? aSource)
    {
        if (effectTag == Effect.None || Disabled || aSource == null)
            return;
        var item = GetAudioByTag(effectTag);
        if (item == null || item.clips.Length == 0)
            return;
        aSource.pitch = item.pitch;
        aSource.PlayOneShot(GetClip(item), 1f);
    }

    public AudioItem? GetAudioByTag(Effect effectTag)
    {
        var name = effectTag.ToString();
        return AudioItems.FirstOrDefault(i => i.name == name);
    }

    public AudioItem? GetMusicByTag(Music musicTag)
    {
        var name = musicTag.ToString();
        return MusicItems.FirstOrDefault(i => i.name == name);
    }

    /// <summary>A uniformly random clip of the item, or null when it has none.</summary>
    public AudioClip? GetClip(AudioItem? effect)
    {
        var clips = effect?.clips;
        if (clips == null || clips.Length == 0)
            return null;
        // Its own numbers: whether the clips are rendered yet must not move the game's.
        return clips[Rng.Range(GameContext.Current.CosmeticRandom, 0, clips.Length)];
    }

    /// <summary>Voice 1 when silent, else the first silent of voices 2 to 10, else voice 1 again.</summary>
    private AudioSource? ChooseVoice()
    {
        var first = effectSources[0];
        if (first != null && !first.isPlaying)
            return first;
        for (var i = 1; i < effectSources.Length; i++)
        {
            var voice = effectSources[i];
            if (voice != null && !voice.isPlaying)
                return voice;
        }
        return first;
    }

    // ---- music ----

    /// <summary>Cross-fades to track 1 (<paramref name="toMenu"/>) or track 2, on real time; stops every routine of the controller.</summary>
    public void SwitchMusics(bool toMenu)
    {
        StopAllCoroutines();
        if (musicSources[0] != null)
            StartCoroutine(Fade(musicSources[0]!, toMenu ? MenuMusicVolume : 0f));
        if (musicSources[1] != null)
            StartCoroutine(Fade(musicSources[1]!, toMenu ? 0f : MenuMusicVolume));
    }

    /// <summary>
    /// Steps about every 62.5 ms of real time; each step moves the volume towards the target by a
    /// progress that grows by one frame's real time, so the fade eases out whatever the game clock does.
    /// </summary>
    private static IEnumerator Fade(AudioSource voice, float target)
    {
        var progress = 0f;
        while (true)
        {
            progress = Math.Min(1f, progress + FadeRate * Time.unscaledDeltaTime);
            voice.volume = Mathf.Lerp(voice.volume, target, progress);
            if (Mathf.Approximately(progress, 1f))
                yield break;
            var stepTime = Time.realtimeSinceStartup;
            do
                yield return null;
            while (FadeRate * (Time.realtimeSinceStartup - stepTime) <= FadeStepInterval);
        }
    }

    // ---- volumes ----

    public void SetMusicVolume(int vol) => SetVolume(GameAudioMixer.MusicVolume, _musicVolumes, vol);

    public void SetSFXVolume(int vol) => SetVolume(GameAudioMixer.EffectsVolume, _effectVolumes, vol);

    private void SetVolume(string parameter, int[] table, int vol)
    {
        if (vol < 0 || vol >= table.Length)
        {
            Log.Error($"Volume step {vol} for {parameter} is outside 0..{table.Length - 1}");
            return;
        }
        audioMixer?.SetFloat(parameter, table[vol]);
    }

    public void Mute(bool mute)
    {
        if (mute)
        {
            SetMusicVolume(0);
            SetSFXVolume(0);
            return;
        }
        SetMusicVolume(GameDataController.LoadOr("Music", 5));
        SetSFXVolume(GameDataController.LoadOr("Effects", 7));
    }

    public void FadeToLoadingMusic()
    {
        AdsSnapshot?.TransitionTo(0.5f);
        IsPlayingIngame = false;
    }

    public void FadeToNormalMusic()
    {
        NormalSnapshot?.TransitionTo(0.35f);
        IsPlayingIngame = true;
    }
}
