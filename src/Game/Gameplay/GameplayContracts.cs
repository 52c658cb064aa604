using Engine.Scene;
using Kits.Car;

namespace Game.Gameplay;

// What the hub and the vehicles need from components of other subsystems. Each is implemented by
// the component named beside it, which registers itself as a service of its scene under the
// interface; a missing one leaves that part of a routine out.

/// <summary>The in-game interface manager (UiManagerObject): covers, control panels and banners the rides switch.</summary>
public interface IGameplayUi : IFuelGauge
{
    /// <summary>Full-screen cover shown while a ride changes.</summary>
    SceneObject? BlankImage { get; }
    SceneObject? OnFootControlsPanel { get; }
    SceneObject? CarControlsPanel { get; }
    SceneObject? BikeControlsPanel { get; }
    SceneObject? RocketButton { get; }
    /// <summary>The short cover shown before an advertisement.</summary>
    SceneObject? AdBrakepanel { get; }
    SceneObject? Wasted { get; }
    SceneObject? DeadPanel { get; }
    void OnAnyPanelAppear();
    void ShowGamePlay();
    void MissionWasted();
    /// <summary>The player was killed during a mission or a level.</summary>
    void MainPlayerKill();
}

/// <summary>The level manager (LevelManager): the on-foot player it set up and the level's car camera.</summary>
public interface ILevelHub
{
    SceneObject? TpsPlayer { get; }
    CarCamera? VehicleCamera { get; }
}

/// <summary>The mission and level clock: whether a mission or a level is being played right now.</summary>
public interface IMissionProgress
{
    bool IsMissionOrLevelInProgress { get; }
}

/// <summary>A car's blob shadow (CarShadow): the shadow plane it moves.</summary>
public interface ICarShadow
{
    Node? ShadowPlane { get; set; }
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
    /// <summary>The first live component of kind <typeparamref name="T"/> in <paramref name="scene"/>, else in the persistent scene.</summary>
    public static T? FindLive<T>(Scene? scene) where T : class
    {
        if (scene == null) return null;
        if (Live<T>(scene) is { } found) return found;
        var persistent = scene.Manager.PersistentScene;
        return ReferenceEquals(persistent, scene) ? null : Live<T>(persistent);
    }

    static T? Live<T>(Scene scene) where T : class
    {
        var found = new List<T>();
        scene.FindObjectsOfType(found, includeInactive: true);
        foreach (var t in found)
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
