using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>How a surface blends with what is behind it.</summary>
public enum SurfaceType { Opaque, Transparent, Additive }

/// <summary>Which faces are skipped.</summary>
public enum CullMode { Back, Off, Front }

/// <summary>How emission takes part in global illumination (kept for the game's bookkeeping; the renderer draws emission either way).</summary>
public enum GlobalIlluminationFlags { None, RealtimeEmissive, BakedEmissive, EmissiveIsBlack }

/// <summary>
/// Surface settings shared by every renderer that uses it: colour, emission, a texture with
/// offset and scale, blending, culling, and bags of named floats, colours and keywords.
/// The names "_Color", "_EmissionColor", "_MainTex", "_OcclusionStrength" and the keyword
/// "_EMISSION" map onto the typed properties; the sky reads "_SkyTint", "_HorizonColor",
/// "_GroundColor", "_Exposure" and "_SunSize".
/// </summary>
public sealed class Material : ISharedAsset
{
    public const string ColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string MainTextureProperty = "_MainTex";
    public const string OcclusionStrengthProperty = "_OcclusionStrength";
    public const string EmissionKeyword = "_EMISSION";
    public const string ExposureProperty = "_Exposure";
    public const string SkyTintProperty = "_SkyTint";
    public const string HorizonColorProperty = "_HorizonColor";
    public const string GroundColorProperty = "_GroundColor";
    public const string SunSizeProperty = "_SunSize";
    /// <summary>Share of the sky under cloud (0 clear, 1 overcast).</summary>
    public const string CloudCoverProperty = "_CloudCover";
    /// <summary>How bright the stars are (0: none).</summary>
    public const string StarsProperty = "_Stars";

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, (Vector2 offset, Vector2 scale)> _textureTransforms = new(StringComparer.Ordinal);
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    Color _color = Color.White;
    Color _emissionColor = Color.Black;
    Texture2D? _mainTexture;
    Vector2 _offset, _scale = Vector2.One;
    SurfaceType _surface;
    CullMode _cull;
    bool _unlit, _fog = true;
    float _occlusion, _depthBias;
    bool _emission;

    public Material(string name = "Material") { Name = name; }

    /// <summary>A copy that can be changed without touching the source.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        _color = source._color;
        _emissionColor = source._emissionColor;
        _mainTexture = source._mainTexture;
        _offset = source._offset;
        _scale = source._scale;
        _surface = source._surface;
        _cull = source._cull;
        _unlit = source._unlit;
        _fog = source._fog;
        _occlusion = source._occlusion;
        _depthBias = source._depthBias;
        _emission = source._emission;
        RenderQueueOverride = source.RenderQueueOverride;
        GlobalIlluminationFlags = source.GlobalIlluminationFlags;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textureTransforms) _textureTransforms[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
    }

    public static Material Opaque(Color color, string name = "Material") => new(name) { Color = color };

    public static Material TransparentColor(Color color, string name = "Transparent") =>
        new(name) { Color = color, Surface = SurfaceType.Transparent };

    /// <summary>A gradient sky: zenith, horizon and below-horizon colours times an exposure.</summary>
    public static Material CreateSky(Color zenith, Color horizon, Color ground, float exposure = 1f, string name = "Sky")
    {
        var m = new Material(name) { Unlit = true };
        m.SetColor(SkyTintProperty, zenith);
        m.SetColor(HorizonColorProperty, horizon);
        m.SetColor(GroundColorProperty, ground);
        m.SetFloat(ExposureProperty, exposure);
        m.SetFloat(SunSizeProperty, 0.04f);
        return m;
    }

    public string Name { get; set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public Color Color { get => _color; set { _color = value; Version++; } }

    public Color EmissionColor { get => _emissionColor; set { _emissionColor = value; Version++; } }

    /// <summary>The "_EMISSION" keyword: when on, the emission colour is added unlit.</summary>
    public bool Emission
    {
        get => _emission;
        set { if (value) EnableKeyword(EmissionKeyword); else DisableKeyword(EmissionKeyword); }
    }

    public GlobalIlluminationFlags GlobalIlluminationFlags { get; set; }

    public Texture2D? MainTexture { get => _mainTexture; set { _mainTexture = value; Version++; } }

    /// <summary>Added to the texture coordinates (scrolling water, tank tracks).</summary>
    public Vector2 MainTextureOffset { get => _offset; set { _offset = value; Version++; } }

    public Vector2 MainTextureScale { get => _scale; set { _scale = value; Version++; } }

    public SurfaceType Surface { get => _surface; set { _surface = value; Version++; } }

    /// <summary>Blended over what is behind it (alpha or additive) and drawn after opaque surfaces.</summary>
    public bool Transparent
    {
        get => _surface != SurfaceType.Opaque;
        set => Surface = value ? (_surface == SurfaceType.Opaque ? SurfaceType.Transparent : _surface) : SurfaceType.Opaque;
    }

    public CullMode Cull { get => _cull; set { _cull = value; Version++; } }

    /// <summary>Colour as is, without sun or ambient light (particles, route lines, markers).</summary>
    public bool Unlit { get => _unlit; set { _unlit = value; Version++; } }

    public bool ReceiveFog { get => _fog; set { _fog = value; Version++; } }

    /// <summary>"_OcclusionStrength": darkens ambient light, 0 none, 1 the most.</summary>
    public float OcclusionStrength { get => _occlusion; set { _occlusion = MathX.Clamp01(value); Version++; } }

    /// <summary>Pulls the surface this many metres towards the camera so decals (skid marks) win the depth test.</summary>
    public float DepthBias { get => _depthBias; set { _depthBias = value; Version++; } }

    /// <summary>Explicit draw order among transparent surfaces; null picks 2000 (opaque) or 3000.</summary>
    public int? RenderQueueOverride { get; set; }

    public int RenderQueue => RenderQueueOverride ?? (Transparent ? 3000 : 2000);

    // ---- named properties ---------------------------------------------------------------

    public void SetFloat(string name, float value)
    {
        if (name == OcclusionStrengthProperty) { OcclusionStrength = value; return; }
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0f)
    {
        if (name == OcclusionStrengthProperty) return _occlusion;
        return _floats.TryGetValue(name, out var v) ? v : fallback;
    }

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case ColorProperty: Color = value; return;
            case EmissionColorProperty: EmissionColor = value; return;
        }
        _colors[name] = value;
        Version++;
    }

    public Color GetColor(string name) => GetColor(name, Color.Black);

    public Color GetColor(string name, Color fallback) => name switch
    {
        ColorProperty => _color,
        EmissionColorProperty => _emissionColor,
        _ => _colors.TryGetValue(name, out var c) ? c : fallback,
    };

    public bool HasProperty(string name) =>
        name is ColorProperty or EmissionColorProperty or MainTextureProperty or OcclusionStrengthProperty
        || _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textureTransforms.ContainsKey(name);

    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name == MainTextureProperty) { MainTextureOffset = offset; return; }
        var cur = _textureTransforms.TryGetValue(name, out var t) ? t : (Vector2.Zero, Vector2.One);
        _textureTransforms[name] = (offset, cur.Item2);
        Version++;
    }

    public Vector2 GetTextureOffset(string name) =>
        name == MainTextureProperty ? _offset : _textureTransforms.TryGetValue(name, out var t) ? t.offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        if (name == MainTextureProperty) { MainTextureScale = scale; return; }
        var cur = _textureTransforms.TryGetValue(name, out var t) ? t : (Vector2.Zero, Vector2.One);
        _textureTransforms[name] = (cur.Item1, scale);
        Version++;
    }

    public Vector2 GetTextureScale(string name) =>
        name == MainTextureProperty ? _scale : _textureTransforms.TryGetValue(name, out var t) ? t.scale : Vector2.One;

    public void EnableKeyword(string keyword)
    {
        if (!_keywords.Add(keyword)) return;
        if (keyword == EmissionKeyword) _emission = true;
        Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (!_keywords.Remove(keyword)) return;
        if (keyword == EmissionKeyword) _emission = false;
        Version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>The colour added on top of the lit surface this frame (black when emission is off).</summary>
    public Color EffectiveEmission => _emission ? _emissionColor : Color.Black;

    public override string ToString() => Name;
}
