/*
 * Turns the ground points fed by wheels into ribbons of quads in one dynamic mesh. AddSkidMark
 * records a point in the next ring slot and works out its edges, then WriteQuad fills that slot's
 * vertices and indices from it and the point before. These writes touch only the arrays and set a
 * dirty flag; LateUpdate uploads them once per frame. EnsureReady must have built arrays and mesh
 * first, so both Awake and AddSkidMark call it.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Kits.Car;

/// <summary>
/// The scene's tyre marks: one world-space mesh holding a ring of <see cref="MaxMarks"/> quads,
/// the oldest overwritten first. A wheel feeds one point per frame and gets back the slot to pass
/// next time; consecutive points of a wheel join into a strip. Disabled, it lays nothing new
/// (a car with a rocket launcher switches it off while driven).
/// </summary>
public class SkidmarkManager : Behaviour
{
    public const int MaxMarks = 1536;
    const float MinDistance = 0.2f;
    const float MaxJoinDistance = 1.5f;
    const float GroundOffset = 0.025f;

    public float markWidth = 0.28f;
    public Material? markMaterial;

    struct Section
    {
        public Vector3 Pos, Normal, Left, Right;
        public byte Alpha;
        /// <summary>
        /// Slot of the point before in the same strip, or −1 for a strip's first point, which has
        /// no quad.
        /// </summary>
        public int Previous;
    }

    Section[] _sections = null!;
    Vector3[] _vertices = null!, _normals = null!;
    Color32[] _colors = null!;
    Vector2[] _uvs = null!;
    int[] _indices = null!;
    Mesh _mesh = null!;
    int _next;
    bool _dirty, _ready;

    /// <summary>
    /// Counts strip starts too, though they draw nothing, and keeps rising after the ring wraps.
    /// </summary>
    public int MarksLaid { get; private set; }

    protected override void Awake()
    {
        // Marks are world coordinates: the carrier stays at the origin.
        Node.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        EnsureReady();
    }

    void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        _sections = new Section[MaxMarks];
        // A default of 0 would read as joined to slot 0.
        for (int i = 0; i < MaxMarks; i++) _sections[i].Previous = -1;
        _vertices = new Vector3[MaxMarks * 4];
        _normals = new Vector3[MaxMarks * 4];
        _colors = new Color32[MaxMarks * 4];
        _uvs = new Vector2[MaxMarks * 4];
        _indices = new int[MaxMarks * 6];
        // Texture coordinates depend only on the corner, so they are filled once and LateUpdate
        // need not resend them.
        for (int i = 0; i < MaxMarks; i++)
        {
            int v = i * 4;
            _uvs[v] = new Vector2(0f, 0f);
            _uvs[v + 1] = new Vector2(1f, 0f);
            _uvs[v + 2] = new Vector2(0f, 1f);
            _uvs[v + 3] = new Vector2(1f, 1f);
        }
        _mesh = new Mesh("Skid marks") { IsDynamic = true };
        var r = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        r.Mesh = _mesh;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        r.ReceiveShadows = false;
        r.SharedMaterial = markMaterial ??= new Material("Skid marks")
        {
            Color = Color.White,
            Surface = SurfaceType.Transparent,
            Cull = CullMode.Off,
            DepthBias = 0.05f,
        };
        _mesh.SetVertices(_vertices);
        _mesh.SetNormals(_normals);
        _mesh.SetColors(_colors);
        _mesh.SetUVs(_uvs);
        _mesh.SetTriangles(_indices);
        _mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(20000f));
    }

    /// <summary>
    /// Lays a point of a strip with opacity 0..1 after slot <paramref name="lastIndex"/> (−1 starts
    /// a strip). Returns the slot to pass next time, or −1 when nothing was laid.
    /// </summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int lastIndex)
    {
        // Written as a negated test so that NaN is refused along with zero and negative values.
        if (!IsActiveAndEnabled || !(intensity > 0f)) return -1;
        EnsureReady();
        var p = position + normal * GroundOffset;
        int previous = -1;
        // The cast turns −1 into a huge number, so one test rejects both ends of the range.
        if ((uint)lastIndex < MaxMarks)
        {
            float d2 = Vector3.DistanceSquared(p, _sections[lastIndex].Pos);
            // Too close to the last point: no slot is used up, and the wheel keeps measuring from
            // the same point until it has moved 0.2.
            if (d2 < MinDistance * MinDistance) return lastIndex;
            // Beyond 1.5 the point still gets a slot but starts a new strip, so no quad stretches
            // across the gap.
            if (d2 <= MaxJoinDistance * MaxJoinDistance) previous = lastIndex;
        }
        int slot = _next;
        _next = (_next + 1) % MaxMarks;
        ref var s = ref _sections[slot];
        s.Pos = p;
        s.Normal = normal;
        s.Alpha = (byte)(MathX.Clamp01(intensity) * 230f);
        s.Previous = previous;
        if (previous >= 0)
        {
            ref var l = ref _sections[previous];
            // Sideways from the direction of travel: moving along +Z on flat ground, Left lies
            // 0.14 towards −X at the default width.
            var across = MathX.Normalize(Vector3.Cross(p - l.Pos, normal)) * (markWidth * 0.5f);
            s.Left = p + across;
            s.Right = p - across;
            // A strip's first point had no direction, so it gets its width here, from the second.
            // Later points keep their edges, which makes neighbouring quads meet without a gap.
            if (l.Previous < 0)
            {
                l.Left = l.Pos + across;
                l.Right = l.Pos - across;
            }
        }
        else
        {
            s.Left = s.Right = p;
        }
        WriteQuad(slot);
        MarksLaid++;
        return slot;
    }

    void WriteQuad(int slot)
    {
        ref var s = ref _sections[slot];
        int k = slot * 6;
        if (s.Previous < 0)
        {
            // Six equal indices make triangles without area, which also erases the old quad of a
            // reused slot.
            Array.Clear(_indices, k, 6);
            _dirty = true;
            return;
        }
        ref var l = ref _sections[s.Previous];
        int v = slot * 4;
        // Edges are copied into the slot's own four vertices, so this quad survives when the
        // previous slot is overwritten.
        _vertices[v] = l.Left;
        _vertices[v + 1] = l.Right;
        _vertices[v + 2] = s.Left;
        _vertices[v + 3] = s.Right;
        _normals[v] = _normals[v + 1] = l.Normal;
        _normals[v + 2] = _normals[v + 3] = s.Normal;
        var a = new Color32(20, 20, 20, l.Alpha);
        var b = new Color32(20, 20, 20, s.Alpha);
        _colors[v] = _colors[v + 1] = a;
        _colors[v + 2] = _colors[v + 3] = b;
        // Two triangles sharing a diagonal; slot 2 has v = 8 and k = 12, giving 8, 10, 9 and 10,
        // 11, 9.
        _indices[k] = v;
        _indices[k + 1] = v + 2;
        _indices[k + 2] = v + 1;
        _indices[k + 3] = v + 2;
        _indices[k + 4] = v + 3;
        _indices[k + 5] = v + 1;
        _dirty = true;
    }

    protected override void LateUpdate()
    {
        if (!_dirty || !_ready) return;
        _dirty = false;
        _mesh.SetVertices(_vertices);
        _mesh.SetNormals(_normals);
        _mesh.SetColors(_colors);
        _mesh.SetTriangles(_indices);
    }
}
