using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// A picture an <see cref="Image"/> can show: RGBA8 pixels made in code, or an encoded file
/// (PNG) such as one fetched over HTTP, which the window backend decodes. Copies of a template
/// share it.
/// </summary>
public sealed class Sprite : ISharedAsset
{
    Sprite(int width, int height, byte[]? pixels, byte[]? encoded)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Encoded = encoded;
    }

    /// <summary>Pixel size; 0 when an encoded picture's header was not understood.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Row-major RGBA8 pixels, top row first; null for an encoded picture.</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>The encoded file, for the backend to decode; null for raw pixels.</summary>
    public byte[]? Encoded { get; private set; }

    /// <summary>Bumped whenever the pixels change, so the backend re-uploads.</summary>
    public int Version { get; private set; }

    public float Aspect => Height > 0 ? (float)Width / Height : 1f;

    public static Sprite FromPixels(int width, int height, byte[] rgba)
    {
        Check(width, height, rgba);
        return new Sprite(width, height, rgba, null);
    }

    /// <summary>An encoded picture; its size is read from a PNG header when there is one.</summary>
    public static Sprite FromEncoded(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var (w, h) = PngSize(data);
        return new Sprite(w, h, null, data);
    }

    public void SetPixels(int width, int height, byte[] rgba)
    {
        Check(width, height, rgba);
        Width = width;
        Height = height;
        Pixels = rgba;
        Encoded = null;
        Version++;
    }

    static void Check(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (rgba.Length < width * height * 4) throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
    }

    static (int, int) PngSize(byte[] d)
    {
        // Signature, then the IHDR chunk: length, "IHDR", width, height (big-endian).
        if (d.Length < 24 || d[0] != 0x89 || d[1] != (byte)'P' || d[2] != (byte)'N' || d[3] != (byte)'G') return (0, 0);
        int w = (d[16] << 24) | (d[17] << 16) | (d[18] << 8) | d[19];
        int h = (d[20] << 24) | (d[21] << 16) | (d[22] << 8) | d[23];
        return w > 0 && h > 0 ? (w, h) : (0, 0);
    }
}
