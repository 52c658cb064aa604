using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Input;
using Engine.Scene;
using Engine.Time;

namespace Engine.Ui;

/// <summary>
/// One element of the laid-out interface, in draw order: what it draws, where (window pixels),
/// and what the canvas groups above it allow.
/// </summary>
public struct UiItem
{
    public SceneObject Object;
    public Graphic? Graphic;
    public Selectable? Selectable;
    /// <summary>The element's rectangle in window pixels, before its rotation.</summary>
    public UiRect Rect;
    /// <summary>The pivot in window pixels; rotation turns about it.</summary>
    public Vector2 Pivot;
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation;
    /// <summary>Window pixels per canvas unit along x and y (canvas scale times node scales).</summary>
    public Vector2 PixelScale;
    /// <summary>The rectangle's size in the element's own canvas units, for text layout.</summary>
    public Vector2 LocalSize;
    /// <summary>Canvas groups' alpha multiplied down to here.</summary>
    public float Alpha;
    public bool Interactable;
    public bool BlocksRaycasts;

    /// <summary>The rectangle's centre on screen, after rotation.</summary>
    public readonly Vector2 ScreenCenter
    {
        get
        {
            var c = Rect.Center;
            if (Rotation == 0f) return c;
            float r = Rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            var d = c - Pivot;
            return Pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
    }

    public readonly bool Contains(Vector2 screen)
    {
        var p = screen;
        if (Rotation != 0f)
        {
            float r = -Rotation * (MathF.PI / 180f);
            float c = MathF.Cos(r), s = MathF.Sin(r);
            var d = screen - Pivot;
            p = Pivot + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }
        if (!Rect.Contains(p)) return false;
        if (Graphic is Image { Shape: ImageShape.Ellipse, Sprite: null })
        {
            var c = Rect.Center;
            float dx = (p.X - c.X) / (Rect.Width * 0.5f), dy = (p.Y - c.Y) / (Rect.Height * 0.5f);
            return dx * dx + dy * dy <= 1f;
        }
        return true;
    }
}

/// <summary>
/// Lays out every live canvas of one scene manager and routes the pointer and bound keys to
/// its controls. The first canvas to run each frame drives it; the window backend asks it for
/// the draw list. A press goes to the topmost raycast target under the pointer (canvas sort
/// order, then hierarchy order) and from there to the nearest enabled control above it; a
/// click is a release over the control that took the press.
/// </summary>
public sealed class UiEventSystem
{
    static readonly ConditionalWeakTable<SceneManager, UiEventSystem> Systems = new();

    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    readonly List<UiItem> _items = new();
    readonly List<int> _keyed = new();
    int _lastFrame = int.MinValue;
    bool _routing; // handlers that query the system mid-route see this frame's layout

    public static UiEventSystem For(SceneManager manager) => Systems.GetValue(manager, static _ => new UiEventSystem());

    internal static UiEventSystem? For(SceneObject obj) => obj.Scene?.Manager is { } m ? For(m) : null;

    /// <summary>The system of the running scene manager.</summary>
    public static UiEventSystem? Current => SceneManager.Current is { } m ? For(m) : null;

    /// <summary>The control under the pointer that would take a press now (interactable only).</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The control the pointer went down on, until it is released.</summary>
    public Selectable? Pressed { get; private set; }

    /// <summary>Whether the pointer is over an interface element that catches it (so a world drag should not start).</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The topmost element under the pointer this frame.</summary>
    public SceneObject? PointerTarget { get; private set; }

    public int CanvasCount => _canvases.Count;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Forget(Selectable s)
    {
        if (Pressed == s) Pressed = null;
        if (Hovered == s) Hovered = null;
    }

    // ---- per frame

    /// <summary>Routes this frame's pointer and keys; runs once per frame however often it is called.</summary>
    public void Process()
    {
        var loop = FrameLoop.Current;
        int frame = loop?.Clock.FrameCount ?? GameTime.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        Route(loop?.Input ?? Engine.Input.Input.Current);
    }

    void Route(InputState input)
    {
        Collect();
        _routing = true;
        try { RouteCollected(input); }
        finally { _routing = false; }
    }

    void RouteCollected(InputState input)
    {
        var pos = input.PointerPosition;
        int hit = HitIndex(pos);
        IsPointerOverUi = hit >= 0;
        PointerTarget = hit >= 0 ? _items[hit].Object : null;
        var handler = hit >= 0 ? HandlerOf(_items[hit].Object) : null;
        var live = handler != null && handler.IsInteractable() ? handler : null;

        // A press whose control stopped being live ends without a click.
        if (Pressed != null && (Pressed.IsDestroyed || !Pressed.IsActiveAndEnabled || !Pressed.IsInteractable()))
        {
            var dropped = Pressed;
            Pressed = null;
            dropped.PointerUp(overThis: false);
        }
        Hovered = live;

        bool down = input.GetPointerButtonDown(PointerButton.Left);
        bool held = input.GetPointerButton(PointerButton.Left);
        if (down)
        {
            if (Pressed != null) { var old = Pressed; Pressed = null; old.PointerUp(overThis: false); }
            Pressed = live;
            live?.PointerDown(pos);
        }
        else if (Pressed != null && held) Pressed.PointerDrag(pos);

        if (Pressed != null && !held)
        {
            var p = Pressed;
            Pressed = null;
            p.PointerUp(overThis: p == live);
        }

        for (int k = 0; k < _keyed.Count; k++)
        {
            var item = _items[_keyed[k]];
            var s = item.Selectable!;
            if (s.IsDestroyed || !s.IsActiveAndEnabled) continue;
            var key = s.BoundKey;
            if (key == Key.None) continue;
            bool reachable = item.BlocksRaycasts && s.IsInteractable() && HandlerOf(HitIndex(item.ScreenCenter)) == s;
            bool keyDown = s.KeyActsWhileHeld ? input.GetKey(key) : input.GetKeyDown(key) || (s.KeyIsHeld && input.GetKey(key));
            s.SetKeyHeld(reachable && keyDown);
        }
    }

    /// <summary>Lays out the live canvases now and returns what to draw, back to front.</summary>
    public ReadOnlySpan<UiItem> BuildDrawList()
    {
        Collect();
        return CollectionsMarshal.AsSpan(_items);
    }

    /// <summary>The topmost element that catches the pointer at a window position, or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        Collect();
        int i = HitIndex(screen);
        return i >= 0 ? _items[i].Object : null;
    }

    /// <summary>The control a press at a window position would go to (interactable or not), or null.</summary>
    public Selectable? ControlAt(Vector2 screen)
    {
        Collect();
        int i = HitIndex(screen);
        return i >= 0 ? HandlerOf(_items[i].Object) : null;
    }

    // ---- layout walk

    void Collect()
    {
        if (_routing) return;
        _items.Clear();
        _keyed.Clear();
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRoot) continue;
            // Stable insertion by sort order: equal orders keep registration order.
            int at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].SortOrder > c.SortOrder) at--;
            _sorted.Insert(at, c);
        }
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            var metrics = canvas.Metrics();
            var root = UiFrame.Root(metrics.Size);
            Walk(canvas.SceneObject, root, metrics, 1f, true, true, isRoot: true);
        }
    }

    void Walk(SceneObject obj, in UiFrame parent, in CanvasMetrics metrics, float alpha, bool interactable, bool blocks, bool isRoot)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        RectNode? rect = null;
        CanvasGroup? group = null;
        Graphic? graphic = null;
        Selectable? selectable = null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case RectNode r: rect ??= r; break;
                case Graphic g when g.Enabled: graphic ??= g; break;
                case Selectable s when s.Enabled: selectable ??= s; break;
                case CanvasGroup cg when cg.Enabled: group ??= cg; break;
            }
        }

        var frame = isRoot ? parent : RectNode.Child(parent, rect, obj.Node);
        if (group != null)
        {
            if (group.IgnoreParentGroups) { alpha = group.Alpha; interactable = group.Interactable; blocks = group.BlocksRaycasts; }
            else { alpha *= group.Alpha; interactable &= group.Interactable; blocks &= group.BlocksRaycasts; }
        }

        if (graphic != null || selectable != null)
        {
            var scale = frame.Scale * metrics.Scale;
            _items.Add(new UiItem
            {
                Object = obj,
                Graphic = graphic,
                Selectable = selectable,
                Rect = RectNode.ToScreenRect(frame, metrics),
                Pivot = metrics.ToScreen(frame.Origin),
                Rotation = -frame.Rotation,
                PixelScale = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
                LocalSize = frame.Size,
                Alpha = alpha,
                Interactable = interactable,
                BlocksRaycasts = blocks,
            });
            if (selectable != null)
            {
                selectable.ApplyTint(interactable, this);
                if (selectable.BoundKey != Key.None) _keyed.Add(_items.Count - 1);
            }
        }

        var children = obj.Node.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i].Owner, frame, metrics, alpha, interactable, blocks, isRoot: false);
    }

    // ---- hit testing

    int HitIndex(Vector2 screen)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!item.BlocksRaycasts) continue;
            if (item.Graphic is { RaycastTarget: true } && item.Contains(screen)) return i;
        }
        return -1;
    }

    Selectable? HandlerOf(int index) => index >= 0 ? HandlerOf(_items[index].Object) : null;

    static Selectable? HandlerOf(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.Enabled && !s.IsDestroyed) return s;
        }
        return null;
    }
}
