/*
 * Packs colours into four bytes and converts implicitly to and from the float Color; packing
 * clamps and rounds, so channels outside 0 to 1 are lost.
 */
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>An 8-bit-per-channel colour, the form vertex colours and texels take on the GPU.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 White => new(255, 255, 255, 255);
    public static Color32 Black => new(0, 0, 0, 255);
    public static Color32 Clear => new(0, 0, 0, 0);

    /// <summary>
    /// Adding 0.5 makes the truncating cast round to nearest: 0.5 becomes 128, and 1 becomes 255.5,
    /// cut to 255; clamping first keeps the result within a byte.
    /// </summary>
    static byte ToByte(float v) => (byte)(MathX.Clamp01(v) * 255f + 0.5f);

    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public Color32 WithAlpha(byte a) => this with { A = a };
}
