using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Game.Gameplay;
using Kits.Car;
using Kits.Weapons;

namespace Game.Vehicles;

/// <summary>
/// A tank: its tracks scroll and its road wheels turn with the throttle and brake while it is
/// driven, and it destroys the traffic it rams while the player is in any ride (and the player's
/// own vehicles, when it is the tank being driven that hits them hard enough).
/// </summary>
public class Tank : Behaviour, ITankComponent
{
    public const string TrafficCarTag = "TrafficCar", PlayerTag = "Player";

    public MeshRenderer?[] ChangeMaterialRenderers = [];
    public Node?[] AllTires = [];
    public CarController? carController;
    float offset;

    /// <summary>Accumulated track scroll.</summary>
    public float TrackOffset => offset;

    protected override void Update()
    {
        var c = carController;
        if (c == null || !c.Enabled) return;
        float s = c.Speed, dt = GameTime.DeltaTime;
        float sign;
        if (c.throttleInput > 0f) sign = -1f;
        else if (c.brakeInput > 0f) sign = 1f;
        else return;
        offset += sign * s * dt;
        foreach (var r in ChangeMaterialRenderers)
        {
            var m = r?.Material;
            if (m != null) m.MainTextureOffset = new Vector2(0f, offset);
        }
        foreach (var t in AllTires) t?.Rotate(new Vector3(5f * sign * s * dt, 0f, 0f));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if ((Service<GameManager>()?.TpsStatus ?? PlayerStatus.ThirdPerson) == PlayerStatus.ThirdPerson) return;
        var other = collision.SceneObject;
        var body = collision.RigidBody?.SceneObject;
        if (Tagged(other, body, TrafficCarTag)) DamageOf(other)?.Dead();
        if (Tagged(other, body, PlayerTag) && carController is { Enabled: true } && collision.RelativeVelocity.Length() > 2f)
            DamageOf(other)?.Dead();
    }

    static bool Tagged(SceneObject o, SceneObject? body, string tag) => o.CompareTag(tag) || (body != null && body.CompareTag(tag));
    static Damage? DamageOf(SceneObject o) => o.GetComponentInParent<Damage>();
}
