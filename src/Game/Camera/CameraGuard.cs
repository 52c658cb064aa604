using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Kits.Car;
using Kits.Character;
using Kits.Helicopter;

namespace Game.Cameras;

/// <summary>
/// Runs after a camera's rig has placed it and keeps the picture clean: a sphere the size of the
/// lens is swept from the rig's pivot out to the camera, and the camera stops short of a wall or
/// roof the rig's thin ray slipped past; small things within a metre of the lens are left out
/// (<see cref="Camera.NearFadeDistance"/>); the scene's <see cref="CameraShake"/> shakes it; and the
/// view widens a little with speed. Whatever it moved is put back before the rig's next frame,
/// so a rig that keeps its camera where it left it does not drift.
/// </summary>
public sealed class CameraGuard : Behaviour
{
    public const float LensRadius = 0.32f;
    public const float NearFade = 1f;
    /// <summary>Degrees added to the view at <see cref="FullWidenSpeed"/> and above.</summary>
    public const float MaxWiden = 9f;
    /// <summary>Camera speeds (m/s) over which the view widens.</summary>
    public const float StartWidenSpeed = 14f, FullWidenSpeed = 50f;

    /// <summary>What the lens may not pass into.</summary>
    public int Blockers = CameraRigs.ViewBlockers;

    Camera? _camera;
    Vector3 _restLocal, _setLocal;
    bool _moved;
    float _setFov = float.NaN, _restFov, _speed;
    Vector3 _lastPosition;
    bool _seen;

    ThirdPersonCamera? _orbit;
    CarCamera? _chase;
    HelicopterCamera? _follow;
    CameraMove? _move;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null) _camera.NearFadeDistance = NearFade;
        // The rig that places this camera: on it, or on the rig object it hangs from.
        _orbit = GetComponent<ThirdPersonCamera>();
        _chase = GetComponentInParent<CarCamera>();
        _follow = GetComponentInParent<HelicopterCamera>();
        _move = GetComponent<CameraMove>();
    }

    protected override void LateUpdate()
    {
        var node = Node;
        // Undo last frame's correction unless the rig has placed the camera afresh since.
        if (_moved && node.LocalPosition == _setLocal) node.LocalPosition = _restLocal;
        _moved = false;
        float dt = GameTime.UnscaledDeltaTime;
        var position = node.Position;
        var wanted = position;

        if (Pivot() is { } pivot && SceneObject.Scene is { } scene)
        {
            var out_ = position - pivot;
            float len = out_.Length();
            if (len > LensRadius && Physics.SphereCast(scene, pivot, LensRadius, out_ / len, out var hit, len, Blockers, QueryTriggerInteraction.Ignore)
                && hit.Distance < len)
                wanted = pivot + out_ / len * MathF.Max(0.2f, hit.Distance);
        }
        if (SceneObject.Scene is { } s)
        {
            var shake = CameraShake.For(s).Step(dt);
            if (shake != Vector2.Zero) wanted += node.Right * shake.X + node.Up * shake.Y;
        }
        if (wanted != position)
        {
            _restLocal = node.LocalPosition;
            node.Position = wanted;
            _setLocal = node.LocalPosition;
            _moved = true;
        }
        Widen(position, dt);
    }

    /// <summary>The point the rig looks from: the followed body at the rig's look height.</summary>
    Vector3? Pivot()
    {
        if (_orbit is { target: { } t } orbit && orbit.IsActiveAndEnabled) return t.Position + Vector3.UnitY * orbit.height;
        if (_chase is { playerCar: { } car } chase && chase.IsActiveAndEnabled) return car.Node.Position + Vector3.UnitY * chase.lookAtHeight;
        if (_follow is { Target: { } h } follow && follow.IsActiveAndEnabled) return h.Position + Vector3.UnitY;
        if (_move is { target: { } m } move && move.IsActiveAndEnabled) return m.Position + Vector3.UnitY * 1.5f;
        return null;
    }

    void Widen(Vector3 position, float dt)
    {
        var cam = _camera;
        if (cam == null || dt <= 0f) return;
        if (_seen)
        {
            float v = Vector3.Distance(position, _lastPosition) / dt;
            if (v < 120f) _speed += (v - _speed) * MathF.Min(1f, dt * 3f);
        }
        _lastPosition = position;
        _seen = true;
        // The rig's own field of view is the base; a change it made since is the new base.
        if (float.IsNaN(_setFov) || cam.FieldOfView != _setFov) _restFov = cam.FieldOfView;
        float k = Math.Clamp((_speed - StartWidenSpeed) / (FullWidenSpeed - StartWidenSpeed), 0f, 1f);
        cam.FieldOfView = _restFov + MaxWiden * k * k * (3f - 2f * k);
        _setFov = cam.FieldOfView;
    }
}
