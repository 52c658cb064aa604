using System.Numerics;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;

namespace Kits.Weapons;

/// <summary>
/// A vehicle's rocket launcher. <see cref="Fire"/> may be called every frame while the fire control
/// is held: the launcher keeps its own rate of fire and does nothing while it is disabled, so a
/// launcher of a car nobody drives never fires.
/// </summary>
public class WeaponLauncher : Behaviour
{
    /// <summary>Seconds between two rockets.</summary>
    public float FireRate = 0.35f;
    public float DamageAmount = 45f;
    /// <summary>Rockets within this radius of the blast are hurt too (less towards the edge).</summary>
    public float ExplosionRadius = 4f;
    public float ExplosionForce = 9000f;
    public float MissileSpeed = 70f;
    public float MissileLifetime = 4f;
    /// <summary>Layers a rocket explodes on.</summary>
    public int HitLayers = Physics.DefaultRaycastLayers;
    /// <summary>Where rockets leave the launcher; they take turns. The launcher's own node when empty.</summary>
    public Node[] MissileOuter = [];
    /// <summary>Rocket template (a <see cref="Rocket"/> on its root); a plain rocket is made when empty.</summary>
    public SceneObject? Missile;
    /// <summary>Spawned where a rocket explodes; may be empty.</summary>
    public SceneObject? ExplosionEffect;
    /// <summary>The camera the launcher aims with: rockets fly towards what the camera's centre sees.</summary>
    public Camera? CurrentCamera;
    public float AimRange = 200f;
    public AudioSource? FireSound;
    public AudioClip? FireClip;

    float _lastShot = float.NegativeInfinity;
    int _nextOuter;

    /// <summary>Rockets fired so far.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Fires a rocket if the launcher is enabled and its rate of fire allows.</summary>
    public bool Fire()
    {
        if (!IsActiveAndEnabled) return false;
        float now = GameTime.Time;
        if (now - _lastShot < FireRate) return false;
        var scene = SceneObject.Scene;
        if (scene == null) return false;
        _lastShot = now;

        var muzzle = MissileOuter.Length > 0 ? MissileOuter[_nextOuter++ % MissileOuter.Length] ?? Node : Node;
        var origin = muzzle.Position;
        var direction = AimDirection(origin, muzzle.Forward);
        var rotation = MathX.LookRotation(direction, Vector3.UnitY);

        var rocketObj = Missile != null
            ? SceneObject.Instantiate(Missile, scene, origin, rotation)
            : Rocket.CreateDefault(scene, origin, rotation);
        var rocket = rocketObj.GetComponent<Rocket>() ?? rocketObj.AddComponent<Rocket>();
        rocket.Launch(this, direction);
        ShotsFired++;
        if (FireSound != null)
        {
            if (FireClip != null) FireSound.PlayOneShot(FireClip);
            else FireSound.Play();
        }
        return true;
    }

    Vector3 AimDirection(Vector3 origin, Vector3 fallback)
    {
        var cam = CurrentCamera;
        if (cam == null || !cam.IsActiveAndEnabled) return MathX.Normalize(fallback);
        var camNode = cam.Node;
        var target = camNode.Position + camNode.Forward * AimRange;
        if (Physics.Raycast(camNode.Position, camNode.Forward, out var hit, AimRange, HitLayers, QueryTriggerInteraction.Ignore, OwnBody))
            target = hit.Point;
        var d = MathX.Normalize(target - origin);
        // Never shoot backwards into the vehicle when the camera looks past it.
        return Vector3.Dot(d, fallback) > 0.2f ? d : MathX.Normalize(fallback);
    }

    /// <summary>The body the launcher rides on; its rockets pass through it.</summary>
    public RigidBody? OwnBody => SceneObject.GetComponentInParent<RigidBody>();
}
