using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Shortcuts for scene set-up code that builds panels: each makes a child object with a
/// <see cref="RectNode"/> and the widget, in the parent's scene (or as part of a template).
/// </summary>
public static class UiBuild
{
    public static readonly Color ButtonColor = new(0.15f, 0.42f, 0.78f);
    public static readonly Color TrackColor = new(0.12f, 0.12f, 0.16f, 0.85f);

    /// <summary>Tints for built buttons: normal a little below full so hovering visibly brightens them.</summary>
    public static readonly ColorBlock ButtonColors = new(
        new Color(0.88f, 0.88f, 0.88f),
        Color.White,
        new Color(0.68f, 0.68f, 0.68f),
        new Color(0.6f, 0.6f, 0.6f, 0.5f));

    public static Canvas Canvas(Engine.Scene.Scene scene, string name, int sortOrder = 0)
    {
        var obj = scene.CreateObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A child object with a rectangle stretched over its parent.</summary>
    public static RectNode Rect(SceneObject parent, string name)
    {
        var rect = Child(parent, name).AddComponent<RectNode>();
        rect.Stretch();
        return rect;
    }

    public static Image Image(SceneObject parent, string name, Color color, float cornerRadius = 0f)
    {
        var obj = Child(parent, name);
        obj.AddComponent<RectNode>();
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text Text(SceneObject parent, string name, string value, float fontSize = 36f, TextAlign align = TextAlign.MiddleCenter)
    {
        var obj = Child(parent, name);
        obj.AddComponent<RectNode>().SizeDelta = new Vector2(400f, fontSize * 1.5f);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = align;
        return text;
    }

    /// <summary>A rounded button with a centred label (child "Label").</summary>
    public static Button Button(SceneObject parent, string name, string label, Action? onClick = null, float fontSize = 36f)
    {
        var image = Image(parent, name, ButtonColor, 16f);
        image.RectNode!.SizeDelta = new Vector2(320f, 96f);
        var button = image.SceneObject.AddComponent<Button>();
        button.Colors = ButtonColors;
        Label(image.SceneObject, label, fontSize);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A round hold control (driving pads) with a centred label or symbol.</summary>
    public static HoldButton HoldButton(SceneObject parent, string name, string label, float fontSize = 48f)
    {
        var image = Image(parent, name, ButtonColor.WithAlpha(0.7f));
        image.Shape = ImageShape.Ellipse;
        image.RectNode!.SizeDelta = new Vector2(160f, 160f);
        var button = image.SceneObject.AddComponent<HoldButton>();
        button.Colors = ButtonColors;
        Label(image.SceneObject, label, fontSize);
        return button;
    }

    /// <summary>A horizontal slider: track, "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider Slider(SceneObject parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var obj = Child(parent, name);
        obj.AddComponent<RectNode>().SizeDelta = new Vector2(480f, 40f);
        obj.AddComponent<Image>().Color = Color.Clear; // the whole height takes presses, not just the track
        var track = Image(obj, "Background", TrackColor, 12f);
        track.RectNode!.Stretch(0f, 8f, 0f, 8f);
        var fillArea = Rect(obj, "Fill Area");
        fillArea.Stretch(0f, 8f, 0f, 8f);
        var fill = Image(fillArea.SceneObject, "Fill", ButtonColor, 12f);
        fill.RaycastTarget = false;
        fill.RectNode!.SetAnchors(Vector2.Zero, Vector2.One);
        var handleArea = Rect(obj, "Handle Slide Area");
        handleArea.Stretch(20f, 0f, 20f, 0f);
        var handle = Image(handleArea.SceneObject, "Handle", Color.White);
        handle.Shape = ImageShape.Ellipse;
        handle.RectNode!.SizeDelta = new Vector2(40f, 0f);

        var slider = obj.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectNode;
        slider.HandleRect = handle.RectNode;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A check box ("Box" with a "Checkmark") and a label to its right.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string label, bool isOn = false, float fontSize = 36f)
    {
        var obj = Child(parent, name);
        obj.AddComponent<RectNode>().SizeDelta = new Vector2(400f, 56f);
        obj.AddComponent<Image>().Color = Color.Clear; // catches the pointer over the label too
        var box = Image(obj, "Box", TrackColor, 8f);
        box.RectNode!.Place(UiAnchor.Left, Vector2.Zero, new Vector2(56f, 56f));
        var mark = Text(box.SceneObject, "Checkmark", "✓", 44f);
        mark.RectNode!.Stretch();
        var text = Text(obj, "Label", label, fontSize, TextAlign.MiddleLeft);
        text.RectNode!.Stretch(72f, 0f, 0f, 0f);

        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A stretched branch whose alpha and interaction a <see cref="CanvasGroup"/> controls.</summary>
    public static CanvasGroup Group(SceneObject parent, string name)
    {
        var rect = Rect(parent, name);
        return rect.SceneObject.AddComponent<CanvasGroup>();
    }

    /// <summary>A child object in the parent's scene, or in the parent's template.</summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent.Node, worldPositionStays: false);
        return obj;
    }

    static void Label(SceneObject parent, string label, float fontSize)
    {
        var text = Text(parent, "Label", label, fontSize);
        text.RectNode!.Stretch(8f, 4f, 8f, 4f);
        text.BestFit = false;
    }
}

/// <summary>Layout shortcuts on any interface component: they act on its object's <see cref="RectNode"/>.</summary>
public static class UiLayoutExtensions
{
    public static RectNode GetRect(this Component c) => c.GetComponent<RectNode>() ?? c.AddComponent<RectNode>();

    public static T Place<T>(this T c, UiAnchor anchor, Vector2 position, Vector2 size) where T : Component
    {
        c.GetRect().Place(anchor, position, size);
        return c;
    }

    public static T Stretch<T>(this T c, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f) where T : Component
    {
        c.GetRect().Stretch(left, bottom, right, top);
        return c;
    }
}
