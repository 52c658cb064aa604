using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;

namespace Kits.Cameras;

/// <summary>
/// Sits on the real camera and, each frame after the frame hooks, updates the scene's active
/// virtual cameras, picks the live one (highest priority; on a tie the one activated last) and
/// copies its pose and field of view onto the camera. A change of live camera blends over
/// <see cref="DefaultBlend"/> seconds (0 cuts). With no virtual camera active the real camera is
/// left where it is.
/// </summary>
public sealed class CameraDirector : Behaviour
{
    public Camera? OutputCamera;
    public float DefaultBlend = 0.5f;
    /// <summary>
    /// Layers the view may not pass through: with any set, a wall between the live camera's look-at
    /// target and the camera pulls the real camera in front of it (the virtual camera stays put).
    /// </summary>
    public int ObstacleMask;
    public float ObstacleMargin = 0.3f;

    VirtualCamera? _live;
    CameraState _output;
    CameraState _blendFrom;
    float _blendTime = -1f;

    public VirtualCamera? LiveCamera => _live;
    public bool IsBlending => _blendTime >= 0f;

    protected override void Awake() => OutputCamera ??= GetComponent<Camera>();

    protected override void LateUpdate() => Tick(GameTime.DeltaTime);

    /// <summary>One frame of camera direction.</summary>
    public void Tick(float deltaTime)
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        var cameras = VirtualCameraRegistry.For(scene).Cameras;
        int frame = GameTime.FrameCount;
        VirtualCamera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsLive) continue;
            c.UpdateState(deltaTime, frame);
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder))
                best = c;
        }
        if (best == null) { _live = null; return; }

        if (!ReferenceEquals(best, _live))
        {
            if (_live != null && DefaultBlend > 0f)
            {
                _blendFrom = _output;
                _blendTime = 0f;
            }
            else _blendTime = -1f;
            _live = best;
        }

        var state = Unblocked(scene, best, best.State);
        if (_blendTime >= 0f)
        {
            _blendTime += MathF.Max(0f, deltaTime);
            float t = Math.Clamp(_blendTime / DefaultBlend, 0f, 1f);
            t = t * t * (3f - 2f * t);
            state = new CameraState(
                Vector3.Lerp(_blendFrom.Position, state.Position, t),
                Quaternion.Slerp(_blendFrom.Rotation, state.Rotation, t),
                _blendFrom.FieldOfView + (state.FieldOfView - _blendFrom.FieldOfView) * t);
            if (t >= 1f) _blendTime = -1f;
        }
        _output = state;
        Node.SetPositionAndRotation(state.Position, state.Rotation);
        var cam = OutputCamera;
        if (cam != null && float.IsFinite(state.FieldOfView) && state.FieldOfView > 0f) cam.FieldOfView = state.FieldOfView;
    }

    CameraState Unblocked(Engine.Scene.Scene scene, VirtualCamera live, CameraState state)
    {
        if (ObstacleMask == 0 || live.LookAt is not { } look) return state;
        var from = look.Position + live.LookAtOffset;
        var d = state.Position - from;
        float len = d.Length();
        if (len < 0.1f || !Physics.Raycast(scene, from, d / len, out var hit, len, ObstacleMask, QueryTriggerInteraction.Ignore)) return state;
        return state with { Position = from + d / len * MathF.Max(0.3f, hit.Distance - ObstacleMargin) };
    }
}
