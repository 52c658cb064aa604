using System.Numerics;
using Engine.Audio;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;

namespace Game.Audio;

/// <summary>
/// The crunch of a vehicle hitting something and the thud of it landing after a jump. Sits on the
/// vehicle's root beside its rigid body; each sound plays at the spot from a short-lived source, so
/// it rings on when the vehicle itself is hidden (a motorbike crash swaps it for a ragdoll).
/// </summary>
public class ImpactSound : Behaviour
{
    /// <summary>Closing speed (m/s) below which a contact makes no crash sound: kerbs and nudges stay quiet.</summary>
    public float MinImpactSpeed = 4f;
    /// <summary>Closing speed at which the crash is at full volume.</summary>
    public float FullImpactSpeed = 18f;
    /// <summary>Falling speed (m/s) a landing must stop from to be heard.</summary>
    public float MinLandingSpeed = 4.5f;
    public AudioClip? ImpactClip, LandingClip;

    /// <summary>One sound per knock: a crash spreads its contacts over several steps.</summary>
    const float Gap = 0.3f;

    RigidBody? _body;
    float _fallSpeed, _quietUntil;

    protected override void Awake() => _body = GetComponent<RigidBody>();

    protected override void OnEnable() => _fallSpeed = 0f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var contact = collision.GetContact(0);
        // Only the closing speed along the contact: a slide along a wall is a scrape, not a crash.
        float closing = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, contact.Normal));
        if (closing < MinImpactSpeed) return;
        PlayImpact(contact.Point, (closing - MinImpactSpeed) / (FullImpactSpeed - MinImpactSpeed));
    }

    protected override void FixedUpdate()
    {
        if (_body == null) return;
        float fall = -_body.Velocity.Y;
        // Falling fast, then hardly at all: the ground (or the suspension on it) stopped the fall.
        if (fall > MinLandingSpeed) _fallSpeed = MathF.Max(_fallSpeed, fall);
        else if (_fallSpeed > 0f && fall < 1f)
        {
            Play(LandingClip ?? StandardClips.Landing, Node.Position, 0.4f + 0.6f * Math.Clamp((_fallSpeed - MinLandingSpeed) / 8f, 0f, 1f));
            _fallSpeed = 0f;
        }
    }

    /// <summary>A crash at <paramref name="at"/>; <paramref name="strength"/> 0..1 sets the volume.</summary>
    /// <param name="always">Heard even right after another knock: a crash that throws the rider off.</param>
    public void PlayImpact(Vector3 at, float strength, bool always = false) =>
        Play(ImpactClip ?? StandardClips.Impact, at, 0.45f + 0.55f * Math.Clamp(strength, 0f, 1f), always);

    void Play(AudioClip clip, Vector3 at, float volume, bool always = false)
    {
        float now = GameTime.UnscaledTime;
        if (now < _quietUntil && !always) return;
        _quietUntil = now + Gap;
        SoundAt.Play(clip, at, volume);
    }
}
