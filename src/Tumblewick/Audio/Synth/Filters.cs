/*
 * Filters a signal one sample at a time, with state carried between calls, so each signal needs
 * its own instance and its samples in order. Changing the cutoff replaces only the coefficients,
 * which lets Tone and VocalLine sweep a Biquad while it runs.
 */
namespace Tumblewick.Audio.Synth;

public enum FilterType { None, LowPass, HighPass, BandPass }

/// <summary>One-pole low or high pass: a gentle 6 dB per octave tilt.</summary>
public sealed class OnePole
{
    private double m_a;
    private double m_z;
    private readonly bool m_highPass;

    public OnePole(FilterType type, double cutoff, int sampleRate)
    {
        m_highPass = type == FilterType.HighPass;
        SetCutoff(cutoff, sampleRate);
    }

    /// <summary>
    /// The clamp keeps the step m_a between 0 and 1, so the state closes in on the input without
    /// overshoot; 1000 Hz at 44100 gives about 0.133.
    /// </summary>
    public void SetCutoff(double cutoff, int sampleRate) =>
        m_a = 1 - Math.Exp(-2 * Math.PI * Math.Clamp(cutoff, 1, sampleRate * 0.49) / sampleRate);

    public float Process(float x)
    {
        m_z += m_a * (x - m_z);
        return m_highPass ? (float)(x - m_z) : (float)m_z;
    }
}

/// <summary>A two-pole resonant filter (the audio cookbook's biquads); band pass peaks at 0 dB.</summary>
public sealed class Biquad
{
    private double m_b0, m_b1, m_b2, m_a1, m_a2;
    private double m_x1, m_x2, m_y1, m_y2;

    public Biquad(FilterType type, double freq, double q, int sampleRate)
    {
        // Type must be assigned first, because Set picks its formulas by it.
        Type = type;
        Set(freq, q, sampleRate);
    }

    public FilterType Type { get; }

    public void Set(double freq, double q, int sampleRate)
    {
        var f = Math.Clamp(freq, 10, sampleRate * 0.45);
        var w0 = 2 * Math.PI * f / sampleRate;
        var cos = Math.Cos(w0);
        // A higher q gives a smaller alpha and a narrower peak; the floor of 0.1 keeps the divisor
        // above zero.
        var alpha = Math.Sin(w0) / (2 * Math.Max(0.1, q));
        double b0, b1, b2;
        switch (Type)
        {
            case FilterType.HighPass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2;
                break;
            case FilterType.BandPass:
                b0 = alpha; b1 = 0; b2 = -alpha;
                break;
            case FilterType.LowPass:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2;
                break;
            default:
                m_b0 = 1; m_b1 = m_b2 = m_a1 = m_a2 = 0;
                return;
        }
        // Dividing by a0 here spares Process a division per sample.
        var a0 = 1 + alpha;
        m_b0 = b0 / a0; m_b1 = b1 / a0; m_b2 = b2 / a0;
        m_a1 = -2 * cos / a0; m_a2 = (1 - alpha) / a0;
    }

    public float Process(float x)
    {
        var y = m_b0 * x + m_b1 * m_x1 + m_b2 * m_x2 - m_a1 * m_y1 - m_a2 * m_y2;
        // The older slot is filled first, or the previous sample would be lost.
        m_x2 = m_x1; m_x1 = x;
        m_y2 = m_y1; m_y1 = y;
        return (float)y;
    }
}
