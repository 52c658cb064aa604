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

    /// <summary>The traffic the crossings check; the scene's traffic when left empty.</summary>
    public TrafficSystem? Traffic { get; set; }

    public void SetGraph(NavGraph graph, int walkMask, int crossingMask)
    {
        _graph = graph;
        WalkMask = walkMask;
        CrossingMask = crossingMask;
        // New people appear on pavements, never in the middle of a road.
        Sampler = new SegmentSampler(graph, walkMask & ~crossingMask, 40f);
    }

    internal void Register(PedestrianAI p) { if (!_people.Contains(p)) _people.Add(p); }
    internal void Unregister(PedestrianAI p) => _people.Remove(p);
}
