using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The interface font: the regular and bold faces baked into one mipmapped atlas with a white
/// block for shapes, so text and panels draw from a single texture (one batch, one draw call).
/// It is also the real <see cref="IFontMetrics"/> the interface lays text out with.
/// </summary>
internal sealed unsafe class UiFontAtlas : IFontMetrics
{
    /// <summary>Glyphs are rasterised at this line-box height and scaled when drawn.</summary>
    public const int BaseSize = 64;
    const int Padding = 6; // keeps neighbours apart in the smaller mip levels
    const int LookupSize = 0x10000;
    const int WhiteBlock = 16;

    public struct Glyph
    {
        public Rectangle Source;          // atlas pixels, padding included
        public float OffsetX, OffsetY;    // from the line-box top left, base pixels, padding included
        public float Advance;             // base pixels
    }

    Texture2D _texture;
    readonly Glyph[] _glyphs;
    readonly short[] _regular = new short[LookupSize], _bold = new short[LookupSize];
    readonly int _fallback;

    public Texture2D Texture => _texture;
    /// <summary>A fully white patch of the atlas for drawing shapes.</summary>
    public Rectangle WhiteRect { get; }
    public float Ascent { get; }
    public float LineHeight => ApproximateFontMetrics.Instance.LineHeight;

    /// <summary>Everything the game's texts use: Latin-1 and the symbols the panels show.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, // dashes, quotes, bullet, ellipsis
            0x20AC, 0x2122, 0x2212, 0x221E, 0x00D7,                                                 // € ™ − ∞
            0x2190, 0x2191, 0x2192, 0x2193, 0x2194, 0x2195, 0x21BA, 0x21BB,                          // arrows
            0x25A0, 0x25A1, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CB, 0x25CF,                          // ■ □ ▲ ▶ ▼ ◀ ○ ●
            0x2605, 0x2606, 0x2665, 0x266A, 0x266B, 0x2699, 0x26A0, 0x26A1,                          // ★ ☆ ♥ ♪ ♫ ⚙ ⚠ ⚡
            0x2713, 0x2714, 0x2717, 0x2718,                                                          // ✓ ✔ ✗ ✘
            0x260E,                                                                                  // ☎ (the call panel)
        ]);
        return list.Distinct().ToArray();
    }

    UiFontAtlas(Texture2D texture, Rectangle white, Glyph[] glyphs, int[] codepoints, float ascent)
    {
        _texture = texture;
        WhiteRect = white;
        _glyphs = glyphs;
        Ascent = ascent;
        Array.Fill(_regular, (short)-1);
        Array.Fill(_bold, (short)-1);
        int n = codepoints.Length;
        for (int i = 0; i < n; i++)
        {
            int cp = codepoints[i];
            if ((uint)cp >= LookupSize) continue;
            _regular[cp] = (short)i;
            _bold[cp] = (short)(n + i);
        }
        _fallback = _regular['?'];
    }

    public static UiFontAtlas Load(string regularPath, string boldPath)
    {
        var regular = File.ReadAllBytes(regularPath);
        var bold = File.ReadAllBytes(boldPath);
        var codepoints = Codepoints();
        int n = codepoints.Length;

        GlyphInfo* reg = null, bol = null, all = null;
        Rectangle* recs = null;
        try
        {
            fixed (byte* r = regular) fixed (int* cps = codepoints) reg = LoadFontData(r, regular.Length, BaseSize, cps, n, FontType.Default);
            fixed (byte* b = bold) fixed (int* cps = codepoints) bol = LoadFontData(b, bold.Length, BaseSize, cps, n, FontType.Default);
            if (reg == null || bol == null) throw new InvalidDataException("The font files could not be read.");

            all = (GlyphInfo*)NativeMemory.Alloc((nuint)(2 * n), (nuint)sizeof(GlyphInfo));
            for (int i = 0; i < n; i++) { all[i] = reg[i]; all[n + i] = bol[i]; }

            var atlas = GenImageFontAtlas(all, &recs, 2 * n, BaseSize, Padding, 0);
            if (atlas.Data == null || recs == null) throw new InvalidDataException("The font atlas could not be built.");
            // A white block below the glyphs: shapes sample it, so they share the glyphs' texture.
            int glyphHeight = atlas.Height;
            ImageResizeCanvas(&atlas, atlas.Width, glyphHeight + WhiteBlock, 0, 0, new Color(255, 255, 255, 0));
            ImageDrawRectangle(&atlas, 0, glyphHeight, WhiteBlock, WhiteBlock, Color.White);
            var texture = LoadTextureFromImage(atlas);
            UnloadImage(atlas);
            GenTextureMipmaps(&texture);
            SetTextureFilter(texture, TextureFilter.Trilinear);

            var glyphs = new Glyph[2 * n];
            for (int i = 0; i < 2 * n; i++)
            {
                var rec = recs[i];
                var info = all[i];
                glyphs[i] = new Glyph
                {
                    Source = new Rectangle(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding),
                    OffsetX = info.OffsetX - Padding,
                    OffsetY = info.OffsetY - Padding,
                    Advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width,
                };
            }
            // A near-zero source area gives every shape vertex the same texture coordinate, so
            // thin slivers never pick a blurred mip level where the block bleeds into its neighbours.
            var white = new Rectangle(WhiteBlock * 0.5f, glyphHeight + WhiteBlock * 0.5f, 0.01f, 0.01f);
            return new UiFontAtlas(texture, white, glyphs, codepoints, AscentOf(regular));
        }
        finally
        {
            if (recs != null) MemFree(recs);
            if (all != null) NativeMemory.Free(all);
            if (reg != null) UnloadFontData(reg, n);
            if (bol != null) UnloadFontData(bol, n);
        }
    }

    /// <summary>The glyph to draw for a codepoint: bold falls back to regular, unknown ones to '?'.</summary>
    public ref readonly Glyph Find(int codepoint, bool bold)
    {
        int i = -1;
        if ((uint)codepoint < LookupSize) i = bold ? _bold[codepoint] : _regular[codepoint];
        if (i < 0) i = _fallback;
        return ref _glyphs[i];
    }

    public float Advance(int codepoint, bool bold)
    {
        if (codepoint == '\t') return Find(' ', bold).Advance * 4f / BaseSize;
        if (codepoint < 32) return 0f;
        return Find(codepoint, bold).Advance / BaseSize;
    }

    /// <summary>
    /// The rasteriser sizes the line box from the face's ascender to descender (hhea), and the
    /// glyph offsets count from its top: the baseline sits at ascender / (ascender - descender).
    /// </summary>
    static float AscentOf(byte[] ttf)
    {
        var d = ttf.AsSpan();
        if (d.Length < 12) return ApproximateFontMetrics.Instance.Ascent;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            if (rec + 16 > d.Length) break;
            if (d[rec] != 'h' || d[rec + 1] != 'h' || d[rec + 2] != 'e' || d[rec + 3] != 'a') continue;
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            if (at + 8 > d.Length) break;
            float ascender = BinaryPrimitives.ReadInt16BigEndian(d[(at + 4)..]);
            float descender = BinaryPrimitives.ReadInt16BigEndian(d[(at + 6)..]);
            return ascender - descender > 0 ? ascender / (ascender - descender) : ApproximateFontMetrics.Instance.Ascent;
        }
        return ApproximateFontMetrics.Instance.Ascent;
    }

    public void Unload()
    {
        if (_texture.Id != 0) UnloadTexture(_texture);
        _texture = default;
    }
}
