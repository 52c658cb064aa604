using System.Numerics;
using Game.Levels;
using World.City;
using World.Missions;

namespace World.Tests.Missions;

/// <summary>The three sets' levels as laid out in a city: each its own, harder through the set, the same for the same seed.</summary>
public sealed class LevelCatalogTests
{
    // Graphs of their own: a path search writes into its graph, and the shared ones serve other tests in parallel.
    static LevelPlan[] Lay(int seed) => LevelCatalog.Lay(Cities.Plan(seed), CityNavigation.Build(Cities.Plan(seed)));

    [Fact]
    public void Every_level_has_its_own_start_goal_and_kind_and_the_sets_get_harder()
    {
        var plans = Lay(1);
        Assert.Equal([25, 36, 30], Enumerable.Range(0, 3).Select(set => plans.Count(p => p.Level.Set == set)));
        Assert.Equal(7, plans.Select(p => p.Level.Kind).Distinct().Count());
        for (int i = 0; i < plans.Length; i++)
        for (int j = i + 1; j < plans.Length; j++)
        {
            var (a, b) = (plans[i], plans[j]);
            string what = $"{a.Level.Heading} and {b.Level.Heading}";
            Assert.True(Vector3.Distance(a.Site.Car.Position, b.Site.Car.Position) > 5f, what + " start in the same place");
            Assert.True(Vector3.Distance(a.Site.Goal.Position, b.Site.Goal.Position) > 5f, what + " end in the same place");
        }
        foreach (var set in plans.GroupBy(p => p.Level.Set))
        {
            var levels = set.OrderBy(p => p.Level.Number).ToArray();
            Assert.Equal(MissionKind.DriveToPoint, levels[0].Level.Kind);
            Assert.Equal(levels.Length, levels.Select(p => p.Level.Title).Distinct().Count());
            for (int n = 1; n < levels.Length; n++) Assert.NotEqual(levels[n - 1].Level.Kind, levels[n].Level.Kind);
            // Longer drives and faster quarries towards the end of a set.
            var drives = levels.Where(p => p.Level.Kind == MissionKind.DriveToPoint).ToArray();
            Assert.True(drives[^1].Site.Distance > drives[0].Site.Distance * 1.4f, $"set {set.Key}: {drives[0].Site.Distance} m then {drives[^1].Site.Distance} m");
            var chases = levels.Where(p => p.Level.Kind == MissionKind.Chase).ToArray();
            Assert.True(chases[^1].ChaseSpeed > chases[0].ChaseSpeed);
        }
        // A race's goal is its last checkpoint; a cargo run charges for knocks.
        Assert.All(plans.Where(p => p.Level.Kind == MissionKind.CheckpointRace), p => Assert.Equal(p.Site.Goal, p.Site.Checkpoints[^1]));
        Assert.All(plans.Where(p => p.Level.Kind == MissionKind.CargoRun), p => Assert.True(p.DamagePenalty > 0f));
    }

    [Fact]
    public void The_same_seed_lays_the_same_levels_and_another_seed_other_ones()
    {
        var first = Lay(1);
        var again = Lay(1);
        var other = Lay(2);
        Assert.Equal(first.Select(p => (p.Site.Car, p.Site.Goal, p.TimeLimit)), again.Select(p => (p.Site.Car, p.Site.Goal, p.TimeLimit)));
        Assert.Equal(first.Select(p => p.Level), other.Select(p => p.Level));
        Assert.True(first.Zip(other).Count(x => Vector3.Distance(x.First.Site.Goal.Position, x.Second.Site.Goal.Position) > 5f) > first.Length / 2);
    }

    [Theory]
    [InlineData(0.5f, 0.3f, 3)]
    [InlineData(1f, 0.2f, 2)]
    [InlineData(1f, 0.05f, 1)]
    [InlineData(1f, 0f, 0)]
    public void Stars_come_from_the_share_of_the_clock_left(float limit, float left, int stars) =>
        Assert.Equal(stars, LevelStars.StarsFor(limit * 100f, left * 100f));
}
