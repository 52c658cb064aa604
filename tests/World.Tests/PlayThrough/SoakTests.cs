using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Engine.Scene;
using Engine.Ui;
using Game.Gameplay;
using Game.Progress;
using World.Scenes;
using World.Templates;
using Xunit.Abstractions;

namespace World.Tests.PlayThrough;

/// <summary>
/// A long session of "GamePlay" under seeded random input: keys of every input action, clicks on
/// whatever buttons are on the screen, rides taken and left, and trips to the menu and back. It
/// passes when nothing reaches the log as an error, no body leaves the world or loses its pose,
/// and the managed heap at the end (after a full collection) is within 10 % of what it was after
/// the first minute. Two simulated minutes by default; CITYRIDER_SOAK_MINUTES sets the length.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class SoakTests(ITestOutputHelper output) : IDisposable
{
    public const string MinutesVariable = "CITYRIDER_SOAK_MINUTES";
    const float Frame = 1f / 60f;
    const int Seed = 20261230;
    /// <summary>Below the sea bed by this much a body has fallen out of the world.</summary>
    const float FloorMargin = 10f;
    const int RideEvery = (int)(30f / Frame), TripEvery = (int)(90f / Frame);

    readonly GameSession _s = new();
    readonly Random _rng = new(Seed);
    readonly List<string> _faults = new();
    readonly HashSet<PlayerStatus> _modes = new();
    int _ridesTaken;

    public void Dispose()
    {
        Engine.App.Application.ResetQuit();
        _s.Dispose();
    }

    static float Minutes()
    {
        var text = Environment.GetEnvironmentVariable(MinutesVariable);
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m >= 1.5f ? m : 2f;
    }

    [Fact]
    public void GamePlay_survives_random_play_with_no_errors_no_lost_bodies_and_a_flat_heap()
    {
        float minutes = Minutes();
        int frames = (int)(minutes * 60f / Frame);
        int firstMinute = (int)(60f / Frame);
        var keys = InputBindings.Current.Actions.SelectMany(a => a.Bindings).Where(b => b.Kind == BindingKind.Key)
            .Select(b => (Key)b.Code).Append(Key.M).Append(Key.Backspace).Distinct().ToArray();
        var clock = Stopwatch.StartNew();

        // Through the menu once, so both scenes have been built before the heap is first measured.
        _s.Host.LoadScene(SplashSceneBuilder.Name);
        _s.WaitForScene(MenuSceneBuilder.Name, 10f);
        ToGamePlay();

        long heapAtMinute = 0;
        int frame = 0, clicks = 0, rides = 0, trips = 0, menuFrames = 0, loads = 0;
        int nextRide = RideEvery, nextTrip = TripEvery;
        var lastScene = _s.Scene;
        var held = new HashSet<Key>();
        while (frame < frames)
        {
            // Keys: each frame one may go down or come up; most are let go within a second or two.
            if (_rng.NextDouble() < 0.08)
            {
                var k = keys[_rng.Next(keys.Length)];
                if (held.Remove(k)) _s.Host.Release(k);
                else if (held.Count < 4)
                {
                    held.Add(k);
                    _s.Host.Press(k);
                }
            }
            if (held.Count > 0 && _rng.NextDouble() < 0.02)
            {
                var k = held.First();
                held.Remove(k);
                _s.Host.Release(k);
            }

            // A click on a button on the screen about every two seconds.
            if (_rng.NextDouble() < Frame / 2f && RandomButton() is { } button)
            {
                _s.Host.Click(RectNode.ScreenRectOf(button.SceneObject).Center);
                frame += 2;
                clicks++;
            }
            else
            {
                _s.Step();
                frame++;
            }

            bool inGame = _s.Scene.Name == GamePlayScene.Name && _s.World is { } w && !w.Hub.IsDestroyed;
            menuFrames = inGame ? 0 : menuFrames + 1;
            if (_s.Scene != lastScene)
            {
                lastScene = _s.Scene;
                loads++;
            }
            // Every 30 s a ride is taken; every 90 s a trip to the menu and back.
            if (inGame && frame >= nextRide)
            {
                nextRide = frame + RideEvery;
                ReleaseAll(held);
                frame += TakeRandomRide();
                rides++;
            }
            if (inGame && frame >= nextTrip)
            {
                nextTrip = frame + TripEvery;
                ReleaseAll(held);
                frame += TripToTheMenu();
                trips++;
            }
            // Wherever the clicks took the player, after 20 s in the menu he goes back to play.
            if (menuFrames > (int)(20f / Frame))
            {
                ReleaseAll(held);
                frame += ToGamePlay();
                menuFrames = 0;
            }
            if (inGame) _modes.Add(_s.World!.Hub.TpsStatus);
            if (frame % 60 == 0) CheckBodies(frame);
            if (heapAtMinute == 0 && frame >= firstMinute) heapAtMinute = Heap();
        }
        ReleaseAll(held);
        _s.Step();
        long heapAtEnd = Heap();

        var errors = _s.Errors;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {minutes:F1} simulated min, {frame} frames in {clock.Elapsed.TotalSeconds:F0} s wall, {clicks} clicks, {rides} rides, {trips} menu trips, {loads} scene loads, modes {string.Join(" ", _modes.Order())}; " +
            $"heap after minute 1 {heapAtMinute / 1048576.0:F1} MB, at the end {heapAtEnd / 1048576.0:F1} MB ({100.0 * (heapAtEnd - heapAtMinute) / heapAtMinute:+0.0;-0.0} %)"));
        Assert.True(errors.Count == 0, "log errors:\n" + string.Join("\n", errors.Take(20)));
        Assert.True(_faults.Count == 0, string.Join("\n", _faults.Take(20)));
        Assert.Contains(PlayerStatus.BikeDriving, _modes);
        Assert.Contains(PlayerStatus.CarDriving, _modes);
        Assert.True(trips > 0 && loads >= 3, $"{trips} trips to the menu, {loads} scene loads");
        Assert.True(heapAtEnd <= heapAtMinute * 1.10, $"the heap grew from {heapAtMinute} to {heapAtEnd} bytes");
    }

    static long Heap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    void ReleaseAll(HashSet<Key> held)
    {
        foreach (var k in held) _s.Host.Release(k);
        held.Clear();
    }

    /// <summary>A shown, clickable button on top where it sits, picked at random; quitting the game is left out.</summary>
    Button? RandomButton()
    {
        var events = UiEventSystem.For(_s.Host.Scenes);
        var candidates = new List<Button>();
        foreach (var scene in new[] { _s.Scene, _s.Host.Scenes.PersistentScene })
        {
            if (scene == null) continue;
            foreach (var o in scene.Walk(includeInactive: false))
                if (o.GetComponent<Button>() is { IsActiveAndEnabled: true, Interactable: true } b && o.Name != "Yes"
                    && events.Raycast(RectNode.ScreenRectOf(o).Center) is { } hit && Within(hit, o))
                    candidates.Add(b);
        }
        return candidates.Count == 0 ? null : candidates[_rng.Next(candidates.Count)];
    }

    static bool Within(SceneObject hit, SceneObject target)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (o == target) return true;
        return false;
    }

    /// <summary>Leaves what the player rides, then takes a ride at random (or stays on foot); frames used.</summary>
    int TakeRandomRide()
    {
        var world = _s.World!;
        var hub = world.Hub;
        int used = 0;
        // The random keys may have left the pause up: the ride is taken from the play.
        if (_s.Scene.Service<Game.Ui.UiManagerObject>() is { IsPaused: true } ui)
        {
            ui.Resume();
            _s.Step();
            used++;
        }
        if (hub.TpsStatus != PlayerStatus.ThirdPerson && !hub.IsRewardedPanelOff)
        {
            _s.Tap(Key.E);
            used += 2;
            for (int i = 0; i < 300 && hub.TpsStatus != PlayerStatus.ThirdPerson; i++, used++) _s.Step();
        }
        if (hub.TpsStatus != PlayerStatus.ThirdPerson || !world.Player.ActiveInHierarchy || hub.IsRewardedPanelOff) return used;

        var doors = new List<Vector3>();
        if (world.Level.Players.FirstOrDefault(v => v is { ActiveSelf: true }) is { } bike && bike.GetComponent<BikeProperties>()?.bikePos is { } seat) doors.Add(seat.Position);
        var cars = world.Parked.Where(p => p.Key.StartsWith("Parked_Car", StringComparison.Ordinal) && p.Value.ActiveInHierarchy)
            .Select(p => p.Value.GetComponent<VehicleProperties>()?.TpsPosition).OfType<Engine.Scene.Node>().ToArray();
        if (cars.Length > 0) doors.Add(cars[_rng.Next(cars.Length)].Position);
        if (world.Helicopter?.GetComponent<HeliTrigger>()?.TPSPositionForHeli is { } heli) doors.Add(heli.Position);
        if (world.City.Placements.TryGetValue(World.City.PlacementNames.ExitBoat(0), out var pier)) doors.Add(pier.Node.Position);
        if (world.Train?.FindChild(VehicleNodes.Engine)?.GetComponent<Kits.Train.TrainManager>()?.Tpspos is { } platform) doors.Add(platform.Position);
        var wheel = world.FunFairWheel.Node;
        doors.Add(wheel.Position + wheel.Forward * 4f + Vector3.UnitY * 0.4f);
        // Each kind in turn (motorbike, car, helicopter, boat, train, wheel, on foot), so a short run rides several.
        int pick = _ridesTaken++ % (doors.Count + 1);
        if (pick == doors.Count) return used;

        GameSession.Teleport(world.Player, doors[pick] + Vector3.UnitY * 0.1f);
        for (int i = 0; i < 20; i++, used++) _s.Step();
        _s.Tap(Key.E);
        used += 2;
        for (int i = 0; i < 180 && hub.TpsStatus == PlayerStatus.ThirdPerson; i++, used++) _s.Step();
        return used;
    }

    /// <summary>Pause, home, and back into free roaming through the menu's buttons; frames used.</summary>
    int TripToTheMenu()
    {
        int start = _s.Host.Clock.FrameCount;
        var ui = _s.Scene.Service<Game.Ui.UiManagerObject>();
        if (ui != null && !ui.IsPaused) ui.ShowPause();
        _s.Step(90);
        if (_s.Shown("GamePlayUI/Pause/Box/Home")) _s.Host.Click(_s.Centre("GamePlayUI/Pause/Box/Home"));
        _s.Until(() => _s.Scene.Name == MenuSceneBuilder.Name, 20f);
        ToGamePlay();
        return _s.Host.Clock.FrameCount - start;
    }

    /// <summary>From the menu (whatever is open on it) into free roaming; frames used.</summary>
    int ToGamePlay()
    {
        int start = _s.Host.Clock.FrameCount;
        if (_s.Scene.Name == MenuSceneBuilder.Name)
        {
            Prefs.SetGameMode("free");
            var levels = _s.Scene.Service<MenuSceneParts>()?.Levels;
            if (levels is { IsDestroyed: false }) levels.FreeMode();
        }
        if (!_s.Until(() => _s.Scene.Name == GamePlayScene.Name, 20f))
        {
            Prefs.SetGameMode("free");
            _s.Host.LoadScene(GamePlayScene.Name);
        }
        _s.Step(30);
        return _s.Host.Clock.FrameCount - start;
    }

    void CheckBodies(int frame)
    {
        if (_s.Scene.Name != GamePlayScene.Name || _s.World is not { } world) return;
        float floor = world.Plan.Harbour.SeaBedHeight - FloorMargin;
        foreach (var o in _s.Scene.Walk(includeInactive: false))
        {
            var p = o.Node.Position;
            var r = o.Node.Rotation;
            bool nan = !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(r.X) || !float.IsFinite(r.W);
            if (nan) _faults.Add($"frame {frame}: {o.Name} has no pose ({p}, {r})");
            else if (o.GetComponent<RigidBody>() != null && p.Y < floor) _faults.Add($"frame {frame}: {o.Name} fell out of the world to {p}");
            if (_faults.Count > 50) return;
        }
    }
}
