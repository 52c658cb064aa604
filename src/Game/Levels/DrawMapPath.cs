using System.Numerics;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Scene;
using Kits.Map;

namespace Game.Levels;

/// <summary>
/// A live route line from its own object to <see cref="Target"/> along the streets: the path over
/// the navigation area "Walkable" is recomputed every few frames and its corners drawn on
/// <see cref="line"/>. The line starts a little ahead on the street rather than with a sideways
/// step to it, and ends with a straight piece to a goal off the streets. Away from the streets
/// (more than 2 m off them) the last good route to the same target stays; with none, a straight
/// line to the target is drawn, so a line from an earlier target never shows.
/// </summary>
public class DrawMapPath : Behaviour
{
    public const string RoadAreaName = "Walkable";
    /// <summary>How far from the streets the object may be and still get a fresh route.</summary>
    public const float OnAreaDistance = 2f;

    NavMeshPath? path;
    public Node? Target;
    public LineRenderer? line;
    public NavMeshAgent? agent;
    int RoadArea;
    public Vector3[] aa = [];
    public int totalPositions;
    bool isTaxi;
    /// <summary>Frames skipped between recomputations.</summary>
    public float waitTime = 2f;
    float counter;

    /// <summary>
    /// When set, the route starts wherever the HUD's player focus is (the on-foot player or the
    /// vehicle he drives): this object is moved there before each recomputation.
    /// </summary>
    public HudNavigationSystem? followFocus;
    /// <summary>The line is drawn this far above the route's points, so it lies on the road rather than in it.</summary>
    public float lineLift;

    Vector3[] _draw = [];
    Node? _storedFor;
    /// <summary>How far along its first leg the drawn line starts.</summary>
    public const float LeadIn = 6f;
    /// <summary>A goal further than this from the streets' end of the route gets a last straight piece.</summary>
    public const float OffStreetGap = 2.5f;

    public bool IsTaxi => isTaxi;
    /// <summary>The area mask the last recomputation used (0 when "Walkable" is not defined).</summary>
    public int AreaMask => RoadArea;

    protected override void Awake()
    {
        SceneObject.Scene?.AddService(this);
        isTaxi = false;
    }

    protected override void OnDestroy() => SceneObject.Scene?.RemoveService(this);

    protected override void Update()
    {
        counter += 1f;
        if (Target == null || counter <= waitTime) return;
        counter = 0f;
        if (followFocus?.PlayerNode is { } focus && !focus.Owner.IsDestroyed) Node.Position = focus.Position;
        Recompute(Node.Position, store: true);
    }

    /// <summary>Makes its own object the target: the route collapses to nothing.</summary>
    public void ResetTarget()
    {
        Target = Node;
        isTaxi = true;
        totalPositions = 0;
        _storedFor = null;
        if (line != null) line.PositionCount = 0;
    }

    /// <summary>Computes and draws the route from <paramref name="startTrans"/> to the target at once, without keeping it.</summary>
    public void SetDestinationAtFirst(Node? startTrans)
    {
        if (startTrans == null || Target == null) return;
        Compute(startTrans.Position, store: false);
    }

    /// <summary>The recomputation of one frame: off the streets the kept route is drawn again.</summary>
    public void Recompute(Vector3 from, bool store)
    {
        int area = NavMesh.GetAreaFromName(RoadAreaName);
        // A missing area has no bit: shifting by −1 would select an unrelated area.
        RoadArea = area >= 0 ? 1 << area : 0;
        if (RoadArea == 0 || !NavMesh.SamplePosition(from, out _, OnAreaDistance, RoadArea))
        {
            if (ReferenceEquals(_storedFor, Target) && totalPositions > 0) Draw(aa, totalPositions);
            else Straight(from);
            return;
        }
        Compute(from, store);
    }

    void Compute(Vector3 from, bool store)
    {
        var target = Target;
        if (target == null) return;
        path = agent?.Path ?? (path ??= new NavMeshPath());
        if (RoadArea == 0)
        {
            int area = NavMesh.GetAreaFromName(RoadAreaName);
            RoadArea = area >= 0 ? 1 << area : 0;
            if (RoadArea == 0) return;
        }
        if (ReferenceEquals(target, Node)) path.ClearCorners();
        else NavMesh.CalculatePath(from, target.Position, RoadArea, path);
        var corners = path.Corners;
        bool toGoal = !ReferenceEquals(target, Node);
        if (toGoal && corners.Count == 0)
        {
            Straight(from);
            return;
        }
        int n = Shape(corners, toGoal ? target.Position : (Vector3?)null);
        if (line != null) Draw(_draw, n);
        if (store && n >= 1)
        {
            EnsureSize(ref aa, n);
            Array.Copy(_draw, aa, n);
            totalPositions = n;
            _storedFor = target;
        }
        else if (store && !toGoal) totalPositions = 0;
    }

    /// <summary>
    /// The corners as drawn into <see cref="_draw"/>: the first moved a little along the first leg
    /// (the street point beside the player, not a step sideways to it), and the goal added when it
    /// lies off the streets. Returns the count.
    /// </summary>
    int Shape(IReadOnlyList<Vector3> corners, Vector3? goal)
    {
        int n = corners.Count;
        EnsureSize(ref _draw, n + 1);
        for (int i = 0; i < n; i++) _draw[i] = corners[i];
        if (n >= 2)
        {
            var leg = _draw[1] - _draw[0];
            float length = leg.Length();
            if (length > 1e-3f) _draw[0] += leg * (MathF.Min(LeadIn, length * 0.5f) / length);
        }
        if (goal is { } g && n >= 1 && Vector3.Distance(Flat(_draw[n - 1]), Flat(g)) > OffStreetGap)
        {
            float y = _draw[n - 1].Y;
            _draw[n] = g with { Y = y };
            n++;
        }
        return n;
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>No route over the streets: a straight line from here to the target.</summary>
    void Straight(Vector3 from)
    {
        var target = Target;
        if (target == null || ReferenceEquals(target, Node))
        {
            Draw(_draw, 0);
            return;
        }
        EnsureSize(ref _draw, 2);
        _draw[0] = from;
        _draw[1] = target.Position with { Y = from.Y };
        Draw(_draw, 2);
    }

    void Draw(Vector3[] points, int count)
    {
        var l = line;
        if (l == null) return;
        count = Math.Min(count, points.Length);
        if (l.PositionCount != count) l.PositionCount = count;
        var lift = new Vector3(0f, lineLift, 0f);
        for (int i = 0; i < count; i++)
        {
            var p = points[i] + lift;
            if (l.GetPosition(i) != p) l.SetPosition(i, p);
        }
    }

    static void EnsureSize(ref Vector3[] array, int n)
    {
        if (array.Length < n) Array.Resize(ref array, Math.Max(n, array.Length * 2));
    }
}
