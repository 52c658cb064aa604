using System.Numerics;
using Engine.Animation;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;
using Game.Gameplay;
using Game.Bike;

namespace Game.Crash;

/// <summary>
/// Throws the rider off in a hard knock that does not come from below: the real motorbike and
/// rider are hidden and a loose dummy motorbike and a jointed rider ragdoll, posed like the rider,
/// take their place moving as the motorbike moved. The camera rig follows the ragdoll's hips; three
/// seconds of real time later the copies go, the motorbike is back and the hub stands it up 3 m
/// higher. Sits on the motorbike's root beside <see cref="MotorbikeController"/>; the hub enables it
/// while the player rides.
/// <para>
/// Each crash has its own token: the restore three seconds later acts only on its own crash, so a
/// crash ended early and a new one begun meanwhile is not cut short, and a destroyed component (or
/// an unloaded scene) never restores anything. A missing camera rig or template is skipped with a
/// warning, never leaving the motorbike hidden.
/// </para>
/// </summary>
public class RagdollActivator : Behaviour, IRagdollActivator
{
    /// <summary>Real time from the crash to the restore.</summary>
    public const int RestoreDelayMs = 3000;

    public MotorbikeController? bikeController;
    public MotorbikeCamera? cameraController;
    public SceneObject? dummyBikePrefab;
    public SceneObject? characterRagdollPrefab;
    public Animator? characterAnimator;
    /// <summary>Velocity change (m/s) above which an impact is a crash.</summary>
    public float impactThreshold = 10f;
    /// <summary>Contacts at or below the collider's centre (landings, bumps) never crash.</summary>
    public bool IgnoreBottomCollision = true;
    public EventHook? onRagdollActivated;
    public EventHook? onBikeReEnabled;

    internal RigidBody? bikeRigidbody;
    internal bool isRagdollActivated;
    internal SceneObject? bikeRagdollInstance;
    internal Node? hipTransform;
    internal Collider? bikeCollider;

    /// <summary>Physics steps one impact's impulses are summed over.</summary>
    public const int ImpactSteps = 3;

    struct Impact
    {
        public Collider? Other;
        public float Start;
        public Vector3 Sum;
    }

    readonly Impact[] _impacts = new Impact[4];
    int _crashToken;
    bool _prepared;
    Vector3? _impactVelocity;
    readonly List<Collider> _ragdollColliders = new();
    readonly List<Collider> _dummyColliders = new();

    /// <summary>The spawned rider ragdoll while a crash is in progress.</summary>
    public SceneObject? CharacterRagdollInstance { get; private set; }

    /// <summary>The spawned dummy motorbike while a crash is in progress.</summary>
    public SceneObject? BikeRagdollInstance => bikeRagdollInstance;

    public bool IsRagdollActivated => isRagdollActivated;

    protected override void Start() => Prepare();

    void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        bikeController ??= GetComponent<MotorbikeController>();
        bikeRigidbody = GetComponent<RigidBody>();
        bikeCollider = bikeController?.bikeReferences.collider;
        onRagdollActivated ??= new EventHook();
        onBikeReEnabled ??= new EventHook();
        onRagdollActivated.AddListener(SetCameraTargetToRagdoll);
        onBikeReEnabled.AddListener(ResetCameraToBike);
    }

    /// <summary>The frame the contact heights are measured in and the copies spawned at.</summary>
    Node LeanSpace => bikeController?.bikeReferences.LeanTransform ?? Node;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!Enabled || isRagdollActivated || collision.ContactCount == 0) return;
        Prepare();
        var space = LeanSpace;
        float contact = space.InverseTransformPoint(collision.GetContact(0).Point).Y;
        var centre = bikeCollider != null ? bikeCollider.Bounds.Center : bikeRigidbody?.WorldCenterOfMass ?? Node.Position;
        float middle = space.InverseTransformPoint(centre).Y;
        // A landing or a bump never begins an impact (it still adds to one already begun with that collider).
        bool bottom = IgnoreBottomCollision && IsBottomContact(contact, middle);
        Accumulate(collision, started: !bottom);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!Enabled || isRagdollActivated) return;
        Accumulate(collision, started: false);
    }

    /// <summary>
    /// Adds a step's impulse to the impact with that collider and crashes when the impact's velocity
    /// change passes the threshold. The solver stops a fast body over a couple of steps (the first
    /// only takes out what would otherwise overlap), so an impact is the step it began in and the
    /// <see cref="ImpactSteps"/> − 1 steps after.
    /// </summary>
    void Accumulate(Collision collision, bool started)
    {
        var other = collision.Collider;
        float now = GameTime.FixedTime;
        float window = (ImpactSteps - 0.5f) * GameTime.FixedDeltaTime;
        int slot = -1;
        for (int i = 0; i < _impacts.Length; i++)
        {
            ref var s = ref _impacts[i];
            if (s.Other == null) continue;
            if (now - s.Start > window || s.Other.IsDestroyed) { s = default; continue; }
            if (ReferenceEquals(s.Other, other)) slot = i;
        }
        if (slot < 0)
        {
            if (!started) return; // a contact whose beginning did not count (a landing) never does
            for (int i = 0; i < _impacts.Length && slot < 0; i++) if (_impacts[i].Other == null) slot = i;
            if (slot < 0) slot = 0;
            _impacts[slot] = new Impact { Other = other, Start = now };
        }
        ref var impact = ref _impacts[slot];
        var impulse = collision.Impulse;
        impact.Sum += impulse;
        float mass = bikeRigidbody?.Mass ?? 1f;
        if (!ExceedsThreshold(impact.Sum.Length(), mass, impactThreshold)) return;
        // The copies fly on as the motorbike was moving when it struck, not as the solve left it.
        _impactVelocity = (bikeRigidbody?.Velocity ?? Vector3.Zero) - impact.Sum / mass;
        Array.Clear(_impacts);
        ActivateRagdoll();
    }

    /// <summary>
    /// The crash test: the velocity change (impulse over mass) strictly above the threshold, and with
    /// the bottom ignored, the contact strictly above the collider's centre.
    /// </summary>
    internal static bool IsCrashImpact(float impulse, float mass, float threshold, float contactHeight, float centreHeight, bool ignoreBottom) =>
        !(ignoreBottom && IsBottomContact(contactHeight, centreHeight)) && ExceedsThreshold(impulse, mass, threshold);

    /// <summary>A contact at or below the collider's centre, in the lean pivot's height.</summary>
    internal static bool IsBottomContact(float contactHeight, float centreHeight) => contactHeight <= centreHeight;

    static bool ExceedsThreshold(float impulse, float mass, float threshold) => mass > 0f && impulse / mass > threshold;

    /// <summary>Throws the rider off now; does nothing while a crash is already in progress.</summary>
    public void ActivateRagdoll()
    {
        var impact = _impactVelocity;
        _impactVelocity = null;
        if (isRagdollActivated) return;
        var scene = SceneObject.Scene;
        if (scene == null) return;
        Prepare();
        isRagdollActivated = true;
        int token = ++_crashToken;

        var lean = LeanSpace;
        var position = lean.Position;
        var rotation = lean.Rotation;
        if (dummyBikePrefab != null) bikeRagdollInstance = SceneObject.Instantiate(dummyBikePrefab, scene, position, rotation);
        else Log.Warning($"{SceneObject.Name}: no dummy motorbike template; the crash goes on without it.");
        if (characterRagdollPrefab != null) CharacterRagdollInstance = SceneObject.Instantiate(characterRagdollPrefab, scene, position, rotation);
        else Log.Warning($"{SceneObject.Name}: no rider ragdoll template; the crash goes on without it.");
        // The rider wears the player's clothes; so does the body thrown off.
        if (CharacterRagdollInstance?.GetComponent<Engine.Animation.Skeleton>() is { } thrown && characterAnimator?.avatar is { } rider)
            Game.Gameplay.RideFigure.DressLike(thrown, rider);

        CopyPose();
        var velocity = impact ?? bikeRigidbody?.Velocity ?? Vector3.Zero;
        var spin = bikeRigidbody?.AngularVelocity ?? Vector3.Zero;
        GetComponent<Game.Audio.ImpactSound>()?.PlayImpact(position, 1f, always: true); // thrown off: a full crash
        Launch(bikeRagdollInstance, velocity, spin);
        Launch(CharacterRagdollInstance, velocity, spin);
        KeepCopiesApart(true);

        SceneObject.SetActive(false);
        Game.Cameras.CameraShake.For(scene).Kick(1f);
        onRagdollActivated?.Invoke();

        if (FrameLoop.Current == null) { Log.Warning($"{SceneObject.Name}: no frame loop; the motorbike is restored only by a reset."); return; }
        WaitRealtime(RestoreDelayMs).GetAwaiter().UnsafeOnCompleted(() => RestoreAfterCrash(token));
    }

    /// <summary>As <see cref="ActivateRagdoll"/>, for a crash asked for by code.</summary>
    public void ForceActivateRagdoll()
    {
        if (isRagdollActivated) return;
        ActivateRagdoll();
    }

    void RestoreAfterCrash(int token)
    {
        // Only the crash this wait belongs to: not one ended early, not a later one, not after destruction.
        if (IsDestroyed || token != _crashToken || !isRagdollActivated) return;
        ReEnableBike();
        // The hub lifts its current vehicle, and only while that is still this motorbike.
        Service<GameManager>()?.BikeRespawn(SceneObject);
    }

    /// <summary>Ends the crash in progress: copies gone, motorbike back, upright and still. Nothing without a crash.</summary>
    public void ReEnableBike()
    {
        if (!isRagdollActivated) return;
        DestroyCopies();
        SceneObject.SetActive(true);
        var bike = bikeController;
        if (bike != null)
        {
            bike.canAccelerate = true;
            var engine = bike.bikeAudio.engineSound;
            if (engine != null) engine.Pitch = bike.bikeAudio.minPitch;
            var lean = bike.bikeReferences.LeanTransform;
            if (lean != null) lean.LocalRotation = Quaternion.Identity;
        }
        if (bikeRigidbody != null)
        {
            bikeRigidbody.Velocity = Vector3.Zero;
            bikeRigidbody.AngularVelocity = Vector3.Zero;
        }
        isRagdollActivated = false;
        onBikeReEnabled?.Invoke();
    }

    /// <summary>Ends a crash in progress (the reset buttons' entry).</summary>
    public void ResetBike()
    {
        if (isRagdollActivated) ReEnableBike();
    }

    /// <summary>Listener of <see cref="onRagdollActivated"/>: the camera rig follows the ragdoll's hips.</summary>
    public void SetCameraTargetToRagdoll()
    {
        var ragdoll = CharacterRagdollInstance;
        hipTransform = ragdoll?.GetComponentInChildren<Animator>(includeInactive: true)?.GetBoneTransform(HumanBodyBones.Hips) ?? ragdoll?.Node;
        if (cameraController == null) { Log.Warning($"{SceneObject.Name}: no camera rig to follow the crash."); return; }
        if (hipTransform == null) return;
        cameraController.SetCameratarget(hipTransform, hipTransform);
    }

    /// <summary>Listener of <see cref="onBikeReEnabled"/>: the camera rig is back on the motorbike.</summary>
    public void ResetCameraToBike() => cameraController?.ResetCameraTarget();

    void CopyPose()
    {
        var from = characterAnimator;
        var to = CharacterRagdollInstance?.GetComponentInChildren<Animator>(includeInactive: true);
        if (from == null || to == null) return;
        for (int i = 0; i < (int)HumanBodyBones.LastBone; i++)
        {
            var bone = (HumanBodyBones)i;
            var source = from.GetBoneTransform(bone);
            var target = to.GetBoneTransform(bone);
            if (source != null && target != null) target.Rotation = source.Rotation;
        }
    }

    static void Launch(SceneObject? copy, Vector3 velocity, Vector3 angularVelocity)
    {
        if (copy == null) return;
        foreach (var body in copy.GetComponentsInChildren<RigidBody>(includeInactive: true))
        {
            body.Velocity = velocity;
            body.AngularVelocity = angularVelocity;
        }
    }

    /// <summary>The rider sits inside the dummy's frame: the two copies pass through each other.</summary>
    void KeepCopiesApart(bool apart)
    {
        if (apart)
        {
            _ragdollColliders.Clear();
            _dummyColliders.Clear();
            if (CharacterRagdollInstance != null) _ragdollColliders.AddRange(CharacterRagdollInstance.GetComponentsInChildren<Collider>(includeInactive: true));
            if (bikeRagdollInstance != null) _dummyColliders.AddRange(bikeRagdollInstance.GetComponentsInChildren<Collider>(includeInactive: true));
        }
        foreach (var a in _ragdollColliders)
            foreach (var b in _dummyColliders)
                if (!a.IsDestroyed && !b.IsDestroyed) Physics.IgnoreCollision(a, b, apart);
        if (!apart)
        {
            _ragdollColliders.Clear();
            _dummyColliders.Clear();
        }
    }

    void DestroyCopies()
    {
        KeepCopiesApart(false);
        SceneObject.Destroy(bikeRagdollInstance);
        SceneObject.Destroy(CharacterRagdollInstance);
        bikeRagdollInstance = null;
        CharacterRagdollInstance = null;
        hipTransform = null;
    }

    protected override void OnDestroy()
    {
        // A pending restore sees the component destroyed and does nothing; the copies go with it.
        _crashToken++;
        if (isRagdollActivated) DestroyCopies();
    }

    protected override void OnCloned()
    {
        _prepared = false;
        isRagdollActivated = false;
        Array.Clear(_impacts);
        bikeRagdollInstance = null;
        CharacterRagdollInstance = null;
        hipTransform = null;
    }
}

/// <summary>The fifteen bodies of a ragdoll model; a holder for the scene set-up.</summary>
public class RagdollReference : Component
{
    public RigidBody? hips;
    public RigidBody? leftUpperLeg, leftLowerLeg, leftFoot;
    public RigidBody? rightUpperLeg, rightLowerLeg, rightFoot;
    public RigidBody? chest;
    public RigidBody? leftUpperArm, leftLowerArm, leftHand;
    public RigidBody? rightUpperArm, rightLowerArm, rightHand;
    public RigidBody? head;
}
