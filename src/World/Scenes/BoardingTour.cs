using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Game.Gameplay;
using Game.Levels;

namespace World.Scenes;

/// <summary>
/// Getting on and off each kind of ride in "GamePlay", for checking by eye: the player is put by
/// the car, the motorbike, the helicopter, the boat and the train in turn, gets on through the
/// hub's own routine a second later and off three seconds after that, watched from beside the
/// door by a camera over the game's own; then the camera walks beside the nearest walker. The
/// round repeats at night.
/// </summary>
public static class BoardingTourScene
{
    public const string Name = "BoardingTour";
    /// <summary>Game seconds per stop: put there, on at 1 s, off at 4 s.</summary>
    public const float StopSeconds = 7f, OnAt = 1f, OffAt = 4f;

    public static SceneDefinition Definition => new(Name, scene =>
    {
        // Free roaming without ads: no mission dialog or interstitial over the view.
        Game.Progress.Prefs.SetGameMode("free");
        Game.Progress.AdsRemoval.SetAdsStatus(1);
        var world = GamePlayScene.Build(scene, Game.Services.RunOptions.For(scene).CitySeed);
        var stops = new List<SceneObject>();
        foreach (var spot in (ReadOnlySpan<string>)["Parked_Car0", "Parked_Bike0", "Parked_Heli", "Parked_Boat0", "Parked_Train"])
            if (world.Parked.TryGetValue(spot, out var v))
                stops.Add(v.GetComponentInChildren<Kits.Train.TrainManager>(includeInactive: true)?.SceneObject ?? v); // the train's ride is its engine
        var eye = scene.CreateObject("BoardingEye");
        var cam = eye.AddComponent<Camera>();
        cam.Depth = 50f;
        cam.FieldOfView = 50f;
        var tour = eye.AddComponent<BoardingTour>();
        tour.Stops = stops.ToArray();
        tour.Player = world.Player;
        tour.Hub = world.Hub;
        tour.Level = world.Level;
        world.Ui.Manager.blankimage?.SetActive(false);
    });
}

/// <summary>Runs the tour of <see cref="BoardingTourScene"/>.</summary>
public sealed class BoardingTour : Behaviour
{
    public SceneObject[] Stops = [];
    public SceneObject? Player;
    public GameManager? Hub;
    public LevelManager? Level;
    int _stop = -1, _step;
    float _start;
    SceneObject? _walker;

    SceneObject? NearestWalker()
    {
        SceneObject? best = null;
        float d = float.MaxValue;
        var from = Player?.Node.Position ?? Node.Position;
        foreach (var w in SceneObject.FindObjectsOfType<Kits.Pedestrians.PedestrianAI>())
        {
            float k = Vector3.DistanceSquared(w.Node.Position, from);
            if (k < d && !w.isDead) { d = k; best = w.SceneObject; }
        }
        return best;
    }

    protected override void LateUpdate()
    {
        if (Stops.Length == 0 || Player == null || Hub == null) return;
        float t = GameTime.Time;
        int stop = (int)(t / BoardingTourScene.StopSeconds);
        if (stop != _stop)
        {
            _stop = stop;
            _step = 0;
            _start = stop * BoardingTourScene.StopSeconds;
            if (stop == Stops.Length + 1) Level?.ApplyWeather(WeatherKind.Night);
            if (stop % (Stops.Length + 1) == Stops.Length) { _walker = NearestWalker(); return; }
            var v = Stops[stop % (Stops.Length + 1)];
            var exit = Exit(v);
            // Beside the exit, facing the ride, a few steps out.
            var side = v.Node.Right;
            DevShortcuts.PutAt(Player, exit + Vector3.UnitY * 0.1f - v.Node.Forward * 0.6f, MathX.LookRotation(side, Vector3.UnitY));
        }
        if (stop % (Stops.Length + 1) == Stops.Length)
        {
            // The last stop of a round: beside a walker on the pavement.
            if (_walker == null || !_walker.ActiveInHierarchy) _walker = NearestWalker();
            if (_walker == null) return;
            var w = _walker.Node;
            var chest = w.Position + Vector3.UnitY * 1.1f;
            Node.Position = chest + w.Right * 3f + w.Forward * 1.5f + Vector3.UnitY * 0.3f;
            Node.LookAt(chest);
            return;
        }
        var ride = Stops[stop % (Stops.Length + 1)];
        if (_step == 0 && t - _start >= BoardingTourScene.OnAt)
        {
            _step = 1;
            Hub.CurrentCar = ride;
            GetOn(Hub, ride);
        }
        else if (_step == 1 && t - _start >= BoardingTourScene.OffAt)
        {
            _step = 2;
            GetOff(Hub, ride);
        }
        // From ahead and to the left of the door, looking at the driver's side.
        var n = ride.Node;
        bool big = ride.GetComponentInChildren<Kits.Train.TrainManager>(includeInactive: true) != null;
        var at = Exit(ride) * 0.3f + n.Position * 0.7f + n.Forward * (big ? 4f : 0f) + Vector3.UnitY * (big ? 2f : 1f);
        Node.Position = at + n.Forward * (big ? 8f : 5f) - n.Right * (big ? 8f : 5f) + Vector3.UnitY * (big ? 1.5f : 1.2f);
        Node.LookAt(at);
    }

    static Vector3 Exit(SceneObject v) =>
        (v.GetComponent<VehicleProperties>()?.TpsPosition ?? v.GetComponent<BikeProperties>()?.bikePos ?? v.GetComponent<HeliTrigger>()?.TPSPositionForHeli
         ?? v.GetComponent<Game.Rides.BoatHull>()?.Tpspos ?? v.GetComponentInChildren<Kits.Train.TrainManager>(includeInactive: true)?.Tpspos)?.Position
        ?? v.Node.Position - v.Node.Right * 2f;

    static void GetOn(GameManager hub, SceneObject v)
    {
        if (v.GetComponent<Game.Rides.BoatHull>() != null) hub.GetInBoat();
        else if (v.GetComponent<VehicleProperties>() != null) hub.GetInVehicle();
        else if (v.GetComponent<BikeProperties>() != null) hub.SitOnBike();
        else if (v.GetComponent<HeliTrigger>() != null) hub.GetInHeli();
        else hub.GetInTrain();
    }

    static void GetOff(GameManager hub, SceneObject v)
    {
        if (v.GetComponent<Game.Rides.BoatHull>() != null) hub.GetOutBoat();
        else if (v.GetComponent<VehicleProperties>() != null) hub.ForcedCrashCategory();
        else if (v.GetComponent<BikeProperties>() != null) hub.GetOffBike();
        else if (v.GetComponent<HeliTrigger>() != null) hub.GetOutHeli();
        else hub.GetOutTrain();
    }
}
