/*
 * Drives the sound layer against a null backend, so timing and gain can be checked without a sound
 * device. A test takes a channel from the audio system, gives it a clip, starts it and then
 * advances time itself by calling Update in small steps; playback position, delays, fades and
 * volume changes are read back from the channel, the mixer or the backend's voice list. The WAV
 * tests at the end need no engine: they check how samples become 16-bit values, and that encoding
 * and decoding agree.
 */
using Tumblewick.Platform;

namespace Tumblewick.Tests.Audio;

/// <summary>The engine's sound layer over the null backend, without scenes.</summary>
public sealed class AudioEngineTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so voices, channels and mixer
    /// settings do not carry over from one to the next.
    /// </summary>
    private readonly NullAudioBackend m_backend = new();
    private readonly AudioSystem m_audio;

    public AudioEngineTests() => m_audio = new AudioSystem(m_backend);

    /// <summary>
    /// At 1000 samples per second a clip's length in milliseconds equals its sample count:
    /// Clip(0.2f) holds 200 silent samples and Clip(0f) holds none.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "c") => new(name, 1000, new float[(int)(seconds * 1000)]);

    /// <summary>
    /// Advances the engine as a host would, frame by frame. The loop stops 1e-4 short of the target
    /// because summed floats drift; without that margin, 30 steps of 0.01 could land just under 0.3
    /// and cause a 31st.
    /// </summary>
    private void Run(float seconds, float frame = 0.01f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += frame)
            m_audio.Update(frame);
    }

    [Theory]
    [InlineData(1f, 0.95f, true)]
    [InlineData(1f, 1.05f, false)]
    [InlineData(2f, 0.45f, true)]
    [InlineData(2f, 0.55f, false)]
    [InlineData(0.5f, 1.9f, true)]
    public void A_voice_sounds_for_clip_length_over_pitch_of_host_time(float pitch, float after, bool stillPlaying)
    {
        // The one-second clip lasts 1 / pitch seconds of host time: at pitch 2 it ends at 0.5 s,
        // so it still plays at 0.45 and is over at 0.55. The cases keep 0.05 s or more away from
        // the end, well above one frame.
        var channel = m_audio.CreateChannel("v");
        channel.Clip = Clip(1f);
        channel.Pitch = pitch;
        channel.Play();
        Run(after);
        Assert.Equal(stillPlaying, channel.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_and_pause_freezes_its_position()
    {
        var channel = m_audio.CreateChannel("music");
        channel.Clip = Clip(1f);
        channel.Loop = true;
        channel.Play();
        Run(2.5f);
        Assert.True(channel.IsPlaying);
        // 2.5 s through a one-second loop is two full passes and a half, so the position reads 0.5
        // and not 2.5.
        Assert.Equal(0.5f, channel.Time, 2);

        channel.Pause();
        Run(0.3f);
        Assert.False(channel.IsPlaying);
        Assert.Equal(0.5f, channel.Time, 2);
        channel.UnPause();
        Run(0.2f);
        // Only the 0.2 s after UnPause count: 0.5 + 0.2 = 0.7. Had the paused 0.3 s been added,
        // the position would have wrapped to 0.0.
        Assert.Equal(0.7f, channel.Time, 2);
        Assert.True(Assert.Single(channel.Sounds).Voice.IsStreamed);
    }

    [Fact]
    public void One_shots_overlay_the_clip_and_leave_when_done_while_Stop_ends_everything()
    {
        var channel = m_audio.CreateChannel("fx");
        channel.Clip = Clip(1f, "main");
        channel.Play();
        channel.PlayOneShot(Clip(0.2f, "a"), 0.5f);
        channel.PlayOneShot(Clip(0.4f, "b"));
        Assert.Equal(["main", "a", "b"], channel.Sounds.Select(s => s.Clip.Name));

        Run(0.3f);
        // After 0.3 s the 0.2 s shot has ended while the 0.4 s shot and the one-second clip go on.
        // The backend count below shows that the finished sound's voice was released too, not just
        // dropped from the list.
        Assert.Equal(["main", "b"], channel.Sounds.Select(s => s.Clip.Name));
        Assert.Equal(2, m_backend.Voices.Count);

        channel.Stop();
        Assert.Empty(channel.Sounds);
        Assert.Empty(m_backend.Voices);
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void A_delayed_start_counts_real_time_and_Stop_cancels_it()
    {
        var channel = m_audio.CreateChannel("d");
        channel.Clip = Clip(1f);
        channel.PlayDelayed(0.5f);
        Run(0.4f);
        Assert.Empty(channel.Sounds);
        Run(0.2f);
        Assert.Single(channel.Sounds);

        channel.Stop();
        channel.PlayDelayed(0.5f);
        channel.Stop();
        // One second is long enough to pass the 0.5 s delay but too short for the clip to finish
        // afterwards, so a start that was not cancelled would still be in the list here.
        Run(1f);
        Assert.Empty(channel.Sounds);
    }

    [Fact]
    public void Voice_gain_is_channel_volume_times_shot_scale_times_every_fader_up_to_the_master()
    {
        var mixer = m_audio.Mixer;
        var music = mixer.AddGroup("Music", exposedParameter: "MusicVolume");
        var channel = m_audio.CreateChannel("m");
        channel.Output = music;
        channel.Volume = 0.5f;
        channel.PlayOneShot(Clip(5f), 0.5f);
        var voice = channel.Sounds[0].Voice;
        // 0.5 channel volume times 0.5 shot scale. No Update has run yet, so the gain is already
        // right when the voice starts; later fader and mute changes are read after an Update.
        Assert.Equal(0.25f, voice.Volume, 5);

        Assert.True(mixer.SetFloat("MusicVolume", -20f));
        m_audio.Update(0.01f);
        // -20 dB is a factor of 10^(-20/20) = 0.1, which turns 0.25 into 0.025.
        Assert.Equal(0.025f, voice.Volume, 5);

        Assert.False(mixer.SetFloat("NoSuchParameter", 0f));
        mixer.SetFloat("MusicVolume", -200f);
        mixer.GetFloat("MusicVolume", out var db);
        Assert.Equal(-80f, db);
        m_audio.Update(0.01f);
        // The fader stops at -80 dB, and that floor counts as full silence: a plain conversion
        // would leave a factor of 0.0001, not the exact zero expected here.
        Assert.Equal(0f, voice.Volume);

        // Raising the fader back to 0 dB first makes sure that the zero below comes from Mute
        // alone.
        mixer.SetFloat("MusicVolume", 0f);
        channel.Mute = true;
        m_audio.Update(0.01f);
        Assert.Equal(0f, voice.Volume);
    }

    [Fact]
    public void A_snapshot_transition_moves_linearly_in_decibels_and_leaves_the_exposed_fader_alone()
    {
        var mixer = m_audio.Mixer;
        var music = mixer.AddGroup("Music", exposedParameter: "MusicVolume");
        var quiet = mixer.AddSnapshot("Quiet", new Dictionary<string, float> { ["Music"] = -20f });
        var normal = mixer.AddSnapshot("Normal", new Dictionary<string, float>());
        mixer.SetFloat("MusicVolume", 3f);

        quiet.TransitionTo(1f);
        Run(0.25f);
        // A quarter of the one-second move from 0 to -20 dB gives -5 dB. Blending linear gain
        // instead would give about -2.2 dB.
        Assert.Equal(-5f, music.SnapshotDb, 3);
        Assert.True(mixer.IsTransitioning);
        Run(1f);
        Assert.Equal(-20f, music.SnapshotDb, 3);
        Assert.Equal(3f, music.VolumeDb);
        // The exposed fader and the snapshot add up in decibels: 3 - 20 = -17 dB.
        Assert.Equal(MathF.Pow(10, -17f / 20), AudioMixer.GetGain(music), 5);

        // A new transition starts from wherever the blend stands.
        normal.TransitionTo(0.5f);
        Run(0.25f);
        // "Normal" does not list Music, so the group heads for 0 dB. Halfway through 0.5 s from
        // -20 it stands at -10; a zero-length transition then lands at once, without an Update.
        Assert.Equal(-10f, music.SnapshotDb, 3);
        normal.TransitionTo(0f);
        Assert.Equal(0f, music.SnapshotDb);
    }

    [Fact]
    public void Bad_numbers_never_reach_a_voice()
    {
        var channel = m_audio.CreateChannel("x");
        channel.Volume = float.NaN;
        Assert.Equal(0f, channel.Volume);
        channel.Volume = 7f;
        Assert.Equal(1f, channel.Volume);
        channel.Pitch = -2f;
        Assert.Equal(0f, channel.Pitch);
        channel.PlayOneShot(null);
        channel.PlayOneShot(Clip(0f));
        channel.Play(); // no clip
        m_audio.Update(float.NaN);
        Assert.Empty(channel.Sounds);
    }

    [Fact]
    public void A_disposed_channel_plays_nothing_and_leaves_the_system()
    {
        var channel = m_audio.CreateChannel("gone");
        channel.Clip = Clip(1f);
        channel.Play();
        channel.Dispose();
        channel.Play();
        channel.PlayOneShot(Clip(1f));
        Assert.Empty(m_backend.Voices);
        Assert.DoesNotContain(channel, m_audio.Channels);
    }
}

public sealed class WavFileTests
{
    [Fact]
    public void A_clip_keeps_its_samples_as_16_bit_and_clips_what_is_too_loud()
    {
        var clip = new AudioClip("x", 44100, [0.5f, 2f, -2f, 1e-6f, -0.25f]);
        // Samples are clamped to -1..1, scaled by 32767 and rounded: 0.5 gives 16383.5 and becomes
        // 16384, while -2 becomes -32767, not -32768, which keeps the range symmetric. Samples
        // then reads back these stored values, so it differs slightly from the input.
        Assert.Equal(new short[] { 16384, 32767, -32767, 0, -8192 }, clip.Pcm.ToArray());
        Assert.Equal(new[] { 16384 / 32767f, 1f, -1f, 0f, -8192 / 32767f }, clip.Samples.ToArray());
        // This clip gets its sample count up front and a function for the data, which runs only
        // when the samples are first needed, here by reading Pcm.
        var late = new AudioClip("y", 44100, 2, () => [1f, -0.5f]);
        Assert.False(late.IsRendered);
        Assert.Equal(new short[] { 32767, -16384 }, late.Pcm.ToArray());
    }

    [Fact]
    public void A_clip_survives_the_round_trip_through_16_bit_pcm()
    {
        var samples = Enumerable.Range(0, 1000).Select(i => MathF.Sin(i * 0.05f) * 0.9f).Append(1.5f).Append(-1.5f).ToArray();
        var bytes = WavFile.Encode(new AudioClip("x", 22050, samples));

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(44 + samples.Length * 2, bytes.Length);
        var back = WavFile.Decode("x", bytes);
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(samples.Length, back.SampleCount);
        // Rounding to 16 bits may move a sample by up to one step of 1/32767. The two samples
        // appended beyond full scale are checked separately, since they come back clamped.
        for (var i = 0; i < 1000; i++)
            Assert.InRange(back.Samples[i] - samples[i], -1f / 32767, 1f / 32767);
        Assert.Equal(1f, back.Samples[1000]);
        Assert.Equal(-1f, back.Samples[1001]);
    }

    /// <summary>
    /// In order: no data, a wrong form type, a data chunk that announces 16 bytes but has none, a
    /// file cut inside its 44-byte header, and a header whose bits-per-sample field says 8.
    /// </summary>
    public static TheoryData<byte[]> Broken => new()
    {
        Array.Empty<byte>(),
        "RIFF\0\0\0\0WAVX"u8.ToArray(),
        "RIFF\0\0\0\0WAVEdata\x10\0\0\0"u8.ToArray(),
        WavFile.Encode(new AudioClip("x", 8000, new float[4]))[..40],
        Corrupt(WavFile.Encode(new AudioClip("x", 8000, new float[4])), 34, 8),
    };

    private static byte[] Corrupt(byte[] b, int at, byte value)
    {
        b[at] = value;
        return b;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_a_clear_error(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => WavFile.Decode("bad", bytes));
}
