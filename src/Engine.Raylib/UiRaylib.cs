/*
 * Draws the interface once per frame from the draw list of the live scenes. Draw records the
 * window size, builds the list, points raylib's shapes texture at the font atlas and hands each
 * item to the image or text path. Images without a sprite go to UiShapes; sprites are uploaded on
 * first use into a cache, which is keyed by object, refreshed when the sprite's version changes
 * and swept of idle entries. Load, Draw and Unload share the static font, cache and frame counter,
 * and need an open window because they create, use and free GPU textures.
 */
using System.Numerics;
using Engine.App;
using Engine.Diagnostics;
using Engine.Time;
using Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Engine.Mathematics.Color;
using UiImage = Engine.Ui.Image;
using UiText = Engine.Ui.Text;

namespace Engine.Raylib;

/// <summary>
/// Draws the interface of the live scenes over the 3D picture: every active canvas in sort
/// order, images as shapes or pictures, text from the bundled font. Shapes and text share the
/// font atlas as their texture, so a whole screen of panels is one or two draw calls.
/// </summary>
public static unsafe class RaylibUi
{
    const string FontFolder = "assets/fonts";
    /// <summary>
    /// Serves as both the sweep interval and the age limit, so an unused picture is freed 601 to
    /// 1200 frames after its last use: last used at frame 599 it goes at 1200, last used at 600 it
    /// stays until 1800.
    /// </summary>
    const int SpriteIdleFrames = 600;

    static UiFontAtlas? _font;
    static bool _warnedNoFont;
    static int _frame;
    /// <summary>
    /// Compared by reference, so two sprites with equal content keep separate textures. An entry
    /// also keeps its sprite alive until it is evicted or Unload runs.
    /// </summary>
    static readonly Dictionary<Sprite, SpriteTexture> Sprites = new(ReferenceEqualityComparer.Instance);
    static readonly List<Sprite> Stale = new();

    sealed class SpriteTexture
    {
        public Texture2D Texture;
        /// <summary>
        /// Differs from an ordinary sprite version, so the first lookup uploads.
        /// </summary>
        public int Version = int.MinValue;
        public int LastUsed;
        /// <summary>
        /// Remembers a failed decode, so that it is neither retried nor logged again until the
        /// sprite's version changes.
        /// </summary>
        public bool Failed;
    }

    public static bool FontLoaded => _font != null;

    /// <summary>Bakes the interface font; call once the window is open.</summary>
    public static void Load()
    {
        // A repeated call does nothing once a font is held; after a failure the field is null and
        // another call tries again.
        if (_font != null) return;
        var dir = Path.Combine(AppContext.BaseDirectory, FontFolder);
        try
        {
            _font = UiFontAtlas.Load(Path.Combine(dir, "DejaVuSans.ttf"), Path.Combine(dir, "DejaVuSans-Bold.ttf"));
            // Layout must measure with the font that is drawn, or glyph positions and baselines
            // would not match the atlas.
            UiFonts.Metrics = _font;
            Log.Info($"Interface font baked: {_font.Texture.Width}x{_font.Texture.Height} atlas.");
        }
        catch (Exception e)
        {
            _font = null;
            Log.Warning($"Interface font not loaded from {dir} ({e.Message}); texts use the built-in font.");
        }
    }

    /// <summary>Draws every live canvas; call each frame after the 3D pass, inside the frame's drawing.</summary>
    public static void Draw(FrameLoop loop)
    {
        _frame++;
        SyncScreenSize();
        var items = UiEventSystem.For(loop.Scenes).BuildDrawList();
        if (items.Length > 0)
        {
            // The shapes texture is global raylib state. It is saved here and restored in the
            // finally block, so later shape drawing does not sample the font atlas even if an item
            // throws.
            var shapesTexture = GetShapesTexture();
            var shapesRect = GetShapesTextureRectangle();
            if (_font != null) SetShapesTexture(_font.Texture, _font.WhiteRect);
            try
            {
                foreach (ref readonly var item in items)
                {
                    switch (item.Graphic)
                    {
                        case UiImage image: DrawImage(image, item); break;
                        case UiText text: DrawText(text, item); break;
                    }
                }
            }
            finally
            {
                SetShapesTexture(shapesTexture, shapesRect);
            }
        }
        // Stands outside the item check, so idle pictures are freed even while no interface is
        // shown.
        if (_frame % SpriteIdleFrames == 0) EvictIdleSprites();
    }

    /// <summary>Frees the font and pictures; call before the window closes.</summary>
    public static void Unload()
    {
        foreach (var s in Sprites.Values) if (s.Texture.Id != 0) UnloadTexture(s.Texture);
        Sprites.Clear();
        _font?.Unload();
        _font = null;
        // The metrics in use may be the font just unloaded, so layout goes back to the approximate
        // ones.
        UiFonts.UseApproximateMetrics();
    }

    static void SyncScreenSize()
    {
        // Hit tests between frames use the size the interface was last drawn at.
        int w = GetScreenWidth(), h = GetScreenHeight();
        // A window reporting no area leaves the last usable size in place.
        if (w <= 0 || h <= 0) return;
        if (Application.ScreenWidth != w) Application.ScreenWidth = w;
        if (Application.ScreenHeight != h) Application.ScreenHeight = h;
    }

    // ---- images

    static void DrawImage(UiImage image, in UiItem item)
    {
        var color = ToRaylib(image.EffectiveColor(item.Alpha));
        var outline = ToRaylib(image.OutlineColor with { A = image.OutlineColor.A * item.Alpha });
        if (image.Sprite is { } sprite)
        {
            // A sprite replaces the shape and its outline altogether: the method returns even when
            // the tint is fully transparent and nothing is drawn.
            if (color.A > 0) DrawSprite(image, sprite, item, color);
            return;
        }
        if (color.A == 0 && (image.OutlineWidth <= 0f || outline.A == 0)) return;
        UiShapes.Draw(image, item, color, outline);
    }

    static void DrawSprite(UiImage image, Sprite sprite, in UiItem item, Color tint)
    {
        if (!TryTexture(sprite, out var tex)) return;
        var r = item.Rect;
        float w = r.Width, h = r.Height, x = r.X, y = r.Y;
        if (image.PreserveAspect && tex.Height > 0)
        {
            // Shrinks the longer direction and centres the result: a square texture in a 200x100
            // box has aspect 1 against 2, so it becomes 100 wide and moves 50 to the right.
            float aspect = (float)tex.Width / tex.Height;
            if (w / h > aspect) { float nw = h * aspect; x += (w - nw) * 0.5f; w = nw; }
            else { float nh = w / aspect; y += (h - nh) * 0.5f; h = nh; }
        }
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (image.Type == ImageType.Filled && image.FillMethod != FillMethod.Radial360)
        {
            float f = image.FillAmount;
            if (f <= 0f) return;
            if (image.FillMethod == FillMethod.Horizontal)
            {
                // Destination and source are cut by the same fraction, so the picture is cropped,
                // not squeezed. At fill 0.25 from the right, a 64 pixel wide texture is read from
                // 48 to 64.
                if (image.FillOrigin == FillOrigin.Right) { x += w * (1f - f); src.X = tex.Width * (1f - f); }
                w *= f; src.Width = tex.Width * f;
            }
            else
            {
                if (image.FillOrigin != FillOrigin.Top) { y += h * (1f - f); src.Y = tex.Height * (1f - f); }
                h *= f; src.Height = tex.Height * f;
            }
        }
        // DrawTexturePro places the origin point at dest.xy and turns about it.
        var origin = item.Pivot - new Vector2(x, y);
        // Because the origin is measured from the cropped corner to the item's pivot, a fitted or
        // partly filled picture still turns about the same point as the whole item.
        DrawTexturePro(tex, src, new Rectangle(item.Pivot.X, item.Pivot.Y, w, h), origin, item.Rotation, tint);
    }

    static bool TryTexture(Sprite sprite, out Texture2D texture)
    {
        if (!Sprites.TryGetValue(sprite, out var entry))
        {
            entry = new SpriteTexture();
            Sprites[sprite] = entry;
        }
        entry.LastUsed = _frame;
        if (entry.Version != sprite.Version)
        {
            // The old texture has to be released before its handle is overwritten, otherwise its
            // GPU memory could no longer be freed.
            if (entry.Texture.Id != 0) UnloadTexture(entry.Texture);
            entry.Texture = Upload(sprite);
            entry.Version = sprite.Version;
            entry.Failed = entry.Texture.Id == 0;
            if (entry.Failed) Log.Warning("An interface picture could not be decoded; it is not drawn.");
        }
        texture = entry.Texture;
        return !entry.Failed;
    }

    static Texture2D Upload(Sprite sprite)
    {
        Raylib_cs.Image img;
        if (sprite.Pixels is { } pixels)
        {
            // The array is pinned only inside this block, so the upload must finish here. The
            // image borrows managed memory and must not be passed to UnloadImage.
            fixed (byte* p = pixels)
            {
                img = new Raylib_cs.Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var t = LoadTextureFromImage(img); // copies to the GPU
                SetTextureFilter(t, TextureFilter.Bilinear);
                return t;
            }
        }
        var data = sprite.Encoded!;
        // FF D8 opens a JPEG file. Raylib picks its decoder from the extension, and data without
        // that mark is tried as PNG.
        bool jpeg = data.Length > 2 && data[0] == 0xFF && data[1] == 0xD8;
        img = LoadImageFromMemory(jpeg ? ".jpg" : ".png", data);
        // The default texture has id 0, which TryTexture records as a failure.
        if (img.Data == null) return default;
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    static void EvictIdleSprites()
    {
        Stale.Clear();
        foreach (var (sprite, entry) in Sprites)
            if (_frame - entry.LastUsed > SpriteIdleFrames) Stale.Add(sprite);
        foreach (var sprite in Stale)
        {
            var entry = Sprites[sprite];
            if (entry.Texture.Id != 0) UnloadTexture(entry.Texture);
            Sprites.Remove(sprite);
        }
        Stale.Clear();
    }

    // ---- text

    static readonly Vector2[] OutlineDirections =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    static void DrawText(UiText text, in UiItem item)
    {
        var baseColor = text.EffectiveColor(item.Alpha);
        // Shadow and outline have their own colours, so they can still show when the text itself
        // is transparent.
        if (baseColor.A <= 0f && !text.Outline && !text.Shadow) return;
        var layout = text.GetLayout(item.LocalSize.X, item.LocalSize.Y);
        // A negative limit shows the whole text; a larger limit than the layout holds is cut to
        // its length.
        int visible = text.MaxVisibleCharacters < 0 ? layout.Count : Math.Min(layout.Count, text.MaxVisibleCharacters);
        if (visible == 0) return;
        var scale = item.PixelScale;

        // Shadow, outline and text are drawn in that order, so each later pass covers the earlier
        // ones.
        if (text.Shadow)
        {
            var c = text.ShadowColor;
            // Offsets count y upwards while the screen counts it downwards: (1, -1) at scale 2
            // becomes (2, 2), right and down.
            var offset = new Vector2(text.ShadowOffset.X * scale.X, -text.ShadowOffset.Y * scale.Y);
            Glyphs(layout, visible, item, offset, fixedColor: c with { A = c.A * item.Alpha }, baseColor);
        }
        if (text.Outline)
        {
            var c = text.OutlineColor;
            float w = text.OutlineWidth * MathF.Min(scale.X, scale.Y);
            // Eight shifted copies at equal distance form the outline, so outlined text costs nine
            // passes over its glyphs.
            foreach (var d in OutlineDirections)
                Glyphs(layout, visible, item, d * w, fixedColor: c with { A = c.A * item.Alpha }, baseColor);
        }
        Glyphs(layout, visible, item, Vector2.Zero, fixedColor: null, baseColor);
    }

    /// <summary>
    /// Draws one pass over the first count glyphs. A fixed colour overrides the glyphs' own
    /// colours, which keeps shadows and outlines uniform under coloured text.
    /// </summary>
    static void Glyphs(TextLayout layout, int count, in UiItem item, Vector2 offset, EColor? fixedColor, EColor baseColor)
    {
        var r = item.Rect;
        var scale = item.PixelScale;
        var font = _font;
        float ascent = UiFonts.Metrics.Ascent;
        Color solid = fixedColor is { } fc ? ToRaylib(fc) : default;
        for (int i = 0; i < count; i++)
        {
            int cp = layout.Codepoints[i];
            byte flags = layout.Flags[i];
            // Spaces and control characters have nothing to draw, and hidden glyphs keep their
            // place in the layout.
            if (cp <= 32 || (flags & TextLayout.FlagHidden) != 0) continue;
            Color color;
            if (fixedColor != null) color = solid;
            else if ((flags & TextLayout.FlagColor) != 0)
            {
                var gc = layout.Colors[i];
                // A glyph's own colour still takes the text's alpha, so coloured words fade along
                // with the rest.
                color = ToRaylib(gc with { A = gc.A * baseColor.A });
            }
            else color = ToRaylib(baseColor);
            if (color.A == 0) continue;

            float size = layout.Size[i];
            float left = r.X + layout.X[i] * scale.X + offset.X;
            // The layout stores baselines, while drawing starts at the top of the line. With an
            // ascent of 0.9, size 16 and baseline 20, the top is 5.6 before scaling.
            float top = r.Y + (layout.Baseline[i] - ascent * size) * scale.Y + offset.Y;
            if (font != null)
            {
                ref readonly var g = ref font.Find(cp, (flags & TextLayout.FlagBold) != 0);
                // Atlas glyphs are measured at BaseSize, so text at half that size uses k = 0.5
                // for offsets and extents alike.
                float k = size / UiFontAtlas.BaseSize;
                var dst = new Rectangle(left + g.OffsetX * k * scale.X, top + g.OffsetY * k * scale.Y, g.Source.Width * k * scale.X, g.Source.Height * k * scale.Y);
                DrawTexturePro(font.Texture, g.Source, dst, Vector2.Zero, 0f, color);
            }
            else
            {
                if (!_warnedNoFont) { _warnedNoFont = true; Log.Warning("Drawing interface text with the built-in font."); }
                DrawTextCodepoint(GetFontDefault(), cp, new Vector2(left, top), size * scale.Y, color);
            }
        }
    }

    /// <summary>
    /// Clamps first so that out-of-range channels cannot wrap in the byte cast, then rounds to
    /// nearest: 0.5 gives 128 and 1 gives 255.
    /// </summary>
    static Color ToRaylib(EColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));
}
