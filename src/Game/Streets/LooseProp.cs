using System.Collections;
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;

namespace Game.Streets;

/// <summary>
/// A street prop that comes loose when the player or a vehicle runs into it: it gets a body of
/// 50 kg for 5 s, and once it is out of every camera's view at one of its 3 s checks it is put
/// back where it stood.
/// </summary>
public class LooseProp : Behaviour
{
    public const float Mass = 50f, BodySeconds = 5f, CheckSeconds = 3f;
    static readonly string[] Knockers = ["Player", "Vehicle", "AiCar"];

    Vector3 pos;
    Quaternion rot = Quaternion.Identity;
    Renderer? rend;
    RigidBody? _added;
    bool _started;

    /// <summary>True while the prop has a body of its own (knocked and not yet settled).</summary>
    public bool IsLoose => _added is { IsDestroyed: false };
    public Vector3 RestPosition => pos;
    public Quaternion RestRotation => rot;

    protected override void Start()
    {
        pos = Node.Position;
        rot = Node.Rotation;
        rend = GetComponent<Renderer>();
        _started = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_started || !IsKnocker(other) || GetComponent<RigidBody>() != null) return;
        var body = AddComponent<RigidBody>();
        body.Mass = Mass;
        _added = body;
        Invoke(nameof(RemoveBody), BodySeconds);
        StartCoroutine(ResetWhenUnseen());
    }

    static bool IsKnocker(Collider other)
    {
        var o = other.SceneObject;
        var b = other.AttachedRigidBody?.SceneObject;
        foreach (var tag in Knockers)
            if (o.CompareTag(tag) || (b != null && b.CompareTag(tag))) return true;
        return false;
    }

    /// <summary>The 5 s timer: the prop stays where it fell, without a body.</summary>
    public void RemoveBody()
    {
        if (_added is { IsDestroyed: false } b) SceneObject.Destroy(b);
        _added = null;
    }

    IEnumerator ResetWhenUnseen()
    {
        while (true)
        {
            yield return new WaitForSeconds(CheckSeconds);
            if (rend != null && rend.IsVisible) continue; // someone is looking: check again later
            CancelInvoke(nameof(RemoveBody));
            RemoveBody();
            Node.SetPositionAndRotation(pos, rot);
            yield break;
        }
    }
}
