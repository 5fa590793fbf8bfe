/*
 * Plays the game's clips through raylib, or hands out a null backend when no audio device opens.
 * The backend creates voices and keeps, per clip, the loaded samples or WAV bytes that its voices
 * share. A voice loads nothing until its first Play, which picks streaming or a sound alias and
 * then applies the volume and pitch stored so far. Update must run every frame, since it refills
 * streams and advances the positions of sounds. Disposal goes from voices to shared data to
 * device, because each depends on the next.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Tumblewick.Platform;
using static Raylib_cs.Raylib;

namespace Tumblewick.Desktop.Audio;

/// <summary>The desktop's sound output.</summary>
public static class RaylibAudio
{
    private static bool s_silentLogged;

    /// <summary>
    /// Opens the default audio device and returns a backend that plays through it; without a device,
    /// logs once that the game runs silently and returns the null backend. Call after the window opened
    /// and dispose the backend before the window closes.
    /// </summary>
    public static IAudioBackend CreateBackend()
    {
        if (!IsAudioDeviceReady())
            InitAudioDevice();
        // InitAudioDevice returns nothing, so asking again is how a failed opening is noticed.
        if (IsAudioDeviceReady())
            return new RaylibAudioBackend();
        if (!s_silentLogged)
        {
            s_silentLogged = true;
            Log.Warning("Audio device not available; running silently");
        }
        return new NullAudioBackend();
    }
}

/// <summary>
/// Short clips play as raylib sounds (one shared sample buffer per clip, one alias per voice, so the
/// same clip can overlap itself); long and looping clips stream as raylib music read from an in-memory
/// WAV, refilled every frame in <see cref="Update"/>.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Loudest gain handed to the device; the mixer can ask for +9 dB.</summary>
    private const float MaxGain = 3f;

    /// <summary>
    /// Base sounds own the samples that the voices' aliases play from, so they are unloaded only
    /// after the voices.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> m_sounds = new();
    /// <summary>
    /// Unmanaged copies, which the garbage collector neither moves nor frees; Dispose releases
    /// them.
    /// </summary>
    private readonly Dictionary<AudioClip, (nint Data, int Size)> m_wavs = new();
    private readonly List<Voice> m_voices = new();
    private bool m_disposed;

    internal RaylibAudioBackend()
    {
        SetMasterVolume(1f);
    }

    public string Name => "raylib";
    public bool IsSilent => false;
    public float StreamThreshold => 10f;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(m_disposed, this);
        var voice = new Voice(this, clip);
        m_voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledDeltaTime)
    {
        // The list is enumerated directly, so a voice must not be created or disposed from inside
        // a voice's Update.
        foreach (var voice in m_voices)
            voice.Update(unscaledDeltaTime);
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        // Each voice removes itself from m_voices as it is disposed, so the loop walks a copy;
        // changing the list during enumeration would throw.
        foreach (var voice in m_voices.ToArray())
            voice.Dispose();
        foreach (var sound in m_sounds.Values)
            UnloadSound(sound);
        m_sounds.Clear();
        foreach (var (data, _) in m_wavs.Values)
            NativeMemory.Free((void*)data);
        m_wavs.Clear();
        if (IsAudioDeviceReady())
            CloseAudioDevice();
    }

    private Sound BaseSound(AudioClip clip)
    {
        if (m_sounds.TryGetValue(clip, out var sound))
            return sound;
        var samples = clip.Pcm;
        // The buffer comes from raylib's allocator because UnloadWave frees it with the matching
        // call. It holds two bytes per sample, so 1,000 samples take 2,000 bytes.
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length, // frames: the clip is mono
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = MemAlloc((uint)(samples.Length * sizeof(short))),
        };
        samples.CopyTo(new Span<short>(wave.Data, samples.Length));
        sound = LoadSoundFromWave(wave);
        // LoadSoundFromWave has made its own converted copy of the samples, so the wave can go.
        UnloadWave(wave);
        m_sounds[clip] = sound;
        return sound;
    }

    private (nint Data, int Size) WavBytes(AudioClip clip)
    {
        if (m_wavs.TryGetValue(clip, out var wav))
            return wav;
        // Raylib reads the music from this memory while it plays, so it lives as long as the backend.
        var bytes = WavFile.Encode(clip);
        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(data, bytes.Length));
        wav = ((nint)data, bytes.Length);
        m_wavs[clip] = wav;
        return wav;
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioBackend m_owner;
        private Sound m_sound;
        private Music m_music;
        /// <summary>
        /// At most one of m_hasSound and m_hasMusic is true; both are false before loading, after a
        /// failed load and after disposal.
        /// </summary>
        private bool m_hasSound;
        private bool m_hasMusic;
        private float m_volume = 1f;
        private float m_pitch = 1f;
        /// <summary>
        /// Seconds into the clip. For a sound, Update estimates it; for a stream it only keeps the
        /// last requested start, and raylib reports the real time.
        /// </summary>
        private float m_position;
        /// <summary>
        /// Set by Play and cleared only by Stop, so it stays true when a clip runs out; IsPlaying
        /// therefore asks raylib as well.
        /// </summary>
        private bool m_playing;
        private bool m_disposed;

        public Voice(RaylibAudioBackend owner, AudioClip clip)
        {
            m_owner = owner;
            Clip = clip;
        }

        public AudioClip Clip { get; }
        public bool IsPaused { get; private set; }
        public bool IsStreamed => m_hasMusic;
        public bool Loop { get; set; }

        public bool IsPlaying
        {
            get
            {
                if (!m_playing)
                    return false;
                if (m_hasMusic)
                    return IsMusicStreamPlaying(m_music);
                return m_hasSound && IsSoundPlaying(m_sound);
            }
        }

        public float Position
        {
            get => m_hasMusic ? GetMusicTimePlayed(m_music) : m_position;
            set
            {
                m_position = Math.Clamp(value, 0f, Clip.Length);
                // Sounds cannot seek; a new position takes effect on streamed clips only.
                if (m_hasMusic)
                    SeekMusicStream(m_music, m_position);
            }
        }

        public float Volume
        {
            get => m_volume;
            set
            {
                // Math.Clamp lets NaN through, so NaN becomes silence first. A request of 5 is
                // held at 3.
                m_volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, MaxGain);
                ApplyVolume();
            }
        }

        public float Pitch
        {
            get => m_pitch;
            set
            {
                m_pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.01f, 3f);
                if (m_hasMusic)
                    SetMusicPitch(m_music, m_pitch);
                else if (m_hasSound)
                    SetSoundPitch(m_sound, m_pitch);
            }
        }

        public void Play()
        {
            // An empty clip leaves the voice stopped.
            if (m_disposed || Clip.SampleCount == 0)
                return;
            EnsureLoaded();
            // Volume and pitch set before loading had no handle to act on, so they are applied
            // again here.
            ApplyVolume();
            if (m_hasMusic)
            {
                m_music.Looping = Loop;
                SetMusicPitch(m_music, m_pitch);
                PlayMusicStream(m_music);
                // A position chosen before the stream existed was only remembered; this is where
                // it takes effect.
                if (m_position > 0f)
                    SeekMusicStream(m_music, m_position);
            }
            else if (m_hasSound)
            {
                SetSoundPitch(m_sound, m_pitch);
                PlaySound(m_sound);
                m_position = 0f;
            }
            m_playing = true;
            IsPaused = false;
        }

        public void Pause()
        {
            if (!IsPlaying)
                return;
            if (m_hasMusic)
                PauseMusicStream(m_music);
            else
                PauseSound(m_sound);
            IsPaused = true;
        }

        public void Resume()
        {
            if (!IsPaused)
                return;
            if (m_hasMusic)
                ResumeMusicStream(m_music);
            else
                ResumeSound(m_sound);
            IsPaused = false;
        }

        public void Stop()
        {
            if (m_hasMusic)
                StopMusicStream(m_music);
            else if (m_hasSound)
                StopSound(m_sound);
            m_playing = false;
            IsPaused = false;
            m_position = 0f;
        }

        public void Update(float dt)
        {
            // raylib reports a paused sound as not playing, so without the pause check a looping
            // one would be restarted below.
            if (!m_playing || IsPaused)
                return;
            if (m_hasMusic)
            {
                // Music is a struct passed by value, so Loop is copied in before each refill; a
                // change made during playback then counts when the stream reaches its end.
                m_music.Looping = Loop;
                UpdateMusicStream(m_music);
            }
            else if (m_hasSound && IsSoundPlaying(m_sound))
                m_position = Math.Min(Clip.Length, m_position + dt * m_pitch);
            else if (m_hasSound && Loop)
            {
                // A short clip asked to loop after it started as a sound: start it over.
                PlaySound(m_sound);
                // Between restarts the position grows by dt times pitch: 0.5 s at pitch 2 adds 1
                // s, capped at the clip's length.
                m_position = 0f;
            }
        }

        public void Dispose()
        {
            if (m_disposed)
                return;
            m_disposed = true;
            Stop();
            if (m_hasMusic)
                UnloadMusicStream(m_music);
            if (m_hasSound)
                UnloadSoundAlias(m_sound);
            // With both flags cleared, later calls on this voice skip the unloaded handles.
            m_hasMusic = m_hasSound = false;
            m_owner.m_voices.Remove(this);
        }

        /// <summary>
        /// Chooses the kind of playback once; changing Loop later does not switch it. With the
        /// threshold at 10 s, a 12 s clip streams, a 2 s clip becomes an alias, and a 2 s clip with
        /// Loop set streams. If neither kind loads, the next Play tries again.
        /// </summary>
        private void EnsureLoaded()
        {
            if (m_hasMusic || m_hasSound)
                return;
            if (Loop || Clip.Length >= m_owner.StreamThreshold)
            {
                var (data, size) = m_owner.WavBytes(Clip);
                fixed (byte* type = ".wav\0"u8)
                    m_music = LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, size);
                m_hasMusic = IsMusicValid(m_music);
                if (m_hasMusic)
                    return;
                Log.Warning($"Could not stream \"{Clip.Name}\"; playing it as a sound");
            }
            m_sound = LoadSoundAlias(m_owner.BaseSound(Clip));
            m_hasSound = IsSoundValid(m_sound);
        }

        private void ApplyVolume()
        {
            if (m_hasMusic)
                SetMusicVolume(m_music, m_volume);
            else if (m_hasSound)
                SetSoundVolume(m_sound, m_volume);
        }
    }
}
