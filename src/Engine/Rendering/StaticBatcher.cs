using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Merges static mesh renderers into a few big meshes so a city draws in a few hundred calls.
/// Renderers are grouped by shared material and layer (so material changes and per-layer draw
/// distances keep working), then by ground cell (so far chunks can still be culled), and each
/// group is packed into chunks of fewer than <see cref="MaxChunkVertices"/> vertices, which fit
/// 16-bit indices. The merged renderers are switched off and marked <see cref="MeshRenderer.IsBatched"/>:
/// the chunk draws them from then on, so they must not move or be toggled one by one.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Chunks stay below 65,535 vertices (16-bit indices).</summary>
    public const int MaxChunkVertices = 65_534;

    public const string ChunkName = "Combined Mesh";

    /// <summary>Merges every enabled mesh renderer under <paramref name="root"/> (included).</summary>
    public static IReadOnlyList<MeshRenderer> Combine(SceneObject root, float cellSize = 64f) =>
        Combine(root.GetComponentsInChildren<MeshRenderer>(includeInactive: false), root, cellSize);

    /// <summary>
    /// Merges the given renderers. Chunks become children of <paramref name="root"/> (their vertices
    /// in its space, so the whole batch moves and hides with it) or, without a root, objects at
    /// the top of the renderers' scene in world space. Renderers without a mesh or material,
    /// shadow-only ones, already merged ones and meshes too big for one chunk are left alone.
    /// </summary>
    public static IReadOnlyList<MeshRenderer> Combine(IEnumerable<MeshRenderer> renderers, SceneObject? root = null, float cellSize = 64f)
    {
        if (cellSize <= 0f || !float.IsFinite(cellSize)) cellSize = 64f;
        var toRoot = Matrix4x4.Identity;
        if (root != null && !Matrix4x4.Invert(root.Node.LocalToWorld, out toRoot)) toRoot = Matrix4x4.Identity;

        var groups = new Dictionary<(Material, int), Dictionary<(int, int), List<MeshRenderer>>>();
        var groupOrder = new List<(Material, int)>();
        Engine.Scene.Scene? scene = root?.Scene;
        foreach (var r in renderers)
        {
            if (r.IsBatched || r.IsStaticBatch || !r.Enabled || r.Mesh is not { VertexCount: > 0 } mesh) continue;
            if (r.SharedMaterial is not { } material || !r.DrawsColor) continue;
            if (mesh.VertexCount > MaxChunkVertices) continue;
            scene ??= r.SceneObject.Scene;
            var key = (material, r.Layer);
            if (!groups.TryGetValue(key, out var cells))
            {
                groups[key] = cells = new();
                groupOrder.Add(key);
            }
            var c = r.Bounds.Center;
            var cell = ((int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize));
            if (!cells.TryGetValue(cell, out var list)) cells[cell] = list = new();
            list.Add(r);
        }

        var made = new List<MeshRenderer>();
        if (scene == null && root == null) return made;
        foreach (var key in groupOrder)
        {
            var cells = groups[key];
            var cellKeys = cells.Keys.ToList();
            cellKeys.Sort();
            foreach (var cell in cellKeys)
            {
                var list = cells[cell];
                int start = 0;
                while (start < list.Count)
                {
                    int verts = 0, end = start;
                    while (end < list.Count && verts + list[end].Mesh!.VertexCount <= MaxChunkVertices)
                        verts += list[end++].Mesh!.VertexCount;
                    made.Add(BuildChunk(list, start, end, verts, key.Item1, key.Item2, root, scene!, toRoot));
                    start = end;
                }
            }
        }
        return made;
    }

    static MeshRenderer BuildChunk(List<MeshRenderer> list, int start, int end, int vertexCount, Material material, int layer,
        SceneObject? root, Engine.Scene.Scene scene, Matrix4x4 toRoot)
    {
        bool colors = false, uvs = false;
        int indexCount = 0;
        for (int i = start; i < end; i++)
        {
            var m = list[i].Mesh!;
            colors |= m.HasColors;
            uvs |= m.HasUVs;
            indexCount += m.IndexCount > 0 ? m.IndexCount : m.VertexCount / 3 * 3;
        }

        var v = new Vector3[vertexCount];
        var n = new Vector3[vertexCount];
        var c = colors ? new Color32[vertexCount] : null;
        var uv = uvs ? new Vector2[vertexCount] : null;
        var idx = new int[indexCount];
        int vb = 0, ib = 0;
        for (int i = start; i < end; i++)
        {
            var r = list[i];
            var m = r.Mesh!;
            var xf = r.Node.LocalToWorld * toRoot;
            Matrix4x4.Invert(xf, out var inv);
            var normalXf = Matrix4x4.Transpose(inv);
            bool mirrored = xf.GetDeterminant() < 0f;
            var mv = m.Vertices;
            var mn = m.Normals;
            for (int k = 0; k < mv.Length; k++)
            {
                v[vb + k] = Vector3.Transform(mv[k], xf);
                n[vb + k] = mn.IsEmpty ? Vector3.UnitY : SafeNormal(Vector3.TransformNormal(mn[k], normalXf));
            }
            if (c != null)
            {
                if (m.HasColors) m.Colors.CopyTo(c.AsSpan(vb));
                else c.AsSpan(vb, mv.Length).Fill(Color32.White);
            }
            if (uv != null && m.HasUVs) m.UVs.CopyTo(uv.AsSpan(vb));
            var mi = m.Indices;
            int triCorners = mi.Length > 0 ? mi.Length : mv.Length / 3 * 3;
            for (int t = 0; t < triCorners; t += 3)
            {
                int a = mi.Length > 0 ? mi[t] : t, b = mi.Length > 0 ? mi[t + 1] : t + 1, d = mi.Length > 0 ? mi[t + 2] : t + 2;
                // A mirroring transform turns the winding inside out; swap two corners back.
                if (mirrored) (b, d) = (d, b);
                idx[ib++] = vb + a; idx[ib++] = vb + b; idx[ib++] = vb + d;
            }
            vb += mv.Length;
            r.Enabled = false;
            r.IsBatched = true;
        }

        var mesh = new Mesh($"{ChunkName} ({material.Name})");
        mesh.SetVertices(v);
        mesh.SetNormals(n);
        if (c != null) mesh.SetColors(c);
        if (uv != null) mesh.SetUVs(uv);
        mesh.SetTriangles(idx);

        var obj = root != null ? scene.CreateObject(ChunkName, root.Node) : scene.CreateObject(ChunkName);
        obj.Layer = layer;
        var chunk = obj.AddComponent<MeshRenderer>();
        chunk.Mesh = mesh;
        chunk.SharedMaterial = material;
        chunk.IsStaticBatch = true;
        return chunk;
    }

    static Vector3 SafeNormal(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : Vector3.UnitY;
    }
}
