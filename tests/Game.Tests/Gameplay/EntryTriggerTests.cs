/*
 * Moves the on-foot player in and out of handle volumes and checks which entry button shows and
 * which vehicle the hub holds as current. The tests each build a GameplayRig of their own, park
 * vehicles or a bare trigger in it, teleport the walker with WalkTo and read the hub, the buttons
 * and the panels. Frames have to run between a move and its check, because the offer only changes
 * once the stepped scene has seen the overlap.
 */
using System.Numerics;
using Engine.Scene;
using Game.Gameplay;

namespace Game.Tests.Gameplay;

public class EntryTriggerTests
{
    static void WalkTo(GameplayRig rig, Vector3 position)
    {
        // Sets the body's position directly instead of walking there; the four 10 ms frames then
        // let the triggers notice the new place.
        rig.Walker.Body!.Position = position;
        rig.Host.Step(4);
    }

    [Fact]
    public void Standing_in_a_car_handle_offers_that_car_and_walking_away_hides_the_offer_but_keeps_the_car()
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Car", new Vector3(0f, 0f, 10f));
        var button = rig.Controls.getInVehicle!;

        // The handle reaches 2.5 m from the car's centre and the body only 0.9 m, so a walker of
        // radius 0.3 m at x = 2.2 is in the trigger without touching the car.
        WalkTo(rig, new Vector3(2.2f, 0.05f, 10f));
        Assert.Same(car.Root, rig.Hub.CurrentCar);
        Assert.True(button.ActiveSelf);

        WalkTo(rig, new Vector3(12f, 0.05f, 10f));
        Assert.False(button.ActiveSelf);
        Assert.Same(car.Root, rig.Hub.CurrentCar);
    }

    [Fact]
    public void A_motorbike_handle_offers_the_motorbike_and_a_car_handle_next_to_it_wins_back_the_car_button()
    {
        using var rig = GameplayRig.Create();
        var bike = rig.AddBike("Bike", new Vector3(0f, 0f, 0f));
        WalkTo(rig, new Vector3(1f, 0.05f, 0f));
        Assert.Same(bike.Root, rig.Hub.CurrentCar);
        Assert.True(rig.Controls.getInBike!.ActiveSelf);
        Assert.False(rig.Controls.getInVehicle!.ActiveSelf);

        // A car parked so that its handle overlaps the motorbike's: the car's stay check shows its button again.
        var car = rig.AddCar("Car", new Vector3(3.2f, 0f, 0f));
        rig.Host.Step(4);
        Assert.True(rig.Controls.getInVehicle.ActiveSelf);
        Assert.True(rig.Controls.getInBike.ActiveSelf);
        // The walker is in both handles at once, so either vehicle may have been reported last;
        // the test leaves that order open.
        Assert.True(rig.Hub.CurrentCar == car.Root || rig.Hub.CurrentCar == bike.Root);
    }

    [Fact]
    public void A_tagged_volume_with_no_vehicle_above_it_is_ignored()
    {
        using var rig = GameplayRig.Create();
        // AddPickup creates an object without a parent, so the tag matches but there is no vehicle
        // to find.
        rig.AddPickup(OnFootTriggers.Carhandle, new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        WalkTo(rig, new Vector3(0f, 0.05f, 0f));
        Assert.Null(rig.Hub.CurrentCar);
        Assert.False(rig.Controls.getInVehicle!.ActiveSelf);
    }

    [Fact]
    public void Getting_into_a_ride_hides_the_entry_buttons_half_a_second_later()
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Car", new Vector3(0f, 0f, 10f));
        rig.Controls.Zipbutton!.SetActive(true);
        WalkTo(rig, new Vector3(2.2f, 0.05f, 10f));
        Assert.True(rig.Controls.getInVehicle!.ActiveSelf);

        rig.Hub.GetInVehicle();
        // 40 frames stop short of the 500 ms wait; the 15 frames after them bring the total to 550
        // ms.
        rig.StepMs(400);
        Assert.True(rig.Controls.getInVehicle.ActiveSelf);
        rig.StepMs(150);
        Assert.False(rig.Controls.getInVehicle.ActiveSelf);
        Assert.True(rig.Controls.Zipbutton.ActiveSelf); // not among the entry buttons
    }

    [Fact]
    public void Dying_on_foot_shows_wasted_then_the_dead_panel_three_game_seconds_later()
    {
        using var rig = GameplayRig.Create();
        rig.Trigger.DeadNowCalled();
        Assert.True(rig.Walker.isDead);
        Assert.True(rig.Ui.Wasted!.ActiveSelf);
        // A static setting that outlives the test; the rig's Dispose puts it back to 1 even when
        // an assertion fails.
        Engine.Time.GameTime.TimeScale = 0f;
        rig.StepSeconds(4f); // game time stands still
        Assert.False(rig.Ui.DeadPanel!.ActiveSelf);
        Engine.Time.GameTime.TimeScale = 1f;
        rig.StepSeconds(3.05f);
        Assert.True(rig.Ui.DeadPanel.ActiveSelf);
        Assert.False(rig.Ui.Wasted.ActiveSelf);
    }
}
