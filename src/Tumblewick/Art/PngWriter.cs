/*
 * Encodes an image as a PNG stream: signature, IHDR, one IDAT and IEND. The path overload creates
 * the folder and file, then calls the stream overload, which filters and compresses the rows into
 * memory because a chunk's length must precede its data. WriteChunk frames each chunk and takes
 * its checksum from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tumblewick.Platform;

namespace Tumblewick.Art;

/// <summary>Writes an <see cref="RgbaImage"/> as an 8-bit RGBA PNG (no window or graphics library needed).</summary>
public static class PngWriter
{
    private static readonly byte[] s_signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static void Write(RgbaImage image, Stream output)
    {
        output.Write(s_signature);
        // Bytes 10 to 12 stay 0: deflate compression, the standard filter set and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), image.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), image.Height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // colour type RGBA
        WriteChunk(output, "IHDR", ihdr);

        using (var raw = new MemoryStream())
        {
            // The inner using must end before raw is read, since disposing the ZLibStream writes
            // the last block and checksum; leaveOpen keeps raw open for that.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = image.Width * 4;
                var line = new byte[stride + 1];
                // Starts as zeros, which is what PNG prescribes as the row above the first one.
                var prev = new byte[stride];
                for (int y = 0; y < image.Height; y++)
                {
                    // Filter "up" compresses sprite sheets well and is trivial to produce.
                    var row = image.Pixels.AsSpan(y * stride, stride);
                    // Each row begins with its filter type, 2 for "up". Differences wrap modulo
                    // 256: 10 under 250 is stored as 16, and a decoder gets 250 + 16 = 266, which
                    // wraps to 10.
                    line[0] = 2;
                    for (int i = 0; i < stride; i++)
                        line[i + 1] = (byte)(row[i] - prev[i]);
                    row.CopyTo(prev);
                    z.Write(line);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", Array.Empty<byte>());
    }

    public static void Write(RgbaImage image, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // Replaces an existing file at this path.
        using var f = File.Create(path);
        Write(image, f);
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length, so the running value is carried
        // from one to the other.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }
}

/// <summary>The CRC-32 of PNG chunks (polynomial 0xEDB88320).</summary>
public static class Crc32
{
    private static readonly uint[] s_table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Entry n is the effect of shifting the byte n through the CRC, lowest bit first,
            // which lets Update handle a byte per lookup.
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Continues a running CRC (start with 0xFFFFFFFF, finish by xor with 0xFFFFFFFF).</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
            crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// One-shot form; the ASCII text "123456789" gives 0xCBF43926.
    /// </summary>
    public static uint Compute(ReadOnlySpan<byte> data) => Update(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;
}
