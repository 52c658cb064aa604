/*
 * Covers weapon fire against a destructible wall, and the flag that shields a target from damage.
 * The first test needs a full CarRig, because the launcher hangs on the car and rockets must fly
 * through stepped physics; the second works on a bare object with no scene.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scene;
using Kits.Weapons;

namespace Kits.Tests.Car;

public class WeaponTests
{
    [Fact]
    public void The_launcher_fires_at_its_rate_only_while_enabled_and_a_rocket_destroys_what_it_hits()
    {
        WeaponLauncher launcher = null!;
        Damage target = null!;
        using var rig = CarRig.Create(world: scene =>
        {
            var wall = scene.CreateObject("Wreckable");
            wall.Node.Position = new Vector3(0f, 1.5f, 30f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 1f);
            target = wall.AddComponent<Damage>();
            target.HP = target.MaxHP = 80f;
        }, drive: false);
        var mount = rig.Scene.CreateObject("Launcher", rig.Car.Node);
        mount.Node.LocalPosition = new Vector3(0f, 1f, 2.4f);
        launcher = mount.AddComponent<WeaponLauncher>();
        launcher.Enabled = false;

        for (int i = 0; i < 10; i++) { launcher.Fire(); rig.Host.Step(); }
        Assert.Equal(0, launcher.ShotsFired);

        launcher.Enabled = true;
        for (int i = 0; i < 50; i++) { launcher.Fire(); rig.Host.Step(); } // a second of holding the control
        // Fifty frames of 0.02 s make one second. Fire was called on all fifty, so the low count
        // shows the launcher limiting its own rate.
        Assert.InRange(launcher.ShotsFired, 2, 3);
        // Gives the rockets 1.2 s more to cover the roughly 27 m from the launcher to the wall's
        // near face at z = 29.5.
        rig.Host.Step(60);
        Assert.True(target.IsDead);
        Assert.False(target.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_shielded_target_takes_no_damage()
    {
        var o = new SceneObject("Heli");
        var d = o.AddComponent<Damage>();
        // With this flag off, both routes to destruction must be refused: ordinary damage and the
        // direct Dead call.
        d.IsReadyToDestroy = false;
        d.ApplyDamage(500f);
        d.Dead();
        Assert.False(d.IsDead);
        Assert.Equal(100f, d.HP);
    }
}
