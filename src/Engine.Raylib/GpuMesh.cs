/*
 * Keeps one mesh's vertex and index data in raylib buffers and refreshes them on demand. Sync
 * compares the mesh's size, layout and stream versions with what was last uploaded, then either
 * rebuilds through Create or rewrites only the changed streams through Update. Both fill the CPU
 * arrays owned by the raylib mesh with CopyStreams before sending them, and both end in Remember,
 * which records the versions sent. After a Sync that returned true, DrawCopy gives the mesh to
 * draw. Uploading and freeing are OpenGL work, so they belong on the thread that holds the
 * window's context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The GPU copy of one <see cref="Rendering.Mesh"/>. Streams are re-sent only when their version
/// changed; a dynamic mesh gets spare room so it can grow and shrink without new buffers. raylib
/// draws 16-bit indices, so a mesh of more than 65,535 vertices is sent unindexed (its triangles
/// spelled out) instead.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    const int MaxIndexedVertices = 65_535;

    /// <summary>
    /// Its vertex and triangle counts stay at the allocated capacity; DrawCopy narrows them for
    /// drawing.
    /// </summary>
    RlMesh _rl;
    bool _uploaded;
    int _layoutVersion = -1;
    /// <summary>
    /// Slots run vertices, normals, colours, UVs, indices; StreamsCurrent, Update and Remember must
    /// all keep this order.
    /// </summary>
    readonly int[] _streamVersions = [-1, -1, -1, -1, -1];
    /// <summary>
    /// Allocated room, as opposed to the amount in use held in the draw counts below.
    /// </summary>
    int _vertexCapacity, _indexCapacity;
    bool _indexed, _expanded, _dynamic;
    int _drawVertices, _drawTriangles;

    public int LastUsedFrame;

    /// <summary>Triangles the last <see cref="Sync"/> made drawable.</summary>
    public int Triangles => _drawTriangles;

    /// <summary>Brings the GPU copy up to date; false when there is nothing to draw.</summary>
    public bool Sync(Mesh mesh)
    {
        int vc = mesh.VertexCount;
        // The buffers and recorded versions are kept, so a mesh that is only briefly empty can
        // reuse them.
        if (vc == 0 || mesh.TriangleCount == 0) { _drawTriangles = 0; return false; }
        bool expanded = vc > MaxIndexedVertices && mesh.IndexCount > 0;
        bool indexed = mesh.IndexCount > 0 && !expanded;
        // With 70,000 vertices and 300,000 indices the copy is expanded: it needs 300,000
        // vertices, no indices, and draws 100,000 triangles.
        int needVerts = expanded ? mesh.IndexCount : vc;
        int needIdx = indexed ? mesh.IndexCount : 0;

        // Switching between indexed, expanded and plain forces a rebuild even when the room
        // suffices, because the buffers hold different things.
        bool fits = _uploaded && indexed == _indexed && expanded == _expanded
                    && needVerts <= _vertexCapacity && needIdx <= _indexCapacity;
        bool sameLayout = _uploaded && mesh.LayoutVersion == _layoutVersion;
        // A layout change rebuilds a static mesh, while a dynamic one that still fits is rewritten
        // in place.
        if (!fits || (!sameLayout && !mesh.IsDynamic))
        {
            Create(mesh, needVerts, needIdx, indexed, expanded);
        }
        else if (!StreamsCurrent(mesh) || !sameLayout)
        {
            Update(mesh, needVerts, needIdx);
        }
        _layoutVersion = mesh.LayoutVersion;
        _drawVertices = needVerts;
        // Integer division drops an incomplete last triangle; fewer than three entries leave
        // nothing to draw.
        _drawTriangles = indexed ? needIdx / 3 : needVerts / 3;
        return _drawTriangles > 0;
    }

    bool StreamsCurrent(Mesh m) =>
        _streamVersions[0] == m.StreamVersion(MeshStreams.Vertices) && _streamVersions[1] == m.StreamVersion(MeshStreams.Normals)
        && _streamVersions[2] == m.StreamVersion(MeshStreams.Colors) && _streamVersions[3] == m.StreamVersion(MeshStreams.UVs)
        && _streamVersions[4] == m.StreamVersion(MeshStreams.Indices);

    /// <summary>The raylib mesh to hand to DrawMesh, trimmed to what is in use.</summary>
    public RlMesh DrawCopy()
    {
        // A struct copy that shares pointers and buffer ids with the field, so it must not be
        // unloaded and is stale once Create or Dispose has run.
        var copy = _rl;
        copy.VertexCount = _drawVertices;
        copy.TriangleCount = _drawTriangles;
        return copy;
    }

    void Create(Mesh mesh, int verts, int indices, bool indexed, bool expanded)
    {
        // Must come first: the assignment to _rl below would otherwise lose the only handle to the
        // old buffers.
        Free();
        _dynamic = mesh.IsDynamic;
        _vertexCapacity = _dynamic ? NextCapacity(verts, indexed ? MaxIndexedVertices : int.MaxValue) : verts;
        _indexCapacity = indexed ? (_dynamic ? NextCapacity(indices, int.MaxValue) : indices) : 0;
        _indexed = indexed;
        _expanded = expanded;
        _rl = new RlMesh(_vertexCapacity, indexed ? _indexCapacity / 3 : _vertexCapacity / 3);
        _rl.AllocVertices();
        _rl.AllocNormals();
        _rl.AllocTexCoords();
        _rl.AllocColors();
        if (indexed) _rl.AllocIndices();
        // raylib binds every stream its shader reads, so all four exist even when the mesh lacks one.
        new Span<Vector3>(_rl.Normals, _vertexCapacity).Fill(Vector3.UnitY);
        new Span<Vector2>(_rl.TexCoords, _vertexCapacity).Clear();
        new Span<uint>(_rl.Colors, _vertexCapacity).Fill(0xFFFFFFFFu);
        new Span<Vector3>(_rl.Vertices, _vertexCapacity).Clear();
        if (indexed) new Span<ushort>(_rl.Indices, _indexCapacity).Clear();
        // Needs _rl, _expanded, _indexed and the capacities already set, since it reads them all.
        CopyStreams(mesh, verts, indices, MeshStreams.All);
        // Sends the full capacity, spare room included, because later updates write into these
        // buffers and cannot enlarge them.
        UploadMesh(ref _rl, _dynamic);
        _uploaded = true;
        Remember(mesh);
    }

    void Update(Mesh mesh, int verts, int indices)
    {
        MeshStreams changed = MeshStreams.None;
        if (_streamVersions[0] != mesh.StreamVersion(MeshStreams.Vertices)) changed |= MeshStreams.Vertices;
        if (_streamVersions[1] != mesh.StreamVersion(MeshStreams.Normals)) changed |= MeshStreams.Normals;
        if (_streamVersions[2] != mesh.StreamVersion(MeshStreams.Colors)) changed |= MeshStreams.Colors;
        if (_streamVersions[3] != mesh.StreamVersion(MeshStreams.UVs)) changed |= MeshStreams.UVs;
        if (_streamVersions[4] != mesh.StreamVersion(MeshStreams.Indices)) changed |= MeshStreams.Indices;
        // Unindexed copies spell every stream out through the indices.
        if (_expanded && changed != MeshStreams.None) changed = MeshStreams.All;
        CopyStreams(mesh, verts, indices, changed);
        // Only the used part is sent, in bytes: 12 for three floats, 8 for two, 4 for a colour and
        // 2 for a 16-bit index.
        if ((changed & MeshStreams.Vertices) != 0) UpdateMeshBuffer(_rl, RlMesh.VboIdIndexVertices, _rl.Vertices, verts * 12, 0);
        if ((changed & MeshStreams.UVs) != 0) UpdateMeshBuffer(_rl, RlMesh.VboIdIndexTexCoords, _rl.TexCoords, verts * 8, 0);
        if ((changed & MeshStreams.Normals) != 0) UpdateMeshBuffer(_rl, RlMesh.VboIdIndexNormals, _rl.Normals, verts * 12, 0);
        if ((changed & MeshStreams.Colors) != 0) UpdateMeshBuffer(_rl, RlMesh.VboIdIndexColors, _rl.Colors, verts * 4, 0);
        if ((changed & MeshStreams.Indices) != 0 && _indexed) UpdateMeshBuffer(_rl, RlMesh.VboIdIndexIndices, _rl.Indices, indices * 2, 0);
        Remember(mesh);
    }

    /// <summary>
    /// Fills the CPU arrays only; the caller uploads. An expanded copy ignores the stream selection
    /// and rewrites everything.
    /// </summary>
    void CopyStreams(Mesh mesh, int verts, int indices, MeshStreams which)
    {
        var dv = new Span<Vector3>(_rl.Vertices, _vertexCapacity);
        var dn = new Span<Vector3>(_rl.Normals, _vertexCapacity);
        var dt = new Span<Vector2>(_rl.TexCoords, _vertexCapacity);
        var dc = new Span<Color32>(_rl.Colors, _vertexCapacity);
        var sv = mesh.Vertices;
        var sn = mesh.Normals;
        var st = mesh.UVs;
        var sc = mesh.Colors;
        if (_expanded)
        {
            var idx = mesh.Indices;
            for (int i = 0; i < verts; i++)
            {
                int k = idx[i];
                dv[i] = sv[k];
                dn[i] = sn.IsEmpty ? Vector3.UnitY : sn[k];
                dt[i] = st.IsEmpty ? default : st[k];
                dc[i] = sc.IsEmpty ? Color32.White : sc[k];
            }
            return;
        }
        if ((which & MeshStreams.Vertices) != 0) sv.CopyTo(dv);
        // A mesh that has dropped its normals gets the default again, or the old ones would linger
        // in the array. UVs and colours work the same way.
        if ((which & MeshStreams.Normals) != 0) { if (sn.IsEmpty) dn[..verts].Fill(Vector3.UnitY); else sn.CopyTo(dn); }
        if ((which & MeshStreams.UVs) != 0) { if (st.IsEmpty) dt[..verts].Clear(); else st.CopyTo(dt); }
        if ((which & MeshStreams.Colors) != 0) { if (sc.IsEmpty) dc[..verts].Fill(Color32.White); else sc.CopyTo(dc); }
        if ((which & MeshStreams.Indices) != 0 && _indexed)
        {
            var di = new Span<ushort>(_rl.Indices, _indexCapacity);
            var si = mesh.Indices;
            // The narrowing loses nothing while each index is below the vertex count, as an
            // indexed copy has at most 65,535 vertices.
            for (int i = 0; i < indices; i++) di[i] = (ushort)si[i];
        }
    }

    void Remember(Mesh m)
    {
        _streamVersions[0] = m.StreamVersion(MeshStreams.Vertices);
        _streamVersions[1] = m.StreamVersion(MeshStreams.Normals);
        _streamVersions[2] = m.StreamVersion(MeshStreams.Colors);
        _streamVersions[3] = m.StreamVersion(MeshStreams.UVs);
        _streamVersions[4] = m.StreamVersion(MeshStreams.Indices);
    }

    /// <summary>
    /// Doubles from 64 until n fits, then limits the result to cap but never below n: 100 gives
    /// 128, and 40,000 with a cap of 65,535 gives 65,535 rather than 65,536.
    /// </summary>
    static int NextCapacity(int n, int cap)
    {
        int c = 64;
        while (c < n) c *= 2;
        return Math.Min(c, Math.Max(n, cap));
    }

    void Free()
    {
        // Makes a first Create and a repeated Dispose harmless. Clearing the flag afterwards also
        // makes the next Sync rebuild, whatever versions are still recorded.
        if (!_uploaded) return;
        UnloadMesh(_rl); // frees the CPU arrays and the GPU buffers
        _rl = default;
        _uploaded = false;
    }

    public void Dispose() => Free();
}
