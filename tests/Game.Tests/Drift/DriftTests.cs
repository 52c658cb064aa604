/*
 * Tests the drift gauge, the score multiplier, the banking of points as coins and the effect of
 * collisions, using a real physics body and the real display. DriftRig builds the scene on an
 * in-memory store, and the tests steer it by calling UpdateDriftStatus, writing the public score
 * fields or giving the body a velocity towards a Wall. Time passes only when the host is stepped,
 * so durations in the assertions are frame counts at 60 a second. Results are read from
 * DriftPhysics, from the display's texts and from the coins in Prefs.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Engine.Storage;
using Engine.Ui;
using Game.Progress;
using Game.Streets;
using Kits.Car;
using Game.Drift;

namespace Game.Tests.Drift;

/// <summary>A car body with drift scoring and its display, on "DriftOK" ground, in a 60 Hz headless scene.</summary>
sealed class DriftRig : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public PersistentStore Store { get; } = PersistentStore.CreateInMemory();
    /// <summary>
    /// Handle for the store redirection; disposing it ends the rig's hold on Prefs for this flow.
    /// </summary>
    readonly IDisposable _store;
    public DriftPhysics Drift { get; private set; } = null!;
    public DriftCanvasManager Display { get; private set; } = null!;
    public RigidBody Body { get; private set; } = null!;
    public SceneObject Car { get; private set; } = null!;

    /// <summary>
    /// Coins is the balance before the scene loads. With parkedController the car also carries a
    /// disabled CarController, which is how DriftPhysics meets a car nobody is driving.
    /// </summary>
    public DriftRig(int coins = 0, bool parkedController = false)
    {
        // The redirection has to come before the coin write, or the balance would go to another
        // store and the tests could disturb each other.
        _store = PersistentStore.UseInThisFlow(Store);
        Prefs.SetCoinsValue(coins);
        Host.Load("Drift", scene =>
        {
            var ground = scene.CreateObject("Road");
            ground.Tag = "DriftOK";
            // The box is 1 high, so its top lies at y = 0. The car's box is 1.2 high and centred
            // at 0.6, so it starts resting on the road and does not drop.
            ground.Node.Position = new Vector3(0f, -0.5f, 0f);
            var road = ground.AddComponent<BoxCollider>();
            road.Size = new Vector3(400f, 1f, 400f);
            road.Friction = 0f; // the car slides freely: only impacts change its speed
            var canvas = UiBuild.Canvas(scene, "Hud");
            Display = DriftHud.Build(canvas.SceneObject);
            Car = scene.CreateObject("Car");
            Car.Node.Position = new Vector3(0f, 0.6f, 0f);
            Body = Car.AddComponent<RigidBody>();
            Body.Mass = 1200f;
            // Without this an off-centre impact could turn the car, and the speed along Z would no
            // longer show what the contact did.
            Body.Constraints = RigidbodyConstraints.FreezeRotation;
            var shell = Car.AddComponent<BoxCollider>();
            shell.Size = new Vector3(1.8f, 1.2f, 4.2f);
            shell.Friction = 0f;
            if (parkedController) Car.AddComponent<CarController>().Enabled = false;
            Drift = Car.AddComponent<DriftPhysics>();
            Drift.driftCanvasManager = Display;
        });
        Host.Step(2);
    }

    public string Factor => Display.textFactor!.Value;
    public string Points => Display.textPoint!.Value;
    public string Total => Display.totalCoins!.Value;

    /// <summary>
    /// The wall is 1 thick, so its near face is half a unit closer than the given Z. With body set
    /// it also gets a kinematic 50 kg body, which a contact may set loose.
    /// </summary>
    public SceneObject Wall(string tag, Vector3 at, bool body = false)
    {
        var o = Host.Scene.CreateObject("Wall");
        o.Tag = tag;
        o.Node.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(6f, 3f, 1f);
        if (body)
        {
            var b = o.AddComponent<RigidBody>();
            b.IsKinematic = true;
            b.Mass = 50f;
        }
        return o;
    }

    public void Dispose()
    {
        // The scene is torn down while the rig's store is still in force, so anything that touches
        // Prefs on the way out does not reach another store.
        Host.Dispose();
        _store.Dispose();
    }
}

public class DriftTests
{
    [Fact]
    public void The_gauge_fills_at_its_rate_hovers_between_1_and_1_2_while_held_and_scores_with_the_multiplier()
    {
        using var rig = new DriftRig();
        var d = rig.Drift;
        Assert.False(rig.Display.canvasWheelAll!.ActiveSelf);
        d.UpdateDriftStatus(true);
        Assert.True(d.isDrifting);
        Assert.True(rig.Display.canvasWheelAll.ActiveSelf);
        rig.Host.StepSeconds(0.2f);
        // 0.055 × 50 = 2.75 a second at first (the rate grows by 0.1 × 50 = 5 per second²).
        Assert.InRange(d.delayDrift, 2.75f * 0.2f, 2.75f * 0.2f + 0.5f * 5f * 0.2f * 0.2f + 0.02f);
        // The gauge should lie between 0.55 and 0.67 by the bounds above, and below 1 the wheel
        // shows it one to one.
        Assert.InRange(rig.Display.imgWheel!.FillAmount, 0.5f, 0.7f);
        float min = float.MaxValue, max = 0f;
        for (int i = 0; i < 60 * 8; i++)
        {
            rig.Host.Step(1);
            // The first second is left out because the gauge is still climbing to 1 then; only the
            // hover that follows is measured.
            if (i > 60) { min = MathF.Min(min, d.delayDrift); max = MathF.Max(max, d.delayDrift); }
        }
        Assert.InRange(min, 1f, 1.2f);
        Assert.InRange(max, 1f, 1.2f);
        Assert.True(d.isDriftScoring);
        // About 7.8 s of scoring: x1 to 200 points (2 s), x2 to 1200 (5 s), then x3.
        Assert.Equal(3, d.driftFactor);
        // At 100 points a second for each step of the multiplier, about 0.8 s remains for x3 after
        // 1200 points. That adds some 240, so the score ends near 1440.
        Assert.InRange(d.driftPoint, 1200f, 1500f);
        Assert.StartsWith("x3.", rig.Factor);
        Assert.Equal(d.driftPoint.ToString("F0", System.Globalization.CultureInfo.InvariantCulture), rig.Points);
    }

    [Theory]
    // points before the frame, multiplier before → multiplier after, text after
    [InlineData(250f, 1, 2, "x2.12")]
    [InlineData(1300f, 1, 2, "x2.65")] // past 200 and 1200 at once: one step a frame
    [InlineData(3300f, 3, 4, "x4.10")]
    [InlineData(9300f, 4, 5, "x5.10")]
    [InlineData(20000f, 5, 5, "x5.16")]
    public void The_multiplier_climbs_one_step_a_frame_and_the_number_after_it_uses_the_old_one(float points, int before, int after, string text)
    {
        using var rig = new DriftRig();
        var d = rig.Drift;
        d.UpdateDriftStatus(true);
        rig.Host.StepSeconds(1f);
        // Puts the gauge inside the hover band, so the single frame below is certain to be a
        // scoring one.
        d.delayDrift = 1.1f;
        d.driftPoint = points;
        d.driftFactor = before;
        // Just one frame: with 1300 points and a multiplier of 1, a second frame would already
        // raise it from 2 to 3.
        rig.Host.Step(1);
        Assert.Equal(after, d.driftFactor);
        // The digits fit points divided by the old multiplier's threshold. With 200 as the
        // threshold of x1, 250 gives 1.25, shown as 12, and 1300 gives 6.5, shown as 65.
        Assert.Equal(text, rig.Factor);
    }

    [Fact]
    public void While_wrong_way_the_gauge_works_but_nothing_is_scored()
    {
        using var rig = new DriftRig();
        var d = rig.Drift;
        d.isWrongWay = true;
        d.UpdateDriftStatus(true);
        rig.Host.StepSeconds(3f);
        Assert.True(d.isDriftScoring);
        Assert.Equal(0f, d.driftPoint);
        // The multiplier starts at 0 and leaves it only with the first scored points, so here the
        // text stays empty although the gauge is full.
        Assert.Equal(0, d.driftFactor);
        Assert.Equal("", rig.Factor);
    }

    [Theory]
    [InlineData(12345.4f, 12345, 1234)]
    [InlineData(0.5f, 0, 0)]
    [InlineData(1.5f, 2, 0)]
    [InlineData(2.5f, 2, 0)]
    [InlineData(19.6f, 20, 2)]
    public void A_banked_drift_rounds_half_to_even_and_pays_a_coin_per_10_points(float points, int banked, int coins)
    {
        using var rig = new DriftRig(coins: 1000);
        rig.Drift.UpdateDriftStatus(true);
        // Five frames fill the gauge to only about a quarter, so nothing has been scored when the
        // points are written by hand.
        rig.Host.Step(5);
        rig.Drift.driftPoint = points;
        rig.Drift.DriftEnd(true);
        Assert.Equal(banked, rig.Drift.driftPointTotal);
        // Coins come from the rounded points, by whole-number division: 19.6 is banked as 20 and
        // pays 2, where the raw value would give 1, and 12345 pays 1234 with the remainder
        // dropped.
        Assert.Equal(1000 + coins, Prefs.GetCoinsValue());
        Assert.Equal(1000 + coins, rig.Display.Coins);
        Assert.False(rig.Drift.isDrifting);
        Assert.False(rig.Display.canvasWheelAll!.ActiveSelf);
        Assert.Equal(rig.Display.pointGoodColor, rig.Display.textPointEnd!.Color);
    }

    [Fact]
    public void Letting_go_empties_the_gauge_banks_the_drift_and_the_coins_count_up_after_a_pause()
    {
        using var rig = new DriftRig(coins: 5000);
        var d = rig.Drift;
        d.UpdateDriftStatus(true);
        rig.Host.StepSeconds(6f);
        float scored = d.driftPoint;
        Assert.True(scored > 300f);
        d.UpdateDriftStatus(false);
        // The rate turns round at 0.1 a second and the gauge drains from 1.2: banked within a few seconds.
        Assert.True(rig.Host.StepUntil(() => !d.isDrifting, 60 * 6));
        // At least, not equal: the check leaves room for points added after the release, while the
        // gauge is still draining.
        Assert.True(d.driftPointTotal >= scored);
        // The new balance is stored at once; only the display lags, showing the old 5,000 with the
        // gain in yellow beside it until the count-up runs.
        Assert.Equal(d.driftPointTotal / 10, Prefs.GetCoinsValue() - 5000);
        Assert.Contains("<color=yellow><size=24>+", rig.Total);
        Assert.StartsWith("5,000", rig.Total);
        Assert.True(rig.Display.textPointEnd!.SceneObject.ActiveSelf);
        Assert.Equal(1, rig.Display.CountStage);
        // Stage 1 is the pause, 2 the counting, 0 the end. Measured from the banking, the checks
        // fall at 1.2 s (still paused), 1.5 s (counting) and 2.2 s (done), so the pause must end
        // between the first two.
        rig.Host.StepSeconds(1.2f);
        Assert.Equal(1, rig.Display.CountStage); // the pause
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(2, rig.Display.CountStage);
        rig.Host.StepSeconds(0.7f);
        Assert.Equal(0, rig.Display.CountStage);
        Assert.Equal(Game.Ui.Numbers.Format(Prefs.GetCoinsValue()), rig.Total);
        // The end text hides itself 3 s after the drift.
        rig.Host.StepSeconds(1.2f);
        Assert.False(rig.Display.textPointEnd.SceneObject.ActiveSelf);
    }

    [Fact]
    public void After_a_drift_that_pays_nothing_the_count_up_ends_on_the_total()
    {
        using var rig = new DriftRig(coins: 77);
        var d = rig.Drift;
        d.UpdateDriftStatus(true);
        rig.Host.Step(1);
        d.UpdateDriftStatus(false); // the gauge peaks below 1: 0 points, 0 coins
        Assert.True(rig.Host.StepUntil(() => !d.isDrifting, 60 * 4));
        Assert.Equal(0, d.driftPointTotal);
        Assert.Equal("", rig.Display.textPointEnd!.Value);
        // A drift worth nothing still counts as a good one: the text is empty, but its colour is
        // not the one a crash gives.
        Assert.Equal(rig.Display.pointGoodColor, rig.Display.textPointEnd.Color);
        rig.Host.StepSeconds(2f);
        Assert.Equal(0, rig.Display.CountStage);
        Assert.Equal("77", rig.Total);
    }

    [Fact]
    public void A_crash_fails_the_drift_and_blocks_a_new_one_for_a_second()
    {
        using var rig = new DriftRig();
        var d = rig.Drift;
        d.UpdateDriftStatus(true);
        rig.Host.StepSeconds(3f);
        Assert.True(d.driftPoint > 0f);
        // The near face is at 3.5 and the car's front at 2.1, so at 6 m/s the crash comes after
        // about 0.23 s. Roughly 0.7 s of the one-second block is then left when the half second is
        // over.
        rig.Wall("Untagged", new Vector3(0f, 0.8f, 4f));
        rig.Body.Velocity = new Vector3(0f, 0f, 6f);
        rig.Host.StepSeconds(0.5f);
        Assert.False(d.isDrifting);
        Assert.Equal(0, d.driftPointTotal);
        Assert.Equal(rig.Display.pointBadColor, rig.Display.textPointEnd!.Color);
        Assert.True(d.waitDriftFailed > 0f);
        // Still blocked: the request is noted but starts nothing.
        d.UpdateDriftStatus(true);
        Assert.False(d.isDrifting);
        Assert.Equal(1, d.DriftRequest);
        // Outlasts what is left of the block, so the next request must start a drift.
        rig.Host.StepSeconds(1f);
        d.UpdateDriftStatus(true);
        Assert.True(d.isDrifting);
    }

    [Theory]
    [InlineData("DriftOK", false, false)]
    [InlineData("RigidKine", false, true)]
    [InlineData("TrafficCar", true, true)]
    [InlineData("Untagged", true, false)]
    public void What_a_contact_does_depends_on_the_tag_of_what_was_hit(string tag, bool fails, bool keepsSpeed)
    {
        using var rig = new DriftRig();
        var d = rig.Drift;
        d.UpdateDriftStatus(true);
        rig.Host.StepSeconds(2f);
        // The front has 0.9 to go at 8 m/s, about 7 of the 40 frames. Only the rows that keep
        // their speed give the wall a body, since there must be something to knock loose.
        var wall = rig.Wall(tag, new Vector3(0f, 0.8f, 3.5f), body: keepsSpeed);
        rig.Body.Velocity = new Vector3(0f, 0f, 8f);
        rig.Host.Step(40);
        Assert.Equal(fails, !d.isDrifting);
        if (keepsSpeed)
        {
            Assert.False(wall.GetComponent<RigidBody>()!.IsKinematic, "the struck body was not set loose");
            // The car weighs 1200 kg and the struck body 50, so once that is loose the car should
            // keep more than half of its 8 m/s.
            Assert.True(rig.Body.Velocity.Z > 4f, $"the impact slowed the car to {rig.Body.Velocity.Z:F1} m/s");
        }
    }

    [Fact]
    public void A_parked_car_that_is_bumped_leaves_the_drift_display_alone()
    {
        // The same kind of wall ends a running drift in the tests above; here the disabled
        // controller must keep both the end text and the block timer untouched.
        using var rig = new DriftRig(parkedController: true);
        rig.Wall("Untagged", new Vector3(0f, 0.8f, 3.5f));
        rig.Body.Velocity = new Vector3(0f, 0f, 8f);
        rig.Host.Step(40);
        Assert.False(rig.Display.textPointEnd!.SceneObject.ActiveSelf);
        Assert.Equal(0f, rig.Drift.waitDriftFailed);
    }
}
