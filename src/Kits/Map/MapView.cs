using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;

namespace Kits.Map;

/// <summary>
/// Draws a <see cref="MapData"/> inside its own rectangle, north up, centred on a map point at
/// a scale in canvas units per metre: areas, roads, the route and the goal, clipped to the
/// rectangle, and the player's arrow. Shapes come from pools of child images that only grow,
/// and the drawing is rebuilt only when the view or the markers change.
/// </summary>
public sealed class MapView : Behaviour
{
    public MapData? Data;
    public MapMarkers? Markers;

    public Color RouteColor = new(0.2f, 0.62f, 1f);
    public Color GoalColor = new(1f, 0.32f, 0.2f);
    public Color PlayerColor = new(1f, 0.86f, 0.2f);

    /// <summary>Route line width and marker sizes in canvas units, whatever the zoom.</summary>
    public float RouteWidth = 7f, GoalSize = 26f, PlayerSize = 34f;

    /// <summary>Roads are drawn at least this wide (canvas units), so a zoomed-out map still shows them.</summary>
    public float MinRoadWidth = 2.5f;

    /// <summary>A goal outside the view is pinned to its edge (a minimap), instead of hidden.</summary>
    public bool PinGoalToEdge = true;

    SceneObject? _areaLayer, _roadLayer, _routeLayer;
    Image? _goal, _player, _ground;
    readonly List<Image> _areas = new(), _roads = new(), _route = new();
    int _usedAreas, _usedRoads, _usedRoute;

    Vector2 _drawnCentre = new(float.NaN);
    float _drawnScale = float.NaN;
    Vector2 _drawnSize = new(float.NaN);
    int _drawnMarkers = -1;
    MapData? _drawnData;

    /// <summary>Shapes drawn in the last rebuild (roads, route pieces and areas), for tests.</summary>
    public int RoadsDrawn => _usedRoads;
    public int RoutePiecesDrawn => _usedRoute;
    public int AreasDrawn => _usedAreas;
    public Image? GoalImage => _goal;
    public Image? PlayerImage => _player;

    /// <summary>Where on the view (canvas units from its centre) the goal was drawn, if it was.</summary>
    public Vector2? GoalOnView { get; private set; }

    protected override void Awake() => EnsureLayers();

    void EnsureLayers()
    {
        if (_areaLayer != null) return;
        _ground = UiBuild.Image(SceneObject, "Ground", Data?.GroundColor ?? new Color(0.2f, 0.26f, 0.22f, 0.92f));
        _ground.RectNode!.Stretch();
        _ground.RaycastTarget = false;
        _areaLayer = UiBuild.Rect(SceneObject, "Areas").SceneObject;
        _roadLayer = UiBuild.Rect(SceneObject, "Roads").SceneObject;
        _routeLayer = UiBuild.Rect(SceneObject, "Route").SceneObject;
        _goal = UiBuild.Image(SceneObject, "Goal", GoalColor);
        _goal.Shape = ImageShape.Ellipse;
        _goal.OutlineWidth = 3f;
        _goal.OutlineColor = Color.White;
        _goal.RaycastTarget = false;
        _goal.Enabled = false;
        _player = UiBuild.Image(SceneObject, "PlayerArrow", PlayerColor);
        _player.Shape = ImageShape.TriangleUp;
        _player.RaycastTarget = false;
        _player.OutlineWidth = 2f;
        _player.OutlineColor = new Color(0.05f, 0.05f, 0.08f);
        _player.RectNode!.SizeDelta = new Vector2(PlayerSize * ArrowWidth, PlayerSize);
    }

    /// <summary>
    /// Shows the map centred on <paramref name="centre"/> (map metres) at <paramref name="scale"/>
    /// canvas units per metre, with the player at <paramref name="player"/> facing
    /// <paramref name="headingDegrees"/> (clockwise from north), or no arrow when null.
    /// </summary>
    public void Show(Vector2 centre, float scale, Vector2? player, float headingDegrees)
    {
        EnsureLayers();
        if (!(scale > 0f) || !float.IsFinite(scale)) return;
        var size = GetComponent<RectNode>()?.Size ?? Vector2.Zero;
        int markers = Markers?.Version ?? 0;
        bool moved = !(Vector2.DistanceSquared(centre, _drawnCentre) < 0.01f) || scale != _drawnScale
                     || size != _drawnSize || markers != _drawnMarkers || !ReferenceEquals(Data, _drawnData);
        if (moved)
        {
            Rebuild(centre, scale, size * 0.5f);
            _drawnCentre = centre;
            _drawnScale = scale;
            _drawnSize = size;
            _drawnMarkers = markers;
            _drawnData = Data;
        }
        PlacePlayer(centre, scale, size * 0.5f, player, headingDegrees);
    }

    /// <summary>The arrow's width as a share of its length: narrow, so its point reads at a glance.</summary>
    const float ArrowWidth = 0.55f;

    void PlacePlayer(Vector2 centre, float scale, Vector2 half, Vector2? player, float heading)
    {
        var arrow = _player!;
        if (player is not { } p)
        {
            arrow.Enabled = false;
            return;
        }
        var at = (p - centre) * scale;
        bool inside = MathF.Abs(at.X) <= half.X && MathF.Abs(at.Y) <= half.Y;
        arrow.Enabled = inside;
        if (!inside) return;
        var rect = arrow.RectNode!;
        rect.AnchoredPosition = at;
        rect.SizeDelta = new Vector2(PlayerSize * ArrowWidth, PlayerSize);
        arrow.Color = PlayerColor;
        // Clockwise heading on the map is a negative turn about the screen's z.
        arrow.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -heading * (MathF.PI / 180f));
    }

    void Rebuild(Vector2 centre, float scale, Vector2 half)
    {
        _usedAreas = _usedRoads = _usedRoute = 0;
        var data = Data;
        if (_ground != null && data != null) _ground.Color = data.GroundColor;
        if (data != null)
        {
            var areas = data.Areas;
            for (int i = 0; i < areas.Count; i++) DrawArea(areas[i], centre, scale, half);
            var roads = data.Roads;
            float minWidth = MinRoadWidth;
            for (int i = 0; i < roads.Count; i++)
            {
                var r = roads[i];
                float w = MathF.Max(r.Width * scale, minWidth);
                DrawSegment(_roads, ref _usedRoads, _roadLayer!, "Road", (r.A - centre) * scale, (r.B - centre) * scale, w, half, data.RoadColor);
            }
        }
        var markers = Markers;
        if (markers != null)
        {
            var route = markers.Route;
            for (int i = 1; i < route.Count; i++)
                DrawSegment(_route, ref _usedRoute, _routeLayer!, "RoutePiece", (MapData.ToMap(route[i - 1]) - centre) * scale, (MapData.ToMap(route[i]) - centre) * scale, RouteWidth, half, RouteColor);
        }
        Hide(_areas, _usedAreas);
        Hide(_roads, _usedRoads);
        Hide(_route, _usedRoute);
        PlaceGoal(markers, centre, scale, half);
    }

    void PlaceGoal(MapMarkers? markers, Vector2 centre, float scale, Vector2 half)
    {
        var goal = _goal!;
        GoalOnView = null;
        if (markers?.Goal is not { } g)
        {
            goal.Enabled = false;
            return;
        }
        var at = (MapData.ToMap(g) - centre) * scale;
        float r = GoalSize * 0.5f;
        var limit = new Vector2(MathF.Max(0f, half.X - r), MathF.Max(0f, half.Y - r));
        bool inside = MathF.Abs(at.X) <= limit.X && MathF.Abs(at.Y) <= limit.Y;
        if (!inside)
        {
            if (!PinGoalToEdge) { goal.Enabled = false; return; }
            // Along the line from the centre to the goal, to the edge.
            float k = MathF.Min(at.X != 0f ? limit.X / MathF.Abs(at.X) : float.MaxValue, at.Y != 0f ? limit.Y / MathF.Abs(at.Y) : float.MaxValue);
            at *= k;
        }
        goal.Enabled = true;
        goal.Color = GoalColor;
        goal.RectNode!.AnchoredPosition = at;
        goal.RectNode.SizeDelta = new Vector2(GoalSize);
        GoalOnView = at;
    }

    void DrawArea(in MapArea a, Vector2 centre, float scale, Vector2 half)
    {
        var c = (a.Center - centre) * scale;
        var size = a.Size * scale;
        var ext = MapData.AreaHalfExtents(size, a.Heading);
        float s = MathF.Abs(MathF.Sin(a.Heading * (MathF.PI / 180f)));
        bool square = s < 0.01f || s > 0.9999f;
        Vector2 lo = c - ext, hi = c + ext;
        if (hi.X <= -half.X || lo.X >= half.X || hi.Y <= -half.Y || lo.Y >= half.Y) return;
        bool fullyInside = lo.X >= -half.X && hi.X <= half.X && lo.Y >= -half.Y && hi.Y <= half.Y;
        Image img;
        if (fullyInside)
        {
            img = Take(_areas, ref _usedAreas, _areaLayer!, "Area");
            img.RectNode!.AnchoredPosition = c;
            img.RectNode.SizeDelta = size;
            img.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a.Heading * (MathF.PI / 180f));
        }
        else
        {
            if (!square) return; // a turned area cut by the edge cannot be drawn as one shape
            lo = Vector2.Max(lo, -half);
            hi = Vector2.Min(hi, half);
            img = Take(_areas, ref _usedAreas, _areaLayer!, "Area");
            img.RectNode!.AnchoredPosition = (lo + hi) * 0.5f;
            img.RectNode.SizeDelta = hi - lo;
            img.Node.LocalRotation = Quaternion.Identity;
        }
        img.Color = a.Color;
    }

    static void DrawSegment(List<Image> pool, ref int used, SceneObject layer, string name, Vector2 p0, Vector2 p1, float width, Vector2 half, Color color)
    {
        // Keep the whole width inside: clip the centre line to the view shrunk by half the width.
        var box = half - new Vector2(width * 0.5f);
        if (box.X <= 0f || box.Y <= 0f) return;
        if (!Clip(ref p0, ref p1, box)) return;
        var d = p1 - p0;
        float length = d.Length();
        if (length < 0.5f) return;
        var img = Take(pool, ref used, layer, name);
        var rect = img.RectNode!;
        rect.AnchoredPosition = (p0 + p1) * 0.5f;
        rect.SizeDelta = new Vector2(length + width * 0.5f, width);
        img.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
        img.Color = color;
    }

    /// <summary>Liang-Barsky: cuts the segment to the box |x| ≤ box.X, |y| ≤ box.Y; false when nothing is left.</summary>
    public static bool Clip(ref Vector2 p0, ref Vector2 p1, Vector2 box)
    {
        float t0 = 0f, t1 = 1f;
        var d = p1 - p0;
        if (!Edge(-d.X, p0.X + box.X, ref t0, ref t1)) return false;
        if (!Edge(d.X, box.X - p0.X, ref t0, ref t1)) return false;
        if (!Edge(-d.Y, p0.Y + box.Y, ref t0, ref t1)) return false;
        if (!Edge(d.Y, box.Y - p0.Y, ref t0, ref t1)) return false;
        var start = p0;
        p0 = start + d * t0;
        p1 = start + d * t1;
        return true;
    }

    static bool Edge(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0f) return q >= 0f;
        float r = q / p;
        if (p < 0f)
        {
            if (r > t1) return false;
            if (r > t0) t0 = r;
        }
        else
        {
            if (r < t0) return false;
            if (r < t1) t1 = r;
        }
        return true;
    }

    static Image Take(List<Image> pool, ref int used, SceneObject layer, string name)
    {
        Image img;
        if (used < pool.Count) img = pool[used];
        else
        {
            img = UiBuild.Image(layer, name, Color.White);
            img.RaycastTarget = false;
            pool.Add(img);
        }
        used++;
        if (!img.Enabled) img.Enabled = true;
        return img;
    }

    static void Hide(List<Image> pool, int used)
    {
        for (int i = used; i < pool.Count; i++)
            if (pool[i].Enabled) pool[i].Enabled = false;
    }
}

/// <summary>
/// The navigation marks of a scene the maps show: the goal and the route to it. The mission and
/// route systems set them; every map view redraws when <see cref="Version"/> changes.
/// </summary>
public sealed class MapMarkers : Behaviour
{
    readonly List<Vector3> _route = new();

    public Vector3? Goal { get; private set; }
    public IReadOnlyList<Vector3> Route => _route;
    public int Version { get; private set; }

    public void SetGoal(Vector3? goal)
    {
        if (Goal == goal) return;
        Goal = goal;
        Version++;
    }

    /// <summary>Replaces the route (corner points, world metres); an empty list clears it.</summary>
    public void SetRoute(IReadOnlyList<Vector3>? corners)
    {
        _route.Clear();
        if (corners != null) for (int i = 0; i < corners.Count; i++) _route.Add(corners[i]);
        Version++;
    }

    public void Clear()
    {
        Goal = null;
        _route.Clear();
        Version++;
    }

    /// <summary>The markers of the object's scene (the first found), or null.</summary>
    public static MapMarkers? Of(Engine.Scene.Scene? scene) => scene?.FindObjectOfType<MapMarkers>(includeInactive: true);
}
