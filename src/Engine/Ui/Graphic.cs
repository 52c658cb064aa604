using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Something an interface element draws: an <see cref="Image"/> or a <see cref="Text"/>.
/// Disabled graphics are neither drawn nor hit by the pointer.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether this graphic catches the pointer (and so blocks what is under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour a button's state lays over this graphic (white when none).</summary>
    public Color Tint { get; internal set; } = Color.White;

    public RectNode? RectNode => GetComponent<RectNode>();

    /// <summary>Colour to draw with: own colour, state tint, then the canvas groups' alpha.</summary>
    public Color EffectiveColor(float groupAlpha)
    {
        var c = Color * Tint;
        return c with { A = c.A * groupAlpha };
    }
}
