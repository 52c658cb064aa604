using System.Numerics;

namespace Engine.Rendering;

// Builders for the primitive shapes the procedural content is made of. All are centred on the
// origin with y up, carry normals and texture coordinates, and wind their front faces outward.
public sealed partial class Mesh
{
    /// <summary>A box of the given size: 24 vertices (hard edges), 12 triangles.</summary>
    public static Mesh CreateBox(Vector3 size) => CreateBox(size, Vector3.Zero);

    /// <summary>
    /// A box of the given size around <paramref name="center"/>. Without the bottom face (20
    /// vertices) for things standing on the ground, whose underside is never seen.
    /// </summary>
    public static Mesh CreateBox(Vector3 size, Vector3 center, bool bottom = true)
    {
        var h = size * 0.5f;
        int faceCount = bottom ? 6 : 5;
        var v = new Vector3[faceCount * 4];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var idx = new int[faceCount * 6];
        // (normal, u, v) with u × v = normal, so corner order 0,1,2 winds outward.
        ReadOnlySpan<(Vector3 n, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        for (int f = 0, face = 0; face < 6; face++)
        {
            var (fn, fu, fv) = faces[face];
            if (!bottom && fn.Y < 0) continue;
            var c = center + fn * h;
            var du = fu * h;
            var dv = fv * h;
            int b = f * 4;
            v[b] = c - du - dv; v[b + 1] = c + du - dv; v[b + 2] = c + du + dv; v[b + 3] = c - du + dv;
            uv[b] = new(0, 0); uv[b + 1] = new(1, 0); uv[b + 2] = new(1, 1); uv[b + 3] = new(0, 1);
            for (int k = 0; k < 4; k++) n[b + k] = fn;
            int t = f * 6;
            idx[t] = b; idx[t + 1] = b + 1; idx[t + 2] = b + 2;
            idx[t + 3] = b; idx[t + 4] = b + 2; idx[t + 5] = b + 3;
            f++;
        }
        return Build("Box", v, n, uv, idx);
    }

    /// <summary>A flat grid in the x–z plane facing up.</summary>
    public static Mesh CreatePlane(float width, float depth, int segmentsX = 1, int segmentsZ = 1)
    {
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        int cols = segmentsX + 1, rows = segmentsZ + 1;
        var v = new Vector3[cols * rows];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
            {
                int i = z * cols + x;
                float fx = x / (float)segmentsX, fz = z / (float)segmentsZ;
                v[i] = new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth);
                n[i] = Vector3.UnitY;
                uv[i] = new Vector2(fx, fz);
            }
        var idx = new int[segmentsX * segmentsZ * 6];
        int k = 0;
        for (int z = 0; z < segmentsZ; z++)
            for (int x = 0; x < segmentsX; x++)
            {
                int a = z * cols + x, b = a + 1, d = a + cols, c = d + 1;
                idx[k++] = a; idx[k++] = d; idx[k++] = c;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
            }
        return Build("Plane", v, n, uv, idx);
    }

    /// <summary>A quad in the x–y plane facing −z (towards a camera that looks along +z).</summary>
    public static Mesh CreateQuad(float width = 1f, float height = 1f)
    {
        float w = width * 0.5f, h = height * 0.5f;
        Vector3[] v = [new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0)];
        Vector3[] n = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Vector2[] uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        return Build("Quad", v, n, uv, [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>An upright cylinder with caps, its axis along y.</summary>
    public static Mesh CreateCylinder(float radius, float height, int segments = 16)
    {
        var mesh = Cylinder(radius, height, Math.Max(3, segments));
        if (segments > LodMinSegments) mesh.Lod = Cylinder(radius, height, LodMinSegments);
        return mesh;
    }

    /// <summary>Sides of the coarse stand-in round primitives get for when they are drawn a few pixels wide.</summary>
    const int LodMinSegments = 6;

    static Mesh Cylinder(float radius, float height, int segments)
    {
        float hh = height * 0.5f;
        int ring = segments + 1; // seam vertex repeated for the texture coordinates
        var v = new List<Vector3>(ring * 2 + (segments + 1) * 2);
        var n = new List<Vector3>(v.Capacity);
        var uv = new List<Vector2>(v.Capacity);
        var idx = new List<int>(segments * 12);
        for (int i = 0; i < ring; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v.Add(dir * radius + new Vector3(0, -hh, 0)); n.Add(dir); uv.Add(new(i / (float)segments, 0));
            v.Add(dir * radius + new Vector3(0, hh, 0)); n.Add(dir); uv.Add(new(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            idx.AddRange([b0, t0, t1, b0, t1, b1]);
        }
        AddCap(hh, Vector3.UnitY);
        AddCap(-hh, -Vector3.UnitY);
        return Build("Cylinder", v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());

        void AddCap(float y, Vector3 normal)
        {
            int centre = v.Count;
            v.Add(new Vector3(0, y, 0)); n.Add(normal); uv.Add(new(0.5f, 0.5f));
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                v.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius));
                n.Add(normal);
                uv.Add(new(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (int i = 0; i < segments; i++)
            {
                int p = centre + 1 + i, q = centre + 1 + (i + 1) % segments;
                if (normal.Y > 0) idx.AddRange([centre, q, p]);
                else idx.AddRange([centre, p, q]);
            }
        }
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh CreateSphere(float radius, int slices = 16, int stacks = 12)
    {
        var mesh = RoundShape("Sphere", radius, 0f, slices, stacks);
        if (slices > LodMinSegments || stacks > LodMinSegments - 2) mesh.Lod = RoundShape("Sphere", radius, 0f, LodMinSegments, LodMinSegments - 2);
        return mesh;
    }

    /// <summary>An upright capsule: total height includes both hemispherical ends.</summary>
    public static Mesh CreateCapsule(float radius, float height, int slices = 16, int stacks = 12) =>
        RoundShape("Capsule", radius, MathF.Max(0f, height - 2f * radius), slices, stacks);

    static Mesh RoundShape(string name, float radius, float cylinder, int slices, int stacks)
    {
        slices = Math.Max(3, slices);
        stacks = Math.Max(2, stacks + (stacks & 1)); // even, so the equator is a row
        float half = cylinder * 0.5f;
        // With a straight middle the equator row is doubled: once for each hemisphere.
        int rows = cylinder > 0f ? stacks + 2 : stacks + 1;
        int cols = slices + 1;
        var v = new Vector3[rows * cols];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int r = 0; r < rows; r++)
        {
            int j = cylinder > 0f && r > stacks / 2 ? r - 1 : r;
            float phi = j * MathF.PI / stacks;
            float y = cylinder > 0f ? (r <= stacks / 2 ? half : -half) : 0f;
            for (int i = 0; i < cols; i++)
            {
                float theta = i * MathF.Tau / slices;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                int k = r * cols + i;
                v[k] = dir * radius + new Vector3(0, y, 0);
                n[k] = dir;
                uv[k] = new Vector2(i / (float)slices, 1f - r / (float)(rows - 1));
            }
        }
        var idx = new List<int>((rows - 1) * slices * 6);
        for (int r = 0; r < rows - 1; r++)
            for (int i = 0; i < slices; i++)
            {
                int top0 = r * cols + i, top1 = top0 + 1, bot0 = top0 + cols, bot1 = bot0 + 1;
                if (r > 0) idx.AddRange([bot0, top0, top1]);          // skips the degenerate pole triangle
                if (r < rows - 2) idx.AddRange([bot0, top1, bot1]);
            }
        return Build(name, v, n, uv, idx.ToArray());
    }

    static Mesh Build(string name, Vector3[] v, Vector3[] n, Vector2[] uv, int[] idx)
    {
        var m = new Mesh(name);
        m.SetVertices(v);
        m.SetNormals(n);
        m.SetUVs(uv);
        m.SetTriangles(idx);
        return m;
    }
}
