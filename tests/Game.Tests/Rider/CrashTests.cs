/*
 * Tests the crash cycle of RagdollActivator: which impacts count, what is spawned and hidden, and
 * how the motorbike comes back. A crash starts from a real collision or from ForceActivateRagdoll;
 * it hides the motorbike and spawns a dummy and a ragdoll. About 3 s later, or earlier through
 * ReEnableBike, the reset buttons or a switch, the motorbike returns and the copies go.
 * Destruction shows in the counts after a further frame, so tests step once before they expect no
 * copies.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Game.Bike;
using Game.Tests.Bike;
using Game.Crash;

namespace Game.Tests.Rider;

public class CrashTests
{
    /// <summary>
    /// The impulse is divided by the mass to get a change of velocity, and that is compared with
    /// the threshold: 2000 / 200 = 10 is not above 10, while 2001 / 200 = 10.005 is. The centre
    /// height is 1.0 in each row.
    /// </summary>
    [Theory]
    [InlineData(10f, 200f, 2000f, 1.5f, true, false)]    // exactly the threshold: not above it
    [InlineData(10f, 200f, 2001f, 1.5f, true, true)]
    [InlineData(10f, 200f, 5000f, 1.0f, true, false)]    // at the centre height counts as bottom
    [InlineData(10f, 200f, 5000f, 0.5f, true, false)]    // below it
    [InlineData(10f, 200f, 5000f, 0.5f, false, true)]    // unless the bottom is not ignored
    [InlineData(10f, 0f, 5000f, 1.5f, true, false)]      // no mass, no velocity change
    public void An_impact_crashes_above_the_threshold_and_above_the_centre(float threshold, float mass, float impulse, float contact, bool ignoreBottom, bool crash) =>
        Assert.Equal(crash, RagdollActivator.IsCrashImpact(impulse, mass, threshold, contact, 1.0f, ignoreBottom));

    /// <summary>
    /// Both speeds use the same beam, so the strength of the hit decides the outcome.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(6f, false)]
    public void Running_into_a_beam_throws_the_rider_only_when_hard(float speed, bool crashes)
    {
        using var rig = new CrashRig(o => o.World = s => CrashRig.HighBeam(s));
        rig.Rig.SettleAndLaunch(speed, 0.5f);
        // The cap of 120 frames is 2 s. At a steady 6 m/s that is 12 m, against a near face at
        // 11.5 m, so the slow run gets its contact too.
        bool crashed = rig.StepUntil(() => rig.Crash.IsRagdollActivated, 120);
        Assert.Equal(crashes, crashed);
        if (!crashes)
        {
            Assert.True(rig.Root.ActiveSelf);
            return;
        }
        // The real motorbike is hidden; the two copies carry on as it was moving when it struck.
        Assert.False(rig.Root.ActiveSelf);
        var dummy = rig.Crash.BikeRagdollInstance!;
        var ragdoll = rig.Crash.CharacterRagdollInstance!;
        Assert.Equal(1, rig.SceneObjectsNamed("Dummy"));
        Assert.Equal(1, rig.SceneObjectsNamed("Ragdoll"));
        // Either sign will do, since the dummy appears right at the beam and may lose its speed
        // there at once: still faster than 10 m/s forward, or already more than 5 cm from the lean
        // pivot.
        Assert.True(dummy.GetComponent<RigidBody>()!.Velocity.Z > 10f || Vector3.Distance(dummy.Node.Position, rig.Bike.bikeReferences.LeanTransform!.Position) > 0.05f);
        // The ragdoll took the rider's pose, bone by bone.
        var spine = ragdoll.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.Spine)!;
        // The rider's spine leans 30 degrees and the template's none, so a pose that was not
        // copied would miss by far more than 5. The small allowance covers movement since the
        // spawn.
        Assert.True(MathX.Angle(spine.Rotation, rig.RiderSpine.Rotation) < 5f, "ragdoll spine leans like the rider's");
        // The camera rig follows the ragdoll's hips.
        var hips = ragdoll.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.Hips);
        Assert.Same(hips, rig.Cameras!.cameras[0]!.Follow);
        Assert.Same(hips, rig.Cameras.cameras[1]!.LookAt);
    }

    [Fact]
    public void The_ragdoll_moves_off_at_the_motorbike_speed()
    {
        // The beam is moved out to 30 m. The run covers about 16 frames at 18 m/s, under 5 m, so
        // nothing is hit during the measurement.
        using var rig = new CrashRig(o => o.World = s => CrashRig.HighBeam(s, 30f));
        rig.Rig.SettleAndLaunch(18f, 0.5f);
        rig.Step(10);
        rig.Crash.ForceActivateRagdoll(); // on the open road: the copies keep going
        var hips = rig.Crash.CharacterRagdollInstance!.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.Hips)!;
        var z0 = hips.Position.Z;
        rig.Step(6);
        // Six frames are 0.1 s, so the hips must have travelled 1.4 to 1.9 m. A ragdoll spawned at
        // rest would fail.
        Assert.InRange((hips.Position.Z - z0) / (6f / 60f), 14f, 19f);
    }

    [Fact]
    public void A_landing_on_the_bottom_never_crashes_unless_the_bottom_counts()
    {
        // Both passes make the same fall and differ just in the flag, which therefore has to
        // explain the opposite results.
        foreach (var bottomIgnored in new[] { true, false })
        {
            // No suspension to soften it: the body capsule lands flat at 25 m/s.
            using var rig = new CrashRig(o => { o.Start = new Vector3(0f, 4f, 0f); o.Velocity = new Vector3(0f, -25f, 0f); o.BikeEnabled = false; });
            rig.Crash.IgnoreBottomCollision = bottomIgnored;
            bool crashed = rig.StepUntil(() => rig.Crash.IsRagdollActivated, 90);
            Assert.Equal(!bottomIgnored, crashed);
        }
    }

    [Fact]
    public void A_disabled_crash_component_ignores_hits()
    {
        // The same speed and beam as in the run that does crash, so the disabled component is what
        // makes the difference.
        using var rig = new CrashRig(o => { o.CrashEnabled = false; o.World = s => CrashRig.HighBeam(s); });
        rig.Rig.SettleAndLaunch(20f, 0.5f);
        Assert.False(rig.StepUntil(() => rig.Crash.IsRagdollActivated, 120));
        Assert.True(rig.Root.ActiveSelf);
    }

    [Fact]
    public void A_second_impact_during_a_crash_changes_nothing()
    {
        using var rig = new CrashRig(o => o.World = s => CrashRig.HighBeam(s));
        rig.Rig.SettleAndLaunch(20f, 0.5f);
        Assert.True(rig.StepUntil(() => rig.Crash.IsRagdollActivated, 120));
        var ragdoll = rig.Crash.CharacterRagdollInstance;
        // Lets real contacts happen during the crash first. The two calls below then try both ways
        // to start another one.
        rig.Step(20); // the copies tumble into the beam and the ground
        rig.Crash.ActivateRagdoll();
        rig.Crash.ForceActivateRagdoll();
        // A step lets late spawns or removals show up before the copies are counted. The same
        // instance must still be there, not a replacement.
        rig.Step();
        Assert.Same(ragdoll, rig.Crash.CharacterRagdollInstance);
        Assert.Equal(1, rig.SceneObjectsNamed("Ragdoll"));
        Assert.Equal(1, rig.SceneObjectsNamed("Dummy"));
    }

    [Fact]
    public void Three_seconds_later_the_motorbike_is_back_upright_still_and_3_m_higher()
    {
        using var rig = new CrashRig(o => o.World = s => CrashRig.HighBeam(s));
        rig.Rig.SettleAndLaunch(20f, 0.5f);
        Assert.True(rig.StepUntil(() => rig.Crash.IsRagdollActivated, 120));
        float crashTime = rig.Rig.Host.Clock.UnscaledTime;
        var crashedAt = rig.Root.Node.Position;
        // This and the lean on the next line spoil the state while the motorbike is hidden, so the
        // checks below prove that the restore resets them.
        rig.Bike.canAccelerate = false; // as a gear change would have left it
        rig.Bike.bikeReferences.LeanTransform!.LocalRotation = MathX.Euler(0f, 0f, 25f);

        // Stops on the frame of the restore, before gravity or the suspension can move the
        // motorbike. This is what makes the exact zero velocities and the 3 m height possible.
        Assert.True(rig.StepUntil(() => !rig.Crash.IsRagdollActivated, 400));
        // The wait is measured in unscaled time. The upper limit allows about three frames beyond
        // the 3 s.
        Assert.InRange(rig.Rig.Host.Clock.UnscaledTime - crashTime, 2.99f, 3.05f);
        Assert.True(rig.Root.ActiveSelf);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.Equal(Vector3.Zero, rig.Body.AngularVelocity);
        Assert.Equal(Quaternion.Identity, rig.Bike.bikeReferences.LeanTransform.LocalRotation);
        Assert.True(MathX.Angle(rig.Root.Node.Rotation, Quaternion.Identity) < 1e-3f);
        // The lift comes from the hub, which holds this motorbike as its current vehicle in the
        // default rig. Only the height changes; z stays where the crash began.
        Assert.Equal(crashedAt.Y + 3f, rig.Root.Node.Position.Y, 3);
        Assert.Equal(crashedAt.Z, rig.Root.Node.Position.Z, 3);
        Assert.True(rig.Bike.canAccelerate);
        Assert.Same(rig.Bike.bikeReferences.Rotator, rig.Cameras!.cameras[0]!.Follow);
        Assert.Same(rig.Bike.bikeReferences.Rotator, rig.Cameras.cameras[1]!.LookAt);
        rig.Step();
        Assert.Equal(0, rig.SceneObjectsNamed("Ragdoll"));
        Assert.Equal(0, rig.SceneObjectsNamed("Dummy"));
    }

    /// <summary>
    /// Counted from the first crash: restore at 1 s, second crash at 2 s, check at 3.5 s. The first
    /// wait would have ended at 3 s, and the second is due at 5 s.
    /// </summary>
    [Fact]
    public void An_early_restore_does_not_let_the_old_wait_end_a_later_crash()
    {
        using var rig = new CrashRig();
        rig.Seconds(0.5f);
        rig.Crash.ForceActivateRagdoll();
        rig.Seconds(1f);
        rig.Crash.ReEnableBike(); // a reset button
        float y = rig.Root.Node.Position.Y;
        rig.Seconds(1f);
        rig.Crash.ForceActivateRagdoll(); // a second crash, 2 s after the first
        rig.Seconds(1.5f); // the first crash's 3 s are over
        Assert.True(rig.Crash.IsRagdollActivated, "the stale wait ended the new crash");
        // A stale restore would also add the 3 m lift, so a rise of 1 m or more gives it away even
        // apart from the flag.
        Assert.True(rig.Root.Node.Position.Y < y + 1f, "the stale wait lifted the motorbike");
        // Brings the clock to 5.1 s, just past the end of the second wait, to show that the later
        // crash still ends by itself.
        rig.Seconds(1.6f);
        Assert.False(rig.Crash.IsRagdollActivated);
    }

    [Fact]
    public void The_hub_lifts_only_a_current_vehicle_that_is_still_this_motorbike()
    {
        using var rig = new CrashRig();
        rig.Seconds(0.5f);
        var other = rig.Rig.Scene.CreateObject("Car");
        rig.Crash.ForceActivateRagdoll();
        float y = rig.Root.Node.Position.Y;
        // Changed during the wait, because the hub must be asked at the moment of the restore and
        // not when the crash starts.
        rig.Hub!.CurrentCar = other; // the player got into a car meanwhile
        rig.Seconds(3.1f);
        Assert.False(rig.Crash.IsRagdollActivated);
        Assert.InRange(rig.Root.Node.Position.Y, y - 0.1f, y + 0.1f); // settles on its wheels, not 3 m up
        // The car must not receive the lift in place of the motorbike.
        Assert.Equal(0f, other.Node.Position.Y, 3);
    }

    [Fact]
    public void Without_camera_rig_templates_or_hub_the_crash_still_hides_and_restores_the_motorbike()
    {
        using var log = new LogCapture();
        using var rig = new CrashRig(o => { o.CameraRig = false; o.Templates = false; o.Hub = false; });
        rig.Seconds(0.5f);
        rig.Crash.ForceActivateRagdoll();
        Assert.False(rig.Root.ActiveSelf);
        // The missing parts are reported one by one, and none of them stops the crash from going
        // on.
        Assert.Contains(log.Lines, l => l.Contains("no dummy motorbike template"));
        Assert.Contains(log.Lines, l => l.Contains("no rider ragdoll template"));
        Assert.Contains(log.Lines, l => l.Contains("no camera rig"));
        rig.Seconds(3.1f);
        Assert.True(rig.Root.ActiveSelf);
        Assert.False(rig.Crash.IsRagdollActivated);
        Assert.DoesNotContain(log.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void A_destroyed_motorbike_is_never_restored_and_its_copies_go()
    {
        using var log = new LogCapture();
        using var rig = new CrashRig();
        rig.Seconds(0.5f);
        rig.Crash.ForceActivateRagdoll();
        // Destroys the owner while its restore is pending. The copies must go with it, since no
        // restore will come to remove them.
        SceneObject.Destroy(rig.Root);
        rig.Step();
        Assert.Equal(0, rig.SceneObjectsNamed("Ragdoll"));
        // Passes the 3 s mark, where a wait that outlived the motorbike would touch a destroyed
        // object and leave an exception in the log.
        rig.Seconds(3.2f);
        Assert.True(rig.Root.IsDestroyed);
        Assert.DoesNotContain(log.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void The_reset_buttons_end_a_crash_and_put_the_motorbike_back_at_its_spawn()
    {
        using var rig = new CrashRig();
        var switcher = rig.Rig.Scene.CreateObject("Switcher").AddComponent<BikeSwitcher>();
        switcher.bikes = [rig.Bike];
        var reset = switcher.SceneObject.AddComponent<ResetBike>();
        reset.bikeSwitcher = switcher;
        rig.Rig.SettleAndLaunch(10f, 0.5f);
        // Half a second at about 10 m/s takes the motorbike some metres from its spawn, so that
        // the return to it can be seen.
        rig.Step(30);
        rig.Crash.ForceActivateRagdoll();
        // The button reaches the motorbike through the switcher's current one and ends the crash
        // at once, with no wait.
        reset.UnRagdollBike();
        Assert.False(rig.Crash.IsRagdollActivated);
        Assert.True(rig.Root.ActiveSelf);

        // Speed and a 40 degree turn are set before the second crash, to show that the full reset
        // clears them and does not merely end the crash.
        rig.Body.Velocity = new Vector3(0f, 0f, 10f);
        rig.Bike.bikeReferences.Rotator!.LocalRotation = MathX.Euler(0f, 40f, 0f);
        rig.Crash.ForceActivateRagdoll();
        reset.ResetCurrentBike();
        Assert.False(rig.Crash.IsRagdollActivated);
        // The spawn is the origin, because Options.Start keeps its default here.
        Assert.Equal(Vector3.Zero, rig.Root.Node.LocalPosition);
        Assert.Equal(Quaternion.Identity, rig.Bike.bikeReferences.Rotator.LocalRotation);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
    }
}
