/*
 * Checks particle effects over simulated time and the meshes that particles and lines build for
 * drawing. Effect creates a seeded emitter in a headless scene and returns it with its host, which
 * each test must dispose; the tests then advance time in fixed steps and count living particles.
 * The mesh tests pass in a camera position and a Mesh to fill, then check its counts, facing and
 * sizes. Expected counts follow from rate, lifetime and step length, with a small margin where a
 * particle may be born or die on a step boundary.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ParticleAndLineTests
{
    static (HeadlessHost host, ParticleEffect fx) Effect(Action<ParticleEffect> setup)
    {
        var host = new HeadlessHost();
        ParticleEffect fx = null!;
        host.Load("T", s =>
        {
            fx = s.CreateObject("Smoke").AddComponent<ParticleEffect>();
            // The seed makes random choices repeat from run to run. The settings here come before
            // setup, so a test can override any of them.
            fx.SetRandomSeed(7);
            fx.StartLifetime = 1f;
            fx.EmissionRate = 20f;
            setup(fx);
        });
        return (host, fx);
    }

    [Fact]
    public void Particles_live_their_lifetime_so_a_steady_rate_holds_a_steady_count()
    {
        var (host, fx) = Effect(_ => { });
        // This is a real variable named _, not a discard, so the host stays alive until the test
        // ends.
        using var _ = host;
        host.Step(30, 0.05f); // 1.5 s: particles from the first half second have died
        // 20 particles a second, each living 1 s, gives about 20 alive at once.
        Assert.InRange(fx.ParticleCount, 18, 22);
        foreach (var p in fx.Particles) Assert.True(p.Age < p.Lifetime);
    }

    [Fact]
    public void Play_every_frame_does_not_restart_and_stop_lets_particles_fade_out()
    {
        var (host, fx) = Effect(fx => fx.Duration = 0.5f);
        using var _ = host;
        Assert.True(fx.IsPlaying); // played on awake
        // One second in all, twice the duration of 0.5 s. About 20 particles at the end shows that
        // the repeated Play calls neither cleared the effect nor started it over.
        for (int i = 0; i < 20; i++) { fx.Play(); host.Step(1, 0.05f); }
        Assert.InRange(fx.ParticleCount, 18, 22);

        fx.Stop();
        Assert.False(fx.IsPlaying);
        // Stopped but still alive: IsAlive stays true until the last particle is gone.
        Assert.True(fx.IsAlive);
        int before = fx.ParticleCount;
        host.Step(5, 0.05f);
        Assert.InRange(fx.ParticleCount, 1, before - 1); // no new ones, old ones dying
        // Another full second outlasts the 1 s lifetime of every particle left.
        host.Step(20, 0.05f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);

        fx.Play();
        host.Step(2, 0.05f);
        Assert.True(fx.ParticleCount > 0);
        fx.Stop(ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void A_one_shot_stops_after_its_duration_and_bursts_fire_once_per_cycle()
    {
        var (host, fx) = Effect(fx =>
        {
            fx.Looping = false;
            fx.Duration = 0.5f;
            // With no steady rate, each particle counted here comes from a burst.
            fx.EmissionRate = 0f;
            fx.StartLifetime = 0.3f;
            fx.Bursts.Add(new ParticleBurst(0f, 10));
            fx.Bursts.Add(new ParticleBurst(0.2f, 5));
        });
        using var _ = host;
        host.Step(1, 0.1f);
        Assert.Equal(10, fx.ParticleCount);
        host.Step(2, 0.1f);
        Assert.Equal(5, fx.ParticleCount); // the first burst died at 0.3 s
        // Now at 0.8 s, past the duration of 0.5 s and past the end of the second burst, which
        // began at 0.2 s and lives 0.3 s.
        host.Step(5, 0.1f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        Assert.False(fx.IsEmitting);

        fx.Looping = true;
        fx.Play();
        host.Step(10, 0.1f); // two cycles of 0.5 s
        // One cycle emits 10 + 5 particles, and they live for less than a cycle, so more than 15
        // would mean that a burst fired twice.
        Assert.InRange(fx.ParticleCount, 0, 15);
    }

    [Fact]
    public void Emission_off_keeps_playing_without_new_particles_and_the_budget_caps_the_count()
    {
        // One second at 20 a second would emit 20 particles, and none dies within 10 s, so only
        // the budget can hold the count at 8.
        var (host, fx) = Effect(fx => { fx.MaxParticles = 8; fx.StartLifetime = 10f; });
        using var _ = host;
        host.Step(20, 0.05f);
        Assert.Equal(8, fx.ParticleCount);
        // Frees the whole budget, so a count of zero afterwards is due to emission being off and
        // not to the cap.
        fx.Clear();
        fx.EmissionEnabled = false;
        host.Step(10, 0.05f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsPlaying);
    }

    [Fact]
    public void Deactivating_clears_and_reactivating_plays_again()
    {
        var (host, fx) = Effect(_ => { });
        using var _ = host;
        host.Step(5, 0.05f);
        fx.SceneObject.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        fx.SceneObject.SetActive(true);
        Assert.True(fx.IsPlaying);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_follow_it()
    {
        // With no speed and a point shape, particles stay exactly where they were emitted, so the
        // bounds reveal which space they live in.
        var (host, fx) = Effect(fx => { fx.StartSpeed = 0f; fx.Shape = EmitterShape.Point; fx.SimulationSpace = ParticleSpace.World; });
        using var _ = host;
        host.Step(2, 0.05f);
        fx.Node.Position = new Vector3(100, 0, 0);
        // Read without another step, so the bounds hold only particles emitted near x = 0.
        var b = fx.Bounds;
        Assert.True(b.Min.X < 1f, $"world particles moved with the emitter: {b}");

        // Removes the particles emitted in world space, so the bounds below come from local ones
        // alone.
        fx.Clear();
        fx.SimulationSpace = ParticleSpace.Local;
        host.Step(2, 0.05f);
        fx.Node.Position = new Vector3(-100, 0, 0);
        host.Step(1, 0.05f);
        Assert.True(fx.Bounds.Center.X < -99f, $"local particles did not follow: {fx.Bounds}");
    }

    [Fact]
    public void Billboards_face_the_camera_one_quad_per_particle()
    {
        var (host, fx) = Effect(fx => fx.StartSize = 2f);
        using var _ = host;
        host.Step(4, 0.05f);
        var mesh = new Mesh();
        var camPos = new Vector3(0, 0, -10);
        fx.BuildMesh(camPos, Vector3.UnitX, Vector3.UnitY, mesh);
        Assert.Equal(fx.ParticleCount * 4, mesh.VertexCount);
        Assert.Equal(fx.ParticleCount * 2, mesh.TriangleCount);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            Assert.True(Vector3.Dot(face, camPos - v[idx[t]]) > 0, "a billboard faces away from the camera");
        }
        // Corners 0 and 3 share an edge, so they are one size apart; a diagonal would measure
        // about 2.83.
        Assert.Equal(2f, Vector3.Distance(v[0], v[3]), 3);
    }

    [Fact]
    public void A_flat_line_strip_has_the_width_along_its_points_and_a_loop_closes()
    {
        using var host = new HeadlessHost();
        LineRenderer line = null!;
        host.Load("T", s => line = s.CreateObject("Route").AddComponent<LineRenderer>());
        line.SetPositions([new(0, 0, 0), new(0, 0, 10), new(10, 0, 10)]);
        line.Alignment = LineAlignment.Flat;
        line.StartWidth = 1f;
        line.EndWidth = 3f;
        line.StartColor = Color.White;
        line.EndColor = Color.Black;
        var mesh = new Mesh();
        line.BuildMesh(new Vector3(0, 50, 0), mesh);
        // Two vertices for each of three points, and two triangles for each of two segments.
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(4, mesh.TriangleCount);
        var v = mesh.Vertices;
        Assert.All(v.ToArray(), p => Assert.Equal(0f, p.Y, 4));
        Assert.Equal(1f, Vector3.Distance(v[0], v[1]), 3);
        Assert.Equal(new Color32(255, 255, 255), mesh.Colors[0]);
        Assert.Equal(new Color32(0, 0, 0), mesh.Colors[5]);
        Assert.Equal(3f, Vector3.Distance(v[4], v[5]), 3);

        line.Loop = true;
        line.BuildMesh(Vector3.Zero, mesh);
        // Closing the loop repeats the first point at the end: four pairs of vertices and three
        // segments.
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(6, mesh.TriangleCount);

        // One point has no segment to draw, and the reused mesh must be emptied instead of keeping
        // the loop.
        line.PositionCount = 1;
        line.BuildMesh(Vector3.Zero, mesh);
        Assert.Equal(0, mesh.TriangleCount);
    }
}
