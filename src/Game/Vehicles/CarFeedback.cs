using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Game.Cameras;
using Kits.Car;

namespace Game.Vehicles;

/// <summary>
/// What a driven car shows of its knocks and power: sparks and flying debris where it hits
/// something hard, a camera shake on crashes and hard landings (with a puff of dust), and a
/// flame from the exhaust while the nitro burns. Off with the controller (parked, traffic).
/// </summary>
public sealed class CarFeedback : Behaviour
{
    /// <summary>Speed change (m/s) of a hit that throws sparks; twice that is a full crash.</summary>
    public const float HardHit = 4f;
    /// <summary>Falling speed (m/s) of a landing that shakes the camera.</summary>
    public const float HardLanding = 5f;

    public ParticleEffect? Sparks;
    public ParticleEffect? Debris;
    public ParticleEffect? Dust;
    public ParticleEffect? Flame;

    CarController? _car;
    RigidBody? _body;
    float _airTime, _fallSpeed;
    bool _flaming, _awake = true;

    protected override void Start()
    {
        _car = GetComponent<CarController>();
        _body = GetComponent<RigidBody>();
    }

    protected override void Update()
    {
        var car = _car;
        var body = _body;
        bool driven = car != null && car.Enabled && body != null;
        // The effects sleep while the car is parked or in traffic: a parked car's emitters cost nothing.
        if (driven != _awake) Wake(driven);
        if (car == null || body == null || !driven) return;
        float dt = GameTime.DeltaTime;
        bool grounded = Grounded(car.RearLeftWheelCollider) || Grounded(car.RearRightWheelCollider)
                        || Grounded(car.FrontLeftWheelCollider) || Grounded(car.FrontRightWheelCollider);
        float vy = body.Velocity.Y;
        if (!grounded)
        {
            _airTime += dt;
            _fallSpeed = MathF.Max(_fallSpeed, -vy);
        }
        else
        {
            if (_airTime > 0.3f && _fallSpeed > HardLanding)
            {
                if (SceneObject.Scene is { } scene) CameraShake.For(scene).Kick(Math.Clamp(_fallSpeed / 25f, 0.2f, 0.7f));
                if (Dust != null)
                {
                    Dust.Node.Position = Node.Position + Vector3.UnitY * 0.2f;
                    Dust.Emit(18);
                }
            }
            _airTime = 0f;
            _fallSpeed = 0f;
        }
        bool flame = car.NitroActive && car.throttleInput > 0.1f;
        if (Flame != null && flame != _flaming)
        {
            if (flame) Flame.Play(); else Flame.Stop();
            _flaming = flame;
        }
    }

    void Wake(bool on)
    {
        _awake = on;
        foreach (var e in (ReadOnlySpan<ParticleEffect?>)[Sparks, Debris, Dust, Flame])
            if (e != null && e.SceneObject.ActiveSelf != on) e.SceneObject.SetActive(on);
        if (!on) _flaming = false;
    }

    static bool Grounded(CarWheel? w) => w?.Wheel is { IsGrounded: true };

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!_awake || _car is not { Enabled: true } || _body == null || collision.ContactCount == 0) return;
        float change = collision.Impulse.Length() / MathF.Max(1f, _body.Mass);
        if (change < HardHit) return;
        var at = collision.GetContact(0).Point;
        float k = Math.Clamp(change / (HardHit * 2f), 0.3f, 1f);
        Burst(Sparks, at, (int)(14 + 26 * k));
        Burst(Debris, at, (int)(4 + 10 * k));
        if (SceneObject.Scene is { } scene) CameraShake.For(scene).Kick(k);
    }

    static void Burst(ParticleEffect? effect, Vector3 at, int count)
    {
        if (effect == null) return;
        effect.Node.Position = at;
        effect.Emit(count);
    }
}
