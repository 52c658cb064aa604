using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;

namespace Kits.Character;

/// <summary>
/// The orbiting camera of the on-foot character: it circles <see cref="target"/> at a distance,
/// turned by the look stick or by dragging with the right mouse button, pulls in in front of walls,
/// and eases round behind the character while it walks (or always, while
/// <see cref="keepBehindPlayer"/> is on). With a <see cref="lockTarget"/> it frames that target.
/// </summary>
public class ThirdPersonCamera : Behaviour
{
    public Node? target;
    public float distance = 4.2f;
    /// <summary>Height of the orbit's pivot above the target's origin.</summary>
    public float height = 1.55f;
    public float rightOffset = 0.3f;
    public float yMinLimit = -30f;
    public float yMaxLimit = 65f;
    /// <summary>Degrees per pixel of mouse drag.</summary>
    public float mouseSensitivity = 0.25f;
    /// <summary>Degrees per second at full look stick.</summary>
    public float stickSpeed = 140f;
    /// <summary>Swing round behind the character at <see cref="keepBehindSpeed"/> whatever it does.</summary>
    public bool keepBehindPlayer;
    public float keepBehindSpeed = 4f;
    /// <summary>While the character moves and nobody turns the camera, it follows at this rate (0: never).</summary>
    public float followWhileMoving = 1.4f;
    public float pitch = 12f;
    public int cullingLayers = Physics.DefaultRaycastLayers;
    public float clipMargin = 0.25f;
    /// <summary>What the camera keeps in view while locked on; empty when free.</summary>
    public Node? lockTarget;

    float _yaw;
    bool _placed;
    Vector2 _lastMouse;
    bool _dragging;
    RigidBody? _targetBody;
    Node? _bodyOf;

    public float Yaw { get => _yaw; set => _yaw = value; }

    /// <summary>Follows <paramref name="node"/>, starting behind it.</summary>
    public void SetTarget(Node? node)
    {
        target = node;
        _placed = false;
    }

    protected override void LateUpdate()
    {
        var t = target;
        if (t == null || t.Owner.IsDestroyed) return;
        float dt = GameTime.DeltaTime;
        var tf = t.Forward;
        float behind = MathF.Atan2(tf.X, tf.Z) * MathX.Rad2Deg;
        if (!_placed)
        {
            _yaw = behind;
            _placed = true;
        }

        bool turned = ReadLook(dt);
        if (t != _bodyOf)
        {
            _bodyOf = t;
            _targetBody = t.Owner.GetComponent<RigidBody>();
        }
        if (lockTarget != null && !lockTarget.Owner.IsDestroyed && lockTarget.Owner.ActiveInHierarchy)
        {
            var d = lockTarget.Position - t.Position;
            if (d.LengthSquared() > 0.01f) _yaw = MathX.LerpAngle(_yaw, MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, 8f * dt);
        }
        else if (keepBehindPlayer) _yaw = MathX.LerpAngle(_yaw, behind, keepBehindSpeed * dt);
        else if (!turned && followWhileMoving > 0f && _targetBody != null)
        {
            var v = _targetBody.Velocity;
            if (v.X * v.X + v.Z * v.Z > 1f) _yaw = MathX.LerpAngle(_yaw, behind, followWhileMoving * dt);
        }

        pitch = MathX.Clamp(pitch, yMinLimit, yMaxLimit);
        var rotation = MathX.Euler(pitch, _yaw, 0f);
        var pivot = t.Position + Vector3.UnitY * height;
        var offset = Vector3.Transform(new Vector3(rightOffset, 0f, -distance), rotation);
        var wanted = pivot + offset;
        float len = offset.Length();
        if (len > 1e-3f && Physics.Raycast(pivot, offset / len, out var hit, len, cullingLayers, QueryTriggerInteraction.Ignore, _targetBody))
            wanted = pivot + offset / len * MathF.Max(0.3f, hit.Distance - clipMargin);
        Node.SetPositionAndRotation(wanted, rotation);
    }

    bool ReadLook(float dt)
    {
        bool turned = false;
        float lx = InputActions.GetAxis(InputActions.LookX);
        float ly = InputActions.GetAxis(InputActions.LookY);
        if (lx != 0f || ly != 0f)
        {
            _yaw += lx * stickSpeed * dt;
            pitch -= ly * stickSpeed * dt;
            turned = true;
        }
        var mouse = Input.MousePosition;
        bool held = Input.Current.GetPointerButton(PointerButton.Right);
        if (held && _dragging)
        {
            var d = mouse - _lastMouse;
            if (d != Vector2.Zero)
            {
                _yaw += d.X * mouseSensitivity;
                pitch += d.Y * mouseSensitivity;
                turned = true;
            }
        }
        _dragging = held;
        _lastMouse = mouse;
        return turned;
    }
}
