using System.Diagnostics;
using System.Numerics;
using Game.Levels;
using World.Missions;
using Xunit.Abstractions;

namespace World.Tests.Missions;

public sealed class LevelCatalogTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var sw = Stopwatch.StartNew();
        var plans = LevelCatalog.Lay(Cities.Plan(), World.City.CityNavigation.Build(Cities.Plan()));
        output.WriteLine($"laid in {sw.ElapsedMilliseconds} ms");
        foreach (var p in plans)
            output.WriteLine($"{p.Level.Heading,-40} {p.Level.Kind,-15} {p.Level.Car,-10} d={p.Site.Distance,6:F0} t={p.TimeLimit,4} start={p.Site.Car.Position} goal={p.Site.Goal.Position}");
    }
}
