/*
 * Checks what a camera sees and which renderers and materials a scene holds, all without a window.
 * MakeCamera and MakeBox build the objects, mostly inside a Load callback of a HeadlessHost that
 * lives for one test. The camera tests project points, cull boxes and pick the main camera, while
 * the registry tests read RenderWorld, which keeps a list of renderers for each scene. Screen size
 * is static state in Application, so MakeCamera sets it each time and the pixel numbers in the
 * tests rely on it.
 */
using System.Numerics;
using Engine.App;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Rendering;

public class CameraAndRegistryTests
{
    static Camera MakeCamera(Engine.Scene.Scene scene, Vector3 position, string tag = Camera.MainCameraTag)
    {
        // A 1280 by 720 screen puts the centre at (640, 360), the values the projection test
        // compares with.
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
        var o = scene.CreateObject("Camera");
        o.Tag = tag;
        o.Node.Position = position;
        return o.AddComponent<Camera>();
    }

    static MeshRenderer MakeBox(Engine.Scene.Scene scene, Vector3 position, int layer = 0, Material? material = null)
    {
        var o = scene.CreateObject("Box");
        o.Layer = layer;
        o.Node.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateBox(Vector3.One);
        // Without a material given, each box gets a new one of its own, so boxes share a material
        // only when a test passes it in.
        r.SharedMaterial = material ?? new Material();
        return r;
    }

    [Fact]
    public void Screen_points_keep_the_left_handed_frame_right_is_right_and_up_is_up()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Load("T", s => cam = MakeCamera(s, Vector3.Zero));
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        Assert.True(right.X > 640, $"+x should be right of centre, got {right}");
        Assert.True(up.Y < 360, $"+y should be above centre (window y grows down), got {up}");
        Assert.Equal(10f, right.Z, 3);

        cam.ScreenPointToRay(new Vector2(right.X, right.Y), out var origin, out var dir);
        // Walks the ray to the plane z = 10. Dividing by dir.Z makes this work wherever along the
        // ray the origin lies and whatever the length of dir, so the result should be the point
        // first projected.
        var hit = origin + dir * ((10f - origin.Z) / dir.Z);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 10), hit) < 1e-3f, hit.ToString());
    }

    /// <summary>
    /// Each row is a name, a position, a layer and the expected visibility. The numbers match the
    /// camera set up in the test: far plane at 100, layer 8 cut at 30 and layer 9 masked out. At 35
    /// m only the layer distance can hide the box, since the far plane is still well beyond it.
    /// </summary>
    public static TheoryData<string, Vector3, int, bool> CullCases => new()
    {
        { "ahead, default layer", new Vector3(0, 0, 50), 0, true },
        { "behind the camera", new Vector3(0, 0, -5), 0, false },
        { "far left, outside the view", new Vector3(-200, 0, 20), 0, false },
        { "beyond the far plane", new Vector3(0, 0, 120), 0, false },
        { "short-distance layer, near", new Vector3(0, 0, 25), 8, true },
        { "short-distance layer, past its distance", new Vector3(0, 0, 35), 8, false },
        { "layer left out of the mask", new Vector3(0, 0, 10), 9, false },
    };

    [Theory]
    [MemberData(nameof(CullCases))]
    public void Culling_applies_the_mask_the_layer_distances_and_the_view_volume(string name, Vector3 at, int layer, bool visible)
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        MeshRenderer box = null!;
        host.Load("T", s =>
        {
            cam = MakeCamera(s, Vector3.Zero);
            cam.FarClipPlane = 100f;
            // Every bit is set except bit 9, so only layer 9 is left out.
            cam.CullingMask = ~(1 << 9);
            cam.LayerCullDistances = [0, 0, 0, 0, 0, 0, 0, 0, 30f]; // layer 8; the rest use the far plane
            box = MakeBox(s, at, layer);
        });
        Assert.True(visible == cam.CanSee(box.Bounds, box.Layer), name);
    }

    [Fact]
    public void Layer_distance_is_depth_along_the_view_unless_spherical()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        MeshRenderer box = null!;
        host.Load("T", s =>
        {
            cam = MakeCamera(s, Vector3.Zero);
            // The limit of 30 lies between the box's depth of 25 and its straight distance of 32
            // (the root of 20² + 25²), so the two ways of measuring give opposite answers.
            cam.SetLayerCullDistance(3, 30f);
            box = MakeBox(s, new Vector3(20, 0, 25), 3); // 25 m deep, 32 m away
        });
        Assert.True(cam.CanSee(box.Bounds, 3));
        cam.LayerCullSpherical = true;
        Assert.False(cam.CanSee(box.Bounds, 3));
    }

    [Fact]
    public void Main_camera_prefers_the_tag_and_ignores_disabled_cameras()
    {
        using var host = new HeadlessHost();
        Camera tagged = null!, other = null!;
        host.Load("T", s =>
        {
            other = MakeCamera(s, Vector3.Zero, tag: "Untagged");
            // This camera is created first and has its own depth, and neither may win over the
            // tag.
            other.Depth = -5;
            tagged = MakeCamera(s, Vector3.One);
        });
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        // With the tagged camera disabled, an untagged one serves as the main camera; the property
        // is null only once that one is inactive too.
        Assert.Same(other, Camera.Main);
        other.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Renderers_are_listed_while_enabled_and_active_and_follow_objects_kept_across_loads()
    {
        using var host = new HeadlessHost(new SceneDefinition("A", _ => { }), new SceneDefinition("B", _ => { }));
        host.LoadScene("A");
        var a = host.Scene;
        var kept = MakeBox(a, Vector3.Zero);
        var dropped = MakeBox(a, Vector3.One);
        // The same object is read again after each change below, so the counts show that its list
        // follows the renderers.
        var world = RenderWorld.For(a);
        Assert.Equal(2, world.Renderers.Count);

        dropped.Enabled = false;
        Assert.Equal(1, world.Renderers.Count);
        // Switched back on first, so that the next count is lowered by the inactive object alone
        // and not by the disabled component.
        dropped.Enabled = true;
        dropped.SceneObject.SetActive(false);
        Assert.Equal(1, world.Renderers.Count);

        SceneObject.DontDestroyOnLoad(kept.SceneObject);
        // Kept, then switched off before any frame drew: it must not linger in a list.
        var keptThenOff = MakeBox(a, Vector3.One);
        SceneObject.DontDestroyOnLoad(keptThenOff.SceneObject);
        keptThenOff.Enabled = false;
        host.LoadScene("B");
        var persistentWorld = RenderWorld.For(host.Scenes.PersistentScene);
        // No frame is drawn here, so the test calls Rehome itself on both worlds before it counts.
        // The kept renderer must then be in the persistent world only, and the one switched off in
        // neither.
        persistentWorld.Rehome();
        RenderWorld.For(host.Scene).Rehome();
        Assert.Equal(1, persistentWorld.Renderers.Count);
        Assert.Same(kept, persistentWorld.Renderers[0]);
        Assert.Equal(0, RenderWorld.For(host.Scene).Renderers.Count);
    }

    [Fact]
    public void A_renderers_own_material_is_copied_once_and_spawned_copies_share_until_they_ask()
    {
        using var host = new HeadlessHost();
        host.Load("T", _ => { });
        var shared = new Material("Paint") { Color = Color.Red };
        var template = new SceneObject("Car");
        var tr = template.AddComponent<MeshRenderer>();
        tr.Mesh = Mesh.CreateBox(Vector3.One);
        tr.SharedMaterial = shared;

        var one = SceneObject.Instantiate(template, host.Scene).GetComponent<MeshRenderer>()!;
        var two = SceneObject.Instantiate(template, host.Scene).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, one.SharedMaterial);
        Assert.Same(one.Mesh, two.Mesh); // meshes are shared assets too

        // Reading Material has a side effect: the first read copies the shared material and puts
        // the copy on this renderer, and later reads return that copy. Use SharedMaterial to look
        // without copying.
        var own = one.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, one.Material);
        own.MainTextureOffset = new Vector2(0, 0.5f);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.Same(shared, two.SharedMaterial);

        // A copy spawned from an object that already owns a material gets its own on first ask.
        var three = SceneObject.Instantiate(one.SceneObject, host.Scene).GetComponent<MeshRenderer>()!;
        // SharedMaterial has to be checked before Material, because reading Material replaces it
        // with a new copy.
        Assert.Same(own, three.SharedMaterial);
        Assert.NotSame(own, three.Material);
        // Counts the three spawned copies. The template was never put in the scene, so it is not
        // listed.
        Assert.Equal(3, RenderWorld.For(host.Scene).Renderers.Count);
    }

    [Fact]
    public void Mesh_renderer_bounds_follow_the_node_and_the_mesh()
    {
        using var host = new HeadlessHost();
        MeshRenderer r = null!;
        host.Load("T", s => r = MakeBox(s, new Vector3(5, 0, 0)));
        Assert.Equal(new Vector3(5, 0, 0), r.Bounds.Center);
        r.Node.Position = new Vector3(0, 3, 0);
        Assert.Equal(new Vector3(0, 3, 0), r.Bounds.Center);
        // The new vertices span 0 to 2 on x and z and are flat on y, so their centre (1, 0, 1)
        // plus the node at (0, 3, 0) gives (1, 3, 1).
        r.Mesh!.SetVertices([new(0, 0, 0), new(2, 0, 0), new(0, 0, 2)]);
        Assert.Equal(new Vector3(1, 3, 1), r.Bounds.Center);
    }
}
