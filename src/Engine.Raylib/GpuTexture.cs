/*
 * Mirrors an engine texture's pixels in a raylib texture, doing GPU work only when the source's
 * version number moves. Sync either reuses the existing GPU texture or frees and recreates it,
 * then records the version it sent; Free and Dispose release it.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = Engine.Rendering.Texture2D;

namespace Engine.Raylib;

/// <summary>The GPU copy of a code-made texture, re-sent when its pixels change.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    Texture2D _texture;
    int _version = -1;
    bool _loaded;

    public int LastUsedFrame;

    public Texture2D Texture => _texture;

    public Texture2D Sync(EngineTexture source)
    {
        if (_loaded && _version == source.Version) return _texture;
        fixed (Engine.Rendering.Color32* p = source.Pixels)
        {
            // UpdateTexture overwrites the existing storage, so it fits only an unchanged size:
            // going from 64x64 to 128x64 takes the reload branch.
            if (!_loaded || _texture.Width != source.Width || _texture.Height != source.Height)
            {
                Free();
                var image = new Image
                {
                    Data = p,
                    Width = source.Width,
                    Height = source.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                _texture = LoadTextureFromImage(image); // copies the pixels to the GPU
                _loaded = true;
            }
            else UpdateTexture(_texture, p);
        }
        // Filter and wrap are reapplied only on this path, so changing them takes effect once the
        // source's Version differs.
        SetTextureFilter(_texture, source.Filter == Engine.Rendering.TextureFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(_texture, source.Wrap == Engine.Rendering.TextureWrap.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        _version = source.Version;
        return _texture;
    }

    void Free()
    {
        if (!_loaded) return;
        UnloadTexture(_texture);
        _loaded = false;
    }

    public void Dispose() => Free();
}
