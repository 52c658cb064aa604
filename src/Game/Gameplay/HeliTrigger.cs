using Engine.Scene;
using Kits.Weapons;

namespace Game.Gameplay;

/// <summary>What the helicopter routines need of one helicopter: its exit marker, parked marker, route display and launcher.</summary>
public class HeliTrigger : Behaviour
{
    /// <summary>Exit marker of the helicopter.</summary>
    public Node? TPSPositionForHeli;
    /// <summary>Parked-vehicle marker, shown while nobody flies it.</summary>
    public SceneObject? ConeEffectForHeli;
    /// <summary>Route display of this helicopter.</summary>
    public Game.Levels.DrawMapPath? Agent;
    public bool isNotShowRewardedForSit;
    public WeaponLauncher? WeaponLauncherRef;

    protected override void Awake()
    {
        Agent ??= GetComponentInChildren<Game.Levels.DrawMapPath>(true);
        if (WeaponLauncherRef == null)
        {
            WeaponLauncherRef = GetComponentInChildren<WeaponLauncher>(true);
            // Enabled only while the helicopter is flown.
            if (WeaponLauncherRef != null) WeaponLauncherRef.Enabled = false;
        }
    }
}
