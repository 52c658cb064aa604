using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>Common anchor presets for <see cref="RectNode.Place"/>.</summary>
public enum UiAnchor { Center, Top, Bottom, Left, Right, TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>
/// The layout of an interface element inside its parent's rectangle, in canvas units with y up
/// (anchor (0, 0) is the parent's bottom left, (1, 1) its top right). The anchors pick a
/// reference area of the parent; the size is that area's size plus <see cref="SizeDelta"/>;
/// the pivot lands at the anchors' pivot-weighted point plus <see cref="AnchoredPosition"/>.
/// The node's local scale (x, y) scales the element and its children about the pivot, and its
/// rotation about z turns them (counter-clockwise on screen). An object of a canvas without a
/// <see cref="RectNode"/> covers its parent's rectangle.
/// </summary>
public sealed class RectNode : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Offset of the bottom-left corner from the bottom-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>Offset of the top-right corner from the top-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    /// <summary>
    /// Pins the element to a point of its parent (anchors and pivot both at that point), at
    /// <paramref name="position"/> from it (y up) with a fixed <paramref name="size"/>.
    /// </summary>
    public RectNode Place(UiAnchor anchor, Vector2 position, Vector2 size)
    {
        var p = AnchorPoint(anchor);
        AnchorMin = AnchorMax = Pivot = p;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins (canvas units).</summary>
    public RectNode Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors to a fraction range of the parent (x from..to, y from..to), no offsets.</summary>
    public RectNode SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    public static Vector2 AnchorPoint(UiAnchor anchor) => anchor switch
    {
        UiAnchor.Top => new(0.5f, 1f),
        UiAnchor.Bottom => new(0.5f, 0f),
        UiAnchor.Left => new(0f, 0.5f),
        UiAnchor.Right => new(1f, 0.5f),
        UiAnchor.TopLeft => new(0f, 1f),
        UiAnchor.TopRight => new(1f, 1f),
        UiAnchor.BottomLeft => new(0f, 0f),
        UiAnchor.BottomRight => new(1f, 0f),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>The element's size in canvas units, as laid out now.</summary>
    public Vector2 Size => TryGetFrame(SceneObject, out var f, out _) ? f.Size : SizeDelta;

    /// <summary>
    /// The element's rectangle in window pixels as laid out now (before its own rotation);
    /// empty if it is not under a canvas.
    /// </summary>
    public UiRect ScreenRect => ScreenRectOf(SceneObject);

    /// <summary>The on-screen rectangle of any object under a canvas (with or without a <see cref="RectNode"/>).</summary>
    public static UiRect ScreenRectOf(SceneObject obj) => TryGetFrame(obj, out var f, out var m) ? ToScreenRect(f, m) : default;

    /// <summary>The canvas this element is drawn by (the outermost one above it).</summary>
    public Canvas? Canvas => Canvas.RootOf(SceneObject);

    // ---- layout maths, shared by the event system's walk

    internal static UiFrame Child(in UiFrame parent, RectNode? rect, Node node)
    {
        if (rect == null)
        {
            var f = parent; // covers the parent, keeps its own scale and rotation
            ApplyNodeTransform(ref f, node);
            return f;
        }
        var aMin = parent.Min + rect.AnchorMin * parent.Size;
        var aMax = parent.Min + rect.AnchorMax * parent.Size;
        var size = aMax - aMin + rect.SizeDelta;
        var pivotLocal = aMin + (aMax - aMin) * rect.Pivot + rect.AnchoredPosition;
        var frame = new UiFrame
        {
            Origin = parent.ToCanvas(pivotLocal),
            Scale = parent.Scale,
            Rotation = parent.Rotation,
            Min = -rect.Pivot * size,
            Size = size,
        };
        ApplyNodeTransform(ref frame, node);
        return frame;
    }

    static void ApplyNodeTransform(ref UiFrame frame, Node node)
    {
        var s = node.LocalScale;
        if (s.X != 1f || s.Y != 1f) frame.Scale *= new Vector2(s.X, s.Y);
        var q = node.LocalRotation;
        if (q.Z != 0f) frame.Rotation += 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
    }

    internal static UiRect ToScreenRect(in UiFrame f, in CanvasMetrics m)
    {
        var pivot = m.ToScreen(f.Origin);
        var a = f.Min * f.Scale;
        var b = (f.Min + f.Size) * f.Scale;
        float minX = MathF.Min(a.X, b.X), maxX = MathF.Max(a.X, b.X);
        float minY = MathF.Min(a.Y, b.Y), maxY = MathF.Max(a.Y, b.Y);
        float s = m.Scale;
        return new UiRect(pivot.X + minX * s, pivot.Y - maxY * s, (maxX - minX) * s, (maxY - minY) * s);
    }

    /// <summary>Lays out the chain from the root canvas down to <paramref name="obj"/>.</summary>
    internal static bool TryGetFrame(SceneObject obj, out UiFrame frame, out CanvasMetrics metrics)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null && Canvas.RootOf(obj) == canvas)
        {
            metrics = canvas.Metrics();
            frame = UiFrame.Root(metrics.Size);
            return true;
        }
        var parent = obj.Parent;
        if (parent == null || !TryGetFrame(parent, out var pf, out metrics))
        {
            frame = default;
            metrics = default;
            return false;
        }
        frame = Child(pf, obj.GetComponent<RectNode>(), obj.Node);
        return true;
    }
}
