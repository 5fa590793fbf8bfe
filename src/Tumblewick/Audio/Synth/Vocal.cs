namespace Tumblewick.Audio.Synth;

/// <summary>Formant frequencies (Hz) and levels of a vowel-like sound.</summary>
public readonly record struct Vowel(double F1, double F2, double F3, double A2 = 0.5, double A3 = 0.25)
{
    public static readonly Vowel A = new(800, 1200, 2800, 0.6, 0.25);
    public static readonly Vowel E = new(500, 1850, 2500, 0.45, 0.25);
    public static readonly Vowel I = new(300, 2300, 3000, 0.3, 0.2);
    public static readonly Vowel O = new(480, 820, 2700, 0.5, 0.12);
    public static readonly Vowel U = new(330, 700, 2500, 0.3, 0.08);
    /// <summary>A closed-mouth hum (m, n).</summary>
    public static readonly Vowel M = new(260, 1100, 2500, 0.06, 0.03);
    /// <summary>A nasal squeal for pigs and small animals.</summary>
    public static readonly Vowel N = new(400, 1500, 2900, 0.5, 0.4);

    public Vowel Lerp(Vowel b, double t) => new(
        F1 + (b.F1 - F1) * t, F2 + (b.F2 - F2) * t, F3 + (b.F3 - F3) * t, A2 + (b.A2 - A2) * t, A3 + (b.A3 - A3) * t);
}

/// <summary>
/// A cartoon voice: a buzzing source (saw or pulse) with a pitch line, sent through three band-pass
/// formants that move between vowels, plus breath noise and an optional growl (fast amplitude wobble).
/// </summary>
public sealed record VocalLine
{
    public required Curve Pitch { get; init; }
    public required Curve Loudness { get; init; }
    /// <summary>Vowels at times; the formants glide between them.</summary>
    public required (double T, Vowel V)[] Vowels { get; init; }
    public Waveform Source { get; init; } = Waveform.Saw;
    public double Duty { get; init; } = 0.3;
    /// <summary>Scales every formant: above 1 gives a smaller, squeakier creature.</summary>
    public double FormantScale { get; init; } = 1;
    public double Breath { get; init; } = 0.05;
    public double VibratoRate { get; init; } = 6;
    public double VibratoDepth { get; init; } = 0.2;
    public double GrowlRate { get; init; }
    public double GrowlDepth { get; init; }
    public double Gain { get; init; } = 1;
    public uint Seed { get; init; } = 1;
    /// <summary>Seconds to render; by default up to the last point of the pitch or loudness line.</summary>
    public double? Length { get; init; }

    public double Duration => Length ?? Math.Max(Pitch.End, Loudness.End);

    public void Render(SynthBuffer buf, double at, double gain = 1)
    {
        var sr = buf.SampleRate;
        var n = (int)Math.Ceiling(Duration * sr);
        var start = buf.IndexOf(at);
        var osc = new Oscillator(Source, Seed) { Duty = Duty };
        var noise = new SynthNoise(Seed * 31 + 7);
        // Each formant is two band passes in a row: sharper peaks make the vowels read clearly.
        Biquad[] fs = [.. Enumerable.Range(0, 6).Select(_ => new Biquad(FilterType.BandPass, 1000, 5, sr))];
        double[] gains = [1, 1, 1];
        var v = Vowels[0].V;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / sr;
            if ((i & 31) == 0)
            {
                v = VowelAt(t);
                double[] freqs = [v.F1 * FormantScale, v.F2 * FormantScale, v.F3 * FormantScale];
                double[] qs = [4, 7, 8];
                for (var k = 0; k < 3; k++)
                {
                    fs[2 * k].Set(freqs[k], qs[k], sr);
                    fs[2 * k + 1].Set(freqs[k], qs[k], sr);
                }
                // The buzz falls off with frequency; lift the upper formants back so they are heard.
                gains[1] = v.A2 * Math.Sqrt(v.F2 / v.F1) * 1.5;
                gains[2] = v.A3 * Math.Sqrt(v.F3 / v.F1) * 1.5;
            }
            var f = Pitch.At(t) * Math.Pow(2, VibratoDepth / 12 * Math.Sin(2 * Math.PI * VibratoRate * t));
            var src = (float)(osc.Next(f, sr) + Breath * noise.Next());
            var s = 0.0;
            for (var k = 0; k < 3; k++)
                s += gains[k] * fs[2 * k + 1].Process(fs[2 * k].Process(src));
            var amp = Loudness.At(t);
            if (GrowlDepth != 0)
                amp *= 1 - GrowlDepth * (0.5 + 0.5 * Math.Sin(2 * Math.PI * GrowlRate * t));
            buf.Add(start + i, (float)(s * amp * Gain * gain * 2.5));
        }
    }

    private Vowel VowelAt(double t)
    {
        var vs = Vowels;
        if (t <= vs[0].T)
            return vs[0].V;
        for (var i = 1; i < vs.Length; i++)
        {
            if (t <= vs[i].T)
            {
                var span = vs[i].T - vs[i - 1].T;
                return vs[i - 1].V.Lerp(vs[i].V, span <= 0 ? 1 : (t - vs[i - 1].T) / span);
            }
        }
        return vs[^1].V;
    }
}
