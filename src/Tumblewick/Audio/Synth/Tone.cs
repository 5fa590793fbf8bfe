namespace Tumblewick.Audio.Synth;

/// <summary>
/// One synthesised note: an oscillator (optionally doubled and detuned) with a pitch sweep, vibrato,
/// tremolo, an ADSR envelope and a filter whose cutoff can sweep too.
/// </summary>
public sealed record Tone
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    public double Freq { get; init; } = 440;
    /// <summary>Where the pitch sweep ends (exponentially); equal to <see cref="Freq"/> for no sweep.</summary>
    public double? FreqEnd { get; init; }
    /// <summary>Seconds the sweep takes; the whole note when null.</summary>
    public double? SweepTime { get; init; }
    /// <summary>A free pitch line in Hz over the note's time; wins over the sweep when set.</summary>
    public Curve? PitchCurve { get; init; }
    public double Duty { get; init; } = 0.5;
    /// <summary>Seconds the note is held before its release.</summary>
    public double Hold { get; init; } = 0.2;
    public Adsr Env { get; init; } = new(0.005, 0.05, 0.8, 0.1);
    public double VibratoRate { get; init; }
    /// <summary>Vibrato depth in semitones.</summary>
    public double VibratoDepth { get; init; }
    public double VibratoDelay { get; init; }
    public double TremoloRate { get; init; }
    public double TremoloDepth { get; init; }
    /// <summary>A second oscillator this many cents off, mixed equally; 0 for none.</summary>
    public double Detune { get; init; }
    public FilterType Filter { get; init; }
    public double Cutoff { get; init; } = 2000;
    public double? CutoffEnd { get; init; }
    public double Q { get; init; } = 0.707;
    public double Gain { get; init; } = 1;
    public uint Seed { get; init; } = 1;

    public double Duration => Hold + Env.Release;

    public void Render(SynthBuffer buf, double at, double gain = 1)
    {
        var sr = buf.SampleRate;
        var start = buf.IndexOf(at);
        var n = (int)Math.Ceiling(Duration * sr);
        var osc = new Oscillator(Wave, Seed) { Duty = Duty };
        var osc2 = Detune != 0 ? new Oscillator(Wave, Seed ^ 0x5bd1e995u, 0.37) { Duty = Duty } : null;
        var detune = Math.Pow(2, Detune / 1200);
        var filter = Filter == FilterType.None ? null : new Biquad(Filter, Cutoff, Q, sr);
        var freqEnd = FreqEnd ?? Freq;
        var sweep = SweepTime ?? Duration;
        var cutEnd = CutoffEnd ?? Cutoff;
        var g = Gain * gain;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / sr;
            double f;
            if (PitchCurve != null)
                f = PitchCurve.At(t);
            else if (freqEnd != Freq && sweep > 0)
                f = Freq * Math.Pow(freqEnd / Freq, Math.Min(1, t / sweep));
            else
                f = Freq;
            if (VibratoDepth != 0 && t >= VibratoDelay)
                f *= Math.Pow(2, VibratoDepth / 12 * Math.Sin(2 * Math.PI * VibratoRate * (t - VibratoDelay)));
            double s = osc.Next(f, sr);
            if (osc2 != null)
                s = 0.5 * (s + osc2.Next(f * detune, sr));
            if (filter != null)
            {
                if (cutEnd != Cutoff && (i & 31) == 0)
                    filter.Set(Cutoff * Math.Pow(cutEnd / Cutoff, Math.Min(1, t / Duration)), Q, sr);
                s = filter.Process((float)s);
            }
            var env = Env.Level(t, Hold);
            if (TremoloDepth != 0)
                env *= 1 - TremoloDepth * (0.5 + 0.5 * Math.Sin(2 * Math.PI * TremoloRate * t));
            buf.Add(start + i, (float)(s * env * g));
        }
    }
}
