using Engine.Scene;
using Kits.Car;

namespace Game.Gameplay;

// What the hub and the vehicles need from components of other subsystems. Each is implemented by
// the component named beside it; the hub finds the first live one in the loaded scenes, and a
// missing one leaves that part of a routine out.

/// <summary>The in-game interface manager (UiManagerObject): covers, control panels and banners the rides switch.</summary>
public interface IGameplayUi : IFuelGauge
{
    /// <summary>Full-screen cover shown while a ride changes.</summary>
    SceneObject? blankimage { get; }
    SceneObject? TpsControle { get; }
    SceneObject? CarControle { get; }
    SceneObject? BikeControles { get; }
    SceneObject? roaketButton { get; }
    /// <summary>The short cover shown before an advertisement.</summary>
    SceneObject? AdBrakepanel { get; }
    SceneObject? wasted { get; }
    SceneObject? DeadPanel { get; }
    void OnAnyPannelAppear();
    void ShowGamePlay();
    void MissionWasted();
}

/// <summary>The level manager (LevelManager): the on-foot player it set up and the level's car camera.</summary>
public interface ILevelHub
{
    SceneObject? TpsPlayer { get; }
    CarCamera? vehicleCamera { get; }
}

/// <summary>The mission and level clock: whether a mission or a level is being played right now.</summary>
public interface IMissionProgress
{
    bool IsMissionOrLevelInProgress { get; }
}

/// <summary>A car's blob shadow (CarShadow): the shadow plane it moves.</summary>
public interface ICarShadow
{
    Node? ombrePlane { get; set; }
}

/// <summary>Marks a tank's own component (Tank): enabled only while the tank is driven.</summary>
public interface ITankComponent { }

/// <summary>Marks a motorbike's crash component (RagdollActivator): enabled only while the motorbike is ridden.</summary>
public interface IRagdollActivator { }

/// <summary>The rides whose controllers live in other kits.</summary>
public enum RideKind { Helicopter, Train, Wheel }

/// <summary>Implemented by the component that identifies a helicopter, a train or the fun-fair wheel to the entry trigger.</summary>
public interface IRideIdentity
{
    RideKind RideKind { get; }
}

internal static class Partners
{
    /// <summary>The first live component of kind <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T? FindLive<T>() where T : class
    {
        foreach (var t in SceneObject.FindObjectsOfType<T>(includeInactive: true))
            if (t is Component { IsDestroyed: false }) return t;
        return null;
    }

    public static bool IsLive(object? o) => o is Component { IsDestroyed: false };

    /// <summary>Enables or disables the component behind an interface, if there is one.</summary>
    public static void SetEnabled(object? part, bool enabled)
    {
        if (part is Component c && !c.IsDestroyed) c.Enabled = enabled;
    }
}
