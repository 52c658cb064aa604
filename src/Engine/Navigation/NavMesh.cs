using System.Numerics;
using Engine.Scene;

namespace Engine.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    PathComplete,
    /// <summary>Kept for callers that test for it; the graph search never returns a partial path.</summary>
    PathPartial,
    /// <summary>No path: an end is off the graph or the target cannot be reached.</summary>
    PathInvalid,
}

/// <summary>A computed route: its corner points, reused between calculations.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerList = new();

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The corners from start to end; a view of the path's own list (copy it to keep it).</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;

    public int CornerCount => CornerList.Count;

    /// <summary>Copies up to results.Length corners; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Span<Vector3> results)
    {
        int n = Math.Min(results.Length, CornerList.Count);
        for (int i = 0; i < n; i++) results[i] = CornerList[i];
        return n;
    }

    public void ClearCorners()
    {
        CornerList.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }
}

/// <summary>The result of <see cref="NavMesh.SamplePosition"/>.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    /// <summary>Up: the graphs are corridors on the ground.</summary>
    public Vector3 Normal;
    public float Distance;
    /// <summary>The area bit of the surface that was hit (0 when nothing was).</summary>
    public int Mask;
    public bool Hit;
}

/// <summary>
/// The game's navigation queries over the registered graphs (roads, lanes, pavements): sampling
/// the nearest position, routes between two points, areas by name. A graph registered with a
/// scene leaves the set when the scene unloads. Main-loop use only.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = NavAreas.AllAreas;

    readonly record struct Entry(NavGraph Graph, Engine.Scene.Scene? Scene);

    // Per thread, like the frame loop that queries it: loops on other threads (tests in parallel)
    // register and find only their own graphs.
    [ThreadStatic] static List<Entry>? t_entries;
    static List<Entry> _entries => t_entries ??= new();

    /// <summary>The graphs currently queried, in registration order.</summary>
    public static IEnumerable<NavGraph> Graphs
    {
        get { foreach (var e in _entries) yield return e.Graph; }
    }

    /// <summary>
    /// Adds a graph to the queries. With a scene, the graph goes away when that scene unloads;
    /// without one it stays until <see cref="Remove"/> or <see cref="Clear"/>.
    /// </summary>
    public static void Add(NavGraph graph, Engine.Scene.Scene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(graph);
        Remove(graph);
        _entries.Add(new Entry(graph, scene));
        if (scene != null)
            scene.GetService(s => new SceneGraphs(s)).Graphs.Add(graph);
    }

    public static bool Remove(NavGraph graph)
    {
        int i = _entries.FindIndex(e => ReferenceEquals(e.Graph, graph));
        if (i < 0) return false;
        _entries.RemoveAt(i);
        return true;
    }

    public static void Clear() => _entries.Clear();

    /// <summary>The index of a navigation area by its exact name; -1 when there is none.</summary>
    public static int GetAreaFromName(string areaName) => NavAreas.IndexOf(areaName);

    /// <summary>
    /// The nearest point of any registered graph in the area mask within maxDistance.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!Nearest(sourcePosition, areaMask, maxDistance, out var best, out _)) return false;
        hit.Position = best.Position;
        hit.Normal = Vector3.UnitY;
        hit.Distance = best.Distance;
        hit.Mask = 1 << best.Area;
        hit.Hit = true;
        return true;
    }

    /// <summary>
    /// The route from the point of the graphs nearest sourcePosition to the one nearest
    /// targetPosition, over the area mask, into <paramref name="path"/>. Both ends are taken on
    /// the same graph: the one they lie closest to. False (status invalid, no corners) when there
    /// is no graph in the mask or the target cannot be reached from the start.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        NavGraph? graph = null;
        NavGraphHit start = default, end = default;
        float bestSum = float.PositiveInfinity;
        foreach (var entry in _entries)
        {
            if (!Live(entry)) continue;
            var g = entry.Graph;
            if (!g.NearestPoint(sourcePosition, areaMask, out var s) || !g.NearestPoint(targetPosition, areaMask, out var t)) continue;
            float sum = s.Distance + t.Distance;
            if (sum < bestSum) { bestSum = sum; graph = g; start = s; end = t; }
        }
        if (graph == null || !graph.FindPath(in start, in end, path.CornerList, areaMask)) return false;
        path.Status = NavMeshPathStatus.PathComplete;
        return true;
    }

    static bool Nearest(Vector3 p, int areaMask, float maxDistance, out NavGraphHit best, out NavGraph? graph)
    {
        best = default;
        graph = null;
        float limit = maxDistance;
        foreach (var entry in _entries)
        {
            if (!Live(entry)) continue;
            if (entry.Graph.NearestPoint(p, areaMask, out var h, limit) && (graph == null || h.Distance < best.Distance))
            {
                best = h;
                graph = entry.Graph;
                limit = h.Distance;
            }
        }
        return graph != null;
    }

    static bool Live(in Entry e) => e.Scene == null || !e.Scene.Unloaded;

    /// <summary>A scene's graphs, dropped from the queries when the scene unloads.</summary>
    sealed class SceneGraphs(Engine.Scene.Scene scene) : IDisposable
    {
        public readonly List<NavGraph> Graphs = new();

        public void Dispose()
        {
            // Only this scene's registrations: a graph since re-registered elsewhere stays.
            _entries.RemoveAll(e => ReferenceEquals(e.Scene, scene));
            Graphs.Clear();
        }
    }
}

/// <summary>
/// A navigation agent: holds the path object that route queries fill, and the areas it may use.
/// It does no steering of its own.
/// </summary>
public sealed class NavMeshAgent : Component
{
    public NavMeshPath Path { get; } = new();

    public int AreaMask { get; set; } = NavAreas.AllAreas;

    /// <summary>Calculates a route from the agent's position to the target into <paramref name="path"/>.</summary>
    public bool CalculatePath(Vector3 targetPosition, NavMeshPath path) =>
        NavMesh.CalculatePath(Node.Position, targetPosition, AreaMask, path);
}
