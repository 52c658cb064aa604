using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>What a camera does with the picture before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Clear to the scene's sky (or the background colour when it has none).</summary>
    Skybox,
    SolidColor,
    /// <summary>Keep the picture, clear depth only: an overlay pass drawn over the cameras before it.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view into the scene from its object's node (looking along the node's +z). Cameras draw in
/// order of <see cref="Depth"/>; a camera whose clear flags are <see cref="CameraClearFlags.Depth"/>
/// draws over the ones before it.
/// </summary>
public sealed class Camera : Component, IRenderWorldMember
{
    public const string MainCameraTag = "MainCamera";
    public const int LayerCount = 32;

    readonly float[] _layerCull = new float[LayerCount];
    int _worldSlot = -1;

    RenderWorld? _world;
    int IRenderWorldMember.WorldSlot { get => _worldSlot; set => _worldSlot = value; }
    RenderWorld? IRenderWorldMember.World { get => _world; set => _world = value; }
    Engine.Scene.Scene? IRenderWorldMember.OwnerScene => OwnerOrNull?.Scene;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    /// <summary>
    /// Small renderers (people, props, parts) nearer the lens than this are left out, so a walker
    /// passing the camera does not fill the screen; 0 keeps everything.
    /// </summary>
    public float NearFadeDistance { get; set; }
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view height in metres when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>
    /// Per-layer draw distances: a renderer on layer L farther than entry L is skipped; 0 uses the
    /// far plane. Assigning copies up to 32 entries (missing ones become 0).
    /// </summary>
    public float[] LayerCullDistances
    {
        get => (float[])_layerCull.Clone();
        set
        {
            Array.Clear(_layerCull);
            if (value != null) Array.Copy(value, _layerCull, Math.Min(value.Length, LayerCount));
        }
    }

    public ReadOnlySpan<float> LayerCullDistancesView => _layerCull;

    public void SetLayerCullDistance(int layer, float distance) => _layerCull[layer] = distance;

    /// <summary>Measure layer distances as straight-line distance (true) or depth along the view (false).</summary>
    public bool LayerCullSpherical { get; set; }

    /// <summary>The picture size this camera draws into; the backend keeps it equal to the window.</summary>
    public int PixelWidth => Math.Max(1, Engine.App.Application.ScreenWidth);
    public int PixelHeight => Math.Max(1, Engine.App.Application.ScreenHeight);
    public float Aspect => PixelWidth / (float)PixelHeight;

    // ---- registry

    protected override void OnEnable()
    {
        var scene = OwnerOrNull?.Scene;
        if (scene == null) return;
        RenderWorld.For(scene).CameraList.Add(this);
    }

    protected override void OnDisable()
    {
        _world?.CameraList.Remove(this);
    }

    protected override void OnCloned() { _worldSlot = -1; _world = null; }

    /// <summary>
    /// The enabled camera tagged "MainCamera" in the live scenes; when none is tagged, the enabled
    /// camera with the lowest depth. Null when no camera is enabled.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var scenes = SceneManager.Current;
            if (scenes == null) return null;
            Camera? tagged = null, lowest = null;
            Scan(scenes.PersistentScene, ref tagged, ref lowest);
            Scan(scenes.ActiveScene, ref tagged, ref lowest);
            return tagged ?? lowest;

            static void Scan(Engine.Scene.Scene scene, ref Camera? tagged, ref Camera? lowest)
            {
                if (!scene.Services.TryGetValue(typeof(RenderWorld), out var w)) return;
                foreach (var c in ((RenderWorld)w).CameraList)
                {
                    if (c.CompareTag(MainCameraTag) && (tagged == null || c.Depth < tagged.Depth)) tagged = c;
                    if (lowest == null || c.Depth < lowest.Depth) lowest = c;
                }
            }
        }
    }

    /// <summary>Every enabled camera of the live scenes, in drawing order.</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        var scenes = SceneManager.Current;
        if (scenes == null) return;
        Add(scenes.PersistentScene, into);
        Add(scenes.ActiveScene, into);
        SortByDepth(into);

        static void Add(Engine.Scene.Scene scene, List<Camera> into)
        {
            if (scene.Services.TryGetValue(typeof(RenderWorld), out var w))
                foreach (var c in ((RenderWorld)w).CameraList) into.Add(c);
        }
    }

    /// <summary>Stable insertion sort by depth (few cameras; allocates nothing).</summary>
    public static void SortByDepth(List<Camera> cameras)
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
    }

    // ---- geometry (all in the game's left-handed frame)

    /// <summary>World to camera space: x right, y up, +z along the view.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var node = Node;
            var m = Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    float TanHalfFov => MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * 0.5f * MathX.Deg2Rad);

    /// <summary>
    /// A world point in window pixels (origin top left) and its depth in metres along the view;
    /// depth is negative behind the camera.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        float halfH, halfW;
        if (Orthographic) { halfH = OrthographicSize; halfW = halfH * Aspect; }
        else
        {
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            halfH = TanHalfFov * z;
            halfW = halfH * Aspect;
        }
        float nx = v.X / halfW, ny = v.Y / halfH; // -1..1 inside the view
        return new Vector3((nx * 0.5f + 0.5f) * PixelWidth, (0.5f - ny * 0.5f) * PixelHeight, v.Z);
    }

    /// <summary>The ray from the camera through a window pixel (origin top left).</summary>
    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var node = Node;
        var rot = node.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float nx = screen.X / PixelWidth * 2f - 1f, ny = 1f - screen.Y / PixelHeight * 2f;
        if (Orthographic)
        {
            origin = node.Position + right * (nx * OrthographicSize * Aspect) + up * (ny * OrthographicSize) + fwd * NearClipPlane;
            direction = fwd;
            return;
        }
        float t = TanHalfFov;
        direction = Vector3.Normalize(fwd + right * (nx * t * Aspect) + up * (ny * t));
        origin = node.Position + direction * (NearClipPlane / MathF.Max(1e-6f, Vector3.Dot(direction, fwd)));
    }

    /// <summary>A window pixel at a depth (metres along the view) back to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        ScreenPointToRay(new Vector2(screen.X, screen.Y), out _, out var dir);
        var node = Node;
        var fwd = node.Forward;
        if (Orthographic)
        {
            ScreenPointToRay(new Vector2(screen.X, screen.Y), out var o, out _);
            return o + fwd * (screen.Z - NearClipPlane);
        }
        return node.Position + dir * (screen.Z / MathF.Max(1e-6f, Vector3.Dot(dir, fwd)));
    }

    /// <summary>The six planes of the view volume in world space.</summary>
    public Frustum GetFrustum() => Frustum.From(this);

    /// <summary>
    /// Whether this camera would draw something of the given world bounds on the given layer:
    /// culling mask, per-layer distance and view volume. The distance is measured to the
    /// bounds' nearest point.
    /// </summary>
    public bool CanSee(in Bounds bounds, int layer, in Frustum frustum)
    {
        if ((CullingMask & (1 << layer)) == 0) return false;
        float limit = _layerCull[layer];
        if (limit > 0f)
        {
            // Past the distance only when all of the box is: a city's merged cell is wide, and its
            // near side may hold what a loose object there would still show.
            var node = Node;
            var d = bounds.Center - node.Position;
            var e = bounds.Extents;
            float dist;
            if (LayerCullSpherical) dist = Vector3.Max(Vector3.Abs(d) - e, Vector3.Zero).Length();
            else
            {
                var f = node.Forward;
                dist = Vector3.Dot(d, f) - Vector3.Dot(Vector3.Abs(f), e);
            }
            if (dist > limit) return false;
        }
        return frustum.Intersects(bounds);
    }

    public bool CanSee(in Bounds bounds, int layer) => CanSee(bounds, layer, GetFrustum());
}

/// <summary>Six inward-facing planes (normal · p + d ≥ 0 inside).</summary>
public struct Frustum
{
    public Vector4 Near, Far, Left, Right, Bottom, Top;

    public static Frustum From(Camera camera)
    {
        var node = camera.Node;
        var rot = node.Rotation;
        var pos = node.Position;
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        float n = camera.NearClipPlane, fa = camera.FarClipPlane;
        var fr = new Frustum
        {
            Near = Plane(f, pos + f * n),
            Far = Plane(-f, pos + f * fa),
        };
        if (camera.Orthographic)
        {
            float h = camera.OrthographicSize, w = h * camera.Aspect;
            fr.Left = Plane(r, pos - r * w);
            fr.Right = Plane(-r, pos + r * w);
            fr.Bottom = Plane(u, pos - u * h);
            fr.Top = Plane(-u, pos + u * h);
            return fr;
        }
        float ty = MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * 0.5f * MathX.Deg2Rad);
        float tx = ty * camera.Aspect;
        // A side plane holds the eye and the view direction tilted to that edge.
        fr.Left = Plane(Vector3.Normalize(r + f * tx), pos);
        fr.Right = Plane(Vector3.Normalize(-r + f * tx), pos);
        fr.Bottom = Plane(Vector3.Normalize(u + f * ty), pos);
        fr.Top = Plane(Vector3.Normalize(-u + f * ty), pos);
        return fr;
    }

    static Vector4 Plane(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    public readonly bool Intersects(in Bounds b) =>
        Inside(Near, b) && Inside(Far, b) && Inside(Left, b) && Inside(Right, b) && Inside(Bottom, b) && Inside(Top, b);

    public readonly bool Contains(Vector3 p) => Intersects(new Bounds(p, Vector3.Zero));

    static bool Inside(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float reach = Vector3.Dot(Vector3.Abs(n), b.Extents);
        return Vector3.Dot(n, b.Center) + p.W + reach >= 0f;
    }
}
