using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Solid boxes of a scene that hide what is behind them (a city's building shells). Each box
/// must lie inside opaque drawn geometry: the occlusion test trusts it to be solid.
/// </summary>
public sealed class Occluders
{
    readonly List<Vector3> _corners = new();

    public static Occluders For(Engine.Scene.Scene scene) => scene.GetService(static _ => new Occluders());

    public int Count => _corners.Count / 8;

    /// <summary>
    /// A box over a four-cornered footprint (plan corners in order round it, as world x and z)
    /// from <paramref name="bottom"/> to <paramref name="top"/>.
    /// </summary>
    public void AddBox(ReadOnlySpan<Vector2> footprint, float bottom, float top)
    {
        if (footprint.Length != 4) throw new ArgumentException("A box has four plan corners.", nameof(footprint));
        // Corners 0..3 round the bottom, 4..7 above them.
        foreach (float y in (ReadOnlySpan<float>)[bottom, top])
            foreach (var p in footprint) _corners.Add(new Vector3(p.X, y, p.Y));
    }

    internal ReadOnlySpan<Vector3> Corners => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_corners);
}

/// <summary>
/// A coarse depth picture of the occluders seen from one camera, and the test of a renderer's
/// box against it. Conservative: a pixel counts as covered only when an occluder's face covers
/// all of it, at that face's farthest depth, and a box is hidden only when every pixel it could
/// touch is covered nearer than its nearest corner; a box crossing the near plane is never hidden.
/// </summary>
public sealed class OcclusionBuffer
{
    public const int Width = 128;
    readonly float[] _depth;
    readonly bool[] _inside;
    int _height;
    Matrix4x4 _view;
    float _sx, _sy, _near;

    public OcclusionBuffer()
    {
        _depth = new float[Width * Width];
        _inside = new bool[(Width + 1) * (Width + 1)];
    }

    /// <summary>True once <see cref="Prepare"/> drew at least one occluder face.</summary>
    public bool Active { get; private set; }

    /// <summary>
    /// Draws the occluders within <paramref name="reach"/> metres as seen by a perspective camera
    /// (world-to-camera matrix, left-handed, +z ahead).
    /// </summary>
    public void Prepare(Occluders? occluders, in Matrix4x4 worldToCamera, float verticalFovDegrees, float aspect, float near, float reach)
    {
        Active = false;
        if (occluders == null || occluders.Count == 0 || !(aspect > 0f)) return;
        _height = Math.Clamp((int)MathF.Round(Width / aspect), 8, Width);
        Array.Fill(_depth, float.PositiveInfinity, 0, Width * _height);
        _view = worldToCamera;
        float tan = MathF.Tan(Math.Clamp(verticalFovDegrees, 1f, 170f) * 0.5f * MathF.PI / 180f);
        _sy = 0.5f * _height / tan;
        _sx = 0.5f * Width / (tan * aspect);
        _near = MathF.Max(near, 0.05f);
        Matrix4x4.Invert(worldToCamera, out var camToWorld);
        var eye = camToWorld.Translation;
        var corners = occluders.Corners;
        Span<Vector3> v = stackalloc Vector3[8];
        for (int b = 0; b + 8 <= corners.Length; b += 8)
        {
            var box = corners.Slice(b, 8);
            if (Vector3.DistanceSquared(box[0], eye) > reach * reach) continue;
            for (int i = 0; i < 8; i++) v[i] = Vector3.Transform(box[i], _view);
            var mid = (box[0] + box[6]) * 0.5f;
            // The walls and the roof that face the camera.
            for (int k = 0; k < 4; k++)
            {
                int k1 = (k + 1) & 3;
                var n = Vector3.Cross(box[k1] - box[k], Vector3.UnitY);
                var wallMid = (box[k] + box[k1]) * 0.5f;
                if (Vector3.Dot(n, wallMid - mid) < 0f) n = -n;
                if (Vector3.Dot(n, eye - wallMid) > 0f) Face(v[k], v[k1], v[k1 + 4], v[k + 4]);
            }
            if (eye.Y > box[4].Y) Face(v[4], v[5], v[6], v[7]);
        }
    }

    void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        if (a.Z < _near || b.Z < _near || c.Z < _near || d.Z < _near) return;
        float depth = MathF.Max(MathF.Max(a.Z, b.Z), MathF.Max(c.Z, d.Z));
        Span<Vector2> p = [Project(a), Project(b), Project(c), Project(d)];
        float minX = MathF.Min(MathF.Min(p[0].X, p[1].X), MathF.Min(p[2].X, p[3].X));
        float maxX = MathF.Max(MathF.Max(p[0].X, p[1].X), MathF.Max(p[2].X, p[3].X));
        float minY = MathF.Min(MathF.Min(p[0].Y, p[1].Y), MathF.Min(p[2].Y, p[3].Y));
        float maxY = MathF.Max(MathF.Max(p[0].Y, p[1].Y), MathF.Max(p[2].Y, p[3].Y));
        int x0 = Math.Max(0, (int)MathF.Ceiling(minX)), x1 = Math.Min(Width, (int)MathF.Floor(maxX));
        int y0 = Math.Max(0, (int)MathF.Ceiling(minY)), y1 = Math.Min(_height, (int)MathF.Floor(maxY));
        if (x1 - x0 < 1 || y1 - y0 < 1) return; // covers no whole pixel
        // Pixel corners inside the (convex) face, whichever way round it winds.
        float area = 0f;
        for (int i = 0; i < 4; i++) area += Cross(p[i], p[(i + 1) & 3]);
        if (MathF.Abs(area) < 1e-6f) return;
        float sign = area > 0f ? 1f : -1f;
        int gw = x1 - x0 + 1;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var q = new Vector2(x, y);
                bool inside = true;
                for (int i = 0; i < 4 && inside; i++)
                {
                    var e0 = p[i];
                    var e1 = p[(i + 1) & 3];
                    inside = sign * Cross(e1 - e0, q - e0) >= 0f;
                }
                _inside[(y - y0) * gw + (x - x0)] = inside;
            }
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int g = (y - y0) * gw + (x - x0);
                if (!_inside[g] || !_inside[g + 1] || !_inside[g + gw] || !_inside[g + gw + 1]) continue;
                ref float dp = ref _depth[y * Width + x];
                if (depth < dp) { dp = depth; Active = true; }
            }
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    Vector2 Project(Vector3 v) => new(Width * 0.5f + v.X / v.Z * _sx, _height * 0.5f - v.Y / v.Z * _sy);

    /// <summary>Whether the world box is certainly behind the occluders drawn by the last <see cref="Prepare"/>.</summary>
    public bool Hides(in Bounds bounds)
    {
        if (!Active) return false;
        var c = bounds.Center;
        var e = bounds.Extents;
        float minZ = float.PositiveInfinity, minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? c.X + e.X : c.X - e.X, (i & 2) != 0 ? c.Y + e.Y : c.Y - e.Y, (i & 4) != 0 ? c.Z + e.Z : c.Z - e.Z);
            var v = Vector3.Transform(corner, _view);
            if (v.Z < _near) return false;
            var p = Project(v);
            minZ = MathF.Min(minZ, v.Z);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Floor(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(_height - 1, (int)MathF.Floor(maxY));
        if (x0 > x1 || y0 > y1) return false; // off the picture: the frustum test decides
        for (int y = y0; y <= y1; y++)
        {
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
                if (!(_depth[row + x] < minZ)) return false;
        }
        return true;
    }
}
