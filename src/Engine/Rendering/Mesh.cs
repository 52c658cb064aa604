using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>The per-vertex and index streams of a mesh.</summary>
[Flags]
public enum MeshStreams
{
    None = 0,
    Vertices = 1,
    Normals = 2,
    Colors = 4,
    UVs = 8,
    Indices = 16,
    All = Vertices | Normals | Colors | UVs | Indices,
}

/// <summary>
/// Triangle geometry in the game's left-handed frame. Front faces are those whose corners
/// a, b, c give (b − a) × (c − a) along the outward normal (clockwise when seen from the front).
/// <para>
/// Meshes are mutable and shared between the renderers (and spawned copies) that use them.
/// Every change bumps <see cref="Version"/> and the changed stream's version, so the window
/// backend re-uploads only what changed. Meshes rebuilt every frame (skid marks) should set
/// <see cref="IsDynamic"/> and write through the Edit* spans, which allocates nothing once the
/// capacity is reached.
/// </para>
/// </summary>
public sealed partial class Mesh : ISharedAsset
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Color32[] _colors = [];
    Vector2[] _uvs = [];
    int[] _indices = [];
    int _vertexCount, _indexCount;
    MeshStreams _present;
    readonly int[] _streamVersion = new int[5];
    Bounds _bounds;
    bool _boundsDirty, _boundsFixed;

    public Mesh(string name = "Mesh") { Name = name; }

    public string Name { get; set; }

    /// <summary>Rebuilt often: the backend keeps spare GPU room and updates it in place.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>
    /// A coarser stand-in the renderer draws instead when the mesh covers only a few pixels (a far
    /// wheel, a head down the street); null when there is none.
    /// </summary>
    public Mesh? Lod { get; set; }

    /// <summary>
    /// When positive, <see cref="Lod"/> is drawn once the bounds' nearest side is farther than this
    /// (metres) rather than by screen size: a city cell's windows are only a few pixels tall well
    /// before the whole cell looks small.
    /// </summary>
    public float LodDistance { get; set; }

    /// <summary>Bumped on every change of any stream.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when counts or the set of streams change (the GPU copy must be re-laid out).</summary>
    public int LayoutVersion { get; private set; }

    public int VertexCount => _vertexCount;
    public int IndexCount => _indexCount;
    public int TriangleCount => _indexCount > 0 ? _indexCount / 3 : _vertexCount / 3;
    public MeshStreams Streams => _present;
    public bool HasNormals => (_present & MeshStreams.Normals) != 0;
    public bool HasColors => (_present & MeshStreams.Colors) != 0;
    public bool HasUVs => (_present & MeshStreams.UVs) != 0;

    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<Vector3> Normals => HasNormals ? _normals.AsSpan(0, _vertexCount) : default;
    public ReadOnlySpan<Color32> Colors => HasColors ? _colors.AsSpan(0, _vertexCount) : default;
    public ReadOnlySpan<Vector2> UVs => HasUVs ? _uvs.AsSpan(0, _vertexCount) : default;
    /// <summary>Triangle corner indices, three per triangle. Empty: vertices are taken three at a time.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    /// <summary>Version of one stream (pass a single flag).</summary>
    public int StreamVersion(MeshStreams stream) => _streamVersion[StreamIndex(stream)];

    static int StreamIndex(MeshStreams s) => s switch
    {
        MeshStreams.Vertices => 0,
        MeshStreams.Normals => 1,
        MeshStreams.Colors => 2,
        MeshStreams.UVs => 3,
        MeshStreams.Indices => 4,
        _ => throw new ArgumentException("Pass one stream.", nameof(s)),
    };

    /// <summary>Local-space box around the vertices; recomputed after vertex changes unless set by hand.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsDirty && !_boundsFixed) ComputeBounds();
            return _bounds;
        }
        set { _bounds = value; _boundsFixed = true; _boundsDirty = false; }
    }

    /// <summary>Drops a hand-set box and fits it to the vertices again.</summary>
    public void RecalculateBounds()
    {
        _boundsFixed = false;
        ComputeBounds();
    }

    void ComputeBounds()
    {
        _boundsDirty = false;
        if (_vertexCount == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = min;
        for (int i = 1; i < _vertexCount; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    // ---- whole-stream writes ------------------------------------------------------------

    /// <summary>Replaces the vertices. Other per-vertex streams survive only if the count is unchanged.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        SetVertexCount(vertices.Length);
        vertices.CopyTo(_vertices);
        Touch(MeshStreams.Vertices);
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        CheckPerVertex(normals.Length, "normals");
        if (normals.Length == 0) { Drop(MeshStreams.Normals); return; }
        Grow(ref _normals, _vertexCount);
        normals.CopyTo(_normals);
        Present(MeshStreams.Normals);
        Touch(MeshStreams.Normals);
    }

    public void SetColors(ReadOnlySpan<Color32> colors)
    {
        CheckPerVertex(colors.Length, "colours");
        if (colors.Length == 0) { Drop(MeshStreams.Colors); return; }
        Grow(ref _colors, _vertexCount);
        colors.CopyTo(_colors);
        Present(MeshStreams.Colors);
        Touch(MeshStreams.Colors);
    }

    public void SetColors(ReadOnlySpan<Engine.Mathematics.Color> colors)
    {
        CheckPerVertex(colors.Length, "colours");
        if (colors.Length == 0) { Drop(MeshStreams.Colors); return; }
        Grow(ref _colors, _vertexCount);
        for (int i = 0; i < colors.Length; i++) _colors[i] = colors[i];
        Present(MeshStreams.Colors);
        Touch(MeshStreams.Colors);
    }

    /// <summary>Every vertex the same colour.</summary>
    public void SetColor(Color32 color)
    {
        Grow(ref _colors, _vertexCount);
        _colors.AsSpan(0, _vertexCount).Fill(color);
        Present(MeshStreams.Colors);
        Touch(MeshStreams.Colors);
    }

    public void SetUVs(ReadOnlySpan<Vector2> uvs)
    {
        CheckPerVertex(uvs.Length, "texture coordinates");
        if (uvs.Length == 0) { Drop(MeshStreams.UVs); return; }
        Grow(ref _uvs, _vertexCount);
        uvs.CopyTo(_uvs);
        Present(MeshStreams.UVs);
        Touch(MeshStreams.UVs);
    }

    /// <summary>Replaces the triangles; every index must name an existing vertex.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"Triangle index count {indices.Length} is not a multiple of 3.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)_vertexCount)
                throw new ArgumentException($"Triangle index {i} is outside the {_vertexCount} vertices.", nameof(indices));
        SetIndexCount(indices.Length);
        indices.CopyTo(_indices);
        Touch(MeshStreams.Indices);
    }

    // ---- in-place edits -----------------------------------------------------------------

    /// <summary>
    /// Sets the counts and which streams exist, keeping the storage (and its contents up to the
    /// smaller count). Use with the Edit* spans to rebuild a mesh every frame without allocating.
    /// </summary>
    public void Resize(int vertexCount, int indexCount, MeshStreams streams = MeshStreams.Vertices | MeshStreams.Indices)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        if (indexCount % 3 != 0) throw new ArgumentException($"Index count {indexCount} is not a multiple of 3.", nameof(indexCount));
        streams |= MeshStreams.Vertices;
        if (indexCount > 0) streams |= MeshStreams.Indices; else streams &= ~MeshStreams.Indices;
        bool layout = vertexCount != _vertexCount || indexCount != _indexCount || streams != _present;
        _vertexCount = vertexCount;
        _indexCount = indexCount;
        Grow(ref _vertices, vertexCount);
        if ((streams & MeshStreams.Normals) != 0) Grow(ref _normals, vertexCount);
        if ((streams & MeshStreams.Colors) != 0) Grow(ref _colors, vertexCount);
        if ((streams & MeshStreams.UVs) != 0) Grow(ref _uvs, vertexCount);
        Grow(ref _indices, indexCount);
        _present = streams;
        if (layout) LayoutVersion++;
        Touch(streams);
    }

    /// <summary>Writable vertices; marks them changed (write before the frame is drawn).</summary>
    public Span<Vector3> EditVertices() { Touch(MeshStreams.Vertices); return _vertices.AsSpan(0, _vertexCount); }
    public Span<Vector3> EditNormals() { Require(MeshStreams.Normals); Touch(MeshStreams.Normals); return _normals.AsSpan(0, _vertexCount); }
    public Span<Color32> EditColors() { Require(MeshStreams.Colors); Touch(MeshStreams.Colors); return _colors.AsSpan(0, _vertexCount); }
    public Span<Vector2> EditUVs() { Require(MeshStreams.UVs); Touch(MeshStreams.UVs); return _uvs.AsSpan(0, _vertexCount); }

    /// <summary>Writable indices; the caller keeps them below <see cref="VertexCount"/>.</summary>
    public Span<int> EditIndices() { Touch(MeshStreams.Indices); return _indices.AsSpan(0, _indexCount); }

    public void Clear()
    {
        bool layout = _vertexCount != 0 || _indexCount != 0 || _present != MeshStreams.None;
        _vertexCount = _indexCount = 0;
        _present = MeshStreams.None;
        if (layout) LayoutVersion++;
        Touch(MeshStreams.All);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        Grow(ref _normals, _vertexCount);
        var n = _normals.AsSpan(0, _vertexCount);
        n.Clear();
        int tris = TriangleCount;
        for (int t = 0; t < tris; t++)
        {
            int a, b, c;
            if (_indexCount > 0) { a = _indices[t * 3]; b = _indices[t * 3 + 1]; c = _indices[t * 3 + 2]; }
            else { a = t * 3; b = a + 1; c = a + 2; }
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        Present(MeshStreams.Normals);
        Touch(MeshStreams.Normals);
    }

    // ---- plumbing -----------------------------------------------------------------------

    void SetVertexCount(int count)
    {
        if (count != _vertexCount)
        {
            // Streams that no longer match the vertex count cannot be kept.
            _present &= ~(MeshStreams.Normals | MeshStreams.Colors | MeshStreams.UVs);
            if (_indexCount > 0)
            {
                foreach (int i in _indices.AsSpan(0, _indexCount))
                    if (i >= count) { _indexCount = 0; _present &= ~MeshStreams.Indices; break; }
            }
            _vertexCount = count;
            LayoutVersion++;
        }
        Grow(ref _vertices, count);
        _present |= MeshStreams.Vertices;
    }

    void SetIndexCount(int count)
    {
        if (count != _indexCount) LayoutVersion++;
        _indexCount = count;
        Grow(ref _indices, count);
        bool had = (_present & MeshStreams.Indices) != 0;
        if (count > 0) _present |= MeshStreams.Indices; else _present &= ~MeshStreams.Indices;
        if (had != (count > 0)) LayoutVersion++;
    }

    void CheckPerVertex(int length, string what)
    {
        if (length != 0 && length != _vertexCount)
            throw new ArgumentException($"The mesh has {_vertexCount} vertices but {length} {what} were given.");
    }

    void Require(MeshStreams s)
    {
        if ((_present & s) == 0) throw new InvalidOperationException($"The mesh has no {s} stream; add it with Resize.");
    }

    void Present(MeshStreams s)
    {
        if ((_present & s) != 0) return;
        _present |= s;
        LayoutVersion++;
    }

    void Drop(MeshStreams s)
    {
        if ((_present & s) == 0) return;
        _present &= ~s;
        LayoutVersion++;
        Touch(s);
    }

    void Touch(MeshStreams streams)
    {
        Version++;
        // A reshaped mesh no longer matches its coarse stand-in.
        if ((streams & MeshStreams.Vertices) != 0) { _streamVersion[0]++; _boundsDirty = true; Lod = null; }
        if ((streams & MeshStreams.Normals) != 0) _streamVersion[1]++;
        if ((streams & MeshStreams.Colors) != 0) _streamVersion[2]++;
        if ((streams & MeshStreams.UVs) != 0) _streamVersion[3]++;
        if ((streams & MeshStreams.Indices) != 0) _streamVersion[4]++;
    }

    static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length >= count) return;
        int size = Math.Max(count, Math.Min(array.Length * 2, count + 65536));
        Array.Resize(ref array, size);
    }

    public override string ToString() => $"{Name} ({_vertexCount} vertices, {TriangleCount} triangles)";
}
