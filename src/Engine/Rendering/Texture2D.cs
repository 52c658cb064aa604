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

    /// <summary>
    /// Tiling sky noise: red is soft cloud billows (a few octaves of value noise), green a sparse
    /// star field. Sampled by the sky, so clouds and stars cost a few lookups per pixel.
    /// </summary>
    public static Texture2D SkyNoise(int size = 256, string name = "SkyNoise")
    {
        var t = new Texture2D(size, size, name) { Wrap = TextureWrap.Repeat };
        var p = t.EditPixels();
        var rng = new Random(7);
        var lattice = new float[64 * 64];
        for (int i = 0; i < lattice.Length; i++) lattice[i] = rng.NextSingle();
        float Value(float x, float y, int cells)
        {
            // Wrapped on a grid of `cells`, so the texture tiles.
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3f - 2f * fx);
            fy = fy * fy * (3f - 2f * fy);
            float L(int a, int b) => lattice[((b % cells + cells) % cells) * 64 + ((a % cells + cells) % cells)];
            float top = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * fx;
            float bottom = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * fx;
            return top + (bottom - top) * fy;
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float n = Value(u * 4f, v * 4f, 4) * 0.5f + Value(u * 8f, v * 8f, 8) * 0.28f + Value(u * 16f, v * 16f, 16) * 0.15f + Value(u * 32f, v * 32f, 32) * 0.07f;
                byte star = rng.NextSingle() < 0.004f ? (byte)(120 + rng.Next(136)) : (byte)0;
                p[y * size + x] = new Color32((byte)(Math.Clamp(n, 0f, 1f) * 255f), star, 0, 255);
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
