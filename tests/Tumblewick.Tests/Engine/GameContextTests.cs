/*
 * Checks that what the game reaches through static names (saves, level index, services, time,
 * random numbers) belongs to the current run. A HeadlessHost opens a run when built and closes it
 * when disposed, so each test changes or reads static state inside one host and sees what a later,
 * inner or equal host makes of it.
 */
using Tumblewick.Audio;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;

namespace Tumblewick.Tests.Engine;

/// <summary>One context per run: what a run leaves behind, its time source and what may not move its numbers.</summary>
[Collection("Scene")]
public sealed class GameContextTests
{
    private sealed class Browser : IBrowserService
    {
        public bool IsAvailable => true;
        public void OpenUrl(string url) { }
    }

    [Fact]
    public void A_new_engine_starts_from_nothing_whatever_the_last_run_left()
    {
        // The handler below captures this local, so it would still count in the second run if the
        // subscription outlived the first.
        var heard = 0;
        using (var host = new HeadlessHost(seed: 1))
        {
            // Each statement from here on disturbs a different piece of static state, and the
            // asserts after the second host look for its traces.
            GameDataController.Save(5, "x");
            GameModeController.CurrentLevelIndex = 12;
            GameModeController.CombineReported += _ => heard++;
            RecordingMapScreens.Register();
            PlatformServices.Browser = new Browser();
            Time.timeScale = 0;
            Application.Quit();
            new GameObject("Save").AddComponent<SaveGame>();
            Assert.NotNull(SaveGame.Instance);
        }

        using var next = new HeadlessHost(seed: 1);
        Assert.False(GameDataController.Exists("x"));
        Assert.Equal(0, GameModeController.CurrentLevelIndex);
        GameModeController.CombineDone(3, System.Numerics.Vector2.Zero);
        Assert.Equal(0, heard);
        Assert.Null(SceneServices.Map);
        Assert.Null(SaveGame.Instance);
        Assert.IsType<NotAvailableBrowser>(PlatformServices.Browser);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Application.IsQuitRequested);
    }

    [Fact]
    public void A_time_source_handed_in_is_the_one_the_game_reads_and_frames_move_only_real_time()
    {
        // At three hours behind UTC, 23:59:30 reads as 20:59:30 local time. The added minute
        // crosses the end of February into 1 March, as 2027 is no leap year.
        var clock = new TestClock(new DateTime(2027, 2, 28, 23, 59, 30, DateTimeKind.Utc), TimeSpan.FromHours(-3));
        using var host = new HeadlessHost(seed: 1, clock: clock, frameSeconds: 0.5f);
        host.Step(10);
        Assert.Equal(new DateTime(2027, 2, 28, 23, 59, 30), GameClock.UtcNow);
        Assert.Equal(new DateTime(2027, 2, 28, 20, 59, 30), GameClock.Now);
        // Ten frames of 0.5 s make 5 s of real time, while the handed-in clock stands still until
        // Advance.
        Assert.Equal(5f, Time.realtimeSinceStartup);
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(new DateTime(2027, 3, 1, 0, 0, 30), GameClock.UtcNow);
    }

    [Fact]
    public void A_run_without_a_time_source_starts_at_a_fixed_moment_and_moves_on_only_with_its_frames()
    {
        var start = SteppedClock.DefaultStart;
        using var host = new HeadlessHost(seed: 1, frameSeconds: 0.25f);
        Assert.Equal(start.UtcDateTime, GameClock.UtcNow);
        host.Step(8);
        Assert.Equal(start.UtcDateTime.AddSeconds(2), GameClock.UtcNow);
    }

    [Fact]
    public void A_run_inside_a_run_hands_the_outer_one_back()
    {
        using var outer = new HeadlessHost(seed: 1);
        GameDataController.Save(1, "outer");
        using (new HeadlessHost(seed: 2))
            Assert.False(GameDataController.Exists("outer"));
        // The full name is needed because plain Engine means this test's own namespace here.
        Assert.Same(outer.Engine, Tumblewick.Platform.Engine.Current);
        Assert.True(GameDataController.Exists("outer"));
    }

    [Fact]
    public void Which_clip_or_pitch_a_sound_gets_never_moves_the_games_numbers()
    {
        // Whether the sounds are rendered yet decides whether a clip is drawn; play must not see it.
        float NextAfter(bool withClips)
        {
            // The host is disposed when the function returns, so both calls start afresh from seed
            // 9 and can differ only by their clips.
            using var host = new HeadlessHost(seed: 9);
            var audio = AudioControllerBuilder.Build(
                [new() { name = "Musa", clips = [] }],
                [new() { name = "Present", clips = withClips ? [new AudioClip("a", 1000, new float[10]), new AudioClip("b", 1000, new float[10])] : [] }]);
            host.Step();
            audio.PlayRandomPitch(AudioTag.AudioTagEffect.Present, 0.2f);
            audio.GetClip(audio.GetAudioByTag(AudioTag.AudioTagEffect.Present));
            // The next number of the game's sequence: a pitch or clip drawn from that same
            // sequence would shift it between the two calls.
            return Rng.value;
        }
        Assert.Equal(NextAfter(withClips: false), NextAfter(withClips: true));
    }

    [Fact]
    public void Waiting_for_what_never_happens_names_it()
    {
        using var host = new HeadlessHost(seed: 1);
        // Ten frames can't bring a new run's frame count past 100, so the wait runs into its
        // limit.
        var ex = Assert.Throws<TimeoutException>(() => host.StepUntil(() => Time.frameCount > 100, 10));
        Assert.Contains("Time.frameCount > 100", ex.Message);
        Assert.Contains("10 frames", ex.Message);
    }
}
