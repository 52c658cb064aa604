/*
 * Sends collision and trigger entries alike to Splash, which plays a sound there for a
 * non-kinematic body moving at minSpeed or faster in any direction.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Physics;
using Engine.Scene;

namespace Game.Water;

/// <summary>Splashes when a body drops into the water fast enough.</summary>
public class WaterSplash : Behaviour
{
    public float minSpeed = 2.5f;
    public AudioClip? clip;
    /// <summary>
    /// The lowest float lets the first splash pass the gap test.
    /// </summary>
    float _last = float.MinValue;

    protected override void OnCollisionEnter(Collision collision) => Splash(collision.RigidBody, collision.ContactCount > 0 ? collision.GetContact(0).Point : collision.Node.Position);

    protected override void OnTriggerEnter(Collider other) => Splash(other.AttachedRigidBody, other.Node.Position);

    void Splash(RigidBody? body, Vector3 at)
    {
        if (body == null || body.IsKinematic || body.Velocity.Length() < minSpeed) return;
        float now = Engine.Time.GameTime.Time;
        // One gap is shared by all bodies: a splash at 10.0 silences another at 10.4.
        if (now - _last < 0.5f) return;
        _last = now;
        Game.Audio.SoundAt.Play(clip ?? StandardClips.Splash, at);
    }
}
