/*
 * Checks how game sounds and music are chosen, mixed, delayed and faded, with a HeadlessHost
 * supplying frames and a NullAudioBackend in place of a sound device. The constructors install the
 * static AudioSystem.Current before AudioControllerBuilder.Build makes a controller, and a host
 * step then lets it start. Tests call the controller or an AudioEffect, step the host and read the
 * sounds held by the voices' channels. The three classes cover the controller with small hand-made
 * clips, the controller with the real SoundLibrary, and the rules of AudioEffect. They share
 * static state, so they run in the "Scene" collection and dispose of the host and audio system
 * after each test.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Tumblewick.Audio;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Tests.Audio;

[Collection("Scene")]
public sealed class AudioControllerTests : IDisposable
{
    /// <summary>
    /// Frame counts in these tests convert through this value: 15 steps are 0.25 s and 60 steps are
    /// one second.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost m_host = new(seed: 3, frameSeconds: Frame);
    private readonly NullAudioBackend m_backend = new();
    private readonly AudioSystem m_audio;
    private readonly AudioClip m_musicA = Clip("Musa", 30f);
    private readonly AudioClip m_musicB = Clip("Musa2", 8f);
    /// <summary>
    /// Both variants last 0.5 s, so timing checks hold whichever one the controller draws.
    /// </summary>
    private readonly AudioClip m_combineA = Clip("Combine", 0.5f);
    private readonly AudioClip m_combineB = Clip("Combine_2", 0.5f);
    /// <summary>
    /// At the item pitch of 1.2 this lasts 0.2 / 1.2, about 0.167 s or 10 frames.
    /// </summary>
    private readonly AudioClip m_coin = Clip("Coin", 0.2f);
    private readonly AudioController m_controller;
    /// <summary>
    /// Collects error messages through OnLog, so a test can require that a call reported something
    /// or stayed quiet.
    /// </summary>
    private readonly List<string> m_errors = new();

    /// <summary>
    /// Order matters: the audio system and the preference store must be in place before the build
    /// and the first step, since the controller reads its volume steps when it starts. A new memory
    /// store holds no saved steps, so the defaults apply.
    /// </summary>
    public AudioControllerTests()
    {
        m_host.Engine.RethrowExceptions = true;
        m_audio = new AudioSystem(m_backend);
        AudioSystem.Current = m_audio;
        Log.Written += OnLog;
        GameDataController.Store = new MemoryPreferenceStore();
        // "Button" is given no clips on purpose: tests use it as an item that exists but has
        // nothing to play.
        m_controller = AudioControllerBuilder.Build(
            [Item("Musa", m_musicA), Item("Musa2", m_musicB)],
            [Item("Combine", m_combineA, m_combineB), Item("Coin", m_coin, volume: 0.6f, pitch: 1.2f), Item("Button")]);
        m_host.Step();
    }

    /// <summary>
    /// The log event and the time scale outlive this object, so they are put back by hand;
    /// otherwise later tests would feed this error list or run with a paused clock. The host goes
    /// before the audio system, which its sources play through.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= OnLog;
        Time.timeScale = 1f;
        m_host.Dispose();
        m_audio.Dispose();
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
            m_errors.Add(message);
    }

    /// <summary>
    /// At 1000 samples a second the array length equals the duration in milliseconds, so 0.5 s
    /// gives 500 silent samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, 1000, new float[(int)(seconds * 1000)]);

    /// <summary>
    /// With no clips passed, params yields an empty array, not null.
    /// </summary>
    private static AudioController.AudioItem Item(string name, params AudioClip[] clips) => Item(name, clips, 1f, 1f);

    private static AudioController.AudioItem Item(string name, AudioClip clip, float volume, float pitch) => Item(name, [clip], volume, pitch);

    private static AudioController.AudioItem Item(string name, AudioClip[] clips, float volume, float pitch) =>
        new() { name = name, clips = clips, volume = volume, pitch = pitch };

    /// <summary>
    /// Takes voice numbers from 1 to 10, as the test names use them, and maps them to array indexes
    /// 0 to 9.
    /// </summary>
    private AudioSource Voice(int number) => m_controller.effectSources[number - 1]!;

    /// <summary>
    /// Counts the sounds held across the effect voices; an empty voice slot counts as zero, because
    /// one test removes a voice.
    /// </summary>
    private int EffectSoundCount => m_controller.effectSources.Sum(v => v?.Channel.Sounds.Count ?? 0);

    [Fact]
    public void Creation_builds_two_music_tracks_and_ten_effect_voices_at_the_menu_mix()
    {
        Assert.Same(m_controller, AudioController.Instance);
        Assert.Equal(["Music", "Music2"], m_controller.musicSources.Select(s => s!.name));
        // The first voice has no number, so the names run Effects, Effects2 and on to Effects10.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i == 1 ? "Effects" : "Effects" + i), m_controller.effectSources.Select(s => s!.name));
        Assert.Same(m_musicA, m_controller.musicSources[0]!.clip);
        Assert.Same(m_musicB, m_controller.musicSources[1]!.clip);
        // Both tracks loop from the start and differ in volume alone, so a later switch can fade
        // between them without starting either.
        Assert.All(m_controller.musicSources, s => Assert.True(s!.isPlaying && s.loop));
        Assert.Equal(0.5f, m_controller.musicSources[0]!.volume);
        Assert.Equal(0f, m_controller.musicSources[1]!.volume);
        Assert.True(m_controller.IsPlayingIngame);
        // Objects in this scene survive scene loads, which keeps the music going from one screen
        // to the next.
        Assert.Equal("DontDestroyOnLoad", m_controller.gameObject.scene.name);
        // Start applied the default steps 5 and 7.
        Assert.True(m_controller.audioMixer!.GetFloat("MusicVolume", out var music));
        Assert.True(m_controller.audioMixer.GetFloat("EffectsVolume", out var effects));
        Assert.Equal((-5f, 0f), (music, effects));
    }

    [Fact]
    public void Eleven_effects_in_one_frame_fill_voices_one_to_ten_and_the_eleventh_lands_on_voice_one()
    {
        // No frame passes between the calls, so none of the 0.5 s sounds can end. The first ten
        // calls take the free voices in order, and the eleventh finds none free.
        for (var i = 0; i < 11; i++)
            m_controller.Play(Effect.Combine);

        Assert.Equal(2, Voice(1).Channel.Sounds.Count);
        for (var v = 2; v <= 10; v++)
            Assert.Single(Voice(v).Channel.Sounds);
        // The extra sound is added to voice 1 and does not cut off the one already there.
        Assert.All(Voice(1).Channel.Sounds, s => Assert.True(s.Voice.IsPlaying));
    }

    [Fact]
    public void A_voice_is_reused_once_its_sound_has_finished()
    {
        m_controller.Play(Effect.Combine); // 0.5 s on voice 1
        m_controller.Play(Effect.Coin); // 0.2 s at pitch 1.2 on voice 2
        m_host.Step(15); // 0.25 s: the coin is over, the combine is not
        Assert.False(Voice(2).isPlaying);
        Assert.True(Voice(1).isPlaying);

        // The lowest free voice is taken: voice 1 is still busy, so the coin goes to voice 2. A
        // count of one shows that the finished sound was dropped.
        m_controller.Play(Effect.Coin);
        Assert.Single(Voice(2).Channel.Sounds);
        Assert.Single(Voice(1).Channel.Sounds);

        // Together with the first 15 steps this makes 35 frames, about 0.583 s, past the 0.5 s of
        // the combine sound, so voice 1 is free again.
        m_host.Step(20);
        m_controller.Play(Effect.Coin);
        Assert.Same(m_coin, Assert.Single(Voice(1).Channel.Sounds).Clip);
    }

    [Fact]
    public void Play_uses_the_item_volume_and_pitch_and_only_minus_one_means_the_item_volume()
    {
        // All three calls fall in one frame, so they land on voices 1, 2 and 3. A given volume
        // replaces the item's 0.6 and is not multiplied with it: the third is 0.3, not 0.18.
        m_controller.Play(Effect.Coin);
        m_controller.Play(Effect.Coin, 0f);
        m_controller.Play(Effect.Coin, 0.3f);

        Assert.Equal(0.6f, Voice(1).Channel.Sounds[0].VolumeScale);
        var silent = Assert.Single(Voice(2).Channel.Sounds);
        Assert.Equal(0f, silent.VolumeScale);
        // A volume of 0 still takes a voice and plays silently; it is not treated as a missing
        // volume.
        Assert.True(silent.Voice.IsPlaying);
        Assert.Equal(0f, silent.Voice.Volume);
        Assert.Equal(0.3f, Voice(3).Channel.Sounds[0].VolumeScale);
        Assert.All(new[] { 1, 2, 3 }, v => Assert.Equal(1.2f, Voice(v).pitch));
        // A spatial blend of 0 makes the sound fully 2D, so its position does not affect loudness.
        Assert.All(new[] { 1, 2, 3 }, v => Assert.Equal(0f, Voice(v).spatialBlend));
    }

    [Fact]
    public void The_effects_fader_reaches_the_voices()
    {
        m_controller.Play(Effect.Combine);
        var sound = Voice(1).Channel.Sounds[0];
        Assert.Equal(1f, sound.Voice.Volume, 4);

        m_controller.SetSFXVolume(3); // -12 dB
        // A fader change reaches a sound that is already playing when the next frame runs, hence
        // the step before reading it.
        m_host.Step();
        // Decibels become gain as 10^(dB / 20), so -12 dB is about 0.251.
        Assert.Equal(MathF.Pow(10, -12f / 20), sound.Voice.Volume, 4);

        m_controller.Mute(true);
        m_host.Step();
        Assert.Equal(0f, sound.Voice.Volume);
    }

    [Fact]
    public void Nothing_plays_for_none_an_unknown_tag_an_item_without_clips_or_while_disabled()
    {
        // None is no effect, Monster has no item in this controller, and Button has an item
        // without clips. Each path must end quietly instead of throwing.
        m_controller.Play(Effect.None);
        m_controller.Play(Effect.Monster);
        m_controller.Play(Effect.Button);
        m_controller.PlayWithPitch(Effect.Button, 0.5f);
        m_controller.PlayDelayed(Effect.None, 0f);
        m_controller.Disabled = true;
        m_controller.Play(Effect.Combine);
        m_controller.PlayWithPitch(Effect.Combine, 0.1f);
        m_controller.PlayDelayed(Effect.Combine, 0f);
        // A delayed sound with zero delay would appear one frame later, so the check has to wait a
        // few frames.
        m_host.Step(3);

        Assert.Equal(0, EffectSoundCount);
        // A sound that cannot be found counts as normal and must not be logged as an error.
        Assert.Empty(m_errors);
    }

    [Fact]
    public void Pitch_variants_add_to_the_item_pitch_and_random_pitch_stays_in_its_range()
    {
        m_controller.PlayWithPitch(Effect.Coin, 0.3f);
        // The extra pitch is added, not multiplied: 1.2 + 0.3 = 1.5. The item volume stays as it
        // was.
        Assert.Equal(1.5f, Voice(1).pitch, 5);
        Assert.Equal(0.6f, Voice(1).Channel.Sounds[0].VolumeScale);

        for (var i = 0; i < 8; i++)
            m_controller.PlayRandomPitch(Effect.Combine, 0.2f);
        // The coin still holds voice 1, so the eight random plays sit on voices 2 to 9. Their item
        // pitch is 1, which gives a range of 0.8 to 1.2.
        var pitches = m_controller.effectSources.Skip(1).Take(8).Select(v => v!.pitch).ToList();
        Assert.All(pitches, p => Assert.InRange(p, 0.8f, 1.2f));
        Assert.True(pitches.Distinct().Count() > 1);
    }

    [Fact]
    public void PlayWithPitch_without_a_first_voice_logs_the_error()
    {
        // An empty first slot makes the call log and give up; it does not move on to voice 2,
        // which is free.
        m_controller.effectSources[0] = null;
        m_controller.PlayWithPitch(Effect.Coin, 0f);
        Assert.Equal(["NOT CONNECTED?!?"], m_errors);
        Assert.Equal(0, EffectSoundCount);
    }

    [Fact]
    public void PlayWithSource_plays_on_the_callers_voice_at_item_pitch_and_full_volume()
    {
        var own = new GameObject("Own").AddComponent<AudioSource>();
        m_controller.PlayWithSource(Effect.Coin, own);

        var sound = Assert.Single(own.Channel.Sounds);
        Assert.Same(m_coin, sound.Clip);
        // The item's 0.6 is not applied here: the sound gets full volume, while the pitch still
        // comes from the item.
        Assert.Equal(1f, sound.VolumeScale);
        Assert.Equal(1.2f, own.pitch);
        Assert.Equal(0, EffectSoundCount);
    }

    [Fact]
    public void Lookups_match_member_names_and_clips_are_drawn_from_the_item()
    {
        // An item is found by comparing its name with the name of the enum member, so renaming
        // either one breaks the link. A member without an item gives null.
        Assert.Equal("Coin", m_controller.GetAudioByTag(Effect.Coin)!.name);
        Assert.Null(m_controller.GetAudioByTag(Effect.Missile));
        Assert.Same(m_musicB, m_controller.GetMusicByTag(AudioTag.AudioTagMusic.Musa2)!.clips[0]);
        Assert.Null(m_controller.GetMusicByTag(AudioTag.AudioTagMusic.None));

        var item = m_controller.GetAudioByTag(Effect.Combine);
        // Forty draws make it practically certain that both clips turn up, so the set shows that
        // neither variant is left out.
        var drawn = Enumerable.Range(0, 40).Select(_ => m_controller.GetClip(item)).ToHashSet();
        Assert.Equal(new HashSet<AudioClip?> { m_combineA, m_combineB }, drawn);
        Assert.Null(m_controller.GetClip(m_controller.GetAudioByTag(Effect.Button)));
    }

    [Fact]
    public void A_delayed_sound_waits_on_game_time_and_a_delay_of_zero_plays_one_frame_later()
    {
        // Even a delay of zero goes through a frame: nothing sounds inside the call itself.
        m_controller.PlayDelayed(Effect.Coin, 0f);
        Assert.Equal(0, EffectSoundCount);
        m_host.Step();
        Assert.Equal(1, EffectSoundCount);

        m_controller.PlayDelayed(Effect.Combine, 0.1f, 0.25f);
        m_host.Step(6); // 6 frames sum to exactly 0.1: not yet over it
        Assert.Equal(1, EffectSoundCount);
        // The delay has to be exceeded, not merely reached, so the sound comes on the seventh
        // frame.
        m_host.Step();
        Assert.Equal(0.25f, m_controller.effectSources.SelectMany(v => v!.Channel.Sounds).Single(s => s.Clip != m_coin).VolumeScale);
    }

    [Fact]
    public void A_delayed_sound_requested_just_before_SwitchMusics_never_plays()
    {
        // The two music tracks have already been started, so the count is compared with this
        // baseline and not with zero.
        var plays = m_backend.PlayCount;
        m_controller.PlayDelayed(Effect.Combine, 0.05f);
        m_controller.PlayDelayed(Effect.Coin, 0.5f);
        // Switching music drops the waiting delayed sounds, both the short and the long one. The
        // 60 frames make a full second, well past 0.05 and 0.5 s, and the equal count also shows
        // that no track was started again.
        m_controller.SwitchMusics(false);
        m_host.Step(60);
        Assert.Equal(plays, m_backend.PlayCount);
    }

    [Fact]
    public void The_cross_fade_reaches_its_targets_on_real_time_while_the_game_clock_is_paused()
    {
        // 200 frames are about 3.3 s. A start fade still running would mix with the volumes
        // measured below.
        m_host.Step(200); // the start fade is over
        // With the game clock stopped, a fade that counted scaled time would not move at all.
        Time.timeScale = 0f;
        var track1 = m_controller.musicSources[0]!;
        var track2 = m_controller.musicSources[1]!;

        m_controller.SwitchMusics(false);
        var volumes = new List<float>();
        for (var i = 0; i < 60 * 4; i++)
        {
            m_host.Step();
            volumes.Add(track2.volume);
        }

        Assert.Equal(0f, track1.volume);
        Assert.Equal(0.5f, track2.volume);
        // Steps come about every 62.5 ms, so the volume holds for several frames between them,
        // and it eases out: the first second covers most of the way.
        Assert.True(volumes.Take(30).Distinct().Count() < 15);
        // Index 59 is the volume after one second; 0.35 is already 70 percent of the way to 0.5.
        Assert.InRange(volumes[59], 0.35f, 0.5f);
        // After 11 frames the target must not be reached yet, which rules out a jump.
        Assert.True(volumes[10] < 0.5f);

        m_controller.SwitchMusics(true);
        m_host.Step(60 * 4);
        Assert.Equal((0.5f, 0f), (track1.volume, track2.volume));
    }

    [Fact]
    public void Mute_silences_both_faders_and_unmute_restores_the_stored_steps()
    {
        // Saving does not touch the mixer; the stored step takes effect when unmuting reads it
        // back. Effects have no stored step and return to the default 7, which is 0 dB.
        GameDataController.Save(8, "Music");
        var mixer = m_controller.audioMixer!;

        m_controller.Mute(true);
        mixer.GetFloat("MusicVolume", out var music);
        mixer.GetFloat("EffectsVolume", out var effects);
        Assert.Equal((-80f, -80f), (music, effects));
        // The bottom of the scale counts as true silence: the plain formula would give 0.0001 for
        // -80 dB, but the gain is exactly 0.
        Assert.Equal(0f, AudioMixer.GetGain(m_controller.SFXMixerGroup));

        m_controller.Mute(false);
        mixer.GetFloat("MusicVolume", out music);
        mixer.GetFloat("EffectsVolume", out effects);
        Assert.Equal((3f, 0f), (music, effects));
    }

    /// <summary>
    /// Samples the table that music and effects share, including both ends, steps 0 and 10. Other
    /// tests here fix steps 3, 5, 7 and 8 at -12, -5, 0 and 3 dB.
    /// </summary>
    [Theory]
    [InlineData(0, -80)]
    [InlineData(1, -25)]
    [InlineData(4, -10)]
    [InlineData(6, -2)]
    [InlineData(10, 9)]
    public void Volume_steps_map_to_the_decibel_table(int step, int decibels)
    {
        m_controller.SetMusicVolume(step);
        m_controller.SetSFXVolume(step);
        m_controller.audioMixer!.GetFloat("MusicVolume", out var music);
        m_controller.audioMixer.GetFloat("EffectsVolume", out var effects);
        Assert.Equal((decibels, decibels), ((int)music, (int)effects));
    }

    [Fact]
    public void A_volume_step_outside_the_table_is_reported_and_changes_nothing()
    {
        // Valid steps run from 0 to 10. Each of the two calls logs one error and leaves the mixer
        // alone, so music keeps the -5 dB of its default step.
        m_controller.SetMusicVolume(11);
        m_controller.SetSFXVolume(-1);
        m_controller.audioMixer!.GetFloat("MusicVolume", out var music);
        Assert.Equal(-5f, music);
        Assert.Equal(2, m_errors.Count);
    }

    [Fact]
    public void Snapshots_blend_over_their_transition_on_real_time()
    {
        var music = m_controller.audioMixer!.FindGroup(GameAudioMixer.MusicGroup)!;
        // Pausing the game clock proves that the blend counts real time, as a loading screen
        // needs.
        Time.timeScale = 0f;
        m_controller.FadeToLoadingMusic();
        Assert.False(m_controller.IsPlayingIngame);
        m_host.Step(15); // 0.25 s of 0.5 s
        // The blend is linear in decibels, so half of the time gives half of -12 dB.
        Assert.Equal(-6f, music.SnapshotDb, 1);
        // The remaining 0.25 s needs 15 frames; the other 15 show that the value holds at its
        // target.
        m_host.Step(30);
        Assert.Equal(-12f, music.SnapshotDb, 3);

        m_controller.FadeToNormalMusic();
        Assert.True(m_controller.IsPlayingIngame);
        m_host.Step(30);
        Assert.Equal(0f, music.SnapshotDb, 3);
    }

    [Fact]
    public void A_second_build_keeps_the_live_controller_and_music_rendered_later_starts_when_its_clip_arrives()
    {
        // While a controller is alive, Build returns it and ignores the item lists passed in.
        Assert.Same(m_controller, AudioControllerBuilder.Build([], []));
        // Immediate destruction is needed: an ordinary Destroy would leave the old controller in
        // place for the Build below.
        EngineObject.DestroyImmediate(m_controller.gameObject);
        var late = new AudioController.AudioItem { name = "Musa" };
        var root = AudioControllerBuilder.Build([late, Item("Musa2", m_musicB)], []);
        Assert.NotSame(m_controller, root);
        m_host.Step();
        Assert.False(root.musicSources[0]!.isPlaying);

        // The item is filled in after the build. The controller looks at it again during a frame,
        // so one step is enough to start the track.
        late.clips = [m_musicA];
        m_host.Step();
        Assert.True(root.musicSources[0]!.isPlaying);
        Assert.Same(m_musicA, root.musicSources[0]!.clip);
    }
}

/// <summary>
/// Runs the controller with items from SoundLibrary, where clips may arrive late or have no
/// samples. Each test builds its own controller, because the state of the library at that moment is
/// what it checks.
/// </summary>
[Collection("Scene")]
public sealed class AudioControllerWithSoundSetTests : IDisposable
{
    private readonly HeadlessHost m_host = new(seed: 8);
    private readonly NullAudioBackend m_backend = new();
    private readonly AudioSystem m_audio;

    public AudioControllerWithSoundSetTests()
    {
        m_host.Engine.RethrowExceptions = true;
        m_audio = new AudioSystem(m_backend);
        AudioSystem.Current = m_audio;
        GameDataController.Store = new MemoryPreferenceStore();
    }

    public void Dispose()
    {
        m_host.Dispose();
        m_audio.Dispose();
    }

    [Fact]
    public void The_game_starts_before_its_sounds_are_rendered_and_plays_them_once_they_are()
    {
        var library = SoundLibrary.StartLoading();
        var controller = AudioControllerBuilder.Build(library);
        m_host.Step();
        // Rendering runs alongside the test and may already be done, so the early silence is
        // checked only if the library is not ready.
        if (!library.IsReady)
        {
            controller.Play(Effect.Combine);
            Assert.All(controller.effectSources, v => Assert.Empty(v!.Channel.Sounds));
        }

        library.Wait();
        // Wait blocks until the clips exist, but the controller needs a frame to notice them and
        // start the music.
        m_host.Step();
        Assert.Equal("Musa", controller.musicSources[0]!.clip!.Name);
        Assert.True(controller.musicSources[0]!.Channel.Sounds.Single().Voice.IsStreamed);
        controller.Play(Effect.Combine);
        controller.Play(Effect.Animal_Whale);
        // An effect may have several variants with a suffix in the clip name, so just the
        // beginning is compared.
        Assert.StartsWith("Combine", controller.effectSources[0]!.Channel.Sounds.Single().Clip.Name);
        Assert.Equal("Animal_Whale", controller.effectSources[1]!.Channel.Sounds.Single().Clip.Name);
        Assert.True(library.IsReady);
    }

    [Fact]
    public void A_run_that_cannot_be_heard_plays_every_clip_at_its_full_length_without_making_it()
    {
        // These clips know their length but hold no samples, so the voice has to be timed from the
        // length alone.
        var library = SoundLibrary.Unrendered();
        var controller = AudioControllerBuilder.Build(library);
        m_host.Step();
        controller.Play(Effect.Animal_Whale);
        var voice = controller.effectSources[0]!.Channel.Sounds.Single().Voice;
        var length = voice.Clip.Length;
        Assert.InRange(length, 0.3f, 3f);
        // The voice sounds for the clip's length, as a rendered one would, and no sample was made.
        m_host.StepUntil(() => !controller.effectSources[0]!.isPlaying, 400);
        // The clock started one frame before the sound, so it cannot read less than the clip
        // length; the 0.2 s on top allows for that frame and for the frame in which the end is
        // noticed.
        Assert.InRange(m_host.Engine.Context.Time.unscaledTime, length, length + 0.2f);
        Assert.True(controller.musicSources[0]!.isPlaying);
        // Playing, timing and reading the length must not cause a clip to be rendered, for music
        // and effects alike.
        Assert.All(library.MusicItems.Concat(library.AudioItems).SelectMany(i => i.clips), c => Assert.False(c.IsRendered, c.Name));
    }
}

/// <summary>
/// Checks when an AudioEffect component plays its sound: on enable, on destruction, on triggers and
/// on collisions. The controller holds a single effect item, Present, so a sound on its voices
/// comes from the component under test.
/// </summary>
[Collection("Scene")]
public sealed class AudioEffectTests : IDisposable
{
    private readonly HeadlessHost m_host = new(seed: 5);
    private readonly AudioSystem m_audio = new(new NullAudioBackend());
    private readonly AudioController m_controller;

    public AudioEffectTests()
    {
        m_host.Engine.RethrowExceptions = true;
        AudioSystem.Current = m_audio;
        m_controller = AudioControllerBuilder.Build(
            [new() { name = "Musa", clips = [new AudioClip("m", 1000, new float[1000])] }],
            [new() { name = "Present", clips = [new AudioClip("Present", 1000, new float[500])] }]);
        m_host.Step();
    }

    public void Dispose()
    {
        m_host.Dispose();
        m_audio.Dispose();
    }

    private int Played => m_controller.effectSources.Sum(v => v!.Channel.Sounds.Count);

    /// <summary>
    /// The callback sets the fields while the component is being added. With active false the
    /// object starts disabled, so the test itself decides when the first enable happens. A null
    /// type leaves the component without rules.
    /// </summary>
    private AudioEffect Make(AudioEffectPlayRules.EventType? type, float delay = 0f, List<Tags.TAG>? tags = null, bool active = true)
    {
        var go = new GameObject("Fx");
        go.SetActive(active);
        return go.AddComponent<AudioEffect>(e =>
        {
            e.Effect = AudioTag.AudioTagEffect.Present;
            e.Delay = delay;
            e.Rules = type == null ? null : new AudioEffectPlayRules { Type = type.Value, Tags = tags };
        });
    }

    [Fact]
    public void Rule_Destroyed_plays_at_once_without_a_delay_and_never_with_one()
    {
        var delayed = Make(AudioEffectPlayRules.EventType.Destroyed, delay: 0.2f);
        EngineObject.Destroy(delayed.gameObject);
        // 60 frames go well past the 0.2 s delay; the component is gone before its delay could run
        // out.
        m_host.Step(60);
        Assert.Equal(0, Played);

        var immediate = Make(AudioEffectPlayRules.EventType.Destroyed);
        EngineObject.Destroy(immediate.gameObject);
        m_host.Step();
        Assert.Equal(1, Played);
    }

    [Fact]
    public void Rule_Enabled_plays_on_each_enable_and_a_delay_counts_game_time_up_to_the_delay()
    {
        // Created inactive, so the rule does not fire while the component is set up. Activating it
        // then plays inside the SetActive call, without a step.
        var fx = Make(AudioEffectPlayRules.EventType.Enabled, active: false);
        Assert.Equal(0, Played);
        fx.gameObject.SetActive(true);
        Assert.Equal(1, Played);

        var delayed = Make(AudioEffectPlayRules.EventType.Enabled, delay: 0.05f, active: false);
        m_host.FrameSeconds = 0.025f;
        delayed.gameObject.SetActive(true); // the routine takes the last frame's 1/60 s as its step
        m_host.Step(2); // 2/60 < 0.05
        // The one sound counted here is the first effect's; the delayed one follows on the third
        // frame.
        Assert.Equal(1, Played);
        m_host.Step(); // 3/60 = 0.05: no longer below the delay
        Assert.Equal(2, Played);
    }

    /// <summary>
    /// Columns are the rule type, its tag list, the event that happened, the other object's tag and
    /// whether a sound is expected. Without a tag list any tag passes; otherwise the tag must match
    /// a listed one, ignoring case. The "7" row matters because enum parsing accepts numbers as
    /// text. An event of another type, or a component without rules, plays nothing.
    /// </summary>
    public static TheoryData<AudioEffectPlayRules.EventType?, Tags.TAG[]?, AudioEffectPlayRules.EventType, string, bool> TriggerCases => new()
    {
        { AudioEffectPlayRules.EventType.TriggerEnter, null, AudioEffectPlayRules.EventType.TriggerEnter, "Anything", true },
        { AudioEffectPlayRules.EventType.TriggerEnter, [Tags.TAG.ITEM], AudioEffectPlayRules.EventType.TriggerEnter, "ITEM", true },
        { AudioEffectPlayRules.EventType.TriggerEnter, [Tags.TAG.ITEM], AudioEffectPlayRules.EventType.TriggerEnter, "item", true },
        { AudioEffectPlayRules.EventType.TriggerEnter, [Tags.TAG.ITEM], AudioEffectPlayRules.EventType.TriggerEnter, "Bottom", false },
        { AudioEffectPlayRules.EventType.TriggerEnter, [Tags.TAG.ITEM], AudioEffectPlayRules.EventType.TriggerEnter, "NotATag", false },
        { AudioEffectPlayRules.EventType.TriggerEnter, [Tags.TAG.GRID], AudioEffectPlayRules.EventType.TriggerEnter, "7", false },
        { AudioEffectPlayRules.EventType.TriggerExit, [Tags.TAG.Bottom], AudioEffectPlayRules.EventType.TriggerExit, "bottom", true },
        { AudioEffectPlayRules.EventType.TriggerExit, null, AudioEffectPlayRules.EventType.TriggerEnter, "ITEM", false },
        { null, null, AudioEffectPlayRules.EventType.TriggerEnter, "ITEM", false },
    };

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void PlayOnTrigger_follows_the_rule_type_and_tag_list(AudioEffectPlayRules.EventType? rule, Tags.TAG[]? tags,
        AudioEffectPlayRules.EventType happened, string otherTag, bool plays)
    {
        // The null-conditional call passes a missing list on as null, which means no tag filter,
        // instead of turning it into an empty list.
        var fx = Make(rule, tags: tags?.ToList());
        fx.PlayOnTrigger(otherTag, happened);
        Assert.Equal(plays ? 1 : 0, Played);
    }

    [Fact]
    public void A_hard_collision_plays_louder_with_speed_and_a_soft_one_is_quiet()
    {
        var fx = Make(AudioEffectPlayRules.EventType.CollisionEnter);
        var other = new GameObject("Other") { tag = Tags.ITEM };
        var otherCollider = other.AddComponent<BoxCollider2D>();
        var ownCollider = fx.gameObject.AddComponent<BoxCollider2D>();

        // The relative velocity (3, 4) has length 5. At that speed no sound starts at all, so
        // quiet here means absent and not just low in volume.
        fx.SendCollision(new Collision2D(otherCollider, ownCollider, new Vector2(3, 4), []));
        Assert.Equal(0, Played);
        fx.SendCollision(new Collision2D(otherCollider, ownCollider, new Vector2(0, 12), []));
        // At speed 12 the sound plays with a volume scale of 0.6.
        Assert.Equal(0.6f, m_controller.effectSources[0]!.Channel.Sounds.Single().VolumeScale, 5);
    }
}

/// <summary>
/// Reaches the non-public OnCollisionEnter2D by its name, so renaming that method still compiles
/// but makes the lookup return null and the call fail. An exception thrown inside it arrives
/// wrapped in a TargetInvocationException.
/// </summary>
internal static class AudioEffectTestExtensions
{
    /// <summary>Delivers a contact as the physics step would.</summary>
    public static void SendCollision(this AudioEffect fx, Collision2D collision) =>
        typeof(AudioEffect).GetMethod("OnCollisionEnter2D", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(fx, [collision]);
}
