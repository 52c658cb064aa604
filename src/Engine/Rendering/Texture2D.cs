using Engine.Scene;

namespace Engine.Rendering;

public enum TextureFilter { Point, Bilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// An RGBA8 image made in code (the game ships no image files). Shared between the materials
/// and copies that use it; <see cref="Version"/> tells the backend when to re-upload.
/// </summary>
public sealed class Texture2D : ISharedAsset
{
    Color32[] _pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color32[width * height];
        _pixels.AsSpan().Fill(Color32.White);
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public int Version { get; private set; }

    /// <summary>Rows from the top, left to right.</summary>
    public ReadOnlySpan<Color32> Pixels => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[y * Width + x];

    public void SetPixel(int x, int y, Color32 c) { _pixels[y * Width + x] = c; Version++; }

    /// <summary>Writable pixels; marks the texture changed.</summary>
    public Span<Color32> EditPixels() { Version++; return _pixels; }

    public void Fill(Color32 c) { _pixels.AsSpan().Fill(c); Version++; }

    public static Texture2D Solid(Color32 c, string name = "Solid")
    {
        var t = new Texture2D(1, 1, name);
        t.Fill(c);
        return t;
    }

    public static Texture2D Checker(int size, int cells, Color32 a, Color32 b, string name = "Checker")
    {
        var t = new Texture2D(size, size, name) { Filter = TextureFilter.Point };
        var p = t.EditPixels();
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                p[y * size + x] = ((x / cell + y / cell) & 1) == 0 ? a : b;
        return t;
    }

    /// <summary>A round spot, opaque in the middle and fading to clear at the rim (particles).</summary>
    public static Texture2D SoftDisc(int size = 64, string name = "SoftDisc")
    {
        var t = new Texture2D(size, size, name) { Wrap = TextureWrap.Clamp };
        var p = t.EditPixels();
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                p[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255f + 0.5f));
            }
        return t;
    }

    /// <summary>Soft horizontal ripples that tile: a water surface to scroll with the texture offset.</summary>
    public static Texture2D Ripples(int size = 64, Color32 deep = default, Color32 light = default, string name = "Ripples")
    {
        if (deep == default) deep = new Color32(40, 90, 140);
        if (light == default) light = new Color32(110, 170, 210);
        var t = new Texture2D(size, size, name);
        var p = t.EditPixels();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size * MathF.Tau, v = y / (float)size * MathF.Tau;
                float s = 0.5f + 0.25f * MathF.Sin(v * 3f + MathF.Sin(u * 2f) * 1.5f) + 0.25f * MathF.Sin(u * 5f + v * 2f);
                p[y * size + x] = Engine.Mathematics.Color.Lerp(deep, light, s);
            }
        return t;
    }
}
