/*
 * Builds the heads-up display under one "HUD" object and returns, as HudParts, the pieces that
 * change during play. Coins, pause, map and fuel start visible; the mission timer, drift,
 * parachute, both rocket controls and the nos gauge start hidden until something switches them on.
 * Pause and map call the manager directly, while the other buttons get no click action here. The
 * helicopter's rocket control is also stored in the given RidePanels, which must therefore exist
 * before Build runs.
 */
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Ui;

namespace World.Scenes;

/// <summary>The HUD's parts the interface manager drives.</summary>
public sealed record HudParts(
    SceneObject Hud, SceneObject TimeBar, Text TimerText, Image TimerFill, Image FuelFill, Button Drift,
    SceneObject Parachute, SceneObject Rocket, SceneObject HeliRocket, SceneObject Nos, Image NosFill, Text NosCount);

/// <summary>The HUD over every mode: coins, pause, the map button, the mission timer, fuel, and the hidden action buttons.</summary>
public static class HudPanel
{
    static readonly Color Chip = new(0f, 0f, 0f, 0.55f);
    static readonly Color Track = new(1f, 1f, 1f, 0.15f);

    /// <summary>
    /// Starts at 190 to clear the pause button, which ends at 30 + 130 = 160.
    /// </summary>
    static readonly Spot CoinChip = Spot.TopLeft(190f, -30f, 280f, 72f).Hang(0f, 1f);
    static readonly Spot CoinIcon = Spot.Left(38f, 0f, 48f, 48f);
    /// <summary>
    /// Hung from its right edge with right-aligned text, so a longer amount grows towards the coin
    /// icon.
    /// </summary>
    static readonly LabelLook Coins = new("Amount", "0", Spot.Right(-22f, 0f, 190f, 60f).Hang(1f, 0.5f), 36f, UiStyle.TextColor, TextAlign.MiddleRight, Bold: true);

    /// <summary>
    /// Escape is given as a Hint, which draws the key without binding it, whereas MapButton binds
    /// M. Binding Escape here as well would make it compete with the manager's own pause key.
    /// </summary>
    static readonly ButtonLook Pause = new("PauseButton", "II", Spot.TopLeft(30f, -30f, 130f, 90f).Hang(0f, 1f), UiStyle.Muted.WithAlpha(0.9f), Font: 44f, Hint: Key.Escape);
    static readonly ButtonLook MapButton = new("MapButton", "MAP", Spot.TopRight(-30f, -430f, 180f, 72f).Hang(1f, 1f), UiStyle.Muted.WithAlpha(0.9f), Key.M, 32f);

    static readonly Spot TimeBar = Spot.Top(0f, -30f, 420f, 96f).Hang(0.5f, 1f);
    static readonly LabelLook Timer = new("Time", "00:00", Spot.Top(0f, -8f, 400f, 60f).Hang(0.5f, 1f), 48f, UiStyle.TextColor, Bold: true);
    static readonly Spot TimerTrack = Spot.Bottom(0f, 12f, 380f, 12f);

    /// <summary>
    /// Shares its height and y with the map button and ends 10 units left of it: the map's left
    /// edge is at -30 - 180 = -210, this right edge at -220.
    /// </summary>
    static readonly Spot Fuel = Spot.TopRight(-220f, -430f, 200f, 72f).Hang(1f, 1f);
    static readonly LabelLook FuelLabel = new("Label", "FUEL", Spot.Left(50f, 12f, 100f, 36f), 26f, UiStyle.TextColor);
    static readonly Spot FuelTrack = Spot.Bottom(0f, 14f, 170f, 14f);

    static readonly ButtonLook Drift = new("DriftButton", "DRIFT", Spot.BottomRight(-560f, 60f, 160f, 80f), UiStyle.Muted.WithAlpha(0.8f), Font: 30f);
    static readonly ButtonLook Parachute = new("ParachuteButton", "PARACHUTE", Spot.Right(-40f, 0f, 260f, 90f), UiStyle.Primary, Font: 30f);
    /// <summary>
    /// Stands 110 below PARACHUTE and both are 90 high, so the two fit together with 20 between
    /// them. The HeliRocket spot, 40 below PARACHUTE, overlaps both and suits a mode in which
    /// neither shows.
    /// </summary>
    static readonly ButtonLook Rocket = new("RocketButton", "ROCKET", Spot.Right(-40f, -110f, 260f, 90f), UiStyle.Danger, Key.F, 30f);
    /// <summary>Above the flight pads on the right.</summary>
    static readonly Spot HeliRocket = Spot.Right(-40f, -40f, 260f, 90f);
    static readonly Spot Nos = Spot.BottomRight(-740f, 60f, 150f, 80f);

    public static HudParts Build(SceneObject ui, UiManagerObject manager, RidePanels rides)
    {
        var hud = UiKit.Panel(ui, "HUD");
        var coinChip = hud.Tile("Coins", Chip, CoinChip, 36f).SceneObject;
        coinChip.Coin("CoinIcon", CoinIcon);
        // CoinsLabel sits on the text it serves, which is why the coin amount is not part of
        // HudParts.
        coinChip.Add(Coins).SceneObject.AddComponent<CoinsLabel>();
        hud.Add(Pause, manager.ShowPause);
        hud.Add(MapButton, manager.ShowFullMap);

        var timeBar = hud.Tile("TimeBar", Chip, TimeBar, 24f).SceneObject;
        var timerText = timeBar.Add(Timer);
        var timerFill = FilledTrack(timeBar, TimerTrack, UiStyle.Accent);
        timeBar.SetActive(false);

        var fuel = hud.Tile("Fuel", Chip, Fuel, 20f).SceneObject;
        fuel.Add(FuelLabel);
        var fuelFill = FilledTrack(fuel, FuelTrack, UiStyle.Go);

        // Hidden by hand and not through Hidden, because HudParts needs the Button and Hidden
        // gives back its SceneObject.
        var drift = hud.Add(Drift);
        drift.SceneObject.SetActive(false);
        var parachute = Hidden(hud.Add(Parachute));
        var rocket = Hidden(hud.Add(Rocket));
        var heliRocket = HeliRocketButton(hud, rides);
        var nos = hud.Tile("Nos", new Color(0f, 0f, 0f, 0.5f), Nos, 20f).SceneObject;
        nos.SetActive(false);
        // Stretched over the whole tile, so the tile itself is the gauge, and created before the
        // count so that the number lies on top.
        var nosFill = UiBuild.Image(nos, "Fill", UiStyle.Primary, 20f).Filled(FillMethod.Horizontal, FillOrigin.Left, 1f);
        nosFill.RectNode!.Stretch();
        var nosCount = nos.Fill("Count", "2", 36f);
        return new HudParts(hud, timeBar, timerText, timerFill, fuelFill, drift, parachute, rocket, heliRocket, nos, nosFill, nosCount);
    }

    /// <summary>A track with a full bar in it, for the timer and the fuel.</summary>
    static Image FilledTrack(SceneObject parent, Spot spot, Color color)
    {
        // The bar keeps the track's full size and starts at 1, a full bar. Changing its fill
        // amount empties it from the right, since it is anchored left; its rectangle need not be
        // resized.
        var track = UiBuild.Image(parent, "Track", Track, 6f);
        spot.Apply(track.RectNode!);
        var fill = UiBuild.Image(track.SceneObject, "Fill", color, 6f).Filled(FillMethod.Horizontal, FillOrigin.Left, 1f);
        fill.RectNode!.Stretch();
        return fill;
    }

    static SceneObject Hidden(Button b)
    {
        b.SceneObject.SetActive(false);
        return b.SceneObject;
    }

    /// <summary>The helicopter's rocket control on the HUD: held, by the pointer or the fire key, it fires.</summary>
    static SceneObject HeliRocketButton(SceneObject hud, RidePanels rides)
    {
        // Made from a plain tile because it needs a HoldButton, so the label and key cap that a
        // ButtonLook would supply are added by hand.
        var image = hud.Tile("HeliRocketButton", UiStyle.Danger, HeliRocket, 16f);
        var rocket = image.SceneObject.AddComponent<HoldButton>();
        rocket.ColorTransition = false;
        // The binding and the key cap drawn below are set separately; change F in both. The other
        // rocket button binds F too.
        rocket.BoundKey = Key.F;
        image.SceneObject.Fill("Label", "ROCKET", 30f).Bold = true;
        UiStyle.KeyHint(image.SceneObject, Key.F);
        // The ride code reads the hold from here, while HudParts gets just the object, for showing
        // and hiding.
        rides.HeliRocket = rocket;
        image.SceneObject.SetActive(false);
        return image.SceneObject;
    }
}
