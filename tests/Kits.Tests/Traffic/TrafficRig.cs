/*
 * Sets up a repeatable traffic scene for tests and offers an overlap check between cars. The
 * constructor seeds the random numbers, wraps the grid's lanes in a network, and loads a scene
 * whose spawner is centred on the middle of the grid. It then steps one frame, so callers receive
 * a scene that has already run once. Tests step Host themselves and dispose the rig when done.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Scene;
using Kits.Traffic;

namespace Kits.Tests.Traffic;

/// <summary>A headless scene on a <see cref="StreetGrid"/> with its lane network and a traffic spawner round an anchor.</summary>
public sealed class TrafficRig : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public StreetGrid Grid { get; }
    public LaneNetwork Network { get; }
    public TrafficSystem System { get; private set; } = null!;
    public TrafficSpawner Spawner { get; private set; } = null!;
    public SceneObject Anchor { get; private set; } = null!;
    public Engine.Scene.Scene Scene => Host.Scene;

    public TrafficRig(int cars, float radius, StreetGrid? grid = null, int seed = 7, float physicsRadius = 70f)
    {
        // Seeding comes before the rest of the set-up, so that draws made from here on follow the
        // given seed.
        GameRandom.Seed(seed);
        Grid = grid ?? new StreetGrid();
        Network = new LaneNetwork(Grid.Lanes, Grid.LaneMask, Grid.JunctionMask);
        var template = TrafficCars.CreateBasic("Traffic", new Color(0.7f, 0.2f, 0.2f));
        Host.Load("Traffic", scene =>
        {
            System = TrafficSystem.For(scene);
            System.Network = Network;
            Anchor = scene.CreateObject("Anchor");
            Anchor.Node.Position = Grid.Centre;
            var spawnerObj = scene.CreateObject("Traffic");
            Spawner = spawnerObj.AddComponent<TrafficSpawner>();
            // The spawner is fully configured while the scene is being built, before the first
            // step can run it.
            Spawner.anchor = Anchor.Node;
            Spawner.carTemplates = [template];
            Spawner.count = cars;
            Spawner.radius = radius;
            Spawner.physicsRadius = physicsRadius;
            // The nearest spawn distance shrinks with small radii so that room is left to spawn: a
            // radius of 100 gives 40, and from 225 upwards it stays at 90.
            Spawner.spawnMinDistance = MathF.Min(90f, radius * 0.4f);
            Spawner.seed = seed;
        });
        Host.Step(1);
    }

    /// <summary>Whether two cars' footprints (rectangles on the ground) overlap.</summary>
    public static bool Overlap(TrafficAI a, TrafficAI b, float shrink = 0f)
    {
        // Two rectangles are apart exactly when a gap shows along one of their four side
        // directions. Shrink is taken off both cars' half sizes and should stay below them;
        // rectangles that just touch count as overlapping.
        Span<Vector2> axes = stackalloc Vector2[4];
        var (ca, fa, ra) = Footprint(a);
        var (cb, fb, rb) = Footprint(b);
        axes[0] = fa; axes[1] = ra; axes[2] = fb; axes[3] = rb;
        float la = a.halfLength - shrink, wa = a.halfWidth - shrink, lb = b.halfLength - shrink, wb = b.halfWidth - shrink;
        foreach (var axis in axes)
        {
            float d = MathF.Abs(Vector2.Dot(cb - ca, axis));
            // Half of the car's extent along this axis. For two cars in line with half lengths of
            // 2, centres 5 apart exceed 2 + 2, so they are clear.
            float pa = la * MathF.Abs(Vector2.Dot(fa, axis)) + wa * MathF.Abs(Vector2.Dot(ra, axis));
            float pb = lb * MathF.Abs(Vector2.Dot(fb, axis)) + wb * MathF.Abs(Vector2.Dot(rb, axis));
            if (d > pa + pb) return false;
        }
        return true;
    }

    static (Vector2 C, Vector2 F, Vector2 R) Footprint(TrafficAI car)
    {
        var p = car.Node.Position;
        var f = car.Node.Forward;
        // Height and pitch are dropped. The car must not point straight up or down, since a zero
        // vector has no direction to normalise.
        var fwd = Vector2.Normalize(new Vector2(f.X, f.Z));
        return (new Vector2(p.X, p.Z), fwd, new Vector2(fwd.Y, -fwd.X));
    }

    public void Dispose() => Host.Dispose();
}
