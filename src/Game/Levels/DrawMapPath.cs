using System.Numerics;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Scene;
using Kits.Map;

namespace Game.Levels;

/// <summary>
/// A live route line from its own object to <see cref="Target"/> along the streets: the path over
/// the navigation area "Walkable" is recomputed every few frames and its corners drawn on
/// <see cref="line"/>. Away from the streets (more than 2 m off them) the last good route stays.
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
            Draw(aa, totalPositions);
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
        if (line != null)
        {
            int n = corners.Count;
            EnsureSize(ref _draw, n);
            for (int i = 0; i < n; i++) _draw[i] = corners[i];
            Draw(_draw, n);
        }
        if (store && corners.Count >= 1)
        {
            EnsureSize(ref aa, corners.Count);
            for (int i = 0; i < corners.Count; i++) aa[i] = corners[i];
            totalPositions = corners.Count;
        }
        else if (store && ReferenceEquals(target, Node)) totalPositions = 0;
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
