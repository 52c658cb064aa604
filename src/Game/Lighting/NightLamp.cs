using Engine.Rendering;
using Engine.Scene;

namespace Game.Lighting;

/// <summary>
/// Shows its vehicle's light on the road (headlight beams, tail-light glow) after dark while the
/// vehicle moves: a parked vehicle's lamps are off, and each shown beam costs a draw call.
/// </summary>
public sealed class NightLamp : Behaviour
{
    /// <summary>Speed (m/s) above which a vehicle counts as moving.</summary>
    public const float MovingSpeed = 0.5f;
    /// <summary>Seconds the beams stay on after the vehicle stops (at lights, in a queue).</summary>
    public const float StayOnSeconds = 4f;
    /// <summary>Beyond this distance from the camera the lamps' own glow is enough: no beam, no draw call.</summary>
    public const float BeamDistance = 45f;

    /// <summary>The light to show after dark (a child, so this component keeps running while it is hidden).</summary>
    public SceneObject? Light { get; set; }

    System.Numerics.Vector3 _last;
    bool _seen;
    float _still = float.MaxValue;

    protected override void Update()
    {
        var scene = SceneObject.Scene;
        if (Light == null || scene == null) return;
        // Moved by physics or by the traffic (kinematic): the node's travel tells both.
        var p = Node.Position;
        float dt = Engine.Time.GameTime.DeltaTime;
        bool moving = _seen && dt > 0f && System.Numerics.Vector3.DistanceSquared(p, _last) > MovingSpeed * MovingSpeed * dt * dt;
        _last = p;
        _seen = true;
        _still = moving ? 0f : _still + dt;
        bool on = _still < StayOnSeconds && RenderSettings.For(scene).NightGlow > 0.4f
            && Camera.Main is { } cam && System.Numerics.Vector3.DistanceSquared(cam.Node.Position, p) < BeamDistance * BeamDistance;
        if (Light.ActiveSelf != on) Light.SetActive(on);
    }
}
