using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Game.Bike;

/// <summary>One section of a skid-mark strip; consecutive sections of a strip make one quad.</summary>
public struct SkidMarkSection
{
    public Vector3 Pos;
    public Vector3 Normal;
    public Vector4 Tangent;
    /// <summary>Left and right edge points.</summary>
    public Vector3 Posl, Posr;
    public Color32 Colour;
    /// <summary>Ring slot of the previous section of the same strip, −1 when this one starts a strip.</summary>
    public int LastIndex;
}

/// <summary>
/// Lays tyre marks as world-space quads in one mesh: a ring of <see cref="MaxSkidMarks"/> sections,
/// the oldest overwritten first. Each strip is fed one point per frame by its wheel; the mesh is
/// uploaded at most once per frame.
/// </summary>
public class SkidmarkController : Behaviour
{
    public Material? SkidmarkMaterial;
    public float SkidmarkWidth = 0.5f;

    public const int MaxSkidMarks = 2048;
    public const float ContactOffset = 0.02f;
    public const float MinDistance = 0.25f;
    public const float MinDistanceSquare = MinDistance * MinDistance;
    public const float MaxOpacity = 1f;
    // Sections farther apart than this start a new strip instead of bridging the gap.
    const float MaxSegmentSquare = 0.625f;

    internal int markIndex;
    internal SkidMarkSection[] skidmarks = null!;
    internal Mesh marksMesh = null!;
    internal MeshRenderer mr = null!;
    Vector3[] vertices = null!, normals = null!;
    Vector4[] tangents = null!;
    Color32[] colors = null!;
    Vector2[] uvs = null!;
    int[] triangles = null!;
    internal bool meshUpdated;
    bool haveSetBounds;
    Color32 black = new(0, 0, 0, 255);
    bool _ready;

    public int MarkIndex => markIndex;
    public ReadOnlySpan<SkidMarkSection> Sections => skidmarks;
    public Mesh? MarksMesh => _ready ? marksMesh : null;

    protected override void Awake()
    {
        // Marks are written in world coordinates, so the carrier must sit at the origin unturned.
        if (Node.Position.LengthSquared() >= 1e-10f)
            Node.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    protected override void Start() => EnsureReady();

    void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        skidmarks = new SkidMarkSection[MaxSkidMarks];
        mr = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        marksMesh = new Mesh("Skidmarks") { IsDynamic = true };
        vertices = new Vector3[MaxSkidMarks * 4];
        normals = new Vector3[MaxSkidMarks * 4];
        tangents = new Vector4[MaxSkidMarks * 4];
        colors = new Color32[MaxSkidMarks * 4];
        uvs = new Vector2[MaxSkidMarks * 4];
        triangles = new int[MaxSkidMarks * 6];
        mr.Mesh = marksMesh;
        mr.ShadowCastingMode = ShadowCastingMode.Off;
        mr.ReceiveShadows = false;
        if (SkidmarkMaterial != null) mr.SharedMaterial = SkidmarkMaterial;
        mr.LightProbeUsage = LightProbeUsage.Off;
    }

    /// <summary>
    /// Adds a section of opacity 0..1 (above 1 counts as 1) after <paramref name="lastIndex"/>.
    /// Returns the slot written, <paramref name="lastIndex"/> when the point is too close to it,
    /// or −1 when nothing was laid (which ends the strip).
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float opacity, int lastIndex)
    {
        if (opacity > 1f) opacity = 1f;
        if (!(opacity >= 0f)) return -1;
        black = black with { A = (byte)(int)(opacity * 255f * MaxOpacity) };
        return AddSkidMark(pos, normal, black, lastIndex);
    }

    /// <summary>The same with an explicit colour; alpha 0 ends the strip.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, Color32 colour, int lastIndex)
    {
        if (colour.A == 0) return -1;
        EnsureReady();
        Vector3 p = pos + normal * ContactOffset;

        int prev = -1;
        if ((uint)lastIndex < MaxSkidMarks)
        {
            float d2 = Vector3.DistanceSquared(p, skidmarks[lastIndex].Pos);
            if (d2 < MinDistanceSquare) return lastIndex;
            if (d2 <= MaxSegmentSquare) prev = lastIndex;
        }

        int slot = markIndex;
        ref var c = ref skidmarks[slot];
        c.Pos = p;
        c.Normal = normal;
        c.Colour = colour;
        c.LastIndex = prev;

        if (prev != -1)
        {
            ref var l = ref skidmarks[prev];
            Vector3 x = MathX.Normalize(Vector3.Cross(p - l.Pos, normal));
            Vector3 half = x * (SkidmarkWidth * 0.5f);
            c.Posl = p + half;
            c.Posr = p - half;
            c.Tangent = new Vector4(x, 1f);
            if (l.LastIndex == -1)
            {
                // The strip's first section takes its edges from here: its quad has no length.
                l.Tangent = c.Tangent;
                l.Posl = p + half;
                l.Posr = p - half;
            }
        }

        UpdateSkidmarksMesh();
        markIndex = (markIndex + 1) % MaxSkidMarks;
        return slot;
    }

    /// <summary>Writes the quad of slot <see cref="markIndex"/> into the mesh arrays.</summary>
    public void UpdateSkidmarksMesh()
    {
        EnsureReady();
        int i = markIndex;
        ref var c = ref skidmarks[i];
        if (c.LastIndex == -1)
        {
            // A strip starts here: the quad this slot held 2048 sections ago would otherwise stay
            // drawn as a stray mark, so collapse it.
            int t = i * 6;
            if (triangles[t] != 0 || triangles[t + 2] != 0)
            {
                Array.Clear(triangles, t, 6);
                meshUpdated = true;
            }
            return;
        }
        ref var l = ref skidmarks[c.LastIndex];
        int v = i * 4;
        vertices[v] = l.Posl;
        vertices[v + 1] = l.Posr;
        vertices[v + 2] = c.Posl;
        vertices[v + 3] = c.Posr;
        normals[v] = l.Normal;
        normals[v + 1] = l.Normal;
        normals[v + 2] = c.Normal;
        normals[v + 3] = c.Normal;
        tangents[v] = l.Tangent;
        tangents[v + 1] = l.Tangent;
        tangents[v + 2] = c.Tangent;
        tangents[v + 3] = c.Tangent;
        colors[v] = l.Colour;
        colors[v + 1] = l.Colour;
        colors[v + 2] = c.Colour;
        colors[v + 3] = c.Colour;
        uvs[v] = new Vector2(0f, 0f);
        uvs[v + 1] = new Vector2(1f, 0f);
        uvs[v + 2] = new Vector2(0f, 1f);
        uvs[v + 3] = new Vector2(1f, 1f);
        int k = i * 6;
        triangles[k] = v;
        triangles[k + 1] = v + 2;
        triangles[k + 2] = v + 1;
        triangles[k + 3] = v + 2;
        triangles[k + 4] = v + 3;
        triangles[k + 5] = v + 1;
        meshUpdated = true;
    }

    protected override void LateUpdate()
    {
        if (!meshUpdated || !_ready) return;
        meshUpdated = false;
        // The mesh has no tangent stream; tangents stay in the section records.
        marksMesh.SetVertices(vertices);
        marksMesh.SetNormals(normals);
        marksMesh.SetTriangles(triangles);
        marksMesh.SetColors(colors);
        marksMesh.SetUVs(uvs);
        if (!haveSetBounds)
        {
            // Never culled: the marks can be anywhere in the world.
            marksMesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000f));
            haveSetBounds = true;
        }
        mr.Mesh = marksMesh;
    }
}
