using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;

namespace Kits.Map;

/// <summary>Where the maps put the player: the minimap controller's node, else the navigation system's player node.</summary>
public static class MapFocus
{
    public static Node? Find(MapCanvasController? controller, HudNavigationSystem? navigation)
    {
        if (controller?.playerTransform is { } p && !p.Owner.IsDestroyed) return p;
        if (navigation?.PlayerNode is { } n && !n.Owner.IsDestroyed) return n;
        return null;
    }

    /// <summary>Degrees clockwise from north (world +z toward +x) of a node's forward, flattened.</summary>
    public static float Heading(Node node)
    {
        var f = node.Forward;
        return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }
}

/// <summary>
/// The corner minimap: a north-up <see cref="MapView"/> that follows the player's current
/// vehicle or body (whatever the map controller or the navigation system points at) and shows
/// the roads, the goal and the route.
/// </summary>
public sealed class Minimap : Behaviour
{
    public MapView? View;
    public MapCanvasController? Controller;
    public HudNavigationSystem? Navigation;

    /// <summary>Metres of the city across the minimap's width.</summary>
    public float MetresAcross = 320f;

    protected override void Start()
    {
        View ??= GetComponentInChildren<MapView>();
        Controller ??= SceneObject.Scene?.FindObjectOfType<MapCanvasController>(includeInactive: true);
        Navigation ??= SceneObject.Scene?.FindObjectOfType<HudNavigationSystem>(includeInactive: true);
    }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        var view = View;
        if (view == null) return;
        var focus = MapFocus.Find(Controller, Navigation);
        var width = view.GetComponent<RectNode>()?.Size.X ?? 0f;
        if (width <= 0f || MetresAcross <= 0f) return;
        float scale = width / MetresAcross;
        if (focus == null)
        {
            view.Show(view.Data?.Center ?? Vector2.Zero, scale, null, 0f);
            return;
        }
        var at = MapData.ToMap(focus.Position);
        view.Show(at, scale, at, MapFocus.Heading(focus));
    }
}

/// <summary>
/// The full map panel: the whole level fitted to the panel, with the player, the goal and the
/// route. The wheel zooms and a drag pans; closing it resets the view.
/// </summary>
public sealed class FullMap : Behaviour
{
    public MapView? View;
    public MapCanvasController? Controller;
    public HudNavigationSystem? Navigation;

    public float MaxZoom = 8f;

    float _zoom = 1f;
    Vector2 _pan;
    bool _dragging;
    Vector2 _lastPointer;

    public float Zoom => _zoom;

    protected override void Start()
    {
        View ??= GetComponentInChildren<MapView>();
        Controller ??= SceneObject.Scene?.FindObjectOfType<MapCanvasController>(includeInactive: true);
        Navigation ??= SceneObject.Scene?.FindObjectOfType<HudNavigationSystem>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        _zoom = 1f;
        _pan = Vector2.Zero;
        _dragging = false;
    }

    protected override void LateUpdate()
    {
        var view = View;
        if (view?.Data == null) return;
        var rect = view.GetComponent<RectNode>();
        if (rect == null) return;
        var size = rect.Size;
        var data = view.Data.Size;
        if (size.X <= 0f || size.Y <= 0f || data.X <= 0f || data.Y <= 0f) return;
        float fit = MathF.Min(size.X / data.X, size.Y / data.Y) * 0.95f;

        var input = Engine.Input.Input.Current;
        if (input.ScrollDelta != 0f) _zoom = Math.Clamp(_zoom * MathF.Pow(1.15f, input.ScrollDelta), 1f, MaxZoom);
        float scale = fit * _zoom;
        var screen = rect.ScreenRect;
        if (input.GetPointerButtonDown(PointerButton.Left) && screen.Contains(input.PointerPosition))
        {
            _dragging = true;
            _lastPointer = input.PointerPosition;
        }
        if (!input.GetPointerButton(PointerButton.Left)) _dragging = false;
        if (_dragging)
        {
            var d = input.PointerPosition - _lastPointer;
            _lastPointer = input.PointerPosition;
            float pixelsPerUnit = screen.Width / size.X;
            // Screen y runs down, map y (north) up.
            _pan -= new Vector2(d.X, -d.Y) / (pixelsPerUnit * scale);
        }
        var centre = view.Data.Center + _pan;
        var focus = MapFocus.Find(Controller, Navigation);
        if (focus == null) view.Show(centre, scale, null, 0f);
        else view.Show(centre, scale, MapData.ToMap(focus.Position), MapFocus.Heading(focus));
    }
}
