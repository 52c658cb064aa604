/*
 * Simulates pedestrians and traffic on a street grid, to check that people stay on the walkways,
 * cross without being run over, are kept around a moving anchor, and lose and regain health
 * properly. StreetLifeRig builds the lane network and the car and walker templates, hands the
 * sidewalk graph to the pedestrian system, and sets up both spawners around one anchor. Its first
 * step fills the spawners' lists, which the tests read straight afterwards. The health test needs
 * none of this and uses a lone pedestrian in a bare host.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scene;
using Kits.Pedestrians;
using Kits.Tests.Traffic;
using Kits.Traffic;

namespace Kits.Tests.Pedestrians;

/// <summary>A street grid with traffic and pedestrians round one anchor.</summary>
sealed class StreetLifeRig : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public StreetGrid Grid { get; }
    public TrafficSpawner Traffic { get; private set; } = null!;
    public PedestrianSpawner People { get; private set; } = null!;
    public SceneObject Anchor { get; private set; } = null!;

    public StreetLifeRig(int cars, int people, float radius, StreetGrid? grid = null, int seed = 3)
    {
        // Seeded before anything else is built, so that random choices made during set-up and
        // stepping start from the same state in each run.
        GameRandom.Seed(seed);
        Grid = grid ?? new StreetGrid();
        var network = new LaneNetwork(Grid.Lanes, Grid.LaneMask, Grid.JunctionMask);
        var car = TrafficCars.CreateBasic("Car", new Color(0.2f, 0.3f, 0.7f));
        var walker = new SceneObject("Walker");
        var body = walker.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = walker.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.4f;
        capsule.Center = new Vector3(0f, 1.05f, 0f);
        capsule.IsTrigger = true;
        walker.AddComponent<PedestrianAI>();
        Host.Load("Streets", scene =>
        {
            TrafficSystem.For(scene).Network = network;
            var walks = PedestrianSystem.For(scene);
            // The pedestrian graph is given the car lanes too, junctions included, so that walkers
            // can be related to the road they cross.
            walks.SetGraph(Grid.Sidewalks, Grid.SidewalkMask, Grid.CrossingMask, Grid.Lanes, Grid.LaneMask | Grid.JunctionMask);
            Anchor = scene.CreateObject("Anchor");
            Anchor.Node.Position = Grid.Centre;
            Traffic = scene.CreateObject("Traffic").AddComponent<TrafficSpawner>();
            Traffic.anchor = Anchor.Node;
            Traffic.carTemplates = [car];
            Traffic.count = cars;
            Traffic.radius = radius;
            Traffic.physicsRadius = radius;
            People = scene.CreateObject("People").AddComponent<PedestrianSpawner>();
            People.anchor = Anchor.Node;
            People.templates = [walker];
            People.count = people;
            People.radius = radius;
            People.fullRateRadius = radius;
            // Keeps the inner limit below the outer one in small scenes: radius 120 gives 48,
            // while radius 1000 is capped at 50.
            People.spawnMinDistance = MathF.Min(50f, radius * 0.4f);
        });
        Host.Step(1);
    }

    public void Dispose() => Host.Dispose();
}

public class PedestrianTests
{
    [Fact]
    public void People_keep_to_the_pavements_and_cross_only_when_the_road_is_clear()
    {
        using var rig = new StreetLifeRig(cars: 24, people: 30, radius: 1000f);
        var graph = rig.Grid.Sidewalks;
        int crossingFrames = 0, crossings = 0;
        // Sized once from the spawner's list and indexed by position in it, so the list must not
        // grow while the frames run.
        var wasCrossing = new bool[rig.People.People.Count];
        for (int frame = 0; frame < 90 * 60; frame++)
        {
            rig.Host.Step(1);
            for (int i = 0; i < rig.People.People.Count; i++)
            {
                var p = rig.People.People[i];
                Assert.True(p.SceneObject.ActiveInHierarchy && !p.isDead, $"{p.Name} is down");
                var at = p.Node.Position;
                // The search reaches 5 m, yet the hit must lie within 5 cm. The check also applies
                // to someone in the middle of a crossing, so crossings have to count as part of
                // this graph.
                Assert.True(graph.NearestPoint(at, rig.Grid.SidewalkMask, out var hit, 5f) && hit.Distance < 0.05f, $"{p.Name} left the pavement at {at}");
                if (p.IsCrossing && !p.IsWaitingToCross)
                {
                    crossingFrames++;
                    // Counts the moment a crossing begins. One that lasts 200 frames adds 200 to
                    // crossingFrames but 1 to crossings, and time spent waiting at the kerb adds
                    // to neither.
                    if (!wasCrossing[i]) crossings++;
                }
                wasCrossing[i] = p.IsCrossing && !p.IsWaitingToCross;
                // No car is ever on top of anyone.
                foreach (var car in rig.Traffic.Cars)
                {
                    var d = at - car.Node.Position;
                    var f = car.Node.Forward;
                    // Splits the offset on the ground plane into distance along the car and
                    // distance to its side. For a car facing +z and a person 1 m across and 3 m
                    // ahead, along is 3 and side is 1.
                    float along = MathF.Abs(d.X * f.X + d.Z * f.Z), side = MathF.Abs(d.X * f.Z - d.Z * f.X);
                    // Both distances must be inside the car's half size, widened by the person's
                    // radius, for the two to overlap. Being beside or ahead of the car fails one
                    // of them and passes the test.
                    Assert.False(along < car.halfLength + p.radius && side < car.halfWidth + p.radius, $"{car.Name} ran over {p.Name} at {at}");
                }
            }
        }
        Assert.True(crossings >= 10, $"only {crossings} road crossings in 90 s");
        Assert.True(crossingFrames > 0);
    }

    [Fact]
    public void The_spawner_keeps_its_people_round_the_moving_anchor_and_brings_a_knocked_down_one_back_healed()
    {
        var grid = new StreetGrid(columns: 7, rows: 7, spacing: 100f);
        using var rig = new StreetLifeRig(cars: 0, people: 12, radius: 120f, grid: grid);
        rig.Anchor.Node.Position = new Vector3(100f, 0f, 100f);
        // The anchor has just jumped away from the centre, so the spawner gets two frames to
        // gather its people around the new place.
        rig.Host.Step(2);
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            // 15 m/s on each axis, about 21 m/s along the diagonal. Over twenty seconds the anchor
            // moves 300 m on both axes, far beyond the 120 m radius, so people left behind must be
            // brought back within it.
            rig.Anchor.Node.Position += new Vector3(15f / 60f, 0f, 15f / 60f);
            rig.Host.Step(1);
            Assert.Equal(12, rig.People.CountWithinRadius());
        }

        var victim = rig.People.People[0];
        victim.TakeDamage(victim.maxHealth);
        Assert.True(victim.isDead);
        // Hiding the body is left to the test here. An inactive person drops out of the count,
        // hence 11 below.
        victim.SceneObject.SetActive(false); // replaced by its ragdoll
        Assert.Equal(11, rig.People.CountWithinRadius());
        // Checks the delay from both sides: one second before it ends the person is still hidden,
        // one second after it they are back.
        rig.Host.StepSeconds(rig.People.reviveDelay - 1f);
        Assert.False(victim.SceneObject.ActiveSelf);
        rig.Host.StepSeconds(2f);
        Assert.True(victim.SceneObject.ActiveSelf);
        Assert.False(victim.isDead);
        Assert.Equal(victim.maxHealth, victim.currentHealth);
        var d = victim.Node.Position - rig.Anchor.Node.Position;
        // Radius 120 makes the inner limit 48. The extra metre below it allows for steps taken
        // towards the anchor since the revival.
        Assert.InRange(MathF.Sqrt(d.X * d.X + d.Z * d.Z), rig.People.spawnMinDistance - 1f, rig.People.radius);
    }

    [Fact]
    public void Health_runs_down_to_one_death_and_is_restored_by_reviving()
    {
        using var host = new HeadlessHost();
        PedestrianAI p = null!;
        host.Load("Health", scene => p = scene.CreateObject("P").AddComponent<PedestrianAI>());
        int deaths = 0;
        p.OnDead.AddListener(() => deaths++);
        p.TakeDamage(30f);
        // Far more than was lost, so the result shows healing stopping at maxHealth.
        p.AddHealth(500f);
        Assert.Equal(p.maxHealth, p.currentHealth);
        p.TakeDamage(60f);
        Assert.False(p.isDead);
        // This hit kills; the further hit and the Die call after it must not raise the event a
        // second time.
        p.TakeDamage(60f);
        p.TakeDamage(10f);
        p.Die();
        Assert.True(p.isDead);
        Assert.Equal(1, deaths);
        Assert.False(p.IsObstacleActive);
        p.AddHealth(50f); // the dead heal no more
        Assert.Equal(0f, p.currentHealth);
        p.Revive();
        Assert.False(p.isDead);
        Assert.Equal(p.maxHealth, p.currentHealth);
    }
}
