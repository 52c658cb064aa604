using Engine.Navigation;
using Kits.Traffic;

namespace Kits.Pedestrians;

/// <summary>
/// The pavements of one scene: the sidewalk graph the pedestrians walk, which of its edges cross
/// a road (a pedestrian waits at their kerb until the traffic leaves room), and every pedestrian.
/// </summary>
public sealed class PedestrianSystem
{
    readonly List<PedestrianAI> _people = new(64);
    NavGraph? _graph;

    public static PedestrianSystem For(Engine.Scene.Scene scene) => scene.GetService(static _ => new PedestrianSystem());

    public NavGraph? Graph => _graph;
    /// <summary>Areas of the edges a pedestrian may walk (pavements and crossings).</summary>
    public int WalkMask { get; private set; } = NavAreas.AllAreas;
    /// <summary>Areas of the edges that cross a road.</summary>
    public int CrossingMask { get; private set; }
    public SegmentSampler? Sampler { get; private set; }
    public IReadOnlyList<PedestrianAI> People => _people;
    internal List<PedestrianAI> PeopleList => _people;

    /// <summary>
    /// People who are not part of the crowd (the on-foot player): walkers step round them, and
    /// wait rather than walk through one standing in a narrow way. Inactive ones are skipped.
    /// </summary>
    public List<Engine.Scene.Node> Bystanders { get; } = new(2);

    /// <summary>The traffic the crossings check; the scene's traffic when left empty.</summary>
    public TrafficSystem? Traffic { get; set; }

    /// <param name="roads">
    /// The lane graph: pavement edges that run over a lane (a corner link cut across the asphalt)
    /// are treated as crossings too, so people wait for the traffic there as well.
    /// </param>
    public void SetGraph(NavGraph graph, int walkMask, int crossingMask, NavGraph? roads = null, int roadMask = NavAreas.AllAreas)
    {
        _graph = graph;
        WalkMask = walkMask;
        CrossingMask = crossingMask;
        _overRoad = new bool[graph.EdgeCount];
        for (int e = 0; e < graph.EdgeCount; e++)
        {
            var edge = graph.GetEdge(e);
            if (!NavAreas.InMask(edge.Area, walkMask)) continue;
            if (NavAreas.InMask(edge.Area, crossingMask)) { _overRoad[e] = true; continue; }
            if (roads == null) continue;
            var a = graph.GetNode(edge.From).Position;
            var b = graph.GetNode(edge.To).Position;
            for (int k = 1; k < 4 && !_overRoad[e]; k++)
            {
                var p = System.Numerics.Vector3.Lerp(a, b, k / 4f);
                p.Y = roads.NodeCount > 0 ? roads.GetNode(0).Position.Y : 0f;
                if (roads.NearestPoint(p, roadMask, out var hit, 1f) && hit.Distance < 0.01f) _overRoad[e] = true;
            }
        }
        // New people appear on pavements, never in the middle of a road.
        Sampler = new SegmentSampler(graph, walkMask & ~crossingMask, 40f);
    }

    bool[] _overRoad = [];

    /// <summary>True for a walkable edge that crosses a road (a crossing, or a link over the asphalt).</summary>
    public bool CrossesRoad(int edge) => (uint)edge < (uint)_overRoad.Length && _overRoad[edge];

    internal void Register(PedestrianAI p) { if (!_people.Contains(p)) _people.Add(p); }
    internal void Unregister(PedestrianAI p) => _people.Remove(p);
}
