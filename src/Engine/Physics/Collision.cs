using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// What a collision hook receives about the contact with another collider, as this side sees it.
/// The object is reused from step to step: read it inside the hook and copy what you want to keep
/// (the contact points, impulse and velocity change on the next step).
/// </summary>
public sealed partial class Collision
{
    readonly ContactPair _pair;
    readonly bool _sideB;

    internal Collision(ContactPair pair, bool sideB)
    {
        _pair = pair;
        _sideB = sideB;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider => _sideB ? _pair.A : _pair.B;

    /// <summary>This side's collider.</summary>
    public Collider ThisCollider => _sideB ? _pair.B : _pair.A;

    /// <summary>The other collider's body; null when it is static.</summary>
    public RigidBody? RigidBody => _sideB ? _pair.BodyA : _pair.BodyB;

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other body's node, or the other collider's node when it is static.</summary>
    public Node Node => (RigidBody?.Node) ?? Collider.Node;

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Velocity of the other body relative to this one, as they met (before the step's solve).</summary>
    public Vector3 RelativeVelocity => _sideB ? _pair.RelVelocityForB : -_pair.RelVelocityForB;

    /// <summary>Total impulse the step's solve applied to this side (N·s), friction included; zero on exit.</summary>
    public Vector3 Impulse => _sideB ? _pair.ImpulseOnB : -_pair.ImpulseOnB;

    public int ContactCount => _pair.Count;

    /// <summary>A contact point; its normal points from the other collider towards this one.</summary>
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_pair.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {_pair.Count} contacts.");
        var n = _pair.Normals[index];
        return new ContactPoint(_pair.Points[index], _sideB ? n : -n, _pair.Separations[index], _pair.Impulses[index], ThisCollider, Collider);
    }

    /// <summary>Copies the contact points into <paramref name="into"/> (cleared first); returns how many.</summary>
    public int GetContacts(List<ContactPoint> into)
    {
        into.Clear();
        for (int i = 0; i < _pair.Count; i++) into.Add(GetContact(i));
        return _pair.Count;
    }

    public override string ToString() => $"Collision {ThisCollider} with {Collider} ({ContactCount} contacts)";
}
