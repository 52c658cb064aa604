using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using World.City;

namespace World.Templates;

/// <summary>
/// Builds one vertex-coloured mesh out of boxes, tapered boxes, cylinders and balls, so a
/// vehicle's rigid body parts draw in one call. Every shape is convex and faces outward; an
/// optional pose (<see cref="At"/>) places the shapes that follow.
/// </summary>
internal sealed class ModelBuilder
{
    readonly MeshBuilder _mb = new();
    Matrix4x4 _pose = Matrix4x4.Identity;

    public int VertexCount => _mb.VertexCount;
    public bool IsEmpty => _mb.IsEmpty;

    /// <summary>The shapes that follow are rotated by <paramref name="rotation"/> and moved by <paramref name="offset"/>.</summary>
    public ModelBuilder At(Vector3 offset, Quaternion? rotation = null)
    {
        _pose = Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(offset);
        return this;
    }

    public ModelBuilder Reset() => At(Vector3.Zero);

    Vector3 P(Vector3 p) => Vector3.Transform(p, _pose);

    void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 centre, Color32 color)
    {
        var outward = (a + b + c + d) * 0.25f - centre;
        _mb.Quad(P(a), P(b), P(c), P(d), Vector3.TransformNormal(outward, _pose), color);
    }

    void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 centre, Color32 color)
    {
        var outward = (a + b + c) / 3f - centre;
        _mb.Triangle(P(a), P(b), P(c), Vector3.TransformNormal(outward, _pose), color);
    }

    public void Box(Vector3 center, Vector3 size, Color32 color) => Taper(center - new Vector3(0f, size.Y * 0.5f, 0f),
        new Vector2(size.X, size.Z), new Vector2(size.X, size.Z), size.Y, 0f, color, color);

    /// <summary>A box standing on <paramref name="baseCenter"/> whose top (x, z sizes) differs from its bottom and may be shifted along z.</summary>
    public void Taper(Vector3 baseCenter, Vector2 bottom, Vector2 top, float height, float topShiftZ, Color32 side, Color32? topColor = null)
    {
        var b = bottom * 0.5f;
        var t = top * 0.5f;
        var y0 = baseCenter.Y;
        var y1 = y0 + height;
        var c0 = new Vector3(baseCenter.X, 0f, baseCenter.Z);
        var c1 = c0 + new Vector3(0f, 0f, topShiftZ);
        Vector3 B(float sx, float sz) => c0 + new Vector3(sx * b.X, y0, sz * b.Y);
        Vector3 T(float sx, float sz) => c1 + new Vector3(sx * t.X, y1, sz * t.Y);
        var centre = (c0 + c1) * 0.5f + new Vector3(0f, (y0 + y1) * 0.5f, 0f);
        Face(B(-1, -1), B(1, -1), B(1, 1), B(-1, 1), centre, side);              // bottom
        Face(T(-1, -1), T(1, -1), T(1, 1), T(-1, 1), centre, topColor ?? side);  // top
        Face(B(-1, 1), B(1, 1), T(1, 1), T(-1, 1), centre, side);                // front
        Face(B(-1, -1), B(1, -1), T(1, -1), T(-1, -1), centre, side);            // back
        Face(B(1, -1), B(1, 1), T(1, 1), T(1, -1), centre, side);                // right
        Face(B(-1, -1), B(-1, 1), T(-1, 1), T(-1, -1), centre, side);            // left
    }

    /// <summary>A cylinder of <paramref name="sides"/> faces centred on <paramref name="center"/>, its axis along x, y or z.</summary>
    public void Cylinder(Vector3 center, float radius, float length, int sides, Color32 color, Axis axis = Axis.X, Color32? capColor = null)
    {
        Vector3 Along(float a, float r, float h) => axis switch
        {
            Axis.X => center + new Vector3(h, MathF.Sin(a) * r, MathF.Cos(a) * r),
            Axis.Y => center + new Vector3(MathF.Cos(a) * r, h, MathF.Sin(a) * r),
            _ => center + new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, h),
        };
        float half = length * 0.5f;
        var end0 = Along(0f, 0f, -half);
        var end1 = Along(0f, 0f, half);
        for (int k = 0; k < sides; k++)
        {
            float a0 = MathF.PI * 2f * k / sides, a1 = MathF.PI * 2f * (k + 1) / sides;
            Face(Along(a0, radius, -half), Along(a1, radius, -half), Along(a1, radius, half), Along(a0, radius, half), center, color);
            Tri(end0, Along(a0, radius, -half), Along(a1, radius, -half), center, capColor ?? color);
            Tri(end1, Along(a0, radius, half), Along(a1, radius, half), center, capColor ?? color);
        }
    }

    /// <summary>A ball of latitude bands, optionally squashed per axis.</summary>
    public void Ball(Vector3 center, Vector3 radii, Color32 color, int slices = 12, int stacks = 8)
    {
        Vector3 S(int i, int j)
        {
            float lat = MathF.PI * j / stacks - MathF.PI * 0.5f;
            float lon = MathF.PI * 2f * i / slices;
            return center + new Vector3(MathF.Cos(lat) * MathF.Cos(lon) * radii.X, MathF.Sin(lat) * radii.Y, MathF.Cos(lat) * MathF.Sin(lon) * radii.Z);
        }
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                var a = S(i, j); var b = S(i + 1, j); var c = S(i + 1, j + 1); var d = S(i, j + 1);
                if (j == 0) Tri(a, c, d, center, color);
                else if (j == stacks - 1) Tri(a, b, c, center, color);
                else Face(a, b, c, d, center, color);
            }
    }

    /// <summary>A pyramid pointing down from a square top: the parked-vehicle marker.</summary>
    public void Arrow(Vector3 tip, float size, float height, Color32 color)
    {
        var h = size * 0.5f;
        var top = tip + new Vector3(0f, height, 0f);
        var centre = tip + new Vector3(0f, height * 0.6f, 0f);
        Vector3 C(float x, float z) => top + new Vector3(x * h, 0f, z * h);
        Face(C(-1, -1), C(1, -1), C(1, 1), C(-1, 1), centre, color);
        Tri(tip, C(-1, -1), C(1, -1), centre, color);
        Tri(tip, C(1, -1), C(1, 1), centre, color);
        Tri(tip, C(1, 1), C(-1, 1), centre, color);
        Tri(tip, C(-1, 1), C(-1, -1), centre, color);
    }

    public Mesh ToMesh(string name) => _mb.ToMesh(name);

    public enum Axis { X, Y, Z }

    public static Color32 Rgb(float r, float g, float b) => new Color(r, g, b);

    public static Color32 Shade(Color c, float k) => new Color(MathX.Clamp01(c.R * k), MathX.Clamp01(c.G * k), MathX.Clamp01(c.B * k));
}
