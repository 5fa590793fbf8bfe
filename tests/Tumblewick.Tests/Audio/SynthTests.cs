/*
 * Tests the synthesis building blocks by measuring what they produce: pitch by counting zero
 * crossings or matching a signal with itself, loudness by root mean square. The first tests call
 * oscillators, filters and envelopes sample by sample; later ones render tones, plucks and a voice
 * into a buffer and inspect its data. Note names, chords and timing are checked as plain numbers.
 * Filters and oscillators keep state between samples, so each measurement starts with a new one.
 */
using Tumblewick.Audio.Synth;

namespace Tumblewick.Tests.Audio;

public sealed class SynthTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Counts steps from below zero to zero or above, one per cycle for a simple wave. A wave that
    /// already starts at or above zero has no crossing counted there, so results may be one off.
    /// </summary>
    private static int RisingZeroCrossings(float[] x)
    {
        var n = 0;
        for (var i = 1; i < x.Length; i++)
            if (x[i - 1] < 0 && x[i] >= 0)
                n++;
        return n;
    }

    private static double Rms(ReadOnlySpan<float> x)
    {
        var sum = 0.0;
        foreach (var s in x)
            sum += s * s;
        return Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void Oscillators_run_at_their_frequency_within_full_scale(Waveform wave)
    {
        // Starting at phase 0.1 avoids beginning right on a zero crossing. One second at 441 Hz
        // should then give 441 crossings, give or take one, and the peak limit of 1.15 leaves room
        // for slight overshoot.
        var osc = new Oscillator(wave, phase: 0.1);
        var x = Enumerable.Range(0, Rate).Select(_ => osc.Next(441, Rate)).ToArray();
        Assert.InRange(RisingZeroCrossings(x), 440, 442);
        Assert.InRange(x.Max(), 0.9f, 1.15f);
        Assert.InRange(x.Min(), -1.15f, -0.9f);
    }

    [Fact]
    public void Noise_is_seeded_white_or_held_at_the_oscillator_rate()
    {
        float[] Render(uint seed, double freq)
        {
            var osc = new Oscillator(Waveform.Noise, seed);
            return Enumerable.Range(0, 4410).Select(_ => osc.Next(freq, Rate)).ToArray();
        }
        Assert.Equal(Render(9, 0), Render(9, 0));
        Assert.NotEqual(Render(9, 0), Render(10, 0));
        Assert.InRange(Rms(Render(9, 0)), 0.5, 0.65); // uniform in -1..1: 1/sqrt(3)
        var held = Render(9, 441);
        // At 441 Hz each value is held for 44100 / 441 = 100 samples, so 4410 samples contain
        // about 44 changes. At frequency 0, used above, the noise is not held.
        Assert.InRange(held.Zip(held.Skip(1)).Count(p => p.First != p.Second), 40, 44); // 441 Hz over 0.1 s
    }

    [Theory]
    [InlineData(FilterType.LowPass, 100, 10000)]
    [InlineData(FilterType.HighPass, 10000, 100)]
    [InlineData(FilterType.BandPass, 1000, 8000)]
    public void Biquads_pass_their_band_and_cut_the_rest(FilterType type, double passed, double cut)
    {
        double Through(double freq)
        {
            var f = new Biquad(type, 1000, 2, Rate);
            var x = Enumerable.Range(0, Rate / 4).Select(i => f.Process((float)Math.Sin(2 * Math.PI * freq * i / Rate))).ToArray();
            // Only the second half is measured, after the filter has settled from its empty state.
            // A full-scale sine has an RMS of about 0.707, so passing with more than 0.5 means
            // losing less than about 3 dB.
            return Rms(x.AsSpan(Rate / 8));
        }
        Assert.True(Through(passed) > 0.5);
        Assert.True(Through(cut) < 0.1 * Through(passed));
    }

    [Fact]
    public void One_pole_filters_tilt_the_right_way()
    {
        double Through(FilterType type, double freq)
        {
            var f = new OnePole(type, 500, Rate);
            var x = Enumerable.Range(0, Rate / 4).Select(i => f.Process((float)Math.Sin(2 * Math.PI * freq * i / Rate))).ToArray();
            return Rms(x.AsSpan(Rate / 8));
        }
        // A one-pole filter has a gentle slope, so the test asks only for a ratio of 3 between
        // tones far below and far above the 500 Hz corner.
        Assert.True(Through(FilterType.LowPass, 50) > 3 * Through(FilterType.LowPass, 8000));
        Assert.True(Through(FilterType.HighPass, 8000) > 3 * Through(FilterType.HighPass, 50));
    }

    [Theory]
    [InlineData(0.005, 0.5)]
    [InlineData(0.01, 1.0)]
    [InlineData(0.06, 0.5 + 0.5 * 0.25)]
    [InlineData(0.2, 0.5)]
    [InlineData(0.3, 0.5)]
    [InlineData(0.35, 0.125)]
    [InlineData(0.45, 0.0)]
    public void The_envelope_attacks_decays_holds_and_releases(double t, double level)
    {
        // Attack 0.01 s, decay 0.1 s to level 0.5, release 0.1 s after the 0.3 s hold. Attack is
        // linear, decay and release follow a square: at 0.06 s half the decay is left, giving 0.5
        // + 0.5 * 0.25 = 0.625, and at 0.35 s half the release is left, giving 0.5 * 0.25 = 0.125.
        var env = new Adsr(0.01, 0.1, 0.5, 0.1);
        Assert.Equal(level, env.Level(t, hold: 0.3), 3);
    }

    [Fact]
    public void A_pitch_sweep_ends_at_its_target_and_vibrato_wobbles_around_the_note()
    {
        var buf = new SynthBuffer(1);
        buf.Play(new Tone { Freq = 200, FreqEnd = 800, SweepTime = 0.5, Hold = 1, Env = new Adsr(0, 0, 1, 0.001) }, 0);
        // After the sweep, half a second at 800 Hz gives 400 crossings. During it, a sweep linear
        // in frequency would give 250 and one linear in pitch about 216; the range below admits
        // both.
        Assert.InRange(RisingZeroCrossings(buf.Data[(Rate / 2)..Rate]), 396, 404);
        Assert.InRange(RisingZeroCrossings(buf.Data[..(Rate / 2)]), 200, 260);

        var wobble = new SynthBuffer(1);
        wobble.Play(new Tone { Freq = 400, Hold = 1, Env = new Adsr(0, 0, 1, 0.001), VibratoRate = 5, VibratoDepth = 2 }, 0);
        // Each tenth of a second covers half a wobble at 5 Hz and would hold 40 cycles of a steady
        // 400 Hz. The average must stay near 40 while single tenths differ by at least 4.
        var tenths = Enumerable.Range(0, 10).Select(i => RisingZeroCrossings(wobble.Data[(i * Rate / 10)..((i + 1) * Rate / 10)])).ToList();
        Assert.InRange(tenths.Average(), 38, 42);
        Assert.True(tenths.Max() - tenths.Min() >= 4);
    }

    [Fact]
    public void A_looping_buffer_brings_what_runs_past_the_end_back_to_the_start()
    {
        var loop = new SynthBuffer(1, wrap: true);
        // The tone runs from 0.9 to 1.1 s in a one-second buffer, so its last 0.1 s belongs at the
        // start. The buffer without wrap must drop that part and leave the start at exact zero.
        loop.Play(new Tone { Freq = 300, Hold = 0.2, Env = new Adsr(0, 0, 1, 0.001) }, 0.9);
        Assert.True(Rms(loop.Data.AsSpan(0, Rate / 20)) > 0.5);

        var once = new SynthBuffer(1);
        once.Play(new Tone { Freq = 300, Hold = 0.2, Env = new Adsr(0, 0, 1, 0.001) }, 0.9);
        Assert.Equal(0, Rms(once.Data.AsSpan(0, Rate / 20)));
    }

    [Fact]
    public void Trimming_cuts_the_silent_tail_and_normalising_sets_the_peak()
    {
        var buf = new SynthBuffer(2);
        buf.Play(new Tone { Freq = 440, Hold = 0.3, Env = Adsr.Pluck(0.3), Gain = 0.3 }, 0);
        buf.TrimTail();
        buf.Normalize(0.89);
        // The 0.3 s pluck leaves most of the two-second buffer empty, so trimming brings it down
        // to about the tone's length. The last sample must be exactly 0 to end without a click.
        Assert.InRange(buf.Seconds, 0.25, 0.35);
        Assert.Equal(0.89f, buf.Peak(), 4);
        Assert.Equal(0f, buf.Data[^1]);
    }

    [Fact]
    public void Karplus_strong_plucks_sound_at_their_pitch_and_die_away()
    {
        var buf = new SynthBuffer(1);
        Instruments.Pluck(buf, 0, 220, 1, 1, seed: 4);
        var early = buf.Data[(Rate / 10)..(Rate / 5)];
        // The period is where the signal best matches itself shifted.
        var best = Enumerable.Range(100, 300).MaxBy(lag => Enumerable.Range(0, early.Length - lag).Sum(i => (double)early[i] * early[i + lag]));
        Assert.InRange(Rate / (double)best, 216, 224);
        Assert.True(Rms(buf.Data.AsSpan(Rate * 8 / 10, Rate / 10)) < 0.5 * Rms(early));
    }

    /// <summary>
    /// The number is 12 * (octave + 1) plus the semitone above C: F#3 is 12 * 4 + 6 = 54. In "C-1"
    /// the minus belongs to the octave.
    /// </summary>
    [Theory]
    [InlineData("C5", 72)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb4", 70)]
    [InlineData("C-1", 0)]
    public void Note_names_read_as_midi_numbers(string name, int midi) => Assert.Equal(midi, Sequencer.Midi(name));

    /// <summary>
    /// The octave applies to the root and the other notes rise from it, even past the next C: Am in
    /// octave 4 is 69, 72, 76. The 7 in G7 adds a note ten semitones above the root.
    /// </summary>
    [Theory]
    [InlineData("C", 4, new[] { 60, 64, 67 })]
    [InlineData("Am", 4, new[] { 69, 72, 76 })]
    [InlineData("G7", 3, new[] { 55, 59, 62, 65 })]
    [InlineData("F#m", 2, new[] { 42, 45, 49 })]
    public void Chord_names_read_as_notes(string name, int octave, int[] notes) => Assert.Equal(notes, Sequencer.Chord(name, octave));

    [Theory]
    [InlineData("H5")]
    [InlineData("Cx")]
    public void A_bad_note_is_a_format_error(string name) => Assert.ThrowsAny<FormatException>(() => Sequencer.Midi(name));

    [Fact]
    public void A_line_places_notes_by_beats_and_skips_rests()
    {
        var seq = new Sequencer(new SynthBuffer(4), bpm: 120);
        var notes = new List<(double, double, int)>();
        var beats = seq.Line(2, "C5:0.5 r:1 E5 G5:1.5", (t, len, midi) => notes.Add((t, len, midi)));
        Assert.Equal(4, beats);
        // At 120 bpm a beat lasts 0.5 s. Starting at beat 2, C5 falls at 1.0 s; the rest moves E5
        // to beat 3.5, or 1.75 s, with a default length of one beat. The returned 4 is the line's
        // own length, rests included but not the starting beat.
        Assert.Equal([(1.0, 0.25, 72), (1.75, 0.5, 76), (2.25, 0.75, 79)], notes);
    }

    [Fact]
    public void The_formant_voice_is_deterministic_and_its_vowels_differ()
    {
        float[] Say(Vowel v, uint seed)
        {
            var b = new SynthBuffer(0.3);
            new VocalLine { Pitch = Curve.Constant(200), Loudness = Curve.Constant(1), Vowels = [(0, v)], Breath = 0.2, Seed = seed, Length = 0.3 }.Render(b, 0);
            return b.Data;
        }
        Assert.Equal(Say(Vowel.A, 3), Say(Vowel.A, 3));
        Assert.True(Rms(Say(Vowel.A, 3)) > 0.05);
        // "a" has its first resonance high, "u" low: the low band holds more of "u".
        double LowShare(float[] x)
        {
            var lp = new Biquad(FilterType.LowPass, 450, 0.707, Rate);
            var low = x.Select(lp.Process).ToArray();
            // Dividing by the total loudness leaves only the balance of the spectrum, so a vowel
            // that is merely louder does not count as darker.
            return Rms(low) / Rms(x);
        }
        Assert.True(LowShare(Say(Vowel.U, 3)) > LowShare(Say(Vowel.A, 3)) + 0.1);
    }
}
