using System.Numerics;

namespace Engine.Ui;

/// <summary>A rectangle in window pixels: origin top left, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Half-open on the far edges, so two touching rectangles never both claim a pixel.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>
/// A node's place in its canvas: the pivot's position in canvas units (y up from the canvas's
/// bottom left), the scale and rotation accumulated down the hierarchy, and the node's own
/// rectangle relative to its pivot before scaling.
/// </summary>
internal struct UiFrame
{
    public Vector2 Origin;
    public Vector2 Scale;
    public float Rotation;     // degrees, counter-clockwise on screen
    public Vector2 Min;        // local rectangle, relative to the pivot
    public Vector2 Size;

    public static UiFrame Root(Vector2 canvasSize) => new()
    {
        Origin = canvasSize * 0.5f,
        Scale = Vector2.One,
        Min = -canvasSize * 0.5f,
        Size = canvasSize,
    };

    /// <summary>Maps a point of this frame's local space (relative to the pivot) to canvas units.</summary>
    public Vector2 ToCanvas(Vector2 local)
    {
        var p = local * Scale;
        if (Rotation != 0f) p = Rotate(p, Rotation);
        return Origin + p;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}

/// <summary>Where a canvas sits on screen: its scale factor and size in canvas units.</summary>
internal readonly record struct CanvasMetrics(float Scale, Vector2 Size, Vector2 Screen)
{
    /// <summary>Canvas units (y up) to window pixels (y down).</summary>
    public Vector2 ToScreen(Vector2 canvasPoint) => new(canvasPoint.X * Scale, (Size.Y - canvasPoint.Y) * Scale);

    public Vector2 ToCanvas(Vector2 screenPoint) => new(screenPoint.X / Scale, Size.Y - screenPoint.Y / Scale);
}
