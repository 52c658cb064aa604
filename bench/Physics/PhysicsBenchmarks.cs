/*
 * Measures the physics engine's fixed step against the bare solver, and the cost of wheel rays and
 * wheel updates. Each benchmark class builds its scene in a headless host during setup and steps
 * it until things have settled, so the measured methods see a steady state. PhysicsStepBenchmark
 * keeps a second, equal world directly in Jitter2 as its baseline; a change to one scene must be
 * made in the other too. WheelRayBenchmark reaches the wheel pass through PhysicsWorldAccess,
 * without a solve.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Jitter2;
using Jitter2.Collision.Shapes;
using MotionType = Jitter2.Dynamics.MotionType;
using JitterWorld = Jitter2.World;
using Jitter2.LinearMath;

namespace Bench.Physics;

/// <summary>
/// One fixed step of 500 awake boxes on one thread (piles of five on a floor, never allowed to
/// sleep), contact bookkeeping included. Divide the mean by 500 for the cost per body. The
/// baseline steps the same scene in the solver alone, with the same solver settings.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    HeadlessHost _host = null!;
    IScenePhysics _physics = null!;
    JitterWorld _bare = null!;

    [Params(1, 2)]
    public int Substeps;

    [GlobalSetup]
    public void Setup()
    {
        // The settings are static, so they go back to defaults first; the substep count is set
        // after that, or the reset could undo it.
        PhysicsSettings.Reset();
        PhysicsSettings.SubstepCount = Substeps;
        _host = new HeadlessHost { FrameTime = 0.02f };
        var rnd = new Random(1);
        _host.Load("Boxes", s =>
        {
            var g = s.CreateObject("ground");
            g.Node.Position = new Vector3(0f, -0.5f, 0f);
            g.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            for (int i = 0; i < 500; i++)
            {
                // A hundred columns of five boxes. Box 237 has column 37 and layer 2, so x is
                // 10.5, y 2.6 and z 4.5, with up to 0.2 added to x and z. The 1.05 layer spacing
                // leaves a small gap that closes as the piles settle.
                int col = i % 100, layer = i / 100;
                var o = s.CreateObject($"box{i}");
                o.Node.Position = new Vector3((col % 10) * 1.5f + (float)rnd.NextDouble() * 0.2f, 0.5f + layer * 1.05f,
                    (col / 10) * 1.5f + (float)rnd.NextDouble() * 0.2f);
                o.AddComponent<BoxCollider>();
                o.AddComponent<RigidBody>().CanSleep = false;
            }
        });
        _host.Step(150); // settle the piles; contact pairs and pools reach their steady size
        _physics = _host.Scene.Physics!;

        // The same seed, drawn in the same order (x, then z, box by box), gives both worlds the
        // same starting positions.
        rnd = new Random(1);
        // Deactivation is off to match CanSleep = false above; sleeping boxes would drop out of
        // the work and spoil the comparison.
        _bare = new JitterWorld { AllowDeactivation = false, SubstepCount = Substeps };
        _bare.SolverIterations = (PhysicsSettings.SolverIterations, PhysicsSettings.RelaxationIterations);
        var floor = _bare.CreateRigidBody();
        floor.AddShape(new BoxShape(400f, 1f, 400f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        for (int i = 0; i < 500; i++)
        {
            int col = i % 100, layer = i / 100;
            var b = _bare.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = new JVector((col % 10) * 1.5f + (float)rnd.NextDouble() * 0.2f, 0.5f + layer * 1.05f,
                (col / 10) * 1.5f + (float)rnd.NextDouble() * 0.2f);
        }
        // As many steps of the same length as the host took. The false argument keeps the solver
        // on the calling thread.
        for (int i = 0; i < 150; i++) _bare.Step(0.02f, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _bare.Dispose();
    }

    [Benchmark]
    public void Step500AwakeBoxes()
    {
        // The solve comes first, then the contacts it found are handed out; no frame pass is
        // included.
        _physics.Simulate(0.02f);
        _physics.DispatchContacts();
    }

    [Benchmark(Baseline = true)]
    public void SolverAlone() => _bare.Step(0.02f, false);
}

/// <summary>
/// 200 wheel rays: 50 four-wheeled cars standing on a floor among static posts. Measures the ray
/// each wheel casts (its own body ignored) and the whole wheel update (ray, suspension, tyre forces).
/// </summary>
[MemoryDiagnoser]
public class WheelRayBenchmark
{
    /// <summary>
    /// Four wheels each make the 200 operations stated on both benchmarks; change those numbers
    /// along with this one, or the per-wheel cost comes out wrong.
    /// </summary>
    const int Cars = 50;
    HeadlessHost _host = null!;
    readonly List<(Vector3 origin, RigidBody body)> _rays = new();
    readonly List<WheelCollider> _wheels = new();
    PhysicsWorldAccess _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        PhysicsSettings.Reset();
        _host = new HeadlessHost { FrameTime = 0.02f };
        _host.Load("Cars", s =>
        {
            var g = s.CreateObject("ground");
            g.Node.Position = new Vector3(0f, -0.5f, 0f);
            g.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            for (int i = 0; i < 200; i++)
            {
                var post = s.CreateObject($"post{i}");
                // Posts stand 3 and 4 units off the cars' grid of 7 by 9. A car reaches 0.9 to the
                // side and a post starts at 2.75, so they do not touch.
                post.Node.Position = new Vector3((i % 20) * 7f + 3f, 1f, (i / 20) * 9f + 4f);
                post.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2f, 0.5f);
            }
            for (int c = 0; c < Cars; c++)
            {
                var car = s.CreateObject($"car{c}");
                car.Node.Position = new Vector3((c % 10) * 7f, 0.9f, (c / 10) * 9f);
                var body = car.AddComponent<RigidBody>();
                body.Mass = 1200f;
                car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
                foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
                {
                    var w = s.CreateObject("wheel", car.Node);
                    w.Node.LocalPosition = new Vector3(x, -0.1f, z);
                    var wc = w.AddComponent<WheelCollider>();
                    wc.Radius = 0.35f;
                    wc.SuspensionDistance = 0.3f;
                    _wheels.Add(wc);
                }
            }
        });
        _host.Step(100);
        // Taken after settling, so each ray starts where its wheel rests.
        foreach (var wc in _wheels) _rays.Add((wc.Node.Position, wc.AttachedRigidBody!));
        _world = new PhysicsWorldAccess(_host.Scene);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// The 0.65 length is the wheel radius 0.35 plus the suspension travel 0.3. Each origin lies
    /// within its own car's box, hence the ignored body. Returning the count keeps the casts from
    /// being optimised away.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 200)]
    public int WheelRay()
    {
        int hits = 0;
        var scene = _host.Scene;
        foreach (var (origin, body) in _rays)
            if (Engine.Physics.Physics.Raycast(scene, origin, -Vector3.UnitY, out _, 0.65f, Engine.Physics.Physics.AllLayers, QueryTriggerInteraction.Ignore, body))
                hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = 200)]
    public void WheelUpdate() => _world.StepWheels(0.02f);
}

/// <summary>Reaches the world's wheel pass without stepping the solver.</summary>
internal sealed class PhysicsWorldAccess(Engine.Scene.Scene scene)
{
    /// <summary>
    /// Read once at construction, so create this after the scene is loaded. The cast throws if the
    /// scene's physics is another implementation.
    /// </summary>
    readonly PhysicsWorld _world = (PhysicsWorld)scene.Physics!;

    public void StepWheels(float dt) => _world.StepWheelsForBenchmark(dt);
}
