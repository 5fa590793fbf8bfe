namespace Tumblewick.Audio.Synth;

/// <summary>
/// Attack, decay, sustain, release. A note is held for some seconds, then releases from wherever the
/// envelope stands. Release falls on a squared curve, which sounds like a natural decay.
/// </summary>
public readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>A hit that falls to nothing over <paramref name="decay"/>: no sustain, no release.</summary>
    public static Adsr Pluck(double decay, double attack = 0.002) => new(attack, decay, 0, 0.01);

    public static Adsr Pad(double attack, double release, double sustain = 1) => new(attack, 0.05, sustain, release);

    public double Level(double t, double hold)
    {
        if (t < 0)
            return 0;
        if (t < hold)
            return Held(t);
        var r = Release <= 0 ? 1 : (t - hold) / Release;
        if (r >= 1)
            return 0;
        var k = 1 - r;
        return Held(hold) * k * k;
    }

    private double Held(double t)
    {
        if (t < Attack)
            return Attack <= 0 ? 1 : t / Attack;
        t -= Attack;
        if (t < Decay)
        {
            var k = 1 - t / Decay;
            return Sustain + (1 - Sustain) * k * k;
        }
        return Sustain;
    }
}
