using System.Numerics;
using Engine.Diagnostics;
using Engine.Navigation;
using Engine.Physics;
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
#pragma warning disable CS0414 // the last on-area sample; kept for inspection
    NavMeshHit hit;
#pragma warning restore CS0414
    int RoadArea;
    public Vector3[] aa = [];
    public int totalPositions;
    public static DrawMapPath? _instance;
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
        _instance = this;
        isTaxi = false;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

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
        if (RoadArea == 0 || !NavMesh.SamplePosition(from, out hit, OnAreaDistance, RoadArea))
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

/// <summary>
/// A hand-placed route: its children are the nodes (each with a <see cref="NodeVisual"/>), and
/// <see cref="GenerateArrows"/> lays arrow copies along the chain in a sibling object "Arrows".
/// </summary>
public class PathVisual : Behaviour
{
    public Engine.Mathematics.Color pathColor = new(1f, 0.5f, 0f, 1f);
    public SceneObject? ArrowPrefabs;
    public float PathLength;
    public int segmentsToCreate;
    /// <summary>Spacing of the arrows.</summary>
    public float Distance = 5f;
    NodeVisual? nodeComponent;
    Vector3 instantiatePosition;
    float lerpValue;
    float distance;
    SceneObject? Arrow;
    SceneObject? parent;
    NodeVisual? nextNode, beforeNode;

    /// <summary>The container the arrows go into.</summary>
    public SceneObject? ArrowContainer => parent;

    /// <summary>Builds the arrow trail along the whole chain.</summary>
    public void GenerateArrows()
    {
        var scene = SceneObject.Scene;
        if (ArrowPrefabs == null || scene == null) return;
        var nodes = SceneObject.Node.Children;
        PathLength = 0f;
        for (int i = 0; i < nodes.Count - 1; i++)
        {
            var start = nodes[i].Position;
            var end = nodes[i + 1].Position;
            beforeNode = nodes[i].Owner.GetComponent<NodeVisual>();
            nextNode = nodes[i + 1].Owner.GetComponent<NodeVisual>();
            nodeComponent = beforeNode;
            if (parent == null || parent.IsDestroyed)
            {
                parent = scene.CreateObject("Arrows", SceneObject.Node.Parent);
            }
            lerpValue = 0f;
            distance = Vector3.Distance(start, end);
            PathLength += distance;
            // A spacing of zero or less would ask for endless arrows: treat it like a segment too short for one.
            segmentsToCreate = Distance > 0f ? (int)Math.Round(distance / Distance, MidpointRounding.ToEven) : 0;
            if (segmentsToCreate <= 0)
            {
                Log.Info("Check");
                instantiatePosition = (start + end) * 0.5f;
                Arrow = Place(instantiatePosition, end, null);
                continue;
            }
            float step = 0.9f / segmentsToCreate;
            for (int k = 1; k <= segmentsToCreate; k++)
            {
                lerpValue += step;
                instantiatePosition = start + (end - start) * MathF.Min(lerpValue, 1f);
                Arrow = Place(instantiatePosition, end, "ChildArrow");
            }
        }
    }

    SceneObject Place(Vector3 position, Vector3 lookAt, string? name)
    {
        var arrow = SceneObject.Instantiate(ArrowPrefabs!, position, Node.Rotation, parent!.Node);
        if (name != null) arrow.Name = name;
        var forward = lookAt - position;
        if (forward.LengthSquared() > 1e-8f) arrow.Node.Rotation = Engine.Mathematics.MathX.LookRotation(forward);
        return arrow;
    }

    /// <summary>Appends a node at <paramref name="pos"/>, named by the number of nodes before it.</summary>
    public SceneObject GenerateNewPoint(Vector3 pos)
    {
        var scene = SceneObject.Scene ?? throw new InvalidOperationException("Route nodes are added in a scene.");
        int index = SceneObject.Node.Children.Count;
        var node = scene.CreateObject(index.ToString(System.Globalization.CultureInfo.InvariantCulture), SceneObject.Node);
        node.Node.SetPositionAndRotation(pos, Quaternion.Identity);
        node.AddComponent<NodeVisual>();
        node.AddComponent<BoxCollider>();
        return node;
    }
}

/// <summary>A node of a <see cref="PathVisual"/> chain: its neighbours and how the level editor draws it.</summary>
public class NodeVisual : Behaviour
{
    public NodeVisual? previousNode, nextNode;
    public float widthDistance = 5f;
    public Engine.Mathematics.Color nodeColor = new(0f, 1f, 0f, 1f);
    public bool firistNode, lastNode;
}

/// <summary>Hides the visible marker of a waypoint object when the game runs.</summary>
public class Waypoint : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Renderer>() is { } r) r.Enabled = false;
    }
}

/// <summary>A placeholder component with no behaviour.</summary>
public class ObjectSpawner : Behaviour
{
}
