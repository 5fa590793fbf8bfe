namespace Tumblewick.Platform;

/// <summary>
/// Where sound comes out: a real device in the desktop host, or the null backend that only keeps
/// the state. The engine calls <see cref="Update"/> once per frame with the unscaled frame time.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    /// <summary>True when nothing can be heard (no device).</summary>
    bool IsSilent { get; }
    /// <summary>One playback of a clip. Clips of at least <see cref="StreamThreshold"/> seconds, and looping ones, are streamed.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
    float StreamThreshold { get; }
    void Update(float unscaledDeltaTime);
}

/// <summary>
/// One playback of one clip. <see cref="Volume"/> is the final linear gain, with every fader already
/// multiplied in by the caller.
/// </summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }
    /// <summary>Sounding now: started, not paused, not finished.</summary>
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>True when the voice is fed from the clip in pieces instead of loaded whole.</summary>
    bool IsStreamed { get; }
    /// <summary>Seconds into the clip.</summary>
    float Position { get; set; }
    float Volume { get; set; }
    float Pitch { get; set; }
    bool Loop { get; set; }
    /// <summary>Starts from the current position (0 after <see cref="Stop"/>).</summary>
    void Play();
    void Pause();
    void Resume();
    /// <summary>Stops and rewinds to the start.</summary>
    void Stop();
}
