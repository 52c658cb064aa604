/*
 * Checks the scene object model: how poses compose through parents, how objects and components are
 * searched for, which layers are valid and what copying a template does. The pose tests build bare
 * objects with no host, since nodes work outside a scene. The search and spawning tests load a
 * scene first, because those calls act on the loaded one. Positions and angles are compared
 * through AssertNear, as rotations leave small rounding errors.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Tests.Scene;

public class SceneModelTests
{
    /// <summary>
    /// Compares by straight-line distance, so eps bounds the combined error of the three components
    /// and not each one separately.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_pose_composes_parent_pose_and_transforms_invert()
    {
        var parent = new SceneObject("P");
        parent.Node.LocalPosition = new Vector3(10, 0, 0);
        parent.Node.LocalEulerAngles = new Vector3(0, 90, 0); // forward turns toward right
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C");
        child.Node.SetParent(parent.Node, worldPositionStays: false);
        child.Node.LocalPosition = new Vector3(0, 0, 1);

        // The child's local (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2,
        // 0, 0) and then moved by 10 to (12, 0, 0).
        AssertNear(new Vector3(12, 0, 0), child.Node.Position);
        AssertNear(Vector3.UnitX, child.Node.Forward);
        AssertNear(new Vector3(0, 0, 1), parent.Node.InverseTransformPoint(child.Node.Position));
        // Directions ignore the parent's scale of 2 and its position, so unit vectors stay unit
        // length both ways.
        AssertNear(Vector3.UnitZ, parent.Node.InverseTransformDirection(Vector3.UnitX));
        AssertNear(Vector3.UnitX, parent.Node.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void Reparenting_keeps_world_pose_or_local_pose_as_asked()
    {
        var a = new SceneObject("A");
        a.Node.Position = new Vector3(5, 0, 0);
        a.Node.EulerAngles = new Vector3(0, 45, 0);
        var c = new SceneObject("C");
        c.Node.Position = new Vector3(1, 2, 3);

        c.Node.SetParent(a.Node, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), c.Node.Position);

        c.Node.SetParent(null, worldPositionStays: true);
        c.Node.LocalPosition = new Vector3(0, 0, 2);
        c.Node.SetParent(a.Node, worldPositionStays: false);
        AssertNear(new Vector3(0, 0, 2), c.Node.LocalPosition);
        // The local offset of 2 along z turns by 45 degrees into about (1.41, 0, 1.41), added to
        // the parent's x of 5.
        AssertNear(new Vector3(5 + 2 * MathF.Sin(MathF.PI / 4), 0, 2 * MathF.Cos(MathF.PI / 4)), c.Node.Position);

        // c is already a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(c.Node));
    }

    [Fact]
    public void Euler_angles_read_back_in_0_to_360()
    {
        var o = new SceneObject("O");
        o.Node.LocalEulerAngles = new Vector3(-30, -90, 0);
        var e = o.Node.LocalEulerAngles;
        // Negative angles come back wrapped by 360: -30 as 330 and -90 as 270. The tolerance is
        // wider because the values are degrees that went through a rotation and back.
        AssertNear(new Vector3(330, 270, 0), e, 1e-2f);
    }

    [Fact]
    public void Partners_are_found_on_self_children_and_ancestors_nearest_first()
    {
        var host = new HeadlessHost();
        host.Load("Test", s =>
        {
            var root = s.CreateObject("Root");
            root.AddComponent<Marker>().Id = 1;
            var mid = s.CreateObject("Mid", root.Node);
            mid.AddComponent<Marker>().Id = 2;
            var leaf = s.CreateObject("Leaf", mid.Node);
            leaf.Tag = "Player";
            var hidden = s.CreateObject("Hidden", root.Node);
            hidden.AddComponent<Marker>().Id = 3;
            hidden.SetActive(false);
        });
        var leafObj = host.Scene.Find("Leaf")!;
        // Leaf has no marker of its own, so the search climbs to Mid and stops there before
        // reaching Root.
        Assert.Equal(2, leafObj.GetComponentInParent<Marker>()!.Id);
        var rootObj = host.Scene.Find("Root")!;
        Assert.Equal(1, rootObj.GetComponentInChildren<Marker>()!.Id);
        Assert.Equal(new[] { 1, 2 }, rootObj.GetComponentsInChildren<Marker>().Select(m => m.Id));
        Assert.Equal(new[] { 1, 2, 3 }, rootObj.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Id));
        Assert.Same(leafObj, SceneObject.FindWithTag("Player"));
        Assert.Null(SceneObject.FindWithTag("player")); // tags are case-sensitive
        Assert.Null(host.Scene.Find("Hidden")); // finding by name skips inactive objects
        Assert.Same(leafObj, host.Scene.Find("Root/Mid/Leaf"));
        // Only Root and Mid count; the marker on the inactive object is skipped, as it is in the
        // child search without includeInactive.
        Assert.Equal(2, SceneObject.FindObjectsOfType<Marker>().Count);
    }

    sealed class Marker : Behaviour { public int Id; }

    [Fact]
    public void Layers_outside_0_to_31_are_refused()
    {
        var o = new SceneObject("O");
        o.Layer = 31;
        // Layer 31 uses the sign bit, so the mask is a negative int; it should be tested with
        // bitwise operators and not with a greater-than-zero check.
        Assert.Equal(1 << 31, o.LayerMaskBit);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
    }

    [Fact]
    public void Spawned_copies_are_deep_and_point_inside_themselves()
    {
        var host = new HeadlessHost();
        var template = new SceneObject("Bike");
        var wheel = new SceneObject("Wheel");
        wheel.Node.SetParent(template.Node, false);
        wheel.Node.LocalPosition = new Vector3(0, 0, 1);
        var external = new SceneObject("Road");
        var rig = template.AddComponent<Rig>();
        rig.Wheel = wheel;
        rig.Road = external;
        rig.Settings = new RigSettings { Power = 5 };
        rig.Wheels = new List<SceneObject> { wheel };
        // The listener is bound to the template's own rig, so copying has to retarget it to the
        // copy for the crash counts below to hold.
        rig.OnCrash.AddListener(rig.Crash);

        host.Load("Test", _ => { });
        var a = SceneObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var b = SceneObject.Instantiate(template);
        var ra = a.GetComponent<Rig>()!;
        var rb = b.GetComponent<Rig>()!;

        // References to objects inside the template are redirected to their copies, in single
        // fields and in lists alike, while Road lies outside the template and stays shared.
        Assert.Equal("Wheel", ra.Wheel!.Name);
        Assert.NotSame(wheel, ra.Wheel);
        Assert.Same(a, ra.Wheel.Parent);
        Assert.Same(external, ra.Road);
        Assert.Same(ra.Wheel, ra.Wheels![0]);
        AssertNear(new Vector3(10, 0, 1), ra.Wheel.Node.Position);
        // Settings is a plain class; changing it on one copy must reach neither the other copy nor
        // the template, so each needs its own instance.
        ra.Settings!.Power = 9;
        Assert.Equal(5, rb.Settings!.Power);
        Assert.Equal(5, rig.Settings.Power);
        Assert.Equal(1, ra.Awakes);
        // The template was built with a constructor and never joined a scene, so its Awake did not
        // run; only the spawned copies wake.
        Assert.Equal(0, rig.Awakes); // the template itself never runs

        ra.OnCrash.Invoke();
        Assert.Equal(1, ra.Crashes);
        Assert.Equal(0, rig.Crashes);
    }

    public sealed class RigSettings { public float Power; }

    sealed class Rig : Behaviour
    {
        public SceneObject? Wheel, Road;
        public RigSettings? Settings;
        public List<SceneObject>? Wheels;
        public EventHook OnCrash = new();
        public int Awakes, Crashes;
        public void Crash() => Crashes++;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void Spawn_under_a_parent_keeps_the_template_local_pose()
    {
        var host = new HeadlessHost();
        SceneObject holder = null!;
        host.Load("Test", s => { holder = s.CreateObject("Holder"); holder.Node.Position = new Vector3(0, 5, 0); });
        var t = new SceneObject("Smoke");
        t.Node.LocalPosition = new Vector3(1, 0, 0);
        var copy = SceneObject.Instantiate(t, holder.Node);
        // The template's local (1, 0, 0) is kept under the holder at height 5, giving (1, 5, 0) in
        // the world. The copy also joins the holder's scene.
        AssertNear(new Vector3(1, 5, 0), copy.Node.Position);
        Assert.Same(host.Scene, copy.Scene);
    }
}
