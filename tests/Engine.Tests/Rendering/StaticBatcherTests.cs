/*
 * Checks that StaticBatcher.Combine merges the box renderers under a root into a few chunk
 * renderers without losing or distorting geometry. Scenes are filled through the Box helper inside
 * the host's load callback, and Combine runs at the end of that same callback, once the renderers
 * exist. The tests then compare the returned chunks with the source renderers, which end up
 * disabled and flagged as batched when they were merged and untouched when they were not.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Rendering;

public class StaticBatcherTests
{
    /// <summary>
    /// The position is set after parenting and is a world position, so a root's own offset does not
    /// shift the box. Scale is nullable because Vector3.One cannot be a default argument; null
    /// means unscaled.
    /// </summary>
    static MeshRenderer Box(Engine.Scene.Scene scene, SceneObject parent, Vector3 at, Mesh mesh, Material material, int layer = 0, Vector3? scale = null)
    {
        var o = scene.CreateObject("Block", parent.Node);
        o.Layer = layer;
        o.Node.Position = at;
        o.Node.LocalScale = scale ?? Vector3.One;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Thousands_of_boxes_become_a_few_chunks_under_the_16_bit_limit_with_nothing_lost()
    {
        using var host = new HeadlessHost();
        var stone = new Material("Stone");
        var mesh = Mesh.CreateBox(Vector3.One);
        var originals = new List<MeshRenderer>();
        IReadOnlyList<MeshRenderer> chunks = [];
        var expected = new Bounds();
        host.Load("City", s =>
        {
            var city = s.CreateObject("City");
            // Lays out 60 columns by 50 rows, 3 units apart, so the city spans about 180 by 150
            // units. With 1000-unit cells, it is the vertex limit and not the grid that forces the
            // split.
            for (int i = 0; i < 3000; i++)
                originals.Add(Box(s, city, new Vector3(i % 60 * 3f, 0, i / 60 * 3f), mesh, stone));
            // The bounds start from the first box and not from the empty value, and are taken
            // before Combine disables the renderers.
            expected = originals[0].Bounds;
            foreach (var r in originals) expected.Encapsulate(r.Bounds);
            chunks = StaticBatcher.Combine(city, cellSize: 1000f);
        });

        // A box has 24 vertices and 12 triangles. 3000 x 24 = 72,000 exceeds the 65,535 limit, so
        // one chunk cannot hold them all, while three leave room for uneven splits.
        Assert.InRange(chunks.Count, 2, 3); // 72,000 vertices
        Assert.All(chunks, c => Assert.True(c.Mesh!.VertexCount < 65_535, $"{c.Mesh.VertexCount} vertices"));
        Assert.Equal(3000 * 24, chunks.Sum(c => c.Mesh!.VertexCount));
        Assert.Equal(3000 * 12, chunks.Sum(c => c.Mesh!.TriangleCount));
        Assert.All(originals, r => Assert.True(r.IsBatched && !r.Enabled));

        var merged = chunks[0].Bounds;
        foreach (var c in chunks) merged.Encapsulate(c.Bounds);
        Assert.True(Vector3.Distance(expected.Min, merged.Min) < 1e-3f && Vector3.Distance(expected.Max, merged.Max) < 1e-3f, $"{expected} vs {merged}");

        // Only the chunks are left to draw.
        Assert.Equal(chunks.Count, RenderWorld.For(host.Scene).Renderers.Count);
    }

    [Fact]
    public void Chunks_keep_material_and_layer_apart_and_split_by_ground_cell()
    {
        using var host = new HeadlessHost();
        var red = new Material("Red");
        var blue = new Material("Blue");
        var mesh = Mesh.CreateBox(Vector3.One);
        IReadOnlyList<MeshRenderer> chunks = [];
        host.Load("T", s =>
        {
            var root = s.CreateObject("Root");
            Box(s, root, new Vector3(1, 0, 1), mesh, red);
            Box(s, root, new Vector3(2, 0, 1), mesh, red);
            Box(s, root, new Vector3(1, 0, 2), mesh, blue);
            Box(s, root, new Vector3(2, 0, 2), mesh, red, layer: 20);
            Box(s, root, new Vector3(90, 0, 2), mesh, red);     // another 64 m cell
            chunks = StaticBatcher.Combine(root);
        });
        // Dividing by 24 turns vertex counts into box counts. Sorting makes the check independent
        // of chunk order: blue alone, the far red box at x = 90, the two near red ones together,
        // then the red one on layer 20.
        var keys = chunks.Select(c => (c.SharedMaterial!.Name, c.Layer, c.Mesh!.VertexCount / 24)).OrderBy(k => k).ToList();
        Assert.Equal([("Blue", 0, 1), ("Red", 0, 1), ("Red", 0, 2), ("Red", 20, 1)], keys);
    }

    [Fact]
    public void Mirrored_and_rotated_parts_keep_their_faces_outward_and_follow_the_root()
    {
        using var host = new HeadlessHost();
        var mat = new Material();
        SceneObject root = null!;
        IReadOnlyList<MeshRenderer> chunks = [];
        host.Load("T", s =>
        {
            root = s.CreateObject("Root");
            root.Node.Position = new Vector3(100, 0, 0);
            // The negative x scale mirrors the box, which reverses the winding of its triangles;
            // unless the merge flips the index order back, the faces would point inward.
            var r = Box(s, root, new Vector3(100, 1, 0), Mesh.CreateBox(Vector3.One), mat, scale: new Vector3(-2, 1, 1));
            r.Node.LocalRotation = MathX.Euler(0, 30, 0);
            chunks = StaticBatcher.Combine(root);
        });
        var mesh = chunks.Single().Mesh!;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var centre = mesh.Bounds.Center;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The cross product of two edges gives the direction the winding faces. A box is
            // convex, so that direction must point away from the centre for each triangle, and it
            // must also agree with the stored normal.
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            var mid = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, mid - centre) > 0, $"triangle {t / 3} turned inward");
            Assert.True(Vector3.Dot(face, mesh.Normals[idx[t]]) > 0, $"triangle {t / 3} disagrees with its normal");
        }
        // Vertices are in the root's space: the chunk sits where the box was and moves with the root.
        Assert.Equal(root.Node, chunks[0].Node.Parent);
        // The root stands at x = 100 and so does the box, so a chunk that applied the root's
        // offset twice would be centred at x = 200.
        Assert.True(Vector3.Distance(new Vector3(100, 1, 0), chunks[0].Bounds.Center) < 1e-4f);
        root.Node.Position += new Vector3(0, 0, 10);
        Assert.True(Vector3.Distance(new Vector3(100, 1, 10), chunks[0].Bounds.Center) < 1e-4f);
    }

    [Fact]
    public void Renderers_that_cannot_be_merged_are_left_alone()
    {
        using var host = new HeadlessHost();
        var mat = new Material();
        MeshRenderer noMaterial = null!, shadowOnly = null!, huge = null!;
        IReadOnlyList<MeshRenderer> chunks = [];
        host.Load("T", s =>
        {
            var root = s.CreateObject("Root");
            // Each renderer breaks one condition: no material, shadows only, or too many vertices.
            // The plane has 301 x 301 = 90,601 vertices, more than a single 16-bit chunk can
            // index.
            noMaterial = Box(s, root, Vector3.Zero, Mesh.CreateBox(Vector3.One), mat);
            noMaterial.SharedMaterial = null;
            shadowOnly = Box(s, root, Vector3.Zero, Mesh.CreateBox(Vector3.One), mat);
            shadowOnly.ShadowCastingMode = ShadowCastingMode.ShadowsOnly;
            huge = Box(s, root, Vector3.Zero, Mesh.CreatePlane(10, 10, 300, 300), mat); // 90,601 vertices
            chunks = StaticBatcher.Combine(root);
        });
        Assert.Empty(chunks);
        Assert.All(new[] { noMaterial, shadowOnly, huge }, r => Assert.True(r.Enabled && !r.IsBatched));
    }
}
