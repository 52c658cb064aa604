using System.Numerics;

namespace Engine.Mathematics;

/// <summary>A linear RGBA colour, channels nominally 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Per-channel interpolation, factor clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathX.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public static implicit operator Vector4(Color c) => c.ToVector4();
    public static implicit operator Color(Vector4 v) => FromVector4(v);
}

/// <summary>A colour stop of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha stop of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colour over a 0..1 parameter: colour and alpha stops blended linearly, held flat before the
/// first and after the last stop. Colour stops set r, g, b; alpha stops set a.
/// </summary>
public sealed class Gradient
{
    GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    public ReadOnlySpan<GradientColorKey> ColorKeys => _colorKeys;
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>Replaces the stops (copied and sorted by time). An empty list keeps white / opaque.</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        _colorKeys = colorKeys is { Length: > 0 } ? [.. colorKeys.OrderBy(k => k.Time)] : [new(Color.White, 0f)];
        _alphaKeys = alphaKeys is { Length: > 0 } ? [.. alphaKeys.OrderBy(k => k.Time)] : [new(1f, 0f)];
    }

    public Color Evaluate(float t)
    {
        var ck = _colorKeys;
        Color c;
        if (t <= ck[0].Time || ck.Length == 1) c = ck[0].Color;
        else if (t >= ck[^1].Time) c = ck[^1].Color;
        else
        {
            int i = 1;
            while (ck[i].Time < t) i++;
            var (a, b) = (ck[i - 1], ck[i]);
            float span = b.Time - a.Time;
            c = Color.Lerp(a.Color, b.Color, span > 0f ? (t - a.Time) / span : 1f);
        }

        var ak = _alphaKeys;
        float alpha;
        if (t <= ak[0].Time || ak.Length == 1) alpha = ak[0].Alpha;
        else if (t >= ak[^1].Time) alpha = ak[^1].Alpha;
        else
        {
            int i = 1;
            while (ak[i].Time < t) i++;
            var (a, b) = (ak[i - 1], ak[i]);
            float span = b.Time - a.Time;
            alpha = MathX.Lerp(a.Alpha, b.Alpha, span > 0f ? (t - a.Time) / span : 1f);
        }
        return c with { A = alpha };
    }
}

/// <summary>
/// A colour drawn at random between two colours (one factor for all channels),
/// the way a particle effect colours each new particle.
/// </summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public Color Sample(float t) => Color.Lerp(Min, Max, t);
    public Color Pick() => Sample(GameRandom.Value);
}
