/*
 * Checks the mesh type that renderers draw: the shapes it can generate, its change counters, its
 * input checks, its memory use and its bounds. The winding test runs over the Primitives table,
 * and the other tests build small meshes by hand. Streams such as vertices, colours and indices
 * are replaced through Set calls or written in place through Edit calls, and both routes must keep
 * the versions, counts and bounds in step.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The last value says whether the shape is closed. Only then can a triangle be tested against
    /// the centre: in a flat plane the centre lies in the surface itself, so there is no outward
    /// side.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, bool> Primitives => new()
    {
        { "box", () => Mesh.CreateBox(new Vector3(2, 3, 4)), true },
        { "box without bottom", () => Mesh.CreateBox(Vector3.One, new Vector3(0, 0.5f, 0), bottom: false), false },
        { "plane", () => Mesh.CreatePlane(10, 6, 3, 2), false },
        { "quad", () => Mesh.CreateQuad(2, 1), false },
        { "cylinder", () => Mesh.CreateCylinder(1, 2, 12), true },
        { "sphere", () => Mesh.CreateSphere(1.5f, 10, 8), true },
        { "capsule", () => Mesh.CreateCapsule(0.5f, 2, 10, 8), true },
        { "cylinder's coarse stand-in", () => Mesh.CreateCylinder(1, 2, 12).Lod!, true },
        { "sphere's coarse stand-in", () => Mesh.CreateSphere(1.5f, 10, 8).Lod!, true },
    };

    [Fact]
    public void Round_primitives_carry_a_coarser_stand_in_of_the_same_size_until_they_are_reshaped()
    {
        foreach (var m in new[] { Mesh.CreateSphere(0.135f, 18, 12), Mesh.CreateCylinder(0.34f, 0.22f, 14) })
        {
            var lod = Assert.IsType<Mesh>(m.Lod);
            Assert.True(lod.TriangleCount * 2 < m.TriangleCount, $"{m.Name}: {lod.TriangleCount} of {m.TriangleCount} triangles");
            Assert.Equal(m.Bounds.Center.X, lod.Bounds.Center.X, 3);
            Assert.Equal(m.Bounds.Extents.Y, lod.Bounds.Extents.Y, 3);
            Assert.Null(lod.Lod);
            m.SetVertices(m.Vertices.ToArray());
            Assert.Null(m.Lod);
        }
        Assert.Null(Mesh.CreateCylinder(1f, 1f, 6).Lod); // already as coarse as the stand-in would be
    }

    /// <summary>Front faces are what the backend keeps after culling: a wrong winding makes a shape invisible.</summary>
    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_wind_every_triangle_towards_its_normals_and_away_from_the_centre(string name, Func<Mesh> make, bool closed)
    {
        var m = make();
        var v = m.Vertices;
        var n = m.Normals;
        var idx = m.Indices;
        // An empty mesh would skip the loop below and pass without checking anything.
        Assert.True(m.TriangleCount > 0, name);
        Assert.Equal(m.VertexCount, m.UVs.Length);
        var centre = m.Bounds.Center;
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            // The cross product points to the side the winding faces, and its length is twice the
            // triangle's area, so a near-zero length means corners that coincide or lie in a line.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Assert.True(face.Length() > 1e-6f, $"{name}: triangle {t / 3} is degenerate");
            // The sum is not divided or normalised, because only the sign of the dot product
            // matters.
            var avgNormal = n[a] + n[b] + n[c];
            Assert.True(Vector3.Dot(face, avgNormal) > 0, $"{name}: triangle {t / 3} faces away from its normals");
            if (closed)
            {
                var mid = (v[a] + v[b] + v[c]) / 3f;
                Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{name}: triangle {t / 3} faces inward");
            }
        }
    }

    [Fact]
    public void Versions_tell_which_stream_changed_and_when_the_layout_changed()
    {
        var m = Mesh.CreateBox(Vector3.One);
        int layout = m.LayoutVersion;
        int verts = m.StreamVersion(MeshStreams.Vertices), colors = m.StreamVersion(MeshStreams.Colors), idx = m.StreamVersion(MeshStreams.Indices);

        m.SetColor(Color32.White);             // adds a stream
        Assert.NotEqual(layout, m.LayoutVersion);
        Assert.NotEqual(colors, m.StreamVersion(MeshStreams.Colors));
        layout = m.LayoutVersion;

        m.EditVertices()[0] += Vector3.UnitY;  // same counts: content only
        Assert.Equal(layout, m.LayoutVersion);
        Assert.NotEqual(verts, m.StreamVersion(MeshStreams.Vertices));
        // Compared with the value read at the start, so neither adding colours nor moving a vertex
        // may touch the index version.
        Assert.Equal(idx, m.StreamVersion(MeshStreams.Indices));

        // A new vertex count cannot keep per-vertex streams of the old count, nor indices past the end.
        m.SetVertices(new Vector3[3]);
        Assert.NotEqual(layout, m.LayoutVersion);
        Assert.False(m.HasColors);
        Assert.False(m.HasNormals);
        Assert.Equal(0, m.IndexCount);
    }

    [Fact]
    public void Bad_triangles_and_mismatched_streams_are_refused()
    {
        var m = new Mesh();
        // With four vertices the valid indices are 0 to 3, so 4 is the first one refused. Two
        // indices make no whole triangle, three normals do not fit four vertices, and EditColors
        // throws because no colour stream exists.
        m.SetVertices(new Vector3[4]);
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 4]));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1]));
        Assert.Throws<ArgumentException>(() => m.SetNormals(new Vector3[3]));
        Assert.Throws<InvalidOperationException>(() => m.EditColors());
    }

    [Fact]
    public void A_mesh_rebuilt_every_frame_stops_allocating_once_its_capacity_is_reached()
    {
        var m = new Mesh { IsDynamic = true };
        void Rebuild(int quads)
        {
            // Has to come before the Edit calls, since it sets the counts and streams that they
            // hand out.
            m.Resize(quads * 4, quads * 6, MeshStreams.Vertices | MeshStreams.Colors | MeshStreams.Indices);
            var v = m.EditVertices();
            var c = m.EditColors();
            var idx = m.EditIndices();
            for (int q = 0; q < quads; q++)
            {
                for (int k = 0; k < 4; k++) { v[q * 4 + k] = new Vector3(q, k, 0); c[q * 4 + k] = Color32.Black; }
                // Maps k = 0 to 5 onto corners 0, 1, 2 and 1, 2, 3, two triangles sharing an edge.
                // For q = 2 the indices are 8, 9, 10, 9, 10, 11.
                for (int k = 0; k < 6; k++) idx[q * 6 + k] = q * 4 + (k < 3 ? k : k - 2);
            }
        }
        // The largest size comes first. The measured rebuilds go up to 1000 + 49 * 20 = 1980
        // quads, so they fit in what 2048 reserved.
        Rebuild(2048);
        long before = ThreadAllocations.Begin();
        for (int f = 0; f < 50; f++) Rebuild(1000 + f * 20);
        Assert.Equal(0, ThreadAllocations.Since(before));
    }

    [Fact]
    public void Bounds_follow_the_vertices_unless_set_by_hand()
    {
        var m = new Mesh();
        m.SetVertices([new(-1, 0, 0), new(3, 2, 1)]);
        Assert.Equal(new Vector3(-1, 0, 0), m.Bounds.Min);
        Assert.Equal(new Vector3(3, 2, 1), m.Bounds.Max);

        // Skid marks keep a huge box so they are never culled while they change every frame.
        m.Bounds = new Bounds(Vector3.Zero, new Vector3(10000));
        m.SetVertices([new(5, 5, 5), new(6, 6, 6)]);
        // The box is 10000 across in full, so it reaches 5000 from the centre. The new vertices
        // near 5 must not shrink it; only RecalculateBounds gives up a box set by hand.
        Assert.Equal(new Vector3(5000), m.Bounds.Max);
        m.RecalculateBounds();
        Assert.Equal(new Vector3(6, 6, 6), m.Bounds.Max);
    }

    [Fact]
    public void A_rotated_box_gets_the_bounds_that_hold_all_its_corners()
    {
        var b = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 2, 4));
        // The left matrix applies first: the centre (1, 0, 0) turns to (0, 0, -1) and then moves
        // to (10, 0, -1). In the other order the offset of 10 would be rotated as well.
        var m = Matrix4x4.CreateFromQuaternion(MathX.Euler(0, 90, 0)) * Matrix4x4.CreateTranslation(10, 0, 0);
        var t = b.Transform(m);
        // +x rotated 90° about y lands on -z; the 4 m depth becomes the width.
        Assert.True(Vector3.Distance(new Vector3(10, 0, -1), t.Center) < 1e-4f, t.ToString());
        Assert.True(Vector3.Distance(new Vector3(4, 2, 2), t.Size) < 1e-4f, t.ToString());
    }
}
