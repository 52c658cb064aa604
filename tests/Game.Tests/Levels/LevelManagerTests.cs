/*
 * Tests what LevelManager does outside the mission flow: weather, teleports, freeing a stuck car,
 * choosing the free-roaming vehicle, and running without a mission list. Calls go straight to
 * rig.Level, and results are read from materials, objects and positions that LevelRig wired into
 * it. Timed effects such as the cover and the lightning flash are sampled at chosen moments, so
 * the order and length of the steps in a test matter. Settings that decide the start-up state are
 * passed to LevelRig.Create, because they have to be stored before the scene loads.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Game.Levels;
using Game.Progress;
using Game.Gameplay;

namespace Game.Tests.Levels;

public class LevelManagerTests
{
    /// <summary>
    /// Allows 5 cm, enough for small physics corrections but far less than the 7 m between
    /// neighbouring teleport spots.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    [Fact]
    public void Rain_darkens_the_road_shows_rain_and_flashes_the_rain_sky_day_and_night_switch_back()
    {
        using var rig = LevelRig.Create();
        var level = rig.Level;
        var settings = RenderSettings.For(rig.Scene);

        level.Rain();
        Assert.True(rig.Blank.ActiveSelf);
        Assert.Same(rig.RainSky, settings.Skybox);
        Assert.False(rig.Sun.ActiveSelf);
        Assert.True(rig.RainFx.ActiveSelf);
        Assert.False(rig.Snow.ActiveSelf);
        Assert.Equal(0.88f, rig.Road.GetFloat(LevelManager.OcclusionStrength), 3);
        Assert.True(level.StopRain);
        // A flash: straight up to the peak with thunder, then back down to rest over 2 s.
        Assert.Equal(6f, rig.RainSky.GetFloat(LevelManager.Exposure), 3);
        Assert.Equal(1, rig.WeatherSound.OneShotCount);
        rig.Seconds(1.1f);
        float mid = rig.RainSky.GetFloat(LevelManager.Exposure);
        // 1.1 s into a 2 s fade from 6 to 1.2, a straight line would give 6 - 4.8 × 0.55 = 3.36.
        // The wide range proves the fade is under way without fixing its curve.
        Assert.InRange(mid, 1.3f, 5.5f);
        Assert.False(rig.Blank.ActiveSelf);
        rig.Seconds(1.2f);
        Assert.Equal(1.2f, rig.RainSky.GetFloat(LevelManager.Exposure), 3);
        rig.Seconds(3f); // the next flash, 5 s after the first
        // 1.1 + 1.2 + 3 = 5.3 s have passed since Rain, so this flash may already be fading;
        // rounding to whole numbers allows for that.
        Assert.Equal(6f, rig.RainSky.GetFloat(LevelManager.Exposure), 0);

        level.Night();
        Assert.Same(rig.NightSky, settings.Skybox);
        Assert.True(rig.Snow.ActiveSelf);
        Assert.False(rig.RainFx.ActiveSelf);
        // Leaving the rain has to clear the flag as well as hide the effect.
        Assert.False(level.StopRain);
        Assert.Same(level.Nightclip, rig.WeatherSound.Clip);
        Assert.True(rig.WeatherSound.Loop);

        level.DAy();
        Assert.Same(rig.DaySky, settings.Skybox);
        Assert.True(rig.Sun.ActiveSelf);
        Assert.False(rig.Snow.ActiveSelf || rig.RainFx.ActiveSelf);
        Assert.Equal(0f, rig.Road.GetFloat(LevelManager.OcclusionStrength), 3);
        Assert.False(rig.WeatherSound.Loop);
    }

    [Fact]
    public void The_paired_teleports_share_one_toggle_and_sky_fall_keeps_the_players_heading()
    {
        using var rig = LevelRig.Create();
        var level = rig.Level;
        // Both pairs flip the same toggle, so the spots reached depend on the order of these
        // calls; the expectations hold for sea side first, then wheel.
        level.SwitchSeaSidePosition();
        Near(rig.Spots["SeaSide1"].Position, rig.Player.Node.Position);
        Assert.True(rig.Blank.ActiveSelf);
        level.SwitchWheelPosition();
        Near(rig.Spots["position1"].Position, rig.Player.Node.Position);
        Assert.Equal(rig.Spots["position1"].EulerAngles.Y, rig.Player.Node.EulerAngles.Y, 1);
        rig.Seconds(1.1f);
        Assert.False(rig.Blank.ActiveSelf);

        // Taken just before the jump, because the SkyFall marker has a yaw of its own that must
        // not be copied.
        float heading = rig.Player.Node.EulerAngles.Y;
        level.SkyFalling();
        // Read without stepping, before gravity can pull the player below the marker's 300 m.
        Assert.Equal(300f, rig.Player.Node.Position.Y, 1);
        Assert.Equal(heading, rig.Player.Node.EulerAngles.Y, 1);
        // The cover outlasts that of the other teleports: still up after 1.5 s and gone by 2.1 s,
        // where theirs was gone by 1.1 s.
        rig.Seconds(1.5f);
        Assert.True(rig.Blank.ActiveSelf);
        rig.Seconds(0.6f);
        Assert.False(rig.Blank.ActiveSelf);
    }

    [Fact]
    public void Reset_car_lifts_once_within_1_5_s_and_during_a_mission_goes_back_to_the_mission_car_placement()
    {
        using var rig = LevelRig.Create([new MissionSetup { CutScene = false }]);
        var car = rig.Pool[1];
        car.SetActive(true);
        rig.Hub.CurrentCar = car;
        rig.Step(5);
        float y = car.Node.Position.Y;
        rig.Level.RestCar();
        // This call falls within the 1.5 s of the first, so the car must rise to y + 3 and not y +
        // 6.
        rig.Level.RestCar();
        Assert.Equal(y + 3f, car.Node.Position.Y, 2);
        Assert.Equal(Quaternion.Identity, car.Node.Rotation);
        rig.Seconds(1.6f);
        Assert.False(rig.Level.IsLifted);

        rig.CallAndAccept();
        var missionCar = rig.Hub.CurrentCar!;
        // Moves the car through its body, far from its placement, so the reset has a distance to
        // undo. In a mission the target is CarSpot(0), (-60, 0, 0), and not a lift on the spot.
        missionCar.GetComponent<Engine.Physics.RigidBody>()!.Position = new Vector3(30f, 0.5f, -30f);
        rig.Level.RestCar();
        Near(LevelRig.CarSpot(0), missionCar.Node.Position);
    }

    [Theory]
    [InlineData("free", 1, 1)]
    [InlineData("free", 9, 0)]
    [InlineData("Free", 1, -1)]
    public void Free_roaming_picks_the_stored_vehicle_or_the_default_and_puts_the_player_at_the_start(string mode, int stored, int expected)
    {
        using var rig = LevelRig.Create(null, r =>
        {
            Prefs.SetGameMode(mode);
            Prefs.SetSelectedPlayerValue(stored);
            if (stored == 1) Prefs.SetPlayerState(1, 1); // bought
        });
        var level = rig.Level;
        if (expected < 0)
        {
            // Anything but exactly "free" is level play: the scene's vehicle and the player's scene position stay.
            Assert.Same(level.Players[0], level.SelectedPlayer);
            Near(new Vector3(0f, 0.05f, -20f), rig.Player.Node.Position with { Y = 0.05f });
            return;
        }
        Assert.Same(level.Players[expected], level.SelectedPlayer);
        Assert.True(level.SelectedPlayer!.ActiveSelf);
        Assert.False(level.SelectedPlayer.GetComponent<Game.Gameplay.VehicleProperties>()!.ConeEffect!.ActiveSelf);
        // This is the PlayerPosition marker from the rig, 10 m from where the player was built.
        // Height is overwritten, so settling on the ground cannot fail the check.
        Near(new Vector3(0f, 0.05f, -10f), rig.Player.Node.Position with { Y = 0.05f });
    }

    [Fact]
    public void A_scene_without_a_mission_list_is_reported_once_and_plays_on()
    {
        var lines = new List<string>();
        // Captures the log for this flow; the null in the finally block ends the capture even if
        // an assertion fails.
        Engine.Diagnostics.Log.UseInThisFlow((_, m) => lines.Add(m));
        try
        {
            using var rig = LevelRig.Create(null, null, (r, _) => r.Level.currentMissionManager = null);
            // With one frame left on the timer, the call arrives within the next steps instead of
            // after its full delay.
            rig.Level.timer = LevelRig.Frame;
            rig.Step(3);
            Assert.True(rig.Call.ActiveSelf);
            rig.Seconds(8.5f); // the call answers itself
            // Both the arriving call and its automatic acceptance have run by now, and together
            // they may report the missing list once.
            Assert.Equal(1, lines.Count(l => l.Contains("no mission list")));
            Assert.Same(rig.Level, rig.Level.Service<LevelManager>());
        }
        finally { Engine.Diagnostics.Log.UseInThisFlow(null); }
    }
}
