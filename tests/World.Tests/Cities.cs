/*
 * Generates each seed's city plan and graphs once, on first request, and hands the same instances
 * to later callers.
 */
using World.City;

namespace World.Tests;

/// <summary>Generated plans shared by the tests (generation takes a moment).</summary>
static class Cities
{
    static readonly Dictionary<int, CityPlan> _plans = new();
    static readonly Dictionary<int, CityGraphs> _graphs = new();

    public static CityPlan Plan(int seed = 1)
    {
        lock (_plans)
        {
            if (!_plans.TryGetValue(seed, out var p)) _plans[seed] = p = CityGenerator.Generate(seed);
            return p;
        }
    }

    public static CityGraphs Graphs(int seed = 1)
    {
        lock (_graphs)
        {
            // Plan takes its own lock while this one is held. Plan never asks for graphs, so the
            // two locks are taken in one order.
            if (!_graphs.TryGetValue(seed, out var g)) _graphs[seed] = g = CityNavigation.Build(Plan(seed));
            return g;
        }
    }
}
