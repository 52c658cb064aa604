using Engine.Mathematics;

namespace Engine.Ui;

public enum ImageType
{
    /// <summary>The whole shape.</summary>
    Simple,
    /// <summary>Only <see cref="Image.FillAmount"/> of the shape, by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: Left/Right for horizontal, Bottom/Top for vertical, any side for radial.</summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>Drawn shapes, so panels, gauges and control icons need no picture files.</summary>
public enum ImageShape { Rectangle, Ellipse, TriangleUp, TriangleDown, TriangleLeft, TriangleRight }

/// <summary>
/// A coloured shape or picture filling its rectangle. With no <see cref="Sprite"/> it draws
/// <see cref="Shape"/> (a rectangle by default, optionally with rounded corners and a border).
/// </summary>
public sealed class Image : Graphic
{
    float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Keep the sprite's aspect ratio, fitted inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius in canvas units (rectangles only).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Border width in canvas units, drawn in <see cref="OutlineColor"/> around the whole shape; 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.White;

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Radial fills turn clockwise on screen from their origin.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fraction shown when <see cref="Type"/> is <see cref="ImageType.Filled"/>, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Turns this image into a gauge filled by <paramref name="method"/> from <paramref name="origin"/>.</summary>
    public Image Filled(FillMethod method, FillOrigin origin, float amount = 1f)
    {
        Type = ImageType.Filled;
        FillMethod = method;
        FillOrigin = origin;
        FillAmount = amount;
        return this;
    }
}
