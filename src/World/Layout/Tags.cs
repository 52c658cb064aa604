using Game.Gameplay;
namespace World.Layout;

/// <summary>
/// Every tag the game compares, in one place. Tags are exact, case-sensitive strings:
/// keep them letter for letter, the components compare them with ordinal equality.
/// </summary>
public static class Tags
{
    public const string Untagged = Engine.Scene.SceneObject.Untagged;

    // Handle volumes: the on-foot player's trigger reads these to offer a ride.
    public const string Carhandle = "Carhandle";
    public const string ForZip = "ForZip";
    public const string WheelForFun = "WheelForFun";
    public const string HeliTrigger = "HeliTrigger";
    public const string BikeTrigger = "BikeTrigger";
    public const string BoatHandle = "BoatHandle";
    public const string TrainHandle = "TrainHandle";

    // Pickups and zones.
    public const string Coin = "Coin";
    public const string Fail = "Fail";
    public const string Water = "Water";

    // Bodies. "Player" is on the on-foot player and on whatever the player drives;
    // "PlayerCar" is also the node name a car takes when the player boards it.
    public const string Player = "Player";
    public const string TrafficCar = "TrafficCar";
    public const string PlayerCar = "PlayerCar";
    public const string Vehicle = "Vehicle";
    public const string AiCar = "AiCar";
    public const string RigidKine = "RigidKine";
    /// <summary>Surfaces a drift may touch without ending: roads, ground, ramps, kerbs.</summary>
    public const string DriftOK = "DriftOK";

    // Quoted by single components.
    /// <summary>Stunt surfaces (ramps); the car keeps the string but reads nothing from it.</summary>
    public const string Stunt = "Stunt";
    /// <summary>Mission-call volumes; kept by the car, read by nothing.</summary>
    public const string Call = "Call";
    /// <summary>The object of the music and effects player that survives scene loads.</summary>
    public const string SoundManager = "SoundManager";

    /// <summary>The seven handle tags in the order the entry trigger tests them.</summary>
    public static readonly string[] Handles =
        [Carhandle, ForZip, WheelForFun, HeliTrigger, BikeTrigger, BoatHandle, TrainHandle];

    /// <summary>Every tag above, Untagged first.</summary>
    public static readonly string[] All =
    [
        Untagged, Carhandle, ForZip, WheelForFun, HeliTrigger, BikeTrigger, BoatHandle, TrainHandle,
        Coin, Fail, Water, Player, TrafficCar, PlayerCar, Vehicle, AiCar, RigidKine, DriftOK,
        Stunt, Call, SoundManager,
    ];
}
