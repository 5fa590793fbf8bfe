/*
 * Checks the vector rasteriser, its image operations and the PNG writer against numbers that can
 * be worked out by hand. Drawing tests fill or stroke a VectorPath on a VectorCanvas, call ToImage
 * and read the four-byte pixels through Alpha and Area. The PNG test takes the written bytes apart
 * chunk by chunk and undoes compression and row filter, relying on Crc32, which has its own test.
 * Each test makes its own canvas or image, so no order or shared state is involved.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tumblewick.Art;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Art;

public sealed class RasterTests
{
    private static float Alpha(RgbaImage img, int x, int y) => img.Pixels[(y * img.Width + x) * 4 + 3] / 255f;

    /// <summary>
    /// Adds up alpha as fractions of a pixel. For an opaque fill this is the covered area in square
    /// pixels, partly covered edges included.
    /// </summary>
    private static float Area(RgbaImage img)
    {
        float sum = 0;
        for (int i = 3; i < img.Pixels.Length; i += 4)
            sum += img.Pixels[i] / 255f;
        return sum;
    }

    [Fact]
    public void Edges_on_half_pixels_get_half_coverage_and_the_inside_is_solid()
    {
        // The square spans 4.5 to 14.5. Pixel 4 covers 4 to 5 and so is half inside, as is pixel
        // 14; the corner pixel gets 0.5 * 0.5 = 0.25, and pixel 3 gets nothing.
        var c = new VectorCanvas(20, 20);
        c.Fill(new VectorPath().AddRect(4.5f, 4.5f, 10, 10), Color.white);
        var img = c.ToImage();
        Assert.Equal(1f, Alpha(img, 9, 9), 2);
        Assert.Equal(0.5f, Alpha(img, 4, 9), 2);
        Assert.Equal(0.5f, Alpha(img, 9, 14), 2);
        Assert.Equal(0.25f, Alpha(img, 4, 4), 2);
        Assert.Equal(0f, Alpha(img, 3, 9));
        Assert.Equal(100f, Area(img), tolerance: 0.5f);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(37.3f)]
    public void Circle_area_matches_pi_r_squared(float r)
    {
        var c = new VectorCanvas(100, 100);
        // The centre lies off the pixel grid, so the area must hold without symmetry. For r = 10
        // that is 314.2, give or take 3.1.
        c.Fill(new VectorPath().AddCircle(50.3f, 49.7f, r), Color.white);
        Assert.Equal(MathF.PI * r * r, Area(c.ToImage()), tolerance: MathF.PI * r * r * 0.01f);
    }

    [Fact]
    public void Reversed_inner_contour_cuts_a_hole_and_same_direction_overlap_merges()
    {
        var c = new VectorCanvas(60, 60);
        // Opposite directions cancel in the winding count, leaving the inner disc empty. The solid
        // sample at (30, 12) is about 18 from the centre, between the radii 10 and 25.
        c.Fill(new VectorPath().AddCircle(30, 30, 25).AddCircle(30, 30, 10, reverse: true), Color.white);
        var ring = c.ToImage();
        Assert.Equal(0f, Alpha(ring, 30, 30));
        Assert.Equal(1f, Alpha(ring, 30, 12), 2);

        var d = new VectorCanvas(60, 60);
        d.Fill(new VectorPath().AddRect(10, 10, 30, 30).AddRect(20, 20, 30, 30), Color.white);
        // The squares share a 20 by 20 corner, which must count once: 900 + 900 - 400 = 1400.
        Assert.Equal(900 + 900 - 400, Area(d.ToImage()), tolerance: 0.5f);
    }

    [Fact]
    public void Stroke_covers_length_times_width_plus_round_caps_and_bends_leave_no_notches()
    {
        var c = new VectorCanvas(120, 40);
        c.Stroke(new VectorPath().MoveTo(20, 20).LineTo(100, 20), 10, Color.white);
        // The two round ends make one full disc of radius 5, adding about 78.5 to the 800 of the
        // straight part.
        Assert.Equal(80 * 10 + MathF.PI * 25, Area(c.ToImage()), tolerance: 8f);

        // A stroked circle is a ring: its area is the difference of two discs.
        var r = new VectorCanvas(100, 100);
        r.Stroke(new VectorPath().AddCircle(50, 50, 30), 8, Color.white);
        // Width 8 lies half on each side of radius 30, so the ring runs from 26 to 34.
        float expected = MathF.PI * (34 * 34 - 26 * 26);
        Assert.Equal(expected, Area(r.ToImage()), tolerance: expected * 0.01f);
    }

    [Fact]
    public void Gradients_blend_and_layers_blur_offset_and_tint()
    {
        var c = new VectorCanvas(101, 4);
        // The gradient runs from the centre of the first pixel to the centre of the last, so the
        // ends are exactly 0 and 255 and pixel 50 falls midway, near 127.
        c.Fill(new VectorPath().AddRect(0, 0, 101, 4), Paint.Linear(0.5f, 0, 100.5f, 0, Color.black, Color.white));
        var img = c.ToImage();
        Assert.InRange(img.Pixels[(1 * 101 + 50) * 4], 124, 131);
        Assert.Equal(0, img.Pixels[(1 * 101 + 0) * 4]);
        Assert.Equal(255, img.Pixels[(1 * 101 + 100) * 4]);

        var s = new VectorCanvas(64, 64);
        s.BeginLayer();
        s.Fill(new VectorPath().AddRect(20, 20, 10, 10), Color.white);
        s.EndLayer(0.5f, 6, 10, 0, Color.red);
        var shadow = s.ToImage();
        // Moved 10 right, spread beyond the square, red and half as strong.
        Assert.True(Alpha(shadow, 35, 25) > 0.25f && Alpha(shadow, 35, 25) <= 0.5f);
        // The moved square covers x from 30 to 40. Pixel 27 lies outside it and is reached by the
        // blur alone, so it must be fainter than the middle.
        Assert.True(Alpha(shadow, 27, 25) > 0 && Alpha(shadow, 27, 25) < Alpha(shadow, 35, 25));
        Assert.Equal(0f, Alpha(shadow, 10, 25));
        // Red stays at 255 although alpha is at most a half, so colour is stored without being
        // multiplied by alpha.
        Assert.Equal(255, shadow.Pixels[(25 * 64 + 35) * 4]);
        Assert.Equal(0, shadow.Pixels[(25 * 64 + 35) * 4 + 1]);
    }

    [Fact]
    public void Clip_limits_fills_and_pops_back()
    {
        var c = new VectorCanvas(40, 40);
        c.PushClip(new VectorPath().AddRect(0, 0, 20, 40));
        c.Fill(new VectorPath().AddRect(0, 0, 40, 40), Color.white);
        c.PopClip();
        // This square lies outside the earlier clip, so it appears only if PopClip really lifted
        // it.
        c.Fill(new VectorPath().AddRect(30, 0, 10, 10), Color.white);
        var img = c.ToImage();
        Assert.Equal(1f, Alpha(img, 10, 20));
        Assert.Equal(0f, Alpha(img, 25, 20));
        Assert.Equal(1f, Alpha(img, 35, 5));
    }

    /// <summary>
    /// The PNG test checks chunks with this same function, so a known value from elsewhere has to
    /// pin it down first.
    /// </summary>
    [Fact]
    public void Crc32_of_the_check_string_is_the_standard_value() =>
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));

    [Fact]
    public void Png_has_valid_chunks_and_its_pixels_decode_back()
    {
        var img = new RgbaImage(5, 3);
        // The cast wraps at 256. Since 37 is odd, the 60 bytes are all different, and a swapped
        // channel, pixel or row would show.
        for (int i = 0; i < img.Pixels.Length; i++)
            img.Pixels[i] = (byte)(i * 37 + 11);
        var ms = new MemoryStream();
        PngWriter.Write(img, ms);
        var bytes = ms.ToArray();
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, bytes[..8]);

        int pos = 8;
        var idat = new MemoryStream();
        var types = new List<string>();
        while (pos < bytes.Length)
        {
            // A chunk is a four-byte length, a four-byte type, the data and a four-byte CRC. The
            // length counts the data alone, while the CRC also covers the type, hence len + 4
            // below and a step of 12 + len.
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 8 + len));
            Assert.Equal(Crc32.Compute(bytes.AsSpan(pos + 4, len + 4)), crc);
            if (type == "IHDR")
            {
                Assert.Equal(5, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos + 8)));
                Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos + 12)));
                // After width and height come the bit depth at offset 8 and the colour type at
                // offset 9, where 6 means RGB with alpha.
                Assert.Equal(6, bytes[pos + 8 + 9]);
            }
            if (type == "IDAT")
                idat.Write(bytes, pos + 8, len);
            types.Add(type);
            pos += 12 + len;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);

        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = 5 * 4;
        // The first row has no row above it, so its predecessor counts as zeros.
        var prev = new byte[stride];
        var decoded = new byte[img.Pixels.Length];
        for (int y = 0; y < 3; y++)
        {
            // Each row is one filter byte plus 20 data bytes, 21 in total. Filter 2 stores the
            // difference from the row above, undone below by adding modulo 256.
            Assert.Equal(2, data[y * (stride + 1)]);
            for (int i = 0; i < stride; i++)
                decoded[y * stride + i] = prev[i] = (byte)(data[y * (stride + 1) + 1 + i] + prev[i]);
        }
        Assert.Equal(img.Pixels, decoded);
    }

    [Fact]
    public void Resize_averages_areas_and_keeps_colour_under_transparency()
    {
        var img = new RgbaImage(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 2; x++)
            {
                int i = (y * 4 + x) * 4;
                img.Pixels[i] = 200; img.Pixels[i + 3] = 255;
            }
        var half = ImageOps.Resize(img, 2, 2);
        Assert.Equal(255, half.Pixels[3]);
        Assert.Equal(200, half.Pixels[0]);
        Assert.Equal(0, half.Pixels[7]);
        // Half of the pixels are opaque, so alpha becomes about 127.5. Red stays 200 instead of
        // dropping to 100 because colour is weighted by alpha.
        var one = ImageOps.Resize(img, 1, 1);
        Assert.Equal(200, one.Pixels[0]);
        Assert.InRange(one.Pixels[3], 127, 128);
    }
}
