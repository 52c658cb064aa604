using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Engine.Scene;
using Game.Gameplay;
using Kits.Analytics;
using Kits.Traffic;

namespace Game.Crash;

/// <summary>
/// A pedestrian or traffic entity that the player's vehicle knocks down: on touching a body
/// tagged "Player" or "TrafficCar" it is replaced by its ragdoll, by the rules of the player's
/// mode (a pedestrian from a car or a motorbike, with its hit sound; anything else only from a car).
/// <para>
/// It is replaced once: contacts in the same steps, or before the replacement is done, change
/// nothing more. The flag is cleared when the entity is switched on again (a recycled pedestrian).
/// </para>
/// </summary>
public class KnockDownToRagdoll : Behaviour
{
    public const string PlayerTag = "Player", TrafficCarTag = "TrafficCar";

    /// <summary>The ragdoll spawned in its place.</summary>
    public SceneObject? RagDoll;
    public Animator? PhoneAnimator;
    public bool VehicleBlast;
    /// <summary>A pedestrian: also knocked down from a motorbike, with the hit sound.</summary>
    public bool HumanAi;
    public AudioClip? clip;
    /// <summary>Seconds the spawned ragdoll lies there before it is removed (0: it stays).</summary>
    public float ragdollLifetime;
    /// <summary>Share of the hitting body's velocity the ragdoll is thrown with.</summary>
    public float throwShare = 0.75f;

    bool _replaced;
    bool _playHit;
    Vector3 _hitVelocity;

    /// <summary>True once this entity has been replaced (until it is switched on again).</summary>
    public bool IsReplaced => _replaced;
    /// <summary>The last ragdoll spawned.</summary>
    public SceneObject? LastRagdoll { get; private set; }

    protected override void OnEnable()
    {
        _replaced = false;
        _playHit = false;
    }

    protected override void OnTriggerEnter(Collider other) => Touch(other.SceneObject, other.AttachedRigidBody);
    protected override void OnTriggerStay(Collider other) => Touch(other.SceneObject, other.AttachedRigidBody);
    protected override void OnCollisionEnter(Collision collision) => Touch(collision.SceneObject, collision.RigidBody);
    protected override void OnCollisionStay(Collision collision) => Touch(collision.SceneObject, collision.RigidBody);

    void Touch(SceneObject other, RigidBody? body)
    {
        if (_replaced) return;
        var bodyObject = body?.SceneObject;
        if (!Tagged(other, bodyObject, PlayerTag) && !Tagged(other, bodyObject, TrafficCarTag)) return;
        var mode = Service<GameManager>()?.TpsStatus ?? PlayerStatus.ThirdPerson;
        bool replace = mode switch
        {
            PlayerStatus.CarDriving => true,
            PlayerStatus.BikeDriving => HumanAi,
            _ => false,
        };
        if (!replace) return;
        _hitVelocity = body != null && !body.IsKinematic ? body.Velocity : Vector3.Zero;
        if (_hitVelocity == Vector3.Zero && other.GetComponentInParent<IStreetObstacle>() is { } o) _hitVelocity = o.ObstacleVelocity;
        _playHit = HumanAi;
        InstantiateNow();
    }

    static bool Tagged(SceneObject o, SceneObject? body, string tag) => o.CompareTag(tag) || (body != null && body.CompareTag(tag));

    /// <summary>Replaces the entity by its ragdoll.</summary>
    public void InstantiateNow()
    {
        if (_replaced) return;
        _replaced = true;
        try
        {
            var scene = SceneObject.Scene ?? throw new InvalidOperationException($"{Name} is not in a scene.");
            if (RagDoll == null) throw new InvalidOperationException($"{Name} has no ragdoll to spawn.");
            var copy = SceneObject.Instantiate(RagDoll, scene, Node.Position, Node.Rotation);
            LastRagdoll = copy;
            Throw(copy);
            // The hit sound comes from the ragdoll that was spawned (the template itself makes no sound).
            if (_playHit && clip != null)
            {
                var source = copy.GetComponentInChildren<AudioSource>();
                if (source != null) source.PlayOneShot(clip);
                else Game.Audio.SoundAt.Play(clip, Node.Position);
            }
            _playHit = false;
            if (ragdollLifetime > 0f) SceneObject.Destroy(copy, ragdollLifetime);
            var owner = SceneObject.GetComponentInParent<ITrafficEntity>();
            if (owner == null)
            {
                // Nothing owns the entity: it still must not stand beside its own ragdoll.
                SceneObject.SetActive(false);
                throw new InvalidOperationException($"No traffic entity owns {Name}.");
            }
            owner.EntityObject.SetActive(false);
        }
        catch (Exception e)
        {
            Service<AnalyticsSdk>()?.NewErrorEvent(ErrorSeverity.Error, "Exception at InstiateNow " + e.Message);
            throw;
        }
    }

    void Throw(SceneObject ragdoll)
    {
        if (_hitVelocity == Vector3.Zero || throwShare <= 0f) return;
        var v = _hitVelocity * throwShare + Vector3.UnitY * MathF.Min(4f, _hitVelocity.Length() * 0.25f);
        foreach (var b in ragdoll.GetComponentsInChildren<RigidBody>(true)) b.Velocity = v;
    }

    public void HitAnimation() => PhoneAnimator?.SetBool("ShootHit", true);
    public void RunAnimation() => PhoneAnimator?.SetBool("Firsthit", true);
    public void InstantiateCash() { }
}
