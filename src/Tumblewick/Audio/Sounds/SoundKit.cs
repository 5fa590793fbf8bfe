using Tumblewick.Audio.Synth;

namespace Tumblewick.Audio.Sounds;

/// <summary>Small building blocks shared by the effect and voice recipes.</summary>
internal static class SoundKit
{
    /// <summary>Effects stay under three seconds: a buffer never holds more.</summary>
    public const double MaxEffectSeconds = 2.9;

    public static SynthBuffer Buf(double seconds) => new(Math.Min(seconds, MaxEffectSeconds));

    public static double Hz(double midi) => Instruments.Hz(midi);

    /// <summary>A single percussive tone that sweeps from <paramref name="f0"/> to <paramref name="f1"/>.</summary>
    public static Tone Blip(double f0, double f1, double decay, Waveform wave = Waveform.Sine, double gain = 1, double sweep = -1) => new()
    {
        Wave = wave, Freq = f0, FreqEnd = f1, SweepTime = sweep > 0 ? sweep : decay, Hold = decay, Env = Adsr.Pluck(decay), Gain = gain,
    };

    /// <summary>A filtered noise burst.</summary>
    public static Tone Hiss(double decay, FilterType filter, double cutoff, double? cutoffEnd = null, double q = 0.707, double gain = 1,
        uint seed = 1, double attack = 0.001) => new()
    {
        Wave = Waveform.Noise, Hold = decay, Env = Adsr.Pluck(decay, attack), Filter = filter, Cutoff = cutoff, CutoffEnd = cutoffEnd, Q = q,
        Gain = gain, Seed = seed,
    };

    /// <summary>A scatter of tiny high bell blips between two times: glitter on top of a sound.</summary>
    public static void Sparkle(SynthBuffer b, SynthNoise rng, double from, double to, int count, double fLo, double fHi, double gain)
    {
        for (var i = 0; i < count; i++)
        {
            var t = from + (to - from) * (i + rng.Next01()) / count;
            var f = fLo * Math.Pow(fHi / fLo, rng.Next01());
            b.Play(new Tone { Freq = f, Hold = 0.06, Env = Adsr.Pluck(0.06, 0.001), Gain = gain * (0.6 + 0.4 * rng.Next01()) }, t);
        }
    }

    /// <summary>A short spoken-like syllable of a cartoon voice.</summary>
    public static VocalLine Syllable(double length, Curve pitch, (double T, Vowel V)[] vowels, double formantScale = 1.2, double breath = 0.05,
        double attack = 0.03, uint seed = 1) => new()
    {
        Pitch = pitch,
        Loudness = new Curve((0, 0), (attack, 1), (length * 0.7, 0.85), (length, 0)),
        Vowels = vowels,
        FormantScale = formantScale,
        Breath = breath,
        Seed = seed,
    };
}
