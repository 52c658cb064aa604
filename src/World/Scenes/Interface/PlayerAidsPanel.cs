using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Bike;
using Game.Gameplay;
using Game.Levels;
using Game.Vehicles;

namespace World.Scenes;

/// <summary>What <see cref="PlayerAidsPanel.Build"/> added to "GamePlay".</summary>
public sealed record PlayerAidsParts(Button Phone, Button CarOffers, Button ResetCar, SceneObject CarOfferPanel, CarSpeedometer CarSpeed, CrashHud CrashHud);

/// <summary>
/// The helps a player reaches for in play: on foot the phone button (the Phone action) and the car
/// offers; in a car the reset button (the ResetCar action) and the speed readout; on the motorbike
/// the crash-time HUD. Each button's key cap follows the settings' rebinding.
/// </summary>
public static class PlayerAidsPanel
{
    static readonly ButtonLook Phone = new("PhoneButton", "PHONE", Spot.TopRight(-30f, -520f, 240f, 72f).Hang(1f, 1f), UiStyle.Primary.WithAlpha(0.9f), Font: 32f, Hint: Key.Tab);
    static readonly ButtonLook Offers = new("CarOffersButton", "FREE CAR", Spot.TopRight(-30f, -610f, 240f, 72f).Hang(1f, 1f), UiStyle.Go.WithAlpha(0.9f), Font: 30f);
    static readonly ButtonLook Reset = new("ResetCarButton", "RESET CAR", Spot.TopLeft(30f, -270f, 300f, 84f).Hang(0f, 1f), UiStyle.Muted.WithAlpha(0.9f), Font: 34f, Hint: Key.R);

    static readonly Spot Meter = Spot.Bottom(0f, 200f, 420f, 130f);
    static readonly LabelLook Kmh = new("KMH", "000", Spot.Left(30f, 8f, 200f, 90f).Hang(0f, 0.5f), 72f, UiStyle.TextColor, TextAlign.MiddleLeft);
    static readonly LabelLook Unit = new("Unit", "km/h", Spot.Center(60f, -30f, 120f, 40f), 28f, UiStyle.SoftText);
    static readonly LabelLook Gear = new("Gear", "D", Spot.Right(-36f, 8f, 90f, 90f), 64f, UiStyle.Accent);

    static readonly DialogLook Offer = new("CarOffer", "FREE CAR", 1000f, 560f);
    static readonly LabelLook OfferName = new("CarName", "", Spot.Center(0f, 60f, 860f, 90f), 56f, UiStyle.TextColor, Bold: true);
    static readonly LabelLook OfferText = new("Message", "Watch a short video and it waits for you on the road.", Spot.Center(0f, -30f, 860f, 70f), 32f, UiStyle.SoftText);
    static readonly ButtonLook Take = new("Take", "GET IT ▶ AD", Spot.Bottom(-200f, 60f, 360f, 96f), UiStyle.Go, Key.Enter, 34f);
    static readonly ButtonLook NoThanks = new("NoThanks", "NO THANKS", Spot.Bottom(200f, 60f, 340f, 96f), UiStyle.Muted, Key.Escape, 34f);

    public static PlayerAidsParts Build(GamePlayWorld world)
    {
        var ui = world.Ui;
        var hub = world.Hub;
        var level = world.Level;
        var manager = ui.Manager;
        var onFoot = manager.panels.OnFootControlsPanel!;
        var carPanel = manager.panels.CarControlsPanel!;

        // The phone: the on-foot player's phone handlers drive the phone panel.
        var triggers = world.Player.GetComponent<OnFootTriggers>()!;
        triggers.Uiphone = ui.Phone.Mobile;
        triggers.Manger = ui.Phone;
        var phone = Bound(onFoot.Add(Phone, () =>
        {
            CarDropNearPlayer(world);
            triggers.OpenPhone();
        }), InputActions.Phone);
        // The same key hangs up (the phone button is under the phone's backdrop while it is open).
        if (ui.Phone.MainBar?.FindChild("Close")?.GetComponent<Button>() is { } hangUp) Bound(hangUp, InputActions.Phone);
        // And on every other page, through the close button (which keeps its Esc cap).
        if (ui.Phone.MainBar?.Parent?.FindChild("Esc")?.GetComponent<Button>() is { } close) Bound(close, InputActions.Phone).GetComponent<ActionButton>()!.KeepCap = true;
        if (ui.Phone.MainBar?.FindChild("MyRide")?.GetComponent<Button>() is { } myRide)
            myRide.OnClick.AddListener(() =>
            {
                CarDropNearPlayer(world, level.SelectedPlayer);
                level.MyPlayer();
                triggers.ClosePhone();
            });

        // The car offers, opened from the on-foot controls; an offer is taken through a rewarded video.
        var dialog = UiKit.Dialog(ui.Canvas, Offer);
        var offers = new SceneObject[world.PhoneCars.Length];
        for (int i = 0; i < offers.Length; i++)
        {
            int index = i;
            var offer = UiKit.Panel(dialog.Box, world.PhoneCars[i].Name);
            offer.Add(OfferName with { Text = world.PhoneCars[i].Name });
            offer.Add(OfferText);
            Game.Services.RewardButtonState.Attach(offer.Add(Take, () =>
            {
                hub.CloseCarPanel();
                CarDropNearPlayer(world);
                hub.ForMobileCars(index);
            }));
            offer.SetActive(false);
            offers[i] = offer;
        }
        dialog.Box.Add(NoThanks, hub.CloseCarPanel);
        hub.RewardedPanel = dialog.Root;
        hub.AllCarPanels = offers;
        manager.ModalPanels = [.. manager.ModalPanels, dialog.Root];
        var carOffers = onFoot.Add(Offers, hub.ShowCarPanelFirstTime);

        // In a car: the reset for a car stuck on its side or against a wall, and the speed.
        var reset = Bound(carPanel.Add(Reset, level.RestCar), InputActions.ResetCar);
        var speed = CarMeter(carPanel);

        var bikePanel = manager.panels.BikeControlsPanel!;
        var crash = bikePanel.AddComponent<CrashHud>();
        crash.Pads = Array.ConvertAll(ui.BikePads, p => p.SceneObject);
        crash.Meter = ui.Speedometer;

        if (Game.Progress.Prefs.GetGameMode() != LevelManager.FreeGameMode) OnlyInFreeRoaming(onFoot, phone, carOffers);

        return new PlayerAidsParts(phone, carOffers, reset, dialog.Root, speed, crash);
    }

    /// <summary>
    /// A level runs against its clock from its own start: the phone's trips and called cars would
    /// skip it, so its buttons, its key and its hint are free roaming's only.
    /// </summary>
    static void OnlyInFreeRoaming(SceneObject onFoot, Button phone, Button carOffers)
    {
        phone.SceneObject.SetActive(false);
        carOffers.SceneObject.SetActive(false);
        if (onFoot.FindChild("KeyHints/Text")?.GetComponent<Text>() is { } hints)
            hints.Value = hints.Value.Replace(" · Tab phone", "", StringComparison.Ordinal);
    }

    static Button Bound(Button button, string action)
    {
        var a = button.SceneObject.AddComponent<ActionButton>();
        a.Action = action;
        a.Button = button;
        return button;
    }

    /// <summary>
    /// A called car comes to the road spot nearest the player (of the road spawn points and the
    /// start's own spot), not to the start of the city wherever the player is.
    /// </summary>
    static void CarDropNearPlayer(GamePlayWorld world, SceneObject? moving = null)
    {
        var at = world.Player.Node.Position;
        Node? best = world.City.Placement(World.City.PlacementNames.DefaultCarPositionInTps).Node;
        float bestDistance = Vector3.DistanceSquared(best.Position, at);
        foreach (var spot in world.Level.positions)
        {
            if (spot == null) continue;
            float d = Vector3.DistanceSquared(spot.Position, at);
            if (d < bestDistance) (best, bestDistance) = (spot, d);
        }
        world.Hub.DefaultCarPositionInTps = ClearSpotAlong(world, best, moving);
    }

    /// <summary>How far along the road a drop moves from a taken spot, in turn.</summary>
    static readonly float[] DropShifts = [0f, 7f, -7f, 14f, -14f, 21f];
    const float DropRadius = 3.2f;

    /// <summary>
    /// The road spot itself when nothing stands on it, else the first place along the road beside it
    /// that is free: a called car never lands in the ride the phone brought, nor the other way round.
    /// </summary>
    static Node ClearSpotAlong(GamePlayWorld world, Node spot, SceneObject? moving)
    {
        var scene = world.Player.Scene!;
        var drop = scene.Find(DropName) ?? scene.CreateObject(DropName);
        var around = new List<Engine.Physics.Collider>(); // on a click, not per frame
        foreach (float shift in DropShifts)
        {
            var at = spot.Position + spot.Forward * shift;
            if (!Taken(scene, at, moving, around))
            {
                drop.Node.SetPositionAndRotation(at, spot.Rotation);
                return drop.Node;
            }
        }
        return spot;
    }

    const string DropName = "CarDrop";

    static bool Taken(Engine.Scene.Scene scene, Vector3 at, SceneObject? moving, List<Engine.Physics.Collider> around)
    {
        Engine.Physics.Physics.OverlapSphere(scene, at + Vector3.UnitY, DropRadius, around, triggers: Engine.Physics.QueryTriggerInteraction.Ignore);
        foreach (var c in around)
            if (c.AttachedRigidBody is { } body && (moving == null || !IsPartOf(body.SceneObject, moving))) return true;
        return false;
    }

    static bool IsPartOf(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    static CarSpeedometer CarMeter(SceneObject panel)
    {
        var meter = UiBuild.Image(panel, "CarSpeedometer", new Color(0f, 0f, 0f, 0.72f), 18f); // dark enough to read over a white sky
        Meter.Apply(meter.RectNode!);
        meter.RaycastTarget = false;
        var m = meter.SceneObject;
        var readout = m.AddComponent<CarSpeedometer>();
        readout.KMHLabel = m.Add(Kmh);
        m.Add(Unit);
        readout.GearLabel = m.Add(Gear);
        return readout;
    }
}
