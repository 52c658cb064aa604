/*
 * Feeds contact points straight to a SkidmarkController, without a motorbike, and checks the
 * sections and the mesh it builds. AddSkidMark takes the index returned by the call before it, or
 * -1 to start a strip, so the tests chain that result from point to point. Sections change at once
 * on each call, while the mesh is updated when the host steps. The test framework creates a new
 * instance per test, so each one begins with an empty ring at index 0.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Game.Bike;
using Xunit;

namespace Game.Tests.Bike;

public class SkidmarkControllerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly SkidmarkController _marks;
    static readonly Vector3 Up = Vector3.UnitY;

    public SkidmarkControllerTests()
    {
        // A readonly field cannot be assigned inside a lambda, so the component passes through a
        // local.
        SkidmarkController marks = null!;
        _host.Load("Skids", scene =>
        {
            var o = scene.CreateObject("Skidmarks");
            // Placed away from the origin on purpose, so the test of the carrier can see it being
            // moved.
            o.Node.Position = new Vector3(12f, 3f, -4f);
            marks = o.AddComponent<SkidmarkController>();
        });
        // One step lets the component finish its setup before a test adds marks.
        _host.Step();
        _marks = marks;
    }

    public void Dispose() => _host.Dispose();

    static Vector3 At(float z) => new(0f, 0f, z);

    [Fact]
    public void Carrier_moves_to_the_origin_and_draws_without_shadows()
    {
        Assert.Equal(Vector3.Zero, _marks.Node.Position);
        var mr = _marks.GetComponent<MeshRenderer>();
        Assert.NotNull(mr);
        Assert.Equal(ShadowCastingMode.Off, mr!.ShadowCastingMode);
        Assert.False(mr.ReceiveShadows);
        Assert.Equal(LightProbeUsage.Off, mr.LightProbeUsage);
    }

    /// <summary>
    /// Alpha is opacity times 255 cut to a whole number: 0.003 gives 0.765, so 0. Such a point
    /// returns -1, which makes the next visible point start a new strip, and it uses no slot, so
    /// MarkIndex stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0f)]        // straight rolling: no slip, no mark
    [InlineData(-0.5f)]     // negative opacity
    [InlineData(0.003f)]    // below 1/255: alpha 0
    public void Opacity_that_gives_no_alpha_lays_nothing_and_ends_the_strip(float opacity)
    {
        int first = _marks.AddSkidMark(At(0f), Up, 1f, -1);
        Assert.Equal(0, first);
        Assert.Equal(-1, _marks.AddSkidMark(At(0.5f), Up, opacity, first));
        Assert.Equal(1, _marks.MarkIndex);
    }

    [Fact]
    public void Opacity_above_one_counts_as_one_and_sets_the_alpha()
    {
        int a = _marks.AddSkidMark(At(0f), Up, 7f, -1);
        int b = _marks.AddSkidMark(At(0.5f), Up, 0.5f, a);
        Assert.Equal(255, _marks.Sections[a].Colour.A);
        // 0.5 × 255 = 127.5 is cut down to 127, not rounded up.
        Assert.Equal(127, _marks.Sections[b].Colour.A);
        Assert.Equal(0, _marks.Sections[b].Colour.R);
    }

    /// <summary>
    /// Distances count from the section passed in, and compare well as squares: 0.2² = 0.04 is
    /// under 0.0625, 0.7² = 0.49 is under 0.625, and 0.8² = 0.64 is over it. A skipped point
    /// returns the old index so the strip can go on.
    /// </summary>
    [Fact]
    public void Spacing_rules_skip_close_points_join_near_ones_and_split_far_ones()
    {
        int a = _marks.AddSkidMark(At(0f), Up, 1f, -1);
        Assert.Equal(a, _marks.AddSkidMark(At(0.2f), Up, 1f, a));   // under 0.25 m: skipped
        int b = _marks.AddSkidMark(At(0.7f), Up, 1f, a);            // 0.7 m: joined
        Assert.Equal(a, _marks.Sections[b].LastIndex);
        int c = _marks.AddSkidMark(At(1.5f), Up, 1f, b);            // 0.8 m > √0.625: a new strip
        Assert.Equal(-1, _marks.Sections[c].LastIndex);
        Assert.Equal(3, _marks.MarkIndex);
    }

    [Fact]
    public void Marks_lift_off_the_ground_and_a_strip_starts_with_a_zero_length_quad()
    {
        _marks.SkidmarkWidth = 0.4f;
        int a = _marks.AddSkidMark(At(0f), Up, 1f, -1);
        int b = _marks.AddSkidMark(At(1f / 2f), Up, 1f, a);
        // Read after the second point, because a lone first point has no direction from which to
        // work out its edges.
        var s0 = _marks.Sections[a];
        var s1 = _marks.Sections[b];
        Assert.Equal(0.02f, s0.Pos.Y, 5);
        // Edges from the second point for both sections: the first quad has no length.
        Assert.Equal(s1.Posl, s0.Posl);
        Assert.Equal(s1.Posr, s0.Posr);
        Assert.Equal(0.4f, Vector3.Distance(s1.Posl, s1.Posr), 4);
        // Along +z with the normal up, (p − last) × normal points to −x: the left edge.
        Assert.True(s1.Posl.X < s1.Posr.X);
    }

    [Fact]
    public void The_mesh_is_uploaded_once_per_frame_with_bounds_that_never_cull()
    {
        int last = -1;
        for (int i = 0; i < 5; i++) last = _marks.AddSkidMark(At(i * 0.5f), Up, 1f, last);
        var mesh = _marks.MarksMesh!;
        int before = mesh.StreamVersion(MeshStreams.Vertices);
        _host.Step();
        int uploaded = mesh.StreamVersion(MeshStreams.Vertices);
        Assert.True(uploaded > before);
        // The mesh has room for the full ring from the start, so the vertex count does not depend
        // on how many marks exist.
        Assert.Equal(SkidmarkController.MaxSkidMarks * 4, mesh.VertexCount);
        Assert.Equal(new Vector3(5000f), mesh.Bounds.Extents);
        // Quad of slot 1: the previous section's edges, then this one's.
        Assert.Equal(_marks.Sections[0].Posl, mesh.Vertices[4]);
        Assert.Equal(_marks.Sections[1].Posr, mesh.Vertices[7]);
        Assert.Equal(new[] { 4, 6, 5, 6, 7, 5 }, mesh.Indices.Slice(6, 6).ToArray());
        _host.Step();
        Assert.Equal(uploaded, mesh.StreamVersion(MeshStreams.Vertices)); // nothing new: no upload
    }

    [Fact]
    public void The_ring_overwrites_the_oldest_sections_in_turn()
    {
        int last = -1;
        for (int i = 0; i < SkidmarkController.MaxSkidMarks; i++) last = _marks.AddSkidMark(At(i * 0.5f), Up, 1f, last);
        // MarkIndex is the next slot to write, not a total, so it returns to 0 when the ring is
        // full.
        Assert.Equal(0, _marks.MarkIndex);
        int next = _marks.AddSkidMark(At(SkidmarkController.MaxSkidMarks * 0.5f), Up, 1f, last);
        Assert.Equal(0, next);
        // The strip joins across the wrap: slot 0 points back to the last slot, so a LastIndex can
        // be larger than the section's own index.
        Assert.Equal(SkidmarkController.MaxSkidMarks - 1, _marks.Sections[0].LastIndex);
        Assert.Equal(1, _marks.MarkIndex);
    }
}
