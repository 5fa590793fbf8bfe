/*
 * Converts clips to and from WAV bytes in memory. Encoding writes a fixed 44-byte header followed
 * by the clip's samples. Decoding walks the chunks in file order, remembers the format chunk,
 * skips unknown ones and returns a clip at the first data chunk, so the format has to come first.
 */
using System.Buffers.Binary;

namespace Tumblewick.Platform;

/// <summary>16-bit PCM mono RIFF files: what clips are exported and cached as.</summary>
public static class WavFile
{
    public static byte[] Encode(AudioClip clip)
    {
        // Reading the samples renders a clip whose samples were not made yet.
        var samples = clip.Pcm;
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte header, hence 44 - 8 = 36: three samples give 6
        // data bytes, a 50-byte file and 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        // Bytes per second, then bytes per frame: one channel of two bytes.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        return bytes;
    }

    /// <summary>Reads a 16-bit PCM file (mono, or several channels mixed down). Throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF WAVE file.");
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        // A chunk header takes 8 bytes; a shorter tail is ignored and the loop ends.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(pos + 4)..]);
            var body = pos + 8;
            if (size < 0 || body + size > bytes.Length)
                throw new InvalidDataException("A chunk runs past the end of the file.");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || BinaryPrimitives.ReadInt16LittleEndian(bytes[body..]) != 1)
                    throw new InvalidDataException("Only PCM WAV files are supported.");
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // These are all zero until a format chunk is read, so data that comes before it is
                // rejected here too.
                if (bits != 16 || channels < 1 || rate <= 0)
                    throw new InvalidDataException("Only 16-bit PCM with a format chunk before the data is supported.");
                // Integer division drops an incomplete last frame: 10 bytes of stereo give 2
                // frames and leave 2 bytes unread.
                var frames = size / (2 * channels);
                var samples = new float[frames];
                for (var f = 0; f < frames; f++)
                {
                    var sum = 0f;
                    for (var c = 0; c < channels; c++)
                        sum += BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + (f * channels + c) * 2)..]) / 32767f;
                    // Averaging rather than summing keeps loud channels from clipping. A sample of
                    // -32768 lands just below -1, and the clip's constructor clamps it.
                    samples[f] = sum / channels;
                }
                return new AudioClip(name, rate, samples);
            }
            // RIFF chunks are padded to an even length that their size does not count: a 5-byte
            // body moves on by 6. Without this, the next header would be read one byte early.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("No data chunk.");
    }
}
