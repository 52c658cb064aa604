/*
 * Plays the free-roam world through a GameSession and checks sound by reading clip, volume, pitch
 * and play state off the AudioSources. The tests that ride teleport the player to a marker, wait
 * for the entry button and tap E, and go on only once the hub reports the driving state. Input
 * stays held until it is released, so later steps build on the speed gained earlier. xUnit creates
 * the class anew for each test, so no two tests share a session.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Input;
using Engine.Physics;
using Engine.Scene;
using Game.Gameplay;
using Game.Ui;
using Game.Vehicles;
using Kits.Car;
using World.Layout;
using World.Scenes;

namespace World.Tests.PlayThrough;

/// <summary>What the rides of "GamePlay" sound like, heard through the sources the device would play.</summary>
public sealed class VehicleSoundTests : IDisposable
{
    /// <summary>
    /// Developer shortcuts are on because the F10 test taps DevShortcuts.WallKey.
    /// </summary>
    readonly GameSession _s = new(devShortcuts: true);

    public void Dispose() => _s.Dispose();

    GamePlayWorld EnterGamePlay() => _s.IntoFreeRide();

    /// <summary>
    /// Counts a looping source by its clip alone, whether or not it is playing, so a parked ride
    /// with its engine off still shows its voice.
    /// </summary>
    static IEnumerable<AudioClip> Loops(SceneObject ride)
    {
        foreach (var s in ride.GetComponentsInChildren<AudioSource>(includeInactive: true))
            if (s.Loop && s.Clip != null) yield return s.Clip;
    }

    [Fact]
    public void Each_kind_of_ride_has_an_engine_voice_of_its_own()
    {
        var world = EnterGamePlay();
        var voices = new Dictionary<string, AudioClip>
        {
            ["Parked_Bike0"] = StandardClips.MotorbikeEngine,
            ["Parked_Car0"] = StandardClips.CarEngine,
            ["Parked_Heli"] = StandardClips.HelicopterRotor,
            ["Parked_Boat0"] = StandardClips.BoatMotor,
            ["Parked_Train"] = StandardClips.TrainDiesel,
        };
        foreach (var (name, voice) in voices)
        {
            var ride = world.Parked[name];
            // Loops that are not engine voices are filtered out, and Distinct lets several sources
            // share one clip. CarEngine on two sources passes for the car; CarEngine plus
            // BoatMotor gives two entries and fails, as does no engine voice at all.
            var engines = Loops(ride).Where(c => voices.ContainsValue(c)).Distinct().ToList();
            Assert.True(engines.Count == 1 && engines[0] == voice, $"{name} sounds like {string.Join(", ", engines.Select(c => c.Name))}");
        }
    }

    [Fact]
    public void A_driven_car_squeals_in_a_handbrake_slide_and_crunches_into_a_wall()
    {
        var world = EnterGamePlay();
        var car = world.Parked["Parked_Car0"];
        GameSession.Teleport(world.Player, car.GetComponent<VehicleProperties>()!.TpsPosition!.Position);
        _s.WaitFor(() => world.Controls.getInVehicle!.ActiveSelf, 2f, "no entry button at the car");
        _s.Tap(Key.E);
        _s.WaitFor(() => world.Hub.TpsStatus == PlayerStatus.CarDriving, 5f, "E did not put the player in the car");
        var driven = world.Hub.CurrentCar!;
        var squeal = driven.GetComponentInChildren<Game.Audio.TyreSquealSound>()!.Squeal!;

        // Rolling straight: the tyres grip, silent.
        _s.Host.Press(Key.W);
        // This run also builds the speed for the slide below, where W is still held.
        _s.Seconds(2.5f);
        // IsPlaying is required too, so the silence must come from a low volume and not from a
        // stopped source.
        Assert.True(squeal.IsPlaying && squeal.Volume < 0.1f, $"squeal at {squeal.Volume:0.00} on a straight run");

        // Hand brake and full lock at speed: the rear steps out and the tyres squeal.
        _s.Host.Press(Key.Space);
        _s.Host.Press(Key.D);
        Assert.True(_s.Until(() => squeal.Volume > 0.25f, 2f), $"no squeal in the slide (volume {squeal.Volume:0.00})");
        // With the keys up, the run at the wall depends on the velocity set below and not on
        // steering or the hand brake.
        foreach (var k in new[] { Key.W, Key.Space, Key.D }) _s.Host.Release(k);

        // Straight into a wall at 20 m/s: a crash sound where it hit.
        var body = driven.GetComponent<RigidBody>()!;
        var from = driven.Node.Position + Vector3.UnitY;
        Vector3? wall = null;
        for (int i = 0; i < 32 && wall == null; i++)
        {
            // Looks around in 32 steps of 11.25 degrees; i = 8, for example, gives a quarter turn
            // and the direction (1, 0, 0).
            float a = i * MathF.Tau / 32f;
            var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            // A normal with Y below 0.5 means a face tilted more than 60 degrees from level, so
            // ground and gentle ramps do not count as walls. At 20 m/s the farthest accepted hit,
            // 60 m, is 3 s away, inside the 4 s wait below.
            if (Physics.Raycast(driven.Scene!, from, d, out var hit, 60f, Layers.StaticMask, QueryTriggerInteraction.Ignore) && hit.Normal.Y < 0.5f && hit.Distance > 8f)
                wall = d;
        }
        Assert.True(wall != null, "no wall within 60 m of the car");
        var rotation = Engine.Mathematics.MathX.LookRotation(wall!.Value, Vector3.UnitY);
        body.Rotation = rotation;
        driven.Node.Rotation = rotation;
        // Spin left over from the slide would turn the car away from the chosen wall.
        body.AngularVelocity = Vector3.Zero;
        body.Velocity = wall.Value * 20f;
        Assert.True(_s.Until(() => Crashes(driven.Scene!) > 0, 4f), "the car hit the wall without a sound");
    }

    [Fact]
    public void Turned_to_a_wall_at_speed_with_F10_the_motorbike_crashes_and_the_crash_is_heard()
    {
        var world = EnterGamePlay();
        var bike = world.Level.Players.First(v => v!.ActiveSelf)!;
        GameSession.Teleport(world.Player, bike.GetComponent<BikeProperties>()!.bikePos!.Position + Vector3.UnitY * 0.1f);
        _s.WaitFor(() => world.Controls.getInBike!.ActiveSelf, 2f, "no ride button at the motorbike");
        _s.Tap(Key.E);
        _s.WaitFor(() => world.Hub.TpsStatus == PlayerStatus.BikeDriving, 5f, "E did not put the player on the motorbike");
        _s.Host.Press(Key.W);
        // Gains speed before the turn to the wall; the throttle then stays down until the ragdoll
        // takes over.
        _s.Seconds(2f);
        _s.Tap(DevShortcuts.WallKey);
        var ragdoll = bike.GetComponent<Game.Crash.RagdollActivator>()!;
        _s.WaitFor(() => ragdoll.IsRagdollActivated, 8f, "F10 and the throttle did not end in a crash");
        _s.Host.Release(Key.W);
        Assert.True(Crashes(bike.Scene!) > 0, "the crash was not heard");
    }

    [Fact]
    public void Getting_on_the_motorbike_starts_its_engine_at_idle_not_with_a_rev()
    {
        var world = EnterGamePlay();
        var bike = world.Level.Players.First(v => v!.ActiveSelf)!;
        var audio = bike.GetComponent<Game.Bike.MotorbikeController>()!.bikeAudio;
        GameSession.Teleport(world.Player, bike.GetComponent<BikeProperties>()!.bikePos!.Position + Vector3.UnitY * 0.1f);
        _s.WaitFor(() => world.Controls.getInBike!.ActiveSelf, 2f, "no ride button at the motorbike");
        _s.Tap(Key.E);
        float pitch = 0f, volume = 0f;
        // Keeps the peaks over boarding and the first moments of riding, so a short rev shows even
        // if the engine is back at idle by the last frame.
        for (int i = 0; i < 90; i++)
        {
            _s.Step();
            pitch = MathF.Max(pitch, audio.engineSound!.Pitch);
            volume = MathF.Max(volume, audio.engineSound.Volume);
        }
        // Without this check a rider who never got on would pass with a quiet engine.
        Assert.Equal(PlayerStatus.BikeDriving, world.Hub.TpsStatus);
        Assert.True(pitch < audio.minPitch + 0.1f && volume <= Game.Bike.MotorbikeController.IdleEngineVolume + 1e-3f,
            $"with no throttle, getting on revved the engine to pitch {pitch:F2} (idle {audio.minPitch:F2}) at volume {volume:F2}");
    }

    /// <summary>
    /// Counts impact sources playing at this moment; a crash sound that has already ended is
    /// missed, so callers must ask during or right after the hit.
    /// </summary>
    static int Crashes(Engine.Scene.Scene scene)
    {
        int n = 0;
        var sources = new List<AudioSource>();
        scene.FindObjectsOfType(sources);
        foreach (var s in sources)
            if (s.Clip == StandardClips.Impact && s.IsPlaying) n++;
        return n;
    }
}
