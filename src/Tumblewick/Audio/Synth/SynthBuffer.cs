using Tumblewick.Platform;

namespace Tumblewick.Audio.Synth;

/// <summary>
/// A mono mixing buffer. Sounds are added at a time offset; in a looping buffer what runs past the
/// end comes in again at the start, so a loop has no seam.
/// </summary>
public sealed class SynthBuffer
{
    public const int DefaultSampleRate = 44100;

    public SynthBuffer(double seconds, bool wrap = false, int sampleRate = DefaultSampleRate)
    {
        SampleRate = sampleRate;
        Data = new float[Math.Max(1, (int)Math.Ceiling(seconds * sampleRate))];
        Wrap = wrap;
    }

    public int SampleRate { get; }
    public float[] Data { get; private set; }
    public bool Wrap { get; }
    public double Seconds => (double)Data.Length / SampleRate;

    public int IndexOf(double seconds) => (int)Math.Round(seconds * SampleRate);

    public void Add(int index, float value)
    {
        if (Wrap)
        {
            index %= Data.Length;
            if (index < 0)
                index += Data.Length;
        }
        else if ((uint)index >= (uint)Data.Length)
            return;
        Data[index] += value;
    }

    public void Play(Tone tone, double at, double gain = 1) => tone.Render(this, at, gain);

    /// <summary>Mixes another buffer in.</summary>
    public void Mix(SynthBuffer other, double at = 0, double gain = 1)
    {
        var start = IndexOf(at);
        var src = other.Data;
        for (var i = 0; i < src.Length; i++)
            Add(start + i, (float)(src[i] * gain));
    }

    /// <summary>A feedback echo: a cheap sense of room. In a looping buffer the echo of the end comes round to the start.</summary>
    public void Echo(double delay, double feedback, double wet = 1)
    {
        var d = Math.Max(1, IndexOf(delay));
        var n = Data.Length;
        var echo = new float[n];
        for (var pass = 0; pass < (Wrap ? 2 : 1); pass++)
        {
            for (var i = 0; i < n; i++)
            {
                var back = i - d;
                if (back < 0)
                {
                    if (!Wrap)
                        continue;
                    back += n;
                    if (back < 0)
                        continue;
                }
                echo[i] = (float)((Data[back] + echo[back]) * feedback);
            }
        }
        for (var i = 0; i < n; i++)
            Data[i] += (float)(echo[i] * wet);
    }

    public void Filter(FilterType type, double freq, double q = 0.707)
    {
        var f = new Biquad(type, freq, q, SampleRate);
        for (var i = 0; i < Data.Length; i++)
            Data[i] = f.Process(Data[i]);
    }

    /// <summary>Soft saturation that keeps peaks round; <paramref name="drive"/> 1 is mild.</summary>
    public void SoftClip(double drive)
    {
        var peak = Peak();
        if (peak <= 0)
            return;
        var norm = Math.Tanh(drive);
        for (var i = 0; i < Data.Length; i++)
            Data[i] = (float)(Math.Tanh(drive * Data[i] / peak) / norm * peak);
    }

    public float Peak()
    {
        var peak = 0f;
        foreach (var s in Data)
            peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public void Normalize(double peak)
    {
        var p = Peak();
        if (p <= 0)
            return;
        var k = (float)(peak / p);
        for (var i = 0; i < Data.Length; i++)
            Data[i] *= k;
    }

    /// <summary>Cuts the silent tail (below <paramref name="threshold"/> of the peak) and fades the last few milliseconds.</summary>
    public void TrimTail(double threshold = 0.001, double fade = 0.01)
    {
        if (Wrap)
            return;
        var limit = Peak() * threshold;
        var end = Data.Length;
        while (end > 1 && Math.Abs(Data[end - 1]) <= limit)
            end--;
        end = Math.Min(Data.Length, end + IndexOf(0.005));
        if (end < Data.Length)
            Data = Data[..end];
        var f = Math.Min(end, IndexOf(fade));
        for (var i = 0; i < f; i++)
            Data[end - 1 - i] *= (float)i / f;
    }

    public AudioClip ToClip(string name) => new(name, SampleRate, (float[])Data.Clone());
}
