using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;

namespace World.Scenes;

/// <summary>
/// Where a widget sits on its parent: the anchor point (also its pivot unless <see cref="Pivot"/>
/// says otherwise), the offset from it (y up) and the size, in reference canvas units.
/// </summary>
public readonly record struct Spot(UiAnchor Anchor, float X, float Y, float W, float H, Vector2? Pivot = null)
{
    public Vector2 At => new(X, Y);
    public Vector2 Size => new(W, H);

    public static Spot Center(float x, float y, float w, float h) => new(UiAnchor.Center, x, y, w, h);
    public static Spot Top(float x, float y, float w, float h) => new(UiAnchor.Top, x, y, w, h);
    public static Spot Bottom(float x, float y, float w, float h) => new(UiAnchor.Bottom, x, y, w, h);
    public static Spot Left(float x, float y, float w, float h) => new(UiAnchor.Left, x, y, w, h);
    public static Spot Right(float x, float y, float w, float h) => new(UiAnchor.Right, x, y, w, h);
    public static Spot TopLeft(float x, float y, float w, float h) => new(UiAnchor.TopLeft, x, y, w, h);
    public static Spot TopRight(float x, float y, float w, float h) => new(UiAnchor.TopRight, x, y, w, h);
    public static Spot BottomLeft(float x, float y, float w, float h) => new(UiAnchor.BottomLeft, x, y, w, h);
    public static Spot BottomRight(float x, float y, float w, float h) => new(UiAnchor.BottomRight, x, y, w, h);

    /// <summary>The same place hung from another point of the widget (0..1 each way).</summary>
    public Spot Hang(float px, float py) => this with { Pivot = new Vector2(px, py) };

    /// <summary>The same size and anchor, moved by (<paramref name="dx"/>, <paramref name="dy"/>).</summary>
    public Spot Moved(float dx, float dy) => this with { X = X + dx, Y = Y + dy };

    /// <summary>Places <paramref name="rect"/> here.</summary>
    public RectNode Apply(RectNode rect)
    {
        rect.Place(Anchor, At, Size);
        if (Pivot is { } p) rect.Pivot = p;
        return rect;
    }
}

/// <summary>
/// A styled button: its object name, label, place, colour and the key that presses it (shown as
/// a key cap). <see cref="Hint"/> shows a key cap without binding the key (another part handles it).
/// </summary>
public sealed record ButtonLook(string Name, string Label, Spot Spot, Color Color, Key Key = Key.None, float Font = UiStyle.ButtonSize, Key Hint = Key.None);

/// <summary>A styled text: its object name, text, place, size, colour, alignment and weight.</summary>
public sealed record LabelLook(string Name, string Text, Spot Spot, float Font = UiStyle.BodySize, Color? Color = null,
    TextAlign Align = TextAlign.MiddleCenter, bool Bold = false);

/// <summary>A panel root with a titled box in the middle; <see cref="Dim"/> puts a backdrop behind it that takes every press.</summary>
public sealed record DialogLook(string Name, string Title, float W, float H, bool Dim = true);

/// <summary>A dialog's root (what the interface manager shows and hides) and its box (what the rows go into).</summary>
public readonly record struct DialogParts(SceneObject Root, SceneObject Box);

/// <summary>The builders' shared steps: each reads a look record, so a layout change is one number in its table.</summary>
public static class UiKit
{
    public static Button Add(this SceneObject parent, ButtonLook look, Action? onClick = null)
    {
        var b = UiStyle.Button(parent, look.Name, look.Label, onClick, look.Spot.Anchor, look.Spot.At, look.Spot.Size, look.Color, look.Key, look.Font);
        if (look.Spot.Pivot is { } p) b.GetRect().Pivot = p;
        if (look.Hint != Key.None) UiStyle.KeyHint(b.SceneObject, look.Hint);
        return b;
    }

    public static Text Add(this SceneObject parent, LabelLook look)
    {
        var t = UiStyle.Label(parent, look.Name, look.Text, look.Spot.Anchor, look.Spot.At, look.Spot.Size, look.Font, look.Color, look.Align);
        if (look.Spot.Pivot is { } p) t.RectNode!.Pivot = p;
        if (look.Bold) t.Bold = true;
        return t;
    }

    /// <summary>A rounded tile at <paramref name="spot"/>.</summary>
    public static Image Tile(this SceneObject parent, string name, Color color, Spot spot, float radius = 16f)
    {
        var img = UiStyle.Tile(parent, name, color, spot.Anchor, spot.At, spot.Size, radius);
        if (spot.Pivot is { } p) img.RectNode!.Pivot = p;
        return img;
    }

    /// <summary>A coin drawn as a gold disc at <paramref name="spot"/>.</summary>
    public static Image Coin(this SceneObject parent, string name, Spot spot)
    {
        var coin = UiBuild.Image(parent, name, UiStyle.Accent);
        coin.Shape = ImageShape.Ellipse;
        spot.Apply(coin.RectNode!);
        return coin;
    }

    /// <summary>A text filling its parent.</summary>
    public static Text Fill(this SceneObject parent, string name, string text, float font, Color? color = null)
    {
        var t = UiStyle.Label(parent, name, text, font, color);
        t.RectNode!.Stretch();
        return t;
    }

    /// <summary>An inactive panel root (stretched over <paramref name="parent"/>) with its titled box.</summary>
    public static DialogParts Dialog(SceneObject parent, DialogLook look)
    {
        var root = UiBuild.Rect(parent, look.Name).SceneObject;
        if (look.Dim) UiStyle.Dim(root);
        var box = UiStyle.Box(root, "Box", new Vector2(look.W, look.H), look.Title);
        root.SetActive(false);
        return new DialogParts(root, box);
    }

    /// <summary>A stretched, empty panel root.</summary>
    public static SceneObject Panel(SceneObject parent, string name) => UiBuild.Rect(parent, name).SceneObject;

    /// <summary>An image stretched along one edge of its parent (a side or top bar): anchors, pivot and size.</summary>
    public static Image Bar(this SceneObject parent, string name, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var bar = UiBuild.Image(parent, name, color);
        bar.RectNode!.AnchorMin = anchorMin;
        bar.RectNode.AnchorMax = anchorMax;
        bar.RectNode.Pivot = pivot;
        bar.RectNode.SizeDelta = size;
        bar.RaycastTarget = false;
        return bar;
    }
}
