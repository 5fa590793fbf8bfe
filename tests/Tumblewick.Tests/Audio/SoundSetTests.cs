/*
 * Checks the game's finished sound set and the ways to obtain it: rendered at once, deferred clip
 * by clip, loaded in the background, or exported as WAV files. Rendering is costly, so a class
 * fixture does it once and the tests compare against its clips by item name. Those tests measure
 * loudness, length, variety and loop seams, and hold deferred and background results against the
 * same samples. The command tests run separately, each with its own output folder and captured
 * text.
 */
using Tumblewick.Audio;
using Tumblewick.Audio.Sounds;
using Tumblewick.Cli;
using Tumblewick.Platform;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Tests.Audio;

/// <summary>Renders the whole set once for every test of the class.</summary>
public sealed class RenderedSoundSet
{
    public RenderedSoundSet()
    {
        // LoadNow returns with the clips already filled in, so the dictionary can be built right
        // away. ToDictionary throws on a repeated key, so a music item and an effect sharing a
        // name would fail the whole class.
        Library = SoundLibrary.LoadNow();
        Clips = Library.MusicItems.Concat(Library.AudioItems).ToDictionary(i => i.name, i => i.clips);
    }

    public SoundLibrary Library { get; }
    public Dictionary<string, AudioClip[]> Clips { get; }
}

public sealed class SoundSetTests(RenderedSoundSet set) : IClassFixture<RenderedSoundSet>
{
    /// <summary>
    /// Root mean square, the loudness measure of these tests. The divisor is at least 1, so an
    /// empty span gives 0 and not NaN.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> x)
    {
        var sum = 0.0;
        foreach (var s in x)
            sum += s * s;
        return Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    private static float Peak(ReadOnlySpan<float> x)
    {
        var p = 0f;
        foreach (var s in x)
            p = Math.Max(p, Math.Abs(s));
        return p;
    }

    [Fact]
    public void Every_tag_has_exactly_one_item_named_after_it_and_nothing_else_has_one()
    {
        var effects = Enum.GetValues<Effect>().Where(e => e != Effect.None).Select(e => e.ToString()).ToList();
        Assert.Equal(65, effects.Count);
        // The comparison is ordered: the library must list its effects in ascending order of enum
        // value, one per tag other than None. A new tag therefore needs an item at the matching
        // place and a new count above.
        Assert.Equal(effects, set.Library.AudioItems.Select(i => i.name));
        Assert.Equal(["Musa", "Musa2"], set.Library.MusicItems.Select(i => i.name));
    }

    [Fact]
    public void Every_clip_has_sound_in_it_stays_below_full_scale_and_is_centred()
    {
        foreach (var clip in set.Clips.Values.SelectMany(c => c))
        {
            Assert.True(Rms(clip.Samples) > 0.03, $"{clip.Name} is nearly silent");
            Assert.InRange(Peak(clip.Samples), 0.5f, 0.9f);
            // A constant offset shifts the whole wave to one side and can click at start and end.
            // Summing in double keeps rounding from building up over a long clip.
            var mean = 0.0;
            foreach (var x in clip.Samples)
                mean += x;
            Assert.True(Math.Abs(mean / clip.SampleCount) < 0.005, $"{clip.Name} has a DC offset");
        }
    }

    [Fact]
    public void Effects_last_under_three_seconds_and_the_music_loops_are_long_and_short()
    {
        foreach (var item in set.Library.AudioItems)
            Assert.All(item.clips, c => Assert.InRange(c.Length, 0.02f, 2.95f));
        Assert.True(set.Clips["Musa"][0].Length >= 60f);
        Assert.InRange(set.Clips["Musa2"][0].Length, 4f, 12f);
    }

    [Theory]
    [InlineData("Combine")]
    [InlineData("DropItem")]
    [InlineData("SmallMove")]
    public void Frequent_sounds_have_distinct_variants(string tag)
    {
        var clips = set.Clips[tag];
        Assert.True(clips.Length >= 3);
        Assert.Equal(clips.Length, clips.Select(c => c.Name).Distinct().Count());
        // The names are compared across the set of variants, the samples against the first
        // variant, so a copy of it under a new name is caught.
        for (var i = 1; i < clips.Length; i++)
            Assert.False(clips[0].Samples.SequenceEqual(clips[i].Samples), $"{clips[i].Name} equals {clips[0].Name}");
    }

    [Fact]
    public void The_seventeen_animals_all_sound_different()
    {
        var animals = set.Library.AudioItems.Where(i => i.name.StartsWith("Animal_", StringComparison.Ordinal)).ToList();
        Assert.Equal(17, animals.Count);
        // Compare coarse loudness outlines, not just bytes: two calls with the same shape would pass a byte check.
        var outlines = animals.Select(a => Outline(a.clips[0])).ToList();
        for (var i = 0; i < outlines.Count; i++)
            for (var j = i + 1; j < outlines.Count; j++)
                Assert.True(Distance(outlines[i], outlines[j]) > 0.02, $"{animals[i].name} and {animals[j].name} are alike");
    }

    /// <summary>
    /// Reduces a clip to 75 loudness values of 1/50 s each, covering its first 1.5 s. At 44100 Hz a
    /// frame is 882 samples. A frame that does not fit completely counts as 0, so short and long
    /// clips give outlines of equal length.
    /// </summary>
    private static double[] Outline(AudioClip clip)
    {
        var frame = clip.SampleRate / 50;
        return Enumerable.Range(0, 75).Select(k => k * frame + frame <= clip.SampleCount ? Rms(clip.Samples.Slice(k * frame, frame)) : 0).ToArray();
    }

    /// <summary>
    /// Root mean square difference of two outlines. Zip would silently ignore the surplus of a
    /// longer one, so both must have the same length, as Outline ensures.
    /// </summary>
    private static double Distance(double[] a, double[] b) => Math.Sqrt(a.Zip(b).Average(p => (p.First - p.Second) * (p.First - p.Second)));

    [Fact]
    public void Deferred_clips_promise_the_lengths_that_rendering_gives_and_make_nothing_until_asked()
    {
        // Builds the whole table of sample counts from the real renders before checking anything,
        // so that a failure can print text ready to paste over the outdated table.
        var table = string.Join("\n", SoundSet.All.Select(r =>
            $"        [\"{r.Name}\"] = [{string.Join(", ", set.Clips[r.Name].Select(c => c.SampleCount))}],"));
        foreach (var recipe in SoundSet.All)
        {
            var rendered = set.Clips[recipe.Name];
            var deferred = SoundSet.Deferred(recipe);
            Assert.All(deferred, c => Assert.False(c.IsRendered, $"{c.Name} was made at once: the table lacks it\n{table}"));
            // Name, rate and count can be read without rendering. Samples must not be touched in
            // this loop, since reading them makes the clip.
            Assert.True(rendered.Select(c => (c.Name, c.SampleRate, c.SampleCount)).SequenceEqual(deferred.Select(c => (c.Name, c.SampleRate, c.SampleCount))),
                $"{recipe.Name}: the table of lengths is out of date; it should read\n{table}");
        }
        var lion = SoundSet.Deferred(SoundSet.Find("Animal_Lion")!)[0];
        // Reading Samples is what renders the deferred clip; it must yield the same data as the
        // full render.
        Assert.True(lion.Samples.SequenceEqual(set.Clips["Animal_Lion"][0].Samples));
        Assert.True(lion.IsRendered);
    }

    [Fact]
    public void Background_rendering_starts_only_once_its_gate_opens()
    {
        var gate = new TaskCompletionSource();
        // StartAfter is static and so outlives this test. The finally block puts a completed task
        // back; otherwise a later load could wait on this test's gate.
        SoundLibrary.StartAfter = gate.Task;
        try
        {
            var library = SoundLibrary.StartLoading();
            var items = library.MusicItems.Concat(library.AudioItems).ToList();
            Assert.False(library.IsReady);
            Assert.False(SoundLibrary.LastStarted!.IsCompleted);
            Assert.All(items, i => Assert.Empty(i.clips));

            // The gate must open before Wait, because no rendering starts while it is closed.
            // Until then the items exist but hold no clips.
            gate.SetResult();
            library.Wait();
            Assert.True(SoundLibrary.LastStarted!.IsCompleted);
            Assert.True(library.AudioItems.Single(i => i.name == "Animal_Lion").clips[0].Samples.SequenceEqual(set.Clips["Animal_Lion"][0].Samples));
        }
        finally
        {
            SoundLibrary.StartAfter = Task.CompletedTask;
        }
    }

    [Fact]
    public async Task Rendering_is_deterministic_whatever_the_thread()
    {
        var recipe = SoundSet.Find("Animal_Lion")!;
        var again = SoundSet.Render(recipe)[0];
        // A second render on this thread and one on a pool thread must match the fixture's, which
        // would fail if the synthesis used shared random state or anything tied to a thread.
        var onWorker = await Task.Run(() => SoundSet.Render(recipe)[0]);
        Assert.True(set.Clips["Animal_Lion"][0].Samples.SequenceEqual(again.Samples));
        Assert.True(again.Samples.SequenceEqual(onWorker.Samples));
    }

    [Theory]
    [InlineData("Musa")]
    [InlineData("Musa2")]
    public void The_music_loops_have_no_seam(string tag)
    {
        // A hard cut would show as a jump far bigger than the largest step inside the piece.
        var s = set.Clips[tag][0].Samples;
        var steps = new List<float>();
        for (var i = 1; i < s.Length; i += 7)
            steps.Add(Math.Abs(s[i] - s[i - 1]));
        steps.Sort();
        // The 99.9th percentile stands in for the largest step, so a few sharp attacks cannot
        // loosen the limit. For a 60 s loop at 44100 Hz, taking every seventh step gives about
        // 378,000 values and disregards the top 378 or so.
        var typical = steps[(int)(steps.Count * 0.999)];
        Assert.True(Math.Abs(s[0] - s[^1]) <= typical, $"seam {Math.Abs(s[0] - s[^1])} vs {typical}");
        // 4410 samples are 0.1 s at 44100 Hz. A silent start would meet a silent end without any
        // jump, so the seam check alone would not notice lost tails.
        Assert.True(Rms(s[..4410]) > 0.02, "the loop start is silent: tails did not wrap around");
    }
}

public sealed class SoundsCommandTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, with a fresh Guid so that tests do not collide. The command
    /// creates the folder itself, which is why Dispose first checks that it exists.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "tw-sounds-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter m_out = new();
    private readonly StringWriter m_err = new();

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, true);
    }

    private int Run(params string[] args) =>
        CliCommands.Find("sounds")!.Run(args, new CliContext { Out = m_out, Error = m_err });

    [Fact]
    public void Export_writes_one_valid_wav_per_clip_named_after_its_tag()
    {
        Assert.Equal(0, Run("--export", m_dir));

        var files = Directory.GetFiles(m_dir).Select(f => Path.GetFileName(f)).ToHashSet();
        var expected = SoundSet.All.SelectMany(r => Enumerable.Range(0, r.Variants).Select(v => r.ClipName(v) + ".wav")).ToHashSet();
        // Comparing sets means that a missing file and an unexpected one both fail, whatever order
        // the file system lists them in.
        Assert.Equal(expected, files);
        Assert.Contains("Combine.wav", files);
        Assert.Contains("Combine_2.wav", files);
        Assert.Contains("Musa.wav", files);
        Assert.Contains("Animal_Hedgehog.wav", files);
        var coin = WavFile.Decode("Coin", File.ReadAllBytes(Path.Combine(m_dir, "Coin.wav")));
        Assert.Equal(44100, coin.SampleRate);
        Assert.InRange(coin.Length, 0.1f, 1f);
        Assert.Contains($"Wrote {expected.Count} clips", m_out.ToString());
    }

    /// <summary>
    /// The first value of a case is the expected message and the rest become the command line, so
    /// the first case runs without arguments.
    /// </summary>
    [Theory]
    [InlineData("Option '--export' is required")]
    [InlineData("Required argument missing for option: '--export'", "--export")]
    [InlineData("--export needs a folder; it was given an empty value", "--export", " ")]
    [InlineData("'--exprot'", "--exprot", "x")]
    [InlineData("'b'", "--export", "a", "b")]
    public void Bad_usage_returns_2_naming_what_is_wrong(string message, params string[] args)
    {
        Assert.Equal(2, Run(args));
        Assert.Contains(message, m_err.ToString());
        Assert.Contains("usage: tumblewick sounds", m_err.ToString());
        Assert.False(Directory.Exists(m_dir));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_a_clear_error()
    {
        // An ordinary file is used as the parent folder, which makes creating "sub" fail on any
        // platform without changing permissions. The result is 1, apart from the 2 for bad usage.
        var file = Path.Combine(Path.GetTempPath(), "tw-sounds-file-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "x");
        try
        {
            Assert.Equal(1, Run("--export", Path.Combine(file, "sub")));
            Assert.Contains("Cannot create the folder", m_err.ToString());
        }
        finally
        {
            // This file lies outside m_dir, so Dispose would not remove it.
            File.Delete(file);
        }
    }
}
