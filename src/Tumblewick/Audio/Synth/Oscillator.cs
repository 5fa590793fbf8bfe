namespace Tumblewick.Audio.Synth;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// A phase-accumulating oscillator. Saw and square are band-limited with polyBLEP so high notes stay
/// clean; noise is white, or held at the oscillator frequency for a pitched crunch.
/// </summary>
public sealed class Oscillator
{
    private readonly SynthNoise m_noise;
    private double m_phase;
    private float m_held;

    public Oscillator(Waveform wave, uint seed = 1, double phase = 0)
    {
        Wave = wave;
        m_noise = new SynthNoise(seed);
        m_phase = phase - Math.Floor(phase);
        m_held = m_noise.Next();
    }

    public Waveform Wave { get; }
    /// <summary>Share of the period the square is high.</summary>
    public double Duty { get; set; } = 0.5;

    public float Next(double freq, int sampleRate)
    {
        var dt = Math.Max(0, freq) / sampleRate;
        double v;
        switch (Wave)
        {
            case Waveform.Sine:
                v = Math.Sin(2 * Math.PI * m_phase);
                break;
            case Waveform.Saw:
                v = 2 * m_phase - 1 - PolyBlep(m_phase, dt);
                break;
            case Waveform.Square:
                v = m_phase < Duty ? 1 : -1;
                v += PolyBlep(m_phase, dt);
                v -= PolyBlep((m_phase - Duty + 1) % 1, dt);
                v -= 2 * Duty - 1; // a narrow pulse would otherwise carry a DC offset
                break;
            case Waveform.Triangle:
                v = m_phase < 0.5 ? 4 * m_phase - 1 : 3 - 4 * m_phase;
                break;
            default:
                if (dt <= 0 || dt >= 1)
                    v = m_noise.Next();
                else
                {
                    if (m_phase + dt >= 1)
                        m_held = m_noise.Next();
                    v = m_held;
                }
                break;
        }
        m_phase += dt;
        if (m_phase >= 1)
            m_phase -= Math.Floor(m_phase);
        return (float)v;
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0)
            return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
