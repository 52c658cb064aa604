using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;

namespace World.Scenes;

/// <summary>
/// The look of the game's panels in one place: colours, the boxed panel with its title, the
/// button styles and the key hints. Sizes are canvas units on the 1920×1080 reference; text is
/// never below 28 units so it stays readable at 1280×720.
/// </summary>
public static class UiStyle
{
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.72f);
    public static readonly Color PanelColor = new(0.09f, 0.11f, 0.17f, 0.96f);
    public static readonly Color PanelEdge = new(0.32f, 0.42f, 0.62f, 0.9f);
    public static readonly Color Header = new(0.14f, 0.18f, 0.28f, 1f);
    public static readonly Color Accent = new(1f, 0.72f, 0.16f);
    public static readonly Color Primary = new(0.15f, 0.42f, 0.78f);
    public static readonly Color Go = new(0.13f, 0.62f, 0.3f);
    public static readonly Color Danger = new(0.78f, 0.2f, 0.18f);
    public static readonly Color Muted = new(0.3f, 0.33f, 0.4f);
    public static readonly Color TextColor = new(0.95f, 0.96f, 0.98f);
    public static readonly Color SoftText = new(0.72f, 0.76f, 0.84f);
    public static readonly Color Locked = new(0.2f, 0.22f, 0.27f);

    public const float BodySize = 34f, SmallSize = 28f, TitleSize = 60f, ButtonSize = 38f;

    /// <summary>A canvas of its own (so the panel can sit above the rest) under <paramref name="parent"/> or at the scene root.</summary>
    public static SceneObject CanvasRoot(Engine.Scene.Scene scene, string name, int sortOrder, SceneObject? parent = null)
    {
        var obj = parent == null ? scene.CreateObject(name) : UiBuild.Child(parent, name);
        if (parent == null) obj.AddComponent<Canvas>().SortOrder = sortOrder;
        else obj.AddComponent<RectNode>().Stretch();
        return obj;
    }

    /// <summary>A full-screen dimmed layer that takes every press behind a dialog.</summary>
    public static Image Dim(SceneObject parent, string name = "Backdrop", Color? color = null)
    {
        var img = UiBuild.Image(parent, name, color ?? Backdrop);
        img.RectNode!.Stretch();
        return img;
    }

    /// <summary>A boxed panel with a border, centred, with an optional title bar.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 size, string? title = null, Vector2? position = null)
    {
        var box = UiBuild.Image(parent, name, PanelColor, 24f);
        box.OutlineWidth = 3f;
        box.OutlineColor = PanelEdge;
        box.Place(UiAnchor.Center, position ?? Vector2.Zero, size);
        if (title != null)
        {
            var bar = UiBuild.Image(box.SceneObject, "TitleBar", Header, 20f);
            bar.RectNode!.AnchorMin = new Vector2(0f, 1f);
            bar.RectNode.AnchorMax = new Vector2(1f, 1f);
            bar.RectNode.Pivot = new Vector2(0.5f, 1f);
            bar.RectNode.SizeDelta = new Vector2(-12f, 96f);
            bar.RectNode.AnchoredPosition = new Vector2(0f, -6f);
            var t = Label(bar.SceneObject, "Title", title, 48f, Accent);
            t.RectNode!.Stretch(20f, 0f, 20f, 0f);
            t.Bold = true;
        }
        return box.SceneObject;
    }

    public static Text Label(SceneObject parent, string name, string value, float size = BodySize, Color? color = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = UiBuild.Text(parent, name, value, size, align);
        t.Color = color ?? TextColor;
        return t;
    }

    public static Text Label(SceneObject parent, string name, string value, UiAnchor anchor, Vector2 position, Vector2 size,
        float fontSize = BodySize, Color? color = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = Label(parent, name, value, fontSize, color, align);
        t.Place(anchor, position, size);
        return t;
    }

    /// <summary>A button placed on its parent, with an optional key that presses it while it is on top.</summary>
    public static Button Button(SceneObject parent, string name, string label, Action? onClick, UiAnchor anchor, Vector2 position,
        Vector2? size = null, Color? color = null, Key key = Key.None, float fontSize = ButtonSize)
    {
        var b = UiBuild.Button(parent, name, label, onClick, fontSize);
        b.Place(anchor, position, size ?? new Vector2(320f, 96f));
        var img = b.GetComponent<Image>()!;
        img.Color = color ?? Primary;
        var text = b.SceneObject.FindChild("Label")?.GetComponent<Text>();
        if (text != null) { text.Color = TextColor; text.Bold = true; }
        b.BoundKey = key;
        if (key != Key.None) KeyHint(b.SceneObject, key);
        return b;
    }

    /// <summary>
    /// A small key cap at the button's right end, so keyboard players see the shortcut. The label
    /// gives up that end of the button, so the cap sits beside the text, never over it.
    /// </summary>
    public static void KeyHint(SceneObject button, Key key)
    {
        string cap = KeyName(key);
        float w = KeyHintWidth(cap);
        var chip = UiBuild.Image(button, "KeyHint", new Color(0f, 0f, 0f, 0.45f), 8f);
        chip.Place(UiAnchor.Right, new Vector2(-KeyHintMargin, 0f), new Vector2(w, 34f));
        chip.RectNode!.Pivot = new Vector2(1f, 0.5f);
        chip.RaycastTarget = false;
        var t = Label(chip.SceneObject, "Key", cap, 24f, TextColor);
        t.RectNode!.Stretch();
        if (button.FindChild("Label")?.GetComponent<RectNode>() is { } label)
            label.OffsetMax = new Vector2(label.OffsetMax.X - w - 2f * KeyHintMargin, label.OffsetMax.Y);
    }

    const float KeyHintMargin = 8f;

    /// <summary>How wide the cap of <paramref name="cap"/> is, in canvas units.</summary>
    public static float KeyHintWidth(string cap) => MathF.Max(44f, 20f + cap.Length * 16f);

    public static string KeyName(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Space => "Space",
        Key.Backspace => "Bksp",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>A padlock drawn from shapes (a ring for the shackle over a rounded body), filling its rectangle.</summary>
    public static SceneObject LockIcon(SceneObject parent, string name, UiAnchor anchor, Vector2 position, float size, Color? color = null)
    {
        var root = UiBuild.Rect(parent, name);
        root.Place(anchor, position, new Vector2(size, size));
        var c = color ?? Accent;
        var shackle = UiBuild.Image(root.SceneObject, "Shackle", Color.Clear);
        shackle.Shape = ImageShape.Ellipse;
        shackle.OutlineWidth = size * 0.11f;
        shackle.OutlineColor = c;
        shackle.RaycastTarget = false;
        shackle.Place(UiAnchor.Top, new Vector2(0f, -size * 0.02f), new Vector2(size * 0.56f, size * 0.62f));
        var body = UiBuild.Image(root.SceneObject, "Body", c, size * 0.08f);
        body.RaycastTarget = false;
        body.Place(UiAnchor.Bottom, Vector2.Zero, new Vector2(size * 0.82f, size * 0.58f));
        var hole = UiBuild.Image(body.SceneObject, "Keyhole", new Color(0f, 0f, 0f, 0.55f));
        hole.Shape = ImageShape.Ellipse;
        hole.RaycastTarget = false;
        hole.Place(UiAnchor.Center, new Vector2(0f, size * 0.04f), new Vector2(size * 0.16f, size * 0.16f));
        return root.SceneObject;
    }

    /// <summary>A rounded tile.</summary>
    public static Image Tile(SceneObject parent, string name, Color color, UiAnchor anchor, Vector2 position, Vector2 size, float radius = 16f)
    {
        var img = UiBuild.Image(parent, name, color, radius);
        img.Place(anchor, position, size);
        return img;
    }
}
