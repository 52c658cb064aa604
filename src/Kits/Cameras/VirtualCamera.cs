using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;

namespace Kits.Cameras;

/// <summary>The lens a virtual camera hands to the real camera.</summary>
public sealed class CameraLens
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
}

/// <summary>How a virtual camera places itself against its follow target.</summary>
public enum FollowMode
{
    /// <summary>The offset turns with the target's heading (its yaw), damped; pitch and roll are ignored.</summary>
    BehindHeading,
    /// <summary>The offset turns with the target's full rotation.</summary>
    BehindRotation,
    /// <summary>The offset is in world axes.</summary>
    WorldOffset,
    /// <summary>
    /// Keeps its side of the target and only holds the distance and height of the offset: a
    /// trailing chase that swings in behind a turning target and never spins with it.
    /// </summary>
    Trailing,
}

/// <summary>A virtual camera's result for one frame.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView);

/// <summary>
/// A camera position that is not drawn by itself: it follows a node from an offset and looks at
/// another, and the <see cref="CameraDirector"/> on the real camera copies the live one (the active
/// virtual camera with the highest <see cref="Priority"/>; on a tie, the one activated last) onto
/// the real camera each frame. A <see cref="CameraNoise"/> on the same object shakes it.
/// Damping works in the target's frame, so a fast target is followed without lag and only its
/// changes of speed and heading are smoothed.
/// </summary>
public sealed class VirtualCamera : Component
{
    static int s_activation;

    public int Priority = 10;
    public CameraLens Lens = new();
    public FollowMode Mode = FollowMode.BehindHeading;
    /// <summary>Where the camera sits against the follow target, in the frame of its <see cref="Mode"/>.</summary>
    public Vector3 FollowOffset = new(0f, 2.2f, -6f);
    /// <summary>Seconds the offset takes to settle after the target changes speed or direction.</summary>
    public float PositionDamping = 0.25f;
    /// <summary>Seconds the heading takes to settle after the target turns.</summary>
    public float HeadingDamping = 0.4f;
    /// <summary>Added to the look-at target's position, in world axes.</summary>
    public Vector3 LookAtOffset;
    /// <summary>A target that jumps farther than this (metres) in one update was teleported: the camera lands on it.</summary>
    public float TeleportDistance = 25f;

    Node? _follow, _lookAt;
    Vector3 _rel, _relVelocity, _lastTarget;
    float _yaw, _yawVelocity;
    bool _snap = true;
    int _lastFrame = -1;
    CameraState _state = new(Vector3.Zero, Quaternion.Identity, 60f);
    VirtualCameraRegistry? _registry;

    internal int ActivationOrder;

    /// <summary>The node followed; changing it keeps the camera where it is and eases it onto the new target.</summary>
    public Node? Follow
    {
        get => _follow;
        set
        {
            if (ReferenceEquals(_follow, value)) return;
            _follow = value;
            if (value != null)
            {
                _rel = Node.Position - value.Position;
                _relVelocity = Vector3.Zero;
                _lastTarget = value.Position;
            }
        }
    }

    public Node? LookAt
    {
        get => _lookAt;
        set => _lookAt = value;
    }

    public CameraNoise? Noise => GetComponent<CameraNoise>();

    /// <summary>The pose and lens computed in the last update (noise included).</summary>
    public CameraState State => _state;

    /// <summary>Whether the camera can be live: enabled on an active object.</summary>
    public bool IsLive => IsActiveAndEnabled;

    /// <summary>The next update lands on the targets without damping (after a teleport).</summary>
    public void Snap() => _snap = true;

    /// <summary>Computes this frame's pose; runs once per frame whoever asks.</summary>
    public void UpdateState(float deltaTime, int frame)
    {
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        UpdateState(deltaTime);
    }

    /// <summary>Advances the camera by <paramref name="deltaTime"/> and computes its pose.</summary>
    public void UpdateState(float deltaTime)
    {
        var node = Node;
        bool snap = _snap || !(deltaTime > 0f);
        Vector3 pos = node.Position;
        Quaternion rot = node.Rotation;

        var follow = _follow;
        if (follow is { Owner.IsDestroyed: true }) follow = _follow = null;
        if (follow != null)
        {
            var tp = RenderPose.Position(follow);
            if (!snap && Vector3.DistanceSquared(tp, _lastTarget) > TeleportDistance * TeleportDistance) snap = true;
            _lastTarget = tp;
            UpdateHeading(follow, deltaTime, snap);
            // A trailing camera stays where it was while the target moves on and is pulled after it
            // on a leash of the offset's length: its direction is its own smoothing.
            bool trailing = Mode == FollowMode.Trailing;
            if (trailing) _rel = snap ? Vector3.Zero : pos - tp; // landing: behind the target's heading
            var wanted = DesiredOffset(follow);
            if (snap || trailing) { _rel = wanted; _relVelocity = Vector3.Zero; }
            else _rel = MathX.SmoothDamp(_rel, wanted, ref _relVelocity, MathF.Max(1e-3f, PositionDamping), deltaTime);
            pos = tp + _rel;
            rot = MathX.LookRotation(new Vector3(-_rel.X, 0f, -_rel.Z), Vector3.UnitY);
        }

        var look = _lookAt;
        if (look is { Owner.IsDestroyed: true }) look = _lookAt = null;
        if (look != null)
        {
            var dir = RenderPose.Position(look) + LookAtOffset - pos;
            if (dir.LengthSquared() > 1e-8f) rot = MathX.LookRotation(dir, Vector3.UnitY);
        }
        if (IsFinite(pos)) node.SetPositionAndRotation(pos, rot);

        var statePos = node.Position;
        var stateRot = node.Rotation;
        var noise = Noise;
        if (noise != null && noise.IsActiveAndEnabled)
        {
            noise.Advance(deltaTime);
            noise.Sample(out var dp, out var dr);
            statePos += Vector3.Transform(dp, stateRot);
            stateRot *= MathX.Euler(dr);
        }
        _state = new CameraState(statePos, stateRot, Lens?.FieldOfView ?? 60f);
        _snap = false;
    }

    void UpdateHeading(Node follow, float dt, bool snap)
    {
        var f = RenderPose.Forward(follow);
        var flat = new Vector2(f.X, f.Z);
        // A target pointing straight up or down has no heading: keep the last one.
        if (flat.LengthSquared() < 0.04f) return;
        float target = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        if (snap || HeadingDamping <= 0f) { _yaw = target; _yawVelocity = 0f; }
        else _yaw = MathX.SmoothDampAngle(_yaw, target, ref _yawVelocity, HeadingDamping, dt);
    }

    Vector3 DesiredOffset(Node follow)
    {
        switch (Mode)
        {
            case FollowMode.BehindRotation:
                return Vector3.Transform(FollowOffset, RenderPose.Rotation(follow));
            case FollowMode.WorldOffset:
                return FollowOffset;
            case FollowMode.Trailing:
            {
                float reach = new Vector2(FollowOffset.X, FollowOffset.Z).Length();
                var side = new Vector3(_rel.X, 0f, _rel.Z);
                if (side.LengthSquared() < 1e-6f) side = Vector3.Transform(new Vector3(FollowOffset.X, 0f, FollowOffset.Z), MathX.Euler(0f, _yaw, 0f));
                side = MathX.Normalize(side) * reach;
                return side + new Vector3(0f, FollowOffset.Y, 0f);
            }
            default:
                return Vector3.Transform(FollowOffset, MathX.Euler(0f, _yaw, 0f));
        }
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnEnable()
    {
        ActivationOrder = Interlocked.Increment(ref s_activation); // only the order matters, across every loop of the process
        _snap = true;
        var scene = SceneObject.Scene;
        if (scene == null) return;
        _registry = VirtualCameraRegistry.For(scene);
        _registry.Add(this);
    }

    protected override void OnDisable()
    {
        _registry?.Remove(this);
        _registry = null;
    }

    protected override void OnCloned()
    {
        _registry = null;
        _lastFrame = -1;
        _snap = true;
    }
}

/// <summary>The enabled virtual cameras of a scene, in the order they were enabled.</summary>
internal sealed class VirtualCameraRegistry
{
    public readonly List<VirtualCamera> Cameras = new();

    public static VirtualCameraRegistry For(Engine.Scene.Scene scene) => scene.GetService(static _ => new VirtualCameraRegistry());

    public void Add(VirtualCamera c) { if (!Cameras.Contains(c)) Cameras.Add(c); }
    public void Remove(VirtualCamera c) => Cameras.Remove(c);
}
