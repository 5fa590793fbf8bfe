namespace Tumblewick.Platform;

/// <summary>
/// A picture in memory: 8-bit RGBA, straight alpha, rows from the top.
/// The art library rasterises into these; the desktop host uploads them to the GPU.
/// </summary>
public sealed class RgbaImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width x Height x 4 bytes, row-major from the top-left pixel.</summary>
    public byte[] Pixels { get; }

    public RgbaImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }
}
