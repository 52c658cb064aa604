using System.Numerics;
using Engine.Physics;
using Engine.Scene;
using Kits.Character;
using Kits.Traffic;

namespace Game.Gameplay;

/// <summary>
/// The on-foot player's death, bound as the scene should: a vehicle hitting the player faster than
/// <see cref="HitSpeed"/> kills him (as a deadly zone does), and a death runs the death handlers:
/// in free roaming the wasted banner and the dead panel (<see cref="OnFootTriggers.DeadNowCalled"/>);
/// during a mission or a challenge level the interface's <see cref="IGameplayUi.MainPlayerKill"/>,
/// which loses the mission or fails the level.
/// </summary>
public sealed class OnFootDeath : Behaviour
{
    public ThirdPersonController? Controller;
    public OnFootTriggers? Triggers;
    /// <summary>Layers whose bodies count as vehicles.</summary>
    public int VehicleLayers;
    /// <summary>The vehicle's speed towards the player along the ground (m/s) from which its hit kills: about 22 km/h.</summary>
    public float HitSpeed = 6f;

    protected override void Awake()
    {
        Controller ??= GetComponent<ThirdPersonController>();
        Triggers ??= GetComponent<OnFootTriggers>();
        Controller?.OnDead.AddListener(Died);
    }

    protected override void OnDestroy() => Controller?.OnDead.RemoveListener(Died);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Controller is not { isDead: false } walker) return;
        var other = collision.RigidBody?.SceneObject ?? collision.SceneObject;
        if ((VehicleLayers & (1 << other.Layer)) == 0 && (VehicleLayers & (1 << collision.SceneObject.Layer)) == 0) return;
        // A driven traffic car is a kinematic body placed by its driver: its speed is the driver's, not the contact's.
        // Only the vehicle's own speed towards the player counts: sprinting into a standing car is not a hit.
        var v = VelocityOf(other, collision.RigidBody);
        var toPlayer = walker.Node.Position - other.Node.Position;
        var flat = new Vector2(toPlayer.X, toPlayer.Z);
        if (flat.LengthSquared() < 1e-4f || Vector2.Dot(new Vector2(v.X, v.Z), Vector2.Normalize(flat)) < HitSpeed) return;
        walker.Die();
    }

    static Vector3 VelocityOf(SceneObject vehicle, RigidBody? body)
    {
        if (body is { IsKinematic: false }) return body.Velocity;
        // A driven traffic car: the speed it was driven at into the player (its driver may already have stopped it this step).
        return vehicle.GetComponentInParent<SimpleCar>() is { } driven ? driven.Node.Forward * driven.Speed : Vector3.Zero;
    }

    void Died()
    {
        if (Service<IMissionProgress>() is { IsMissionOrLevelInProgress: true } && Service<IGameplayUi>() is { } ui)
        {
            ui.Wasted?.SetActive(true);
            ui.MainPlayerKill();
        }
        else Triggers?.DeadNowCalled();
    }
}
