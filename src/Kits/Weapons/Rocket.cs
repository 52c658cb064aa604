/*
 * Flies one rocket and settles its blast. WeaponLauncher.Fire creates the object, from a template
 * or through CreateDefault, then calls Launch; until that call Update does nothing. Each frame
 * Update casts a ray over the coming step and ends in Explode on a hit or when the lifetime is up.
 * Velocity is fixed at launch, while lifetime, hit layers and blast values are read from the
 * launcher at the moment they are needed.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;

namespace Kits.Weapons;

/// <summary>
/// A fired rocket: flies straight, sweeping a ray over each frame's travel, and explodes on the
/// first solid thing it meets or when its lifetime runs out. The blast hurts every
/// <see cref="Damage"/> within the radius (full at the centre, none at the edge) and pushes bodies.
/// </summary>
public class Rocket : Behaviour
{
    /// <summary>
    /// Scratch collections shared by all rockets; Explode fills and empties them, so their contents
    /// mean nothing outside one blast.
    /// </summary>
    static readonly List<Collider> s_blast = new(32);
    static readonly HashSet<Damage> s_hurt = new();
    static Mesh? s_mesh;
    static Material? s_material;

    Vector3 _velocity;
    float _age;
    WeaponLauncher? _launcher;
    RigidBody? _ignore;
    bool _done;

    public bool HasExploded => _done;

    internal void Launch(WeaponLauncher launcher, Vector3 direction)
    {
        _launcher = launcher;
        _ignore = launcher.OwnBody;
        var inherit = _ignore?.Velocity ?? Vector3.Zero;
        // The vehicle's velocity is added: fired straight ahead at 70 from a car doing 20, the
        // rocket flies at 90.
        _velocity = direction * launcher.MissileSpeed + inherit;
        _age = 0f;
        _done = false;
    }

    protected override void Update()
    {
        if (_done || _launcher == null) return;
        float dt = GameTime.DeltaTime;
        _age += dt;
        var from = Node.Position;
        var step = _velocity * dt;
        float len = step.Length();
        // The length check avoids dividing by zero when no time has passed. At 70 m/s and 60
        // frames a second the ray covers about 1.17 m, so a thin wall between two positions is
        // still hit.
        if (len > 1e-6f && Physics.Raycast(from, step / len, out var hit, len, _launcher.HitLayers, QueryTriggerInteraction.Ignore, _ignore))
        {
            Node.Position = hit.Point;
            Explode(hit.Point);
            return;
        }
        Node.Position = from + step;
        if (_age >= _launcher.MissileLifetime) Explode(Node.Position);
    }

    /// <summary>Blows up here and now.</summary>
    public void Explode(Vector3 at)
    {
        if (_done) return;
        // Set before any damage is dealt, so a second call returns at once.
        _done = true;
        var l = _launcher;
        var scene = SceneObject.Scene;
        if (l != null && scene != null)
        {
            float radius = MathF.Max(0.1f, l.ExplosionRadius);
            Physics.OverlapSphere(scene, at, radius, s_blast, Physics.AllLayers, QueryTriggerInteraction.Ignore);
            s_hurt.Clear();
            foreach (var c in s_blast)
            {
                var body = c.AttachedRigidBody;
                // The firing vehicle is neither hurt nor pushed by its own rocket.
                if (body != null && body == _ignore) continue;
                var dmg = c.SceneObject.GetComponentInParent<Damage>();
                if (dmg != null && s_hurt.Add(dmg))
                {
                    float d = Vector3.Distance(at, c.Bounds.Center);
                    // Fades to zero at 1.5 radii from the centre of the collider's bounds: with
                    // radius 4 and damage 45, a distance of 3 gives 45 * (1 - 3 / 6) = 22.5.
                    dmg.ApplyDamage(l.DamageAmount * MathX.Clamp01(1f - d / (radius * 1.5f)));
                }
                if (body != null && !body.IsKinematic) body.AddExplosionForce(l.ExplosionForce, at, radius * 1.5f, 1f, ForceMode.Impulse);
            }
            s_blast.Clear();
            s_hurt.Clear();
            if (l.ExplosionEffect != null) SceneObject.Instantiate(l.ExplosionEffect, scene, at, Quaternion.Identity);
        }
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>A small orange dart, for launchers with no rocket template.</summary>
    internal static SceneObject CreateDefault(Engine.Scene.Scene scene, Vector3 position, Quaternion rotation)
    {
        var o = scene.CreateObject("Rocket");
        o.Node.SetPositionAndRotation(position, rotation);
        var r = o.AddComponent<MeshRenderer>();
        // Built on first use, then shared by the default rockets, as is the material.
        r.Mesh = s_mesh ??= Mesh.CreateBox(new Vector3(0.18f, 0.18f, 0.9f));
        if (s_material == null)
        {
            s_material = new Material("Rocket") { Color = new Color(1f, 0.55f, 0.1f), EmissionColor = new Color(1f, 0.4f, 0.05f) };
            s_material.EnableKeyword(Material.EmissionKeyword);
        }
        r.SharedMaterial = s_material;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        return o;
    }
}
