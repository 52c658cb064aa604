/*
 * Exercises the CameraMove chase camera: its intro swing, obstacle handling, damping, detached
 * flight, manual rotation and lens modes. The tests drive a ChaseWorld, whose camera starts with
 * the swing still running, so most call Settle first to begin from the resting pose 9 m from the
 * aim point. They then change the player, a wall or the camera's settings, step frames of 0.02 s,
 * and compare bearing and distance with values derived from the rates involved. The last class
 * changes the frame rate to check smoothness between physics steps.
 */
using System.Numerics;
using Engine.Mathematics;
using Game.Cameras;

namespace Game.Tests.Cameras;

public class CameraMoveTests
{
    const float Dt = ChaseWorld.Dt;

    [Fact]
    public void Intro_swing_starts_110_degrees_round_and_settles_behind_the_target_never_faster_than_80_per_second()
    {
        // A turned player shows that the swing is measured from the player's heading and not from
        // the world axes.
        using var w = new ChaseWorld(playerYaw: 30f);
        Assert.Equal(CameraMove.NearPlaneOutside, w.Camera.NearClipPlane);
        w.Host.Step();
        float start = w.Bearing;
        // One frame at no more than 80° per second removes at most 1.6° of the 110°, leaving at
        // least 108.4°. The sign is dropped because either side is accepted.
        Assert.InRange(MathF.Abs(start), 108f, 110f);

        float previous = start, fastest = 0f, seconds = 0f;
        // The 20 s cap only keeps a swing that never ends from looping forever; the assertion
        // after the loop then fails.
        while (w.Move.isRotation && seconds < 20f)
        {
            w.Host.Step();
            seconds += Dt;
            float b = w.Bearing;
            fastest = MathF.Max(fastest, MathF.Abs(b - previous) / Dt);
            previous = b;
        }

        Assert.False(w.Move.isRotation);
        Assert.Equal(Vector3.Zero, w.Move.rotateView);
        Assert.InRange(fastest, 60f, 80.05f);
        // At the top speed throughout, 110° would take 1.375 s, so a shorter time would mean the
        // limit had been broken.
        Assert.InRange(seconds, 110f / 80f, 4f);
        Assert.InRange(MathF.Abs(w.Bearing), 0f, 0.1f);
        w.Host.Step(50);
        Assert.InRange(MathF.Abs(w.Bearing), 0f, 0.1f);
        Assert.InRange(w.CameraDistance, 8.99f, 9.01f);
        // Above the aim point at the set elevation, looking at it.
        var toAim = Vector3.Normalize(w.AimPoint - w.CameraObject.Node.Position);
        Assert.True(Vector3.Dot(toAim, w.CameraObject.Node.Forward) > 0.9999f);
        // Normalising keeps the ratio of rise to run, so the elevation is atan(sin 19°) =
        // atan(0.3256), about 18.03° and not 19°.
        float elevation = MathF.Asin((w.CameraObject.Node.Position.Y - w.AimPoint.Y) / w.CameraDistance) * MathX.Rad2Deg;
        Assert.InRange(elevation, 17.9f, 18.2f); // the offset is (0, sin 19°, −1) normalised
    }

    [Fact]
    public void An_obstacle_pulls_the_camera_in_at_once_and_it_backs_out_at_dezoom_speed_to_the_full_distance()
    {
        Engine.Scene.SceneObject wall = null!;
        using var w = new ChaseWorld(extra: s => wall = ChaseWorld.Wall(s, ChaseWorld.PlayerStart + new Vector3(0f, 3f, -4f), layer: 14));
        w.Settle();
        Assert.InRange(w.CameraDistance, 8.99f, 9.01f);

        // The probe sphere (radius 0.6) stops against the wall face at z = −3.75 from the player.
        wall.SetActive(true);
        w.Host.Step();
        float dirZ = 1f / MathF.Sqrt(1f + MathF.Pow(MathF.Sin(19f * MathX.Deg2Rad), 2f));
        // The sphere's centre can go 3.15 m back along z. The view line slopes upward with a z
        // share of about 0.951, so the distance along it is 3.15 / 0.951, about 3.31 m.
        float expected = (3.75f - 0.6f) / dirZ;
        Assert.InRange(w.CameraDistance, expected - 0.05f, expected + 0.05f);
        w.Host.Step(20);
        Assert.InRange(w.CameraDistance, expected - 0.05f, expected + 0.05f);

        wall.SetActive(false);
        w.Host.Step(50); // 1 s
        // Backing out runs at 2.5 m per second: about 5.81 m after one second and 8.31 m after
        // two. The third second would give 10.81 m, so the full distance of 9 m has to cap it.
        Assert.InRange(w.CameraDistance, expected + 2.5f - 0.06f, expected + 2.5f + 0.06f);
        w.Host.Step(50);
        Assert.InRange(w.CameraDistance, expected + 5f - 0.06f, expected + 5f + 0.06f);
        w.Host.Step(50);
        Assert.InRange(w.CameraDistance, 8.99f, 9.01f);
        w.Host.Step(100);
        Assert.InRange(w.CameraDistance, 8.99f, 9.01f);
    }

    /// <summary>
    /// Layers 14 and 9 are in the default mask and 20 is not. The wider mask adds 20 and 21 but
    /// leaves out 8, and the last row shows that a trigger is ignored even on a masked layer.
    /// </summary>
    public static TheoryData<int, bool, int, bool> Blockers => new()
    {
        // wall layer, trigger, camera mask, pulls in
        { 14, false, CameraMove.DefaultLayerMask, true },
        { 9, false, CameraMove.DefaultLayerMask, true },
        { 20, false, CameraMove.DefaultLayerMask, false },
        { 20, false, CameraRigs.ViewBlockers, true },
        { 21, false, CameraRigs.ViewBlockers, true },
        { 8, false, CameraRigs.ViewBlockers, false },
        { 20, true, CameraRigs.ViewBlockers, false },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Only_solid_colliders_on_the_mask_block_the_view(int layer, bool trigger, int mask, bool pullsIn)
    {
        Engine.Scene.SceneObject wall = null!;
        using var w = new ChaseWorld(extra: s => wall = ChaseWorld.Wall(s, ChaseWorld.PlayerStart + new Vector3(0f, 3f, -4f), layer, trigger));
        w.Move.layerMask = mask;
        w.Settle();
        wall.SetActive(true);
        w.Host.Step(2);
        // A blocked camera sits near 3.3 m and a free one at 9 m, so 5 m separates the two cases
        // clearly.
        Assert.Equal(pullsIn, w.CameraDistance < 5f);
    }

    [Fact]
    public void Camera_trails_heading_and_height_by_the_damping_shares_or_snaps_without_dynamic_cam()
    {
        using var w = new ChaseWorld();
        w.Settle();
        w.Player.Node.Rotation = MathX.Euler(0f, 90f, 0f);
        w.Host.Step();
        // The heading starts at 0 and closes 13% of the gap in a frame, so the first step gives
        // 11.7°. After 60 more frames 90° × 0.87^61 is left, about 0.02°.
        Assert.InRange(w.Move.currentRotationAngle, 90f * 0.13f - 0.01f, 90f * 0.13f + 0.01f);
        w.Host.Step(60);
        Assert.InRange(MathF.Abs(w.Bearing), 0f, 0.1f);

        float before = w.Move.currentHeight;
        w.Player.Node.Position += new Vector3(0f, 5f, 0f);
        w.Host.Step();
        Assert.InRange(w.Move.currentHeight - before, 5f * 0.1f - 0.01f, 5f * 0.1f + 0.01f);

        // Set while the height still lags by 4.5 m, so the distance check below covers a snap in
        // height as well as in heading.
        w.Move.DynamicCam = false;
        w.Player.Node.Rotation = MathX.Euler(0f, 200f, 0f);
        w.Host.Step(2);
        Assert.InRange(MathF.Abs(w.Bearing), 0f, 0.1f);
        Assert.InRange(w.CameraDistance, 8.99f, 9.01f);
    }

    [Fact]
    public void Unhook_flight_moves_at_half_speed_for_25_seconds_then_holds_looking_at_its_point_and_fades()
    {
        using var w = new ChaseWorld();
        w.Settle();
        var from = new Vector3(0f, 20f, 0f);
        var view = new Vector3(0f, 0f, 40f);
        // The direction is not normalised, so its length of about 2.24 scales the speed: half of
        // it is about 1.12 m per second.
        var dir = new Vector3(2f, 0f, 1f);
        w.Move.DecrocheAndGo(from, view, dir);
        w.Host.Step();
        Assert.InRange(w.Move.FadeOverlay!.Color.A, 0.99f, 1f);

        w.Host.StepSeconds(10f);
        // The single frame stepped earlier makes this 10.02 s of flight, an overshoot of about
        // 0.02 m that the tolerance absorbs.
        Assert.True(Vector3.Distance(from + dir * 0.5f * 10f, w.CameraObject.Node.Position) < 0.05f);
        Assert.False(w.Move.FadeOverlay.IsShowing); // (π/2)/1.4 ≈ 1.12 s

        w.Host.StepSeconds(15f);
        var held = w.CameraObject.Node.Position;
        Assert.True(Vector3.Distance(from + dir * 0.5f * 25f, held) < 0.05f);
        w.Player.Node.Position += new Vector3(30f, 0f, 0f); // the flight ignores the target
        w.Host.StepSeconds(10f);
        Assert.Equal(held, w.CameraObject.Node.Position);
        var look = Vector3.Normalize(view - held);
        Assert.True(Vector3.Dot(look, w.CameraObject.Node.Forward) > 0.9999f);

        w.Move.StopDecroche(fade: true);
        w.Host.Step();
        Assert.True(w.Move.FadeOverlay.Color.A > 0.99f);
        // The player was moved 30 m during the flight, so being within 9.01 m after one frame
        // means the camera jumped back instead of easing over.
        Assert.True(w.CameraDistance < 9.01f, "back on the target after the flight");
    }

    public static TheoryData<int, float, float> Pitches => new()
    {
        // mode, pitch asked, pitch kept
        { 0, -30f, -22f },
        { 0, -10f, -10f },
        { 0, 40f, 40f },
        { 2, -30f, -30f },
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void Manual_pitch_stays_at_or_above_minus_22_in_the_classic_mode(int mode, float asked, float kept)
    {
        using var w = new ChaseWorld();
        w.Settle();
        w.Move.ModeAngle = mode;
        w.Move.SetRotate(new Vector3(asked, 15f, 0f));
        // No frame is stepped here: the limit has to be applied inside SetRotate itself, before
        // the automatic return can alter the value.
        Assert.Equal(kept, w.Move.rotateView.X);
        Assert.Equal(15f, w.Move.rotateView.Y);
        Assert.True(w.Move.isRotation);
    }

    [Fact]
    public void Manual_rotation_returns_by_itself_unless_reset_view_is_off()
    {
        using var w = new ChaseWorld();
        w.Settle();
        w.Move.SetRotate(new Vector3(-40f, 60f, 0f));
        w.Host.Step();
        // The third argument is a tolerance of 1°, since the frame just stepped may already have
        // begun the return from −22.
        Assert.Equal(-22f, w.Move.rotateView.X, 1f);
        Assert.True(w.Host.StepUntil(() => !w.Move.isRotation, 500));
        Assert.InRange(MathF.Abs(w.Bearing), 0f, 0.1f);

        w.Move.SetResetView(false);
        w.Move.SetRotate(new Vector3(0f, 60f, 0f));
        w.Host.Step(100);
        // After 2 s the yaw must equal 60 exactly, so not even a small part of the automatic
        // return may run.
        Assert.Equal(60f, w.Move.rotateView.Y);
        Assert.InRange(w.Bearing, 59.9f, 60.1f);
    }

    [Fact]
    public void Lens_modes_set_near_plane_flare_and_field_of_view_and_hold_the_camera()
    {
        using var w = new ChaseWorld();
        w.Settle();
        var flare = w.CameraObject.GetComponent<FlareLayer>()!;
        // 75 differs from the 60 that modes 1 and 2 write, so the checks can tell a written field
        // of view from one left alone.
        w.Camera.FieldOfView = 75f;

        w.Move.ChangeAngleCam(1);
        Assert.Equal((0.1f, false, 60f), (w.Camera.NearClipPlane, flare.Enabled, w.Camera.FieldOfView));
        var held = w.CameraObject.Node.Position;
        w.Player.Node.Position += new Vector3(0f, 0f, 20f);
        w.Host.Step(20);
        Assert.Equal(held, w.CameraObject.Node.Position);

        w.Move.ChangeAngleCam(2);
        Assert.Equal((0.65f, true, 60f), (w.Camera.NearClipPlane, flare.Enabled, w.Camera.FieldOfView));

        w.Camera.FieldOfView = 75f;
        w.Move.ChangeAngleCam(7);
        // Mode 7 is stored, but the near plane keeps its value from mode 2 and the field of view
        // stays at 75, so a number without lens settings changes neither.
        Assert.Equal((7, 0.65f, 75f), (w.Move.ModeAngle, w.Camera.NearClipPlane, w.Camera.FieldOfView));

        w.Move.ChangeAngleCam(0);
        w.Host.Step(200);
        Assert.InRange(w.CameraDistance, 8.99f, 9.01f); // following again
    }

    [Fact]
    public void Without_a_Player_object_the_camera_warns_once_and_stays_put_until_given_a_target()
    {
        // Opened before the world so that a warning raised while the scene loads is caught too,
        // and disposed after it.
        using var log = new LogCapture();
        using var w = new ChaseWorld(withPlayer: false);
        w.CameraObject.Node.Position = new Vector3(1f, 2f, 3f);
        w.Host.Step(30);
        Assert.Equal(new Vector3(1f, 2f, 3f), w.CameraObject.Node.Position);
        Assert.Single(log.Warnings, m => m.Contains("CameraMove", StringComparison.Ordinal));

        var late = w.Host.Scene.CreateObject("Late");
        late.Node.Position = new Vector3(0f, 0f, 50f);
        w.Move.target = late.Node;
        w.Host.Step(300);
        // The aim point is spelled out here because AimPoint reads Player, which is null in this
        // world.
        Assert.InRange(Vector3.Distance(w.CameraObject.Node.Position, late.Node.Position + Vector3.UnitY * 3f), 8.99f, 9.01f);
    }
}

public class CameraMoveSmoothnessTests
{
    /// <summary>
    /// The chase works in the physics step; at 60 frames a second over 50 steps it is drawn moving
    /// in every frame, and keeps its place against where its gliding target is drawn, so the
    /// target does not judder in the view.
    /// </summary>
    [Fact]
    public void Over_a_gliding_body_the_chase_camera_moves_every_60_Hz_frame_and_holds_the_drawn_target_steady()
    {
        using var w = new ChaseWorld();
        var body = w.Player.AddComponent<Engine.Physics.RigidBody>();
        // Without gravity or drag the body holds a steady 8 m per second, so any change in the
        // offset comes from the camera or from drawing, not from the target's own motion.
        body.UseGravity = false;
        body.Drag = 0f;
        w.Settle();
        body.Velocity = new Vector3(0f, 0f, 8f);
        // Two seconds at one physics step per frame let the camera's lag behind the moving target
        // become constant before the frame rate changes.
        w.Host.Step(100);
        w.Host.FrameTime = 1f / 60f;
        w.Host.Step(10);
        // Measured against the drawn pose, because at 60 frames over 50 steps some frames have no
        // physics step and the stepped position would stand still in them.
        Vector3 Offset() => w.CameraObject.Node.Position - Engine.Physics.RenderPose.Position(w.Player.Node);
        var lastCam = w.CameraObject.Node.Position;
        var lastOffset = Offset();
        for (int f = 0; f < 60; f++)
        {
            w.Host.Step();
            var cam = w.CameraObject.Node.Position;
            // The target covers about 0.133 m per frame, so 0.05 m allows some unevenness yet
            // still catches a frame in which the camera does not move.
            Assert.True(Vector3.Distance(cam, lastCam) > 0.05f, $"the camera stood still in frame {f}");
            Assert.True(Vector3.Distance(Offset(), lastOffset) < 0.02f, $"the drawn target jumped against the camera in frame {f}");
            lastCam = cam;
            lastOffset = Offset();
        }
    }
}
