/*
 * Tests the smaller camera helpers: draw distances by device, look-at targeting, the showroom
 * turntable and the turning fans. Each test builds a small scene through HeadlessHost.Load, mostly
 * with the CameraRigs factory methods, then steps frames and compares the poses or settings with
 * values worked out from speed and elapsed time. Tests that depend on stored quality, memory size
 * or logging open a DeviceScope or LogCapture first, since those swap process or flow state that
 * must be in place before the scene reads or writes it.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Hosting;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Game.Cameras;
using Game.Progress;

namespace Game.Tests.Cameras;

public class CameraCullingTests
{
    /// <summary>
    /// In order: the long distances for layers 20, 21 and 22, the short ones for the same layers,
    /// and the far plane that goes with the short set. Layer 8 has no value of its own and takes
    /// that of layer 21.
    /// </summary>
    static readonly DrawDistances D = new(700f, 300f, 120f, 350f, 150f, 60f, 450f);

    /// <summary>
    /// The rows isolate the two conditions: 4096 MB with quality 2 is short through quality alone,
    /// 1024 MB with quality 1 through memory alone, and 2561 against 2560 pins the boundary as
    /// inclusive.
    /// </summary>
    public static TheoryData<int, int, bool> Devices => new()
    {
        // memory MB, stored quality (0 high .. 2 low), long distances
        { 4096, 0, true },
        { 4096, 1, true },
        { 4096, 2, false },
        { 2561, 0, true },
        { 2560, 0, false },
        { 1024, 1, false },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void Short_distances_and_far_plane_apply_at_2560_MB_or_less_or_at_the_lowest_quality(int memoryMB, int quality, bool longSet)
    {
        // The scope installs an in-memory store, so it has to be opened before the quality is
        // written on the next line; otherwise the write would go to whatever store was in use
        // before.
        using var device = new DeviceScope(memoryMB);
        Prefs.SetGameQuality(quality);
        using var host = new HeadlessHost();
        Camera cam = null!;
        CameraCulling culling = null!;
        host.Load("Culling", s =>
        {
            var o = s.CreateObject("Main Camera");
            cam = o.AddComponent<Camera>();
            // Set before culling is added, so that 1000 afterwards shows the long set left the far
            // plane alone, while 450 shows the short set replaced it.
            cam.FarClipPlane = 1000f;
            culling = CameraRigs.AddCulling(o, D);
        });
        host.Step();

        var d = cam.LayerCullDistancesView;
        Assert.Equal(longSet, culling.UsesLongDistances);
        if (longSet)
        {
            Assert.Equal((700f, 300f, 0f, 120f, 1000f), (d[20], d[21], d[8], d[22], cam.FarClipPlane));
        }
        else
        {
            Assert.Equal((350f, 150f, 150f, 60f, 450f), (d[20], d[21], d[8], d[22], cam.FarClipPlane));
        }
        for (int layer = 0; layer < Camera.LayerCount; layer++)
            if (layer is not (8 or 20 or 21 or 22)) Assert.Equal(0f, d[layer]);

        // A refresh writes the long set, traffic included, once.
        culling.updatevalue = true;
        host.Step();
        d = cam.LayerCullDistancesView;
        // The long values are expected in the low-memory rows as well, so a refresh does not
        // choose by device. Layer 8 goes to 300 from either 0 or 150, and the flag clears itself
        // after the one write.
        Assert.Equal((700f, 300f, 300f, 120f), (d[20], d[21], d[8], d[22]));
        Assert.False(culling.updatevalue);
    }
}

public class LookAtTests
{
    [Fact]
    public void SetTarget_adds_a_source_to_an_empty_constraint_then_replaces_it_and_the_camera_aims_there()
    {
        using var host = new HeadlessHost();
        LookAtTargetSetter setter = null!;
        SceneObject car = null!, player = null!;
        host.Load("Cutscene", s =>
        {
            setter = CameraRigs.AddCutsceneCamera(s);
            setter.Node.Position = new Vector3(0f, 2f, 0f);
            car = s.CreateObject("Car");
            car.Node.Position = new Vector3(10f, 2f, 0f);
            player = s.CreateObject("Player");
            player.Node.Position = new Vector3(0f, 2f, -10f);
        });
        var constraint = setter.lookAtConstraint!;
        // Switched off first, so that finding it active after SetTarget proves the call turned it
        // on.
        constraint.constraintActive = false;
        Assert.Empty(constraint.sources);

        setter.SetTarget(car);
        Assert.True(constraint.constraintActive);
        var only = Assert.Single(constraint.sources);
        Assert.Same(car.Node, only.node);
        Assert.Equal(1f, only.weight);
        host.Step();
        // Camera and car share the height 2, so the aim is exactly along +X. A dot product above
        // 0.9999 allows an error of about 0.8°.
        Assert.True(Vector3.Dot(setter.Node.Forward, Vector3.UnitX) > 0.9999f);

        setter.SetTarget(player);
        Assert.Same(player.Node, Assert.Single(constraint.sources).node);
        host.Step();
        Assert.True(Vector3.Dot(setter.Node.Forward, -Vector3.UnitZ) > 0.9999f);
    }

    [Fact]
    public void SetTarget_without_a_constraint_warns_and_does_nothing()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        LookAtTargetSetter setter = null!;
        host.Load("NoConstraint", s => setter = s.CreateObject("Cam").AddComponent<LookAtTargetSetter>());
        host.Step();
        setter.SetTarget(host.Scene.CreateObject("Car"));
        // Comparing the whole list demands exactly one warning, so a second one from start-up or
        // from the frame before the call would fail too.
        Assert.Equal(new[] { LookAtTargetSetter.MissingConstraintWarning }, log.Warnings);
    }

    [Fact]
    public void Setter_takes_the_constraint_on_its_own_object()
    {
        using var host = new HeadlessHost();
        LookAtConstraint constraint = null!;
        LookAtTargetSetter setter = null!;
        host.Load("Own", s =>
        {
            var o = s.CreateObject("Cam");
            constraint = o.AddComponent<LookAtConstraint>();
            // A source that is already present makes the later Assert.Single show replacement: had
            // SetTarget appended, there would be two.
            constraint.AddSource(s.CreateObject("Old").Node);
            setter = o.AddComponent<LookAtTargetSetter>();
        });
        Assert.Same(constraint, setter.lookAtConstraint);
        var car = host.Scene.CreateObject("Car");
        setter.SetTarget(car);
        Assert.Same(car.Node, Assert.Single(constraint.sources).node);
    }

    [Fact]
    public void Heli_look_at_eases_toward_the_target_with_damping_or_snaps_without_smoothing()
    {
        using var host = new HeadlessHost { FrameTime = 1f / 60f };
        HelicopterLookAt look = null!;
        SceneObject heli = null!;
        host.Load("Heli", s =>
        {
            heli = s.CreateObject("Heli");
            heli.Node.Position = new Vector3(0f, 0f, 30f);
            look = CameraRigs.AddLookAt(s.CreateObject("HeliCam"), heli.Node);
        });
        var want = MathX.LookRotation(Vector3.UnitZ);
        look.Node.Rotation = MathX.Euler(0f, 90f, 0f);
        host.Step();
        // One frame removes frame time × damping (0.1) of the 90° turn.
        Assert.InRange(MathX.Angle(look.Node.Rotation, want), 80.9f, 81.1f);
        // Each frame keeps 0.9 of the remaining angle, so after 120 more frames 81° × 0.9^120 is
        // about 0.0003°, far inside the limit.
        host.Step(120);
        Assert.InRange(MathX.Angle(look.Node.Rotation, want), 0f, 0.05f);

        look.smooth = false;
        heli.Node.Position = new Vector3(-30f, 0f, 0f);
        host.Step();
        Assert.True(Vector3.Dot(look.Node.Forward, -Vector3.UnitX) > 0.9999f);
    }
}

public class TurntableTests
{
    static (HeadlessHost host, CameraRotation rotation, SceneObject camera) Showroom(float speed)
    {
        var host = new HeadlessHost { FrameTime = 0.02f };
        CameraRotation rotation = null!;
        SceneObject camera = null!;
        host.Load("Showroom", s =>
        {
            camera = s.CreateObject("Main Camera");
            camera.AddComponent<Camera>();
            // The camera is placed and aimed before the turntable is attached. The orbit test
            // relies on this starting pose: 7 m from the vertical axis, looking at the centre at
            // height 0.8.
            camera.Node.Position = new Vector3(0f, 2f, -7f);
            camera.Node.LookAt(new Vector3(0f, 0.8f, 0f));
            rotation = CameraRigs.AddTurntable(camera.Node, Vector3.Zero, speed);
        });
        return (host, rotation, camera);
    }

    /// <summary>
    /// Wrapped to the 0 to 360 range so that a yaw reported as a negative Euler angle compares with
    /// the expected sums.
    /// </summary>
    static float Yaw(Node n) => MathX.WrapAngle360(n.EulerAngles.Y);

    [Fact]
    public void Turns_by_itself_and_the_camera_orbits_after_it_looking_at_the_centre()
    {
        var (host, rotation, camera) = Showroom(speed: 20f);
        using var _ = host;
        host.StepSeconds(3f);
        // 20° per second for 3 s gives 60°.
        Assert.InRange(Yaw(rotation.target!), 59.9f, 60.1f);
        // The pivot trails the target by about speed / rate = 2°.
        Assert.InRange(Yaw(rotation.camObj!), 57f, 59.5f);
        var flat = new Vector3(camera.Node.Position.X, 0f, camera.Node.Position.Z);
        Assert.InRange(flat.Length(), 6.99f, 7.01f);
        var toCentre = Vector3.Normalize(new Vector3(0f, 0.8f, 0f) - camera.Node.Position);
        Assert.True(Vector3.Dot(toCentre, camera.Node.Forward) > 0.9999f);
    }

    [Fact]
    public void Held_pointer_turns_it_a_degree_per_five_pixels_and_stops_the_automatic_turn_except_in_the_main_menu()
    {
        var (host, rotation, _) = Showroom(speed: 20f);
        using var __ = host;
        host.Step();
        float start = Yaw(rotation.target!);

        host.Input.SetPointer(new Vector2(400f, 300f));
        host.Input.SetPointerButton(PointerButton.Left, true);
        host.Step();
        Assert.Equal(start, Yaw(rotation.target!), 3); // the press frame only takes the position
        // At 20° per second these 30 frames (0.6 s) would add 12° if holding the pointer did not
        // stop the automatic turn.
        host.Step(30); // held still: no automatic turn
        Assert.Equal(start, Yaw(rotation.target!), 3);
        host.Input.SetPointer(new Vector2(450f, 300f));
        host.Step();
        Assert.InRange(Yaw(rotation.target!), start + 9.99f, start + 10.01f);
        // Going from x 450 to 425 is −25 pixels, or −5°, which leaves 5 of the 10° gained. The 200
        // pixel change in y must add nothing.
        host.Input.SetPointer(new Vector2(425f, 500f));
        host.Step();
        Assert.InRange(Yaw(rotation.target!), start + 4.99f, start + 5.01f);

        rotation.ExitMainMenu(true);
        host.Input.SetPointer(new Vector2(900f, 500f));
        // With the flag true the drag is ignored and the automatic turn runs although the button
        // is still down: 50 frames are 1 s, so 20° are added. Had the 475 pixel move counted, it
        // would have added 95°.
        host.Step(50);
        Assert.InRange(Yaw(rotation.target!), start + 5f + 19.5f, start + 5f + 20.5f);

        host.Input.SetPointerButton(PointerButton.Left, false);
        rotation.ExitMainMenu(false);
        // With the button up the automatic turn also runs with the flag false, adding another 20°
        // for a total of 45° past the start.
        host.Step(50);
        Assert.InRange(Yaw(rotation.target!), start + 45f - 0.5f, start + 45f + 0.5f);
    }
}

public class WindControllerTests
{
    [Theory]
    [InlineData(1f / 20f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void Every_fan_turns_once_in_3_6_seconds_about_its_own_axle_whatever_the_frame_rate(float frameTime)
    {
        using var host = new HeadlessHost { FrameTime = frameTime };
        SceneObject[] fans = null!;
        host.Load("Fans", s =>
        {
            var turbine = s.CreateObject("Turbine");
            fans = new SceneObject[2];
            for (int i = 0; i < fans.Length; i++)
            {
                // Axles pointing along world x and along world −z: each turns in its own frame.
                fans[i] = s.CreateObject("Rotor" + i, turbine.Node);
                fans[i].Node.LocalRotation = MathX.Euler(0f, i == 0 ? 90f : 180f, 0f);
            }
            CameraRigs.AddFans(turbine, fans);
        });
        // Axles and up vectors are recorded before stepping, as the reference for the later
        // angles. Up is perpendicular to the axle, so the angle between old and new up equals the
        // turn, as far as 180°.
        var axles = fans.Select(f => f.Node.Forward).ToArray();
        var ups = fans.Select(f => f.Node.Up).ToArray();

        // One turn in 3.6 s is 100° per second, so 0.9 s gives a quarter turn. At 144 frames a
        // second that is 129.6 frames, not a whole number, which is why the ranges leave a degree
        // or so of slack.
        host.StepSeconds(0.9f);
        for (int i = 0; i < fans.Length; i++)
        {
            Assert.True(Vector3.Dot(axles[i], fans[i].Node.Forward) > 0.9999f, "turns about its own axle");
            Assert.InRange(MathX.Angle(ups[i], fans[i].Node.Up), 89f, 91f);
        }
        host.StepSeconds(0.9f);
        foreach (var (fan, i) in fans.Select((f, i) => (f, i)))
            Assert.InRange(MathX.Angle(ups[i], fan.Node.Up), 178f, 180f);
        // This completes 3.6 s in total, so the up vectors are back where they began.
        host.StepSeconds(1.8f);
        for (int i = 0; i < fans.Length; i++)
            Assert.InRange(MathX.Angle(ups[i], fans[i].Node.Up), 0f, 1.5f);
    }

    [Fact]
    public void Fans_keep_turning_after_their_controller_is_switched_off_and_on_without_doubling()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        SceneObject holder = null!, fan = null!;
        host.Load("Fans", s =>
        {
            holder = s.CreateObject("City");
            fan = s.CreateObject("Fan");
            // The null entry checks that a gap in the fan list is skipped without stopping the
            // real fan.
            CameraRigs.AddFans(holder, 100f, fan, null!);
        });
        var wind = holder.GetComponent<WindController>()!;
        host.Step(10);
        holder.SetActive(false);
        holder.SetActive(true);
        wind.Enabled = false;
        wind.Enabled = true;
        // Read after both kinds of switching, so only the turn from here on counts. A fan driven
        // twice would reach 180° in 0.9 s and one that had stopped would stay at 0°, both outside
        // the range.
        var up = fan.Node.Up;
        host.StepSeconds(0.9f);
        Assert.InRange(MathX.Angle(up, fan.Node.Up), 89f, 91f);
    }
}
