using System.Numerics;
using Engine.Rendering;

namespace World.City;

/// <summary>
/// Accumulates flat-shaded, vertex-coloured triangles and turns them into a <see cref="Mesh"/>
/// or collider arrays. Faces are wound so their front faces the given outward normal.
/// </summary>
internal sealed class MeshBuilder
{
    public readonly List<Vector3> Vertices = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Color32> Colors = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Vertices.Count;
    public bool IsEmpty => Indices.Count == 0;

    public void Clear()
    {
        Vertices.Clear();
        Normals.Clear();
        Colors.Clear();
        Indices.Clear();
    }

    /// <summary>A triangle, flipped when needed so its front faces <paramref name="outward"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color32 color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
        var unit = Vector3.Normalize(Vector3.Dot(n, outward) < 0f ? -n : n);
        int i = Vertices.Count;
        Add(a, unit, color);
        Add(b, unit, color);
        Add(c, unit, color);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
    }

    /// <summary>A triangle with a colour per corner (soft shadows, pools of light), flipped to face <paramref name="outward"/>.</summary>
    public void ColoredTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color32 ca, Color32 cb, Color32 cc)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, outward) < 0f) { (b, c) = (c, b); (cb, cc) = (cc, cb); n = -n; }
        var unit = Vector3.Normalize(n);
        int i = Vertices.Count;
        Add(a, unit, ca);
        Add(b, unit, cb);
        Add(c, unit, cc);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
    }

    /// <summary>A planar quad with a colour per corner.</summary>
    public void ColoredQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color32 ca, Color32 cb, Color32 cc, Color32 cd)
    {
        ColoredTriangle(a, b, c, outward, ca, cb, cc);
        ColoredTriangle(a, c, d, outward, ca, cc, cd);
    }

    /// <summary>A planar quad a-b-c-d (in order round its edge) facing <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color32 color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, outward) < 0f) { (b, d) = (d, b); n = -n; }
        var unit = Vector3.Normalize(n);
        int i = Vertices.Count;
        Add(a, unit, color);
        Add(b, unit, color);
        Add(c, unit, color);
        Add(d, unit, color);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        Indices.Add(i); Indices.Add(i + 2); Indices.Add(i + 3);
    }

    /// <summary>A convex polygon at height y facing up.</summary>
    public void FlatPolygon(IReadOnlyList<Vector2> pts, float y, Color32 color)
    {
        if (pts.Count < 3) return;
        int i0 = Vertices.Count;
        for (int k = 0; k < pts.Count; k++) Add(Plan2D.At(pts[k], y), Vector3.UnitY, color);
        // Fan from the first corner; wind each triangle up.
        for (int k = 1; k < pts.Count - 1; k++)
        {
            var a = Plan2D.At(pts[0], y);
            var b = Plan2D.At(pts[k], y);
            var c = Plan2D.At(pts[k + 1], y);
            bool up = Vector3.Cross(b - a, c - a).Y > 0f;
            Indices.Add(i0);
            Indices.Add(up ? i0 + k : i0 + k + 1);
            Indices.Add(up ? i0 + k + 1 : i0 + k);
        }
    }

    /// <summary>A horizontal rectangle (plan-view) at height y facing up.</summary>
    public void FlatRect(in Rect2 r, float y, Color32 color)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetCorners(c);
        Quad(Plan2D.At(c[0], y), Plan2D.At(c[1], y), Plan2D.At(c[2], y), Plan2D.At(c[3], y), Vector3.UnitY, color);
    }

    /// <summary>A vertical wall over the ground segment a → b, from y0 to y1, facing <paramref name="outward"/> (horizontal).</summary>
    public void Wall(Vector2 a, Vector2 b, float y0, float y1, Vector3 outward, Color32 color) =>
        Quad(Plan2D.At(a, y0), Plan2D.At(b, y0), Plan2D.At(b, y1), Plan2D.At(a, y1), outward, color);

    /// <summary>An upright box over a plan rectangle, from y0 to y1. <paramref name="bottom"/> adds the underside.</summary>
    public void Box(in Rect2 r, float y0, float y1, Color32 side, Color32 top, bool bottom = false)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetCorners(c);
        var center = r.Center;
        for (int k = 0; k < 4; k++)
        {
            var a = c[k];
            var b = c[(k + 1) % 4];
            var mid = (a + b) * 0.5f - center;
            Wall(a, b, y0, y1, Plan2D.At(mid), side);
        }
        Quad(Plan2D.At(c[0], y1), Plan2D.At(c[1], y1), Plan2D.At(c[2], y1), Plan2D.At(c[3], y1), Vector3.UnitY, top);
        if (bottom) Quad(Plan2D.At(c[0], y0), Plan2D.At(c[1], y0), Plan2D.At(c[2], y0), Plan2D.At(c[3], y0), -Vector3.UnitY, top);
    }

    /// <summary>An axis-aligned box in local space (for prop meshes).</summary>
    public void Box(Vector3 center, Vector3 size, Color32 color)
    {
        var h = size * 0.5f;
        var r = new Rect2(new Vector2(center.X, center.Z), new Vector2(h.X, h.Z), 0f);
        Box(r, center.Y - h.Y, center.Y + h.Y, color, color, bottom: true);
    }

    /// <summary>An upright prism of <paramref name="sides"/> faces (a rough cylinder or cone).</summary>
    public void Prism(Vector3 baseCenter, float radiusBottom, float radiusTop, float height, int sides, Color32 color, bool caps = true)
    {
        var top = baseCenter + new Vector3(0f, height, 0f);
        for (int k = 0; k < sides; k++)
        {
            float a0 = 2f * MathF.PI * k / sides, a1 = 2f * MathF.PI * (k + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var outward = (d0 + d1) * 0.5f + new Vector3(0f, (radiusBottom - radiusTop) / MathF.Max(height, 1e-3f) * 0.5f, 0f);
            if (radiusTop > 1e-3f)
                Quad(baseCenter + d0 * radiusBottom, baseCenter + d1 * radiusBottom, top + d1 * radiusTop, top + d0 * radiusTop, outward, color);
            else
                Triangle(baseCenter + d0 * radiusBottom, baseCenter + d1 * radiusBottom, top, outward, color);
            if (caps)
            {
                Triangle(baseCenter, baseCenter + d0 * radiusBottom, baseCenter + d1 * radiusBottom, -Vector3.UnitY, color);
                if (radiusTop > 1e-3f) Triangle(top, top + d0 * radiusTop, top + d1 * radiusTop, Vector3.UnitY, color);
            }
        }
    }

    /// <summary>A wedge: a ramp rising along its rectangle's forward axis from 0 to <paramref name="height"/>.</summary>
    public void Wedge(in Rect2 r, float y0, float height, Color32 slope, Color32 side)
    {
        var f = r.Forward * r.HalfSize.Y;
        var s = r.Right * r.HalfSize.X;
        var c = r.Center;
        Vector3 bl = Plan2D.At(c - f - s, y0), br = Plan2D.At(c - f + s, y0);
        Vector3 fl = Plan2D.At(c + f - s, y0), fr = Plan2D.At(c + f + s, y0);
        Vector3 tl = fl + new Vector3(0f, height, 0f), tr = fr + new Vector3(0f, height, 0f);
        var up = Vector3.Normalize(Vector3.Cross(tr - br, bl - br));
        if (up.Y < 0f) up = -up;
        Quad(bl, br, tr, tl, up, slope);
        Quad(fl, fr, tr, tl, Plan2D.At(r.Forward), side);
        Triangle(bl, fl, tl, Plan2D.At(-r.Right), side);
        Triangle(br, fr, tr, Plan2D.At(r.Right), side);
    }

    void Add(Vector3 p, Vector3 n, Color32 c)
    {
        Vertices.Add(p);
        Normals.Add(n);
        Colors.Add(c);
    }

    public void Append(MeshBuilder other, Vector3 offset)
    {
        int b = Vertices.Count;
        foreach (var v in other.Vertices) Vertices.Add(v + offset);
        Normals.AddRange(other.Normals);
        Colors.AddRange(other.Colors);
        foreach (int i in other.Indices) Indices.Add(b + i);
    }

    /// <summary>Copies this builder's triangles from vertex <paramref name="fromVertex"/> and index <paramref name="fromIndex"/> on into <paramref name="target"/>.</summary>
    public void CopyTail(int fromVertex, int fromIndex, MeshBuilder target)
    {
        int shift = target.Vertices.Count - fromVertex;
        for (int v = fromVertex; v < Vertices.Count; v++) target.Add(Vertices[v], Normals[v], Colors[v]);
        for (int i = fromIndex; i < Indices.Count; i++) target.Indices.Add(Indices[i] + shift);
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name);
        m.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Vertices));
        m.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Normals));
        m.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Colors));
        m.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Indices));
        return m;
    }

    /// <summary>Vertices and indices for a collider, with shared corners merged.</summary>
    public (Vector3[] Vertices, int[] Indices) ToCollider()
    {
        var map = new Dictionary<Vector3, int>();
        var verts = new List<Vector3>();
        var idx = new int[Indices.Count];
        for (int i = 0; i < Indices.Count; i++)
        {
            var v = Vertices[Indices[i]];
            if (!map.TryGetValue(v, out int k)) { k = verts.Count; verts.Add(v); map[v] = k; }
            idx[i] = k;
        }
        return (verts.ToArray(), idx);
    }
}
