using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

public enum LineAlignment
{
    /// <summary>The strip turns to face the camera.</summary>
    View,
    /// <summary>The strip lies flat, facing up (trails on the road).</summary>
    Flat,
}

/// <summary>
/// A polyline drawn as a strip of a given width (route trails, wires). Points are in world space,
/// or in the object's space when <see cref="UseWorldSpace"/> is off. The strip is built on the CPU
/// each frame it is drawn (<see cref="BuildMesh"/>), both faces visible.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _points = new Vector3[2];
    int _count;
    float _startWidth = 0.1f, _endWidth = 0.1f, _widthMultiplier = 1f;
    Color _startColor = Color.White, _endColor = Color.White;
    Gradient? _gradient;
    bool _world = true, _loop;
    LineAlignment _alignment;

    /// <summary>Bumped when the points or the look change.</summary>
    public int Version { get; private set; }

    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            for (int i = _count; i < value; i++) _points[i] = Vector3.Zero;
            _count = value;
            Version++;
        }
    }

    public ReadOnlySpan<Vector3> Positions => _points.AsSpan(0, _count);

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_count} points.");
        _points[index] = position;
        Version++;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)_count ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_count} points.");

    /// <summary>Replaces all points (the count follows the span).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_points);
        Version++;
    }

    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, _count);
        _points.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public bool UseWorldSpace { get => _world; set { _world = value; Version++; } }
    public bool Loop { get => _loop; set { _loop = value; Version++; } }
    public LineAlignment Alignment { get => _alignment; set { _alignment = value; Version++; } }
    public float StartWidth { get => _startWidth; set { _startWidth = value; Version++; } }
    public float EndWidth { get => _endWidth; set { _endWidth = value; Version++; } }
    public float WidthMultiplier { get => _widthMultiplier; set { _widthMultiplier = value; Version++; } }
    /// <summary>Sets both ends' width.</summary>
    public float Width { get => _startWidth; set { _startWidth = _endWidth = value; Version++; } }
    public Color StartColor { get => _startColor; set { _startColor = value; Version++; } }
    public Color EndColor { get => _endColor; set { _endColor = value; Version++; } }
    /// <summary>Colour along the line (0 start, 1 end); when set it replaces the start and end colours.</summary>
    public Gradient? ColorGradient { get => _gradient; set { _gradient = value; Version++; } }

    Vector3 WorldPoint(int i) => _world ? _points[i] : Node.TransformPoint(_points[i]);

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Node.Position, Vector3.Zero);
            var b = new Bounds(WorldPoint(0), Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(WorldPoint(i));
            b.Expand(MathF.Max(_startWidth, _endWidth) * _widthMultiplier);
            return b;
        }
    }

    /// <summary>
    /// Writes the strip in world space into <paramref name="into"/>: two vertices per point
    /// (colours and texture coordinates along the length), two triangles per segment.
    /// <paramref name="viewPosition"/> orients a <see cref="LineAlignment.View"/> strip.
    /// Fewer than two points give an empty mesh.
    /// </summary>
    public void BuildMesh(Vector3 viewPosition, Mesh into)
    {
        int n = _count;
        if (n < 2) { into.Resize(0, 0, MeshStreams.Vertices | MeshStreams.Colors | MeshStreams.UVs); return; }
        bool loop = _loop && n > 2;
        int pts = loop ? n + 1 : n;
        int segs = pts - 1;
        into.Resize(pts * 2, segs * 6, MeshStreams.Vertices | MeshStreams.Colors | MeshStreams.UVs | MeshStreams.Indices);
        var v = into.EditVertices();
        var c = into.EditColors();
        var uv = into.EditUVs();
        var idx = into.EditIndices();

        float total = 0f;
        for (int i = 1; i < pts; i++) total += Vector3.Distance(WorldPoint((i - 1) % n), WorldPoint(i % n));
        float along = 0f;
        for (int i = 0; i < pts; i++)
        {
            var p = WorldPoint(i % n);
            if (i > 0) along += Vector3.Distance(WorldPoint((i - 1) % n), p);
            Vector3 prev = i > 0 ? WorldPoint((i - 1) % n) : loop ? WorldPoint(n - 1) : p;
            Vector3 next = i < pts - 1 ? WorldPoint((i + 1) % n) : loop ? WorldPoint(1) : p;
            var t = MathX.Normalize(next - prev);
            if (t == Vector3.Zero) t = Vector3.UnitZ;
            Vector3 side = _alignment == LineAlignment.Flat
                ? Vector3.Cross(Vector3.UnitY, t)
                : Vector3.Cross(t, viewPosition - p);
            side = MathX.Normalize(side);
            if (side == Vector3.Zero) side = MathX.Normalize(Vector3.Cross(Vector3.UnitY, t));
            if (side == Vector3.Zero) side = Vector3.UnitX;
            float f = total > 0f ? along / total : i / (float)(pts - 1);
            float w = (_startWidth + (_endWidth - _startWidth) * f) * _widthMultiplier * 0.5f;
            Color32 col = _gradient?.Evaluate(f) ?? Color.Lerp(_startColor, _endColor, f);
            v[i * 2] = p - side * w;
            v[i * 2 + 1] = p + side * w;
            c[i * 2] = c[i * 2 + 1] = col;
            uv[i * 2] = new Vector2(f, 0);
            uv[i * 2 + 1] = new Vector2(f, 1);
        }
        for (int s = 0; s < segs; s++)
        {
            int a = s * 2, b = a + 1, d = a + 2, e = a + 3;
            idx[s * 6] = a; idx[s * 6 + 1] = b; idx[s * 6 + 2] = e;
            idx[s * 6 + 3] = a; idx[s * 6 + 4] = e; idx[s * 6 + 5] = d;
        }
    }
}
