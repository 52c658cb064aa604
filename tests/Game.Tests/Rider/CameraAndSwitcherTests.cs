/*
 * Checks the motorbike camera rig, the director that drives the real camera, and the switcher that
 * keeps one motorbike active. CameraFixture adds its own rig to a CrashRig whose controller is
 * off, so a test sets the speed by hand and then steps frames or calls the rig directly.
 * SwitcherFixture builds bare motorbikes, each with a camera rig, and steps once so that the
 * switcher has made its first choice. The last test joins the two subjects by switching away in
 * the middle of a crash.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scene;
using Game.Bike;
using Game.Tests.Bike;
using Kits.Cameras;

namespace Game.Tests.Rider;

public class CameraAndSwitcherTests
{
    /// <summary>A parked test motorbike (its state set by the test) with a rig of three cameras.</summary>
    sealed class CameraFixture : IDisposable
    {
        /// <summary>
        /// CrashRig still builds its own two-camera rig here, since just the hub is turned off.
        /// Tests must use Cameras below, not Rig.Cameras, which is that other rig.
        /// </summary>
        public readonly CrashRig Rig = new(o => o.Hub = false);
        public readonly MotorbikeCamera Cameras;

        public CameraFixture(int cameraCount = 3)
        {
            var scene = Rig.Rig.Scene;
            var rigObj = scene.CreateObject("CameraController", Rig.Root.Node);
            var cams = new VirtualCamera[cameraCount];
            for (int i = 0; i < cameraCount; i++)
            {
                var c = scene.CreateObject("Cam" + i, rigObj.Node);
                cams[i] = c.AddComponent<VirtualCamera>();
                // Follow is set before the rig first runs and LookAt is left null. The retargeting
                // test expects exactly these two values back.
                cams[i].Follow = Rig.Bike.bikeReferences.Rotator;
                var noise = c.AddComponent<CameraNoise>();
                noise.AmplitudeGain = noise.FrequencyGain = 0f; // still until the rig shakes it
            }
            Cameras = rigObj.AddComponent<MotorbikeCamera>();
            Cameras.cameras = cams;
            Cameras.bikeController = Rig.Bike;
            // A running controller would be free to replace the velocity a test sets. With it off,
            // the rig's own frame update does not shake either, so shake tests call UpdateShake
            // themselves.
            Rig.Bike.Enabled = false; // the test sets its speed
            // One frame lets the rig start with its cameras already assigned. Afterwards camera 0
            // is active and camera 1 is off.
            Rig.Step();
        }

        /// <summary>
        /// Forward speed is the local z component. The value holds until the next call, because the
        /// disabled controller does not update it.
        /// </summary>
        public void Speed(float v) => Rig.Bike.LocalBikeVelocity = new Vector3(0f, 0f, v);
        public VirtualCamera Cam(int i) => Cameras.cameras[i]!;
        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The share rises linearly from 50 to 80: at 65 it is (65 - 50) / (80 - 50) = 0.5, which gives
    /// an amplitude of 0.6 and a frequency of 1. Below and above that range it is held at 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(50f, 0f)]
    [InlineData(65f, 0.5f)]
    [InlineData(80f, 1f)]
    [InlineData(120f, 1f)]
    public void The_shake_ramps_from_the_threshold_to_top_speed(float speed, float share)
    {
        using var f = new CameraFixture();
        f.Cameras.UpdateShake(speed);
        var noise = f.Cam(0).GetComponent<CameraNoise>()!;
        Assert.Equal(1.2f * share, noise.AmplitudeGain, 4);
        Assert.Equal(2f * share, noise.FrequencyGain, 4);
        // The flag is set even in the rows where the share is 0, so it tells that the shake was
        // updated and not that the picture moves.
        Assert.True(f.Cameras.isShaking);
        Assert.Equal(0f, f.Cam(1).GetComponent<CameraNoise>()!.AmplitudeGain); // the live camera only
    }

    [Fact]
    public void No_shake_when_the_threshold_is_top_speed_or_the_motorbike_is_off()
    {
        // With threshold and top speed equal the ramp has no width. The result must be 0 even
        // though 90 is above both, and not a division by zero.
        Assert.Equal(0f, MotorbikeCamera.ShakeFactor(90f, 80f, 80f));
        using var f = new CameraFixture();
        f.Speed(70f);
        f.Rig.Step(); // the controller is off: the rig does not shake
        Assert.False(f.Cameras.isShaking);
        Assert.Equal(0f, f.Cam(0).GetComponent<CameraNoise>()!.AmplitudeGain);
    }

    [Fact]
    public void The_field_of_view_settles_at_60_at_rest_and_80_at_top_speed()
    {
        using var f = new CameraFixture();
        f.Speed(80f);
        // The old value has to be read before the step, as the expected result is one smoothing
        // step from it: 5 * dt of the remaining gap to 80.
        float before = f.Cameras.smoothFOV;
        f.Rig.Step();
        float dt = f.Rig.Rig.Host.FrameTime;
        Assert.Equal(before + (80f - before) * 5f * dt, f.Cameras.smoothFOV, 3);
        // At a rate of 5 per second, three seconds leave well under a millionth of the gap, so one
        // decimal is a comfortable check.
        f.Rig.Seconds(3f);
        Assert.Equal(80f, f.Cam(0).Lens.FieldOfView, 1);
        f.Speed(40f);
        f.Rig.Seconds(3f);
        // Half of top speed gives the middle of the range: 60 + 20 * 40 / 80 = 70.
        Assert.Equal(70f, f.Cam(0).Lens.FieldOfView, 1);
        f.Speed(0f);
        f.Rig.Seconds(3f);
        Assert.Equal(60f, f.Cam(0).Lens.FieldOfView, 1);
    }

    [Fact]
    public void The_switch_key_cycles_the_cameras_and_stops_every_shake()
    {
        using var f = new CameraFixture();
        Assert.True(f.Cam(0).SceneObject.ActiveSelf);
        Assert.False(f.Cam(1).SceneObject.ActiveSelf);
        // Shakes camera 0 just before it is switched off. Its gains must be cleared as well, or it
        // would still be shaking when the cycle comes back to it.
        f.Cameras.UpdateShake(80f);
        f.Rig.Rig.Host.Tap(Key.C);
        Assert.Equal(1, f.Cameras.currentCameraIndex);
        Assert.False(f.Cam(0).SceneObject.ActiveSelf);
        Assert.True(f.Cam(1).SceneObject.ActiveSelf);
        foreach (var cam in f.Cameras.cameras) Assert.Equal(0f, cam!.GetComponent<CameraNoise>()!.AmplitudeGain);
        // The key press moved the index from 0 to 1, so these two calls go to 2 and then wrap to
        // 0.
        f.Cameras.SwitchCamera();
        f.Cameras.SwitchCamera(); // past the last, back to the first
        Assert.Equal(0, f.Cameras.currentCameraIndex);
        Assert.True(f.Cam(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Retargeting_points_every_camera_elsewhere_and_back()
    {
        using var f = new CameraFixture();
        var hips = f.Rig.Rig.Scene.CreateObject("Hips").Node;
        f.Cameras.SetCameratarget(hips, hips);
        foreach (var cam in f.Cameras.cameras) { Assert.Same(hips, cam!.Follow); Assert.Same(hips, cam.LookAt); }
        // Reset gives back what the cameras had before, not a fixed target: LookAt returns to null
        // here, while in CrashRig, where it was set to Rotator, it returns to Rotator.
        f.Cameras.ResetCameraTarget();
        foreach (var cam in f.Cameras.cameras) { Assert.Same(f.Rig.Bike.bikeReferences.Rotator, cam!.Follow); Assert.Null(cam.LookAt); }
    }

    [Fact]
    public void A_rig_without_cameras_does_nothing()
    {
        // Opened before the fixture so that lines logged while the rig is built and runs its first
        // frame are searched too.
        using var log = new LogCapture();
        using var f = new CameraFixture(cameraCount: 0);
        f.Speed(80f);
        f.Rig.Rig.Host.Tap(Key.C);
        f.Cameras.SwitchCamera();
        f.Cameras.UpdateShake(80f);
        f.Cameras.SetCameratarget(null, null);
        f.Rig.Step(3);
        Assert.False(f.Cameras.isShaking);
        Assert.DoesNotContain(log.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void The_director_copies_the_live_camera_with_the_highest_priority()
    {
        using var f = new CameraFixture(cameraCount: 2);
        var camObj = f.Rig.Rig.Scene.CreateObject("Main Camera");
        var real = camObj.AddComponent<Engine.Rendering.Camera>();
        var director = camObj.AddComponent<CameraDirector>();
        // Without a blend the director cuts to the chosen camera, which is what allows the exact
        // position checks after a single step.
        director.DefaultBlend = 0f;
        f.Speed(80f); // the rig widens the live camera's lens; the director hands it on
        // Ten frames at 60 per second close 1 - (11/12)^10, about 58 %, of the gap to 80. From 60
        // that reaches roughly 71.6, clear of the 65 tested below.
        f.Rig.Step(10);
        Assert.Same(f.Cam(0), director.LiveCamera);
        Assert.Equal(f.Cam(0).State.Position, camObj.Node.Position);
        Assert.True(real.FieldOfView > 65f);
        Assert.Equal(f.Cam(0).Lens.FieldOfView, real.FieldOfView);

        // A higher-priority camera elsewhere takes over while it is active.
        var other = f.Rig.Rig.Scene.CreateObject("Overview").AddComponent<VirtualCamera>();
        other.Priority = 20;
        other.Node.Position = new Vector3(0f, 30f, 0f);
        f.Rig.Step();
        Assert.Same(other, director.LiveCamera);
        Assert.Equal(new Vector3(0f, 30f, 0f), camObj.Node.Position);
        // Deactivating the object is enough to withdraw it. Its priority of 20 stays set, yet the
        // director returns to the rig's camera on the next step.
        other.SceneObject.SetActive(false);
        f.Rig.Step();
        Assert.Same(f.Cam(0), director.LiveCamera);
    }

    // ---- switcher

    sealed class SwitcherFixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public BikeSwitcher Switcher = null!;
        public MotorbikeController[] Bikes = [];
        public MotorbikeCamera[] Rigs = [];

        public SwitcherFixture(params string[] names)
        {
            Host.Load("Switch", s =>
            {
                Bikes = new MotorbikeController[names.Length];
                Rigs = new MotorbikeCamera[names.Length];
                for (int i = 0; i < names.Length; i++)
                {
                    var o = s.CreateObject(names[i]);
                    Bikes[i] = o.AddComponent<MotorbikeController>();
                    // The controllers stay off because these tests look at which objects are
                    // active, not at riding.
                    Bikes[i].Enabled = false;
                    Rigs[i] = s.CreateObject("Rig", o.Node).AddComponent<MotorbikeCamera>();
                    Bikes[i].bikeReferences.cameraController = Rigs[i];
                }
                Switcher = s.CreateObject("Switcher").AddComponent<BikeSwitcher>();
                // The list must be in place before the first step below, in which the switcher
                // activates bike 0 and turns the others off. No names gives an empty list, the
                // case of the empty switcher test.
                Switcher.bikes = Bikes;
            });
            Host.Step();
        }

        /// <summary>
        /// Gives the first active index, or -1 if there is none. It would not notice a second
        /// active motorbike, so tests pair it with ActiveCount.
        /// </summary>
        public int Active => Array.FindIndex(Bikes, b => b.SceneObject.ActiveSelf);
        public int ActiveCount => Bikes.Count(b => b.SceneObject.ActiveSelf);
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_switcher_keeps_one_motorbike_out_and_wraps_both_ways()
    {
        using var f = new SwitcherFixture("VantorRed", "Blue", "VantorGreen");
        Assert.Equal(0, f.Active);
        Assert.Equal(1, f.ActiveCount);
        // The switcher renames the rig after its motorbike, with the Vantor prefix removed from
        // the name.
        Assert.Equal("CameraController_Red", f.Rigs[0].SceneObject.Name);
        Assert.True(f.Rigs[0].SceneObject.ActiveSelf);
        Assert.False(f.Rigs[1].SceneObject.ActiveSelf);

        f.Switcher.SwitchToPreviousBike(); // from the first to the last
        Assert.Equal(2, f.Active);
        Assert.Equal(1, f.ActiveCount);
        Assert.Same(f.Bikes[2], f.Switcher.GetCurrentBike());
        Assert.Equal("CameraController_Green", f.Rigs[2].SceneObject.Name);
        Assert.False(f.Rigs[0].SceneObject.ActiveSelf);

        // The first call wraps from 2 to 0 and the second goes on to 1.
        f.Switcher.SwitchToNextBike(); // from the last to the first
        f.Switcher.SwitchToNextBike();
        Assert.Equal(1, f.Active);
        Assert.Equal("CameraController_Blue", f.Rigs[1].SceneObject.Name); // no prefix: the whole name
    }

    [Fact]
    public void An_empty_switcher_or_an_index_outside_the_list_does_nothing()
    {
        using var empty = new SwitcherFixture();
        empty.Switcher.SwitchToNextBike();
        empty.Switcher.SwitchToPreviousBike();
        Assert.Null(empty.Switcher.GetCurrentBike());

        using var f = new SwitcherFixture("VantorA", "VantorB");
        f.Switcher.EnableBike(5);
        f.Switcher.DisableBike(-1);
        Assert.Equal(0, f.Active);
        // Sets the index directly, past the end of a list of two. GetCurrentBike has to check the
        // range itself and return null rather than throw.
        f.Switcher.currentBikeIndex = 7;
        Assert.Null(f.Switcher.GetCurrentBike());
        Assert.Equal("Thing", BikeSwitcher.RemovePrefix("Thing", "Vantor"));
        Assert.Equal("", MotorbikeCamera.RemovePrefix("Vantor", "Vantor"));
    }

    [Fact]
    public void Switching_away_during_a_crash_ends_it_and_the_pending_restore_does_not_revive_the_motorbike()
    {
        using var rig = new CrashRig(o => o.Hub = false);
        var second = rig.Rig.Scene.CreateObject("VantorSecond").AddComponent<MotorbikeController>();
        second.Enabled = false;
        var switcher = rig.Rig.Scene.CreateObject("Switcher").AddComponent<BikeSwitcher>();
        switcher.bikes = [rig.Bike, second];
        // Gives the switcher time to start and pick the first motorbike, and the suspension time
        // to settle, before the crash.
        rig.Seconds(0.5f);
        Assert.True(rig.Root.ActiveSelf);
        rig.Crash.ForceActivateRagdoll();
        switcher.SwitchToNextBike();
        // The crash must be over as soon as the switch returns. The copies are counted one step
        // later, when their destruction has gone through.
        Assert.False(rig.Crash.IsRagdollActivated);
        rig.Step();
        Assert.Equal(0, rig.SceneObjectsNamed("Ragdoll"));
        // Runs past the 3 s restore delay of the crash. A wait that was still pending would
        // reactivate the first motorbike beside the second.
        rig.Seconds(3.2f);
        Assert.False(rig.Root.ActiveSelf);
        Assert.True(second.SceneObject.ActiveSelf);
    }
}
