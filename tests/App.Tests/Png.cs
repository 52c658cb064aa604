namespace App.Tests;

/// <summary>A screenshot read back through the engine's PNG reader, with pixel queries for the checks.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] _rgba;

    Png(int w, int h, byte[] rgba) { Width = w; Height = h; _rgba = rgba; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    /// <summary>How many pixels of the rectangle [x0, x1) × [y0, y1), clipped to the picture, pass <paramref name="test"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(this[x, y])) n++;
        return n;
    }

    public static Png Load(string path)
    {
        if (!Engine.Net.Png.TryDecode(File.ReadAllBytes(path), out var image, out var error)) throw new InvalidDataException(error);
        return new Png(image!.Width, image.Height, image.Rgba);
    }
}
