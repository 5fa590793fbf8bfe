/*
 * Mixes notes and drum hits into the caller's SynthBuffer, starting at a time in seconds. Most
 * voices describe their layers as Tones and hand them to buf.Play, which renders them at once;
 * Pluck computes its string sample by sample and adds it directly. Everything is summed onto what
 * the buffer already holds, with no limiting here, so levels are the caller's concern. Noise comes
 * from seeds, so the same call adds the same samples.
 */
namespace Tumblewick.Audio.Synth;

/// <summary>Ready-made voices built from the synthesiser's parts.</summary>
public static class Instruments
{
    /// <summary>Note number to Hz (69 = A4 = 440 Hz).</summary>
    public static double Hz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    /// <summary>A struck metal bar: inharmonic sine partials, the high ones dying first.</summary>
    public static void Bell(SynthBuffer buf, double at, double freq, double decay, double gain = 1)
    {
        ReadOnlySpan<(double Ratio, double Amp, double Decay)> partials =
            [(1, 1, 1), (2.0, 0.45, 0.6), (2.76, 0.35, 0.45), (5.4, 0.2, 0.25), (8.93, 0.1, 0.12)];
        foreach (var (ratio, amp, dk) in partials)
        {
            // Partials near half the sample rate would alias. At 44100 the limit is 19845 Hz, so a
            // 3000 Hz bell keeps its 5.4 partial (16200 Hz) and drops the 8.93 one (26790 Hz).
            if (freq * ratio > buf.SampleRate * 0.45)
                continue;
            // Hold equals the envelope's decay, so the note is released just as the fall nears
            // zero; the short release in Adsr.Pluck covers the sliver left over by the attack
            // time.
            buf.Play(new Tone { Freq = freq * ratio, Hold = decay * dk, Env = Adsr.Pluck(decay * dk, 0.001), Gain = amp * gain }, at);
        }
    }

    /// <summary>A soft mallet: fundamental plus a quick fourth harmonic, like a marimba.</summary>
    public static void Marimba(SynthBuffer buf, double at, double freq, double decay, double gain = 1)
    {
        buf.Play(new Tone { Freq = freq, Hold = decay, Env = Adsr.Pluck(decay, 0.002), Gain = gain }, at);
        buf.Play(new Tone { Freq = freq * 4, Hold = decay * 0.15, Env = Adsr.Pluck(decay * 0.15, 0.001), Gain = gain * 0.25 }, at);
        // At 20 ms this partial is too short to be heard as a pitch and acts as the click of the
        // mallet.
        buf.Play(new Tone { Freq = freq * 10, Hold = 0.02, Env = Adsr.Pluck(0.02, 0.0005), Gain = gain * 0.08 }, at);
    }

    /// <summary>A plucked string (Karplus-Strong): a noise burst circulating in a damped delay line.</summary>
    public static void Pluck(SynthBuffer buf, double at, double freq, double seconds, double gain, uint seed, double damping = 0.996, double brightness = 0.5)
    {
        var sr = buf.SampleRate;
        // The two-tap average delays by half a sample, so the line is half a sample short of the period.
        var len = Math.Max(2, (int)Math.Round(sr / freq - 0.5));
        var line = new float[len];
        var noise = new SynthNoise(seed);
        // Brightness sets how much treble the burst starts with: the cutoff runs from 2 times the
        // note's frequency at 0 to 12 times at 1, so 440 Hz at the default 0.5 gives 3080 Hz.
        var lp = new OnePole(FilterType.LowPass, freq * (2 + 10 * brightness), sr);
        for (var i = 0; i < len; i++)
            line[i] = lp.Process(noise.Next());
        var start = buf.IndexOf(at);
        var n = (int)(seconds * sr);
        // The last 20 ms ramp down to avoid a click where the string is cut off; a shorter note
        // fades over its whole length.
        var fade = Math.Min(n, sr / 50);
        for (var i = 0; i < n; i++)
        {
            var pos = i % len;
            var a = line[pos];
            // Averaging neighbours wears away high frequencies faster than low ones on each trip
            // round the line, while damping shrinks them all alike. The old value is kept in a,
            // since this write replaces it.
            line[pos] = (float)(damping * 0.5 * (a + line[(pos + 1) % len]));
            var env = i > n - fade ? (double)(n - i) / fade : 1;
            buf.Add(start + i, (float)(a * gain * env));
        }
    }

    public static void Kick(SynthBuffer buf, double at, double gain = 1)
    {
        // The pitch falls exponentially, passing about 85 Hz at 0.06 s, then stays at 45 Hz for
        // the rest of the hit.
        buf.Play(new Tone { Freq = 160, FreqEnd = 45, SweepTime = 0.12, Hold = 0.28, Env = Adsr.Pluck(0.28, 0.001), Gain = gain }, at);
        buf.Play(new Tone { Wave = Waveform.Noise, Hold = 0.01, Env = Adsr.Pluck(0.01, 0.0005), Filter = FilterType.LowPass, Cutoff = 3000, Gain = 0.3 * gain, Seed = 11 }, at);
    }

    public static void Snare(SynthBuffer buf, double at, double gain = 1, uint seed = 7)
    {
        // With no SweepTime the fall to 170 Hz takes the whole tone, 0.08 s of hold plus 0.01 s of
        // release.
        buf.Play(new Tone { Wave = Waveform.Triangle, Freq = 230, FreqEnd = 170, Hold = 0.08, Env = Adsr.Pluck(0.08, 0.001), Gain = 0.5 * gain }, at);
        buf.Play(new Tone { Wave = Waveform.Noise, Hold = 0.16, Env = Adsr.Pluck(0.16, 0.001), Filter = FilterType.BandPass, Cutoff = 3500, Q = 0.8, Gain = 1.3 * gain, Seed = seed }, at);
    }

    public static void HiHat(SynthBuffer buf, double at, double gain = 1, bool open = false, uint seed = 3)
    {
        // Open and closed hats differ only in this length.
        var d = open ? 0.25 : 0.045;
        buf.Play(new Tone { Wave = Waveform.Noise, Hold = d, Env = Adsr.Pluck(d, 0.0005), Filter = FilterType.HighPass, Cutoff = 7500, Q = 0.9, Gain = gain, Seed = seed }, at);
    }

    public static void Crash(SynthBuffer buf, double at, double gain = 1, uint seed = 5)
    {
        // The high-pass cutoff climbs over the whole note, thinning the sound as it fades.
        buf.Play(new Tone { Wave = Waveform.Noise, Hold = 1.4, Env = Adsr.Pluck(1.4, 0.002), Filter = FilterType.HighPass, Cutoff = 4500, CutoffEnd = 6500, Q = 0.6, Gain = gain, Seed = seed }, at);
    }

    /// <summary>A kettle drum: low sine with a slight downward settle and a felt-mallet thump.</summary>
    public static void Timpani(SynthBuffer buf, double at, double freq, double gain = 1)
    {
        // Starting 6% sharp is about a semitone; a 100 Hz drum begins at 106 Hz and settles within
        // 80 ms.
        buf.Play(new Tone { Freq = freq * 1.06, FreqEnd = freq, SweepTime = 0.08, Hold = 0.9, Env = Adsr.Pluck(0.9, 0.003), Gain = gain }, at);
        buf.Play(new Tone { Freq = freq * 1.5, Hold = 0.4, Env = Adsr.Pluck(0.4, 0.003), Gain = 0.3 * gain }, at);
        buf.Play(new Tone { Wave = Waveform.Noise, Hold = 0.05, Env = Adsr.Pluck(0.05, 0.001), Filter = FilterType.LowPass, Cutoff = 900, Gain = 0.5 * gain, Seed = 17 }, at);
    }

    /// <summary>A brass-like note: detuned saws whose filter opens on the attack and closes again.</summary>
    public static void Brass(SynthBuffer buf, double at, double freq, double hold, double gain = 1, uint seed = 1)
    {
        // The cutoff glides down from 7 to 3.5 times the frequency over hold plus release, so a
        // 200 Hz note goes from 1400 to 700 Hz. Vibrato waits 0.25 s, which leaves short notes
        // steady.
        buf.Play(new Tone
        {
            Wave = Waveform.Saw, Freq = freq * 0.985, FreqEnd = freq, SweepTime = 0.04, Hold = hold, Env = new Adsr(0.03, 0.15, 0.75, 0.12),
            Detune = 7, Filter = FilterType.LowPass, Cutoff = freq * 7, CutoffEnd = freq * 3.5, Q = 1.2,
            VibratoRate = 5.5, VibratoDepth = 0.12, VibratoDelay = 0.25, Gain = gain, Seed = seed,
        }, at);
    }
}
