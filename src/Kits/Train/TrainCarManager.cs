using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;

namespace Kits.Train;

/// <summary>
/// Poses the train's cars along the track behind the front of the train, each by its two bogie
/// points so it follows the curves. Kinematic bodies are moved through the physics so whatever
/// stands on them is carried.
/// </summary>
public class TrainCarManager : Behaviour
{
    public TrainManager? Manager;
    /// <summary>The cars, front first.</summary>
    public Node?[] Cars = [];
    /// <summary>Distance from the front of the train to each car's middle.</summary>
    public float[] Offsets = [];
    /// <summary>Half the distance between a car's bogies.</summary>
    public float BogieHalfSpacing = 4.5f;

    RigidBody?[] _bodies = [];

    protected override void Awake()
    {
        Manager ??= GetComponent<TrainManager>() ?? GetComponentInParent<TrainManager>();
    }

    protected override void Start()
    {
        _bodies = new RigidBody?[Cars.Length];
        for (int i = 0; i < Cars.Length; i++) _bodies[i] = Cars[i]?.Owner.GetComponent<RigidBody>();
        Pose(teleport: true);
    }

    protected override void FixedUpdate() => Pose(teleport: false);

    /// <summary>Puts every car on the track at once (placing the train).</summary>
    public void Pose(bool teleport)
    {
        var manager = Manager;
        var track = manager?.Track;
        if (manager == null || track == null) return;
        if (_bodies.Length != Cars.Length) Start();
        for (int i = 0; i < Cars.Length; i++)
        {
            var car = Cars[i];
            if (car == null) continue;
            float mid = manager.Distance - (i < Offsets.Length ? Offsets[i] : 0f);
            track.Sample(mid + BogieHalfSpacing, out var front, out _);
            track.Sample(mid - BogieHalfSpacing, out var back, out var dir);
            var along = front - back;
            if (along.LengthSquared() < 1e-6f) along = dir;
            var pos = (front + back) * 0.5f;
            var rot = MathX.LookRotation(Vector3.Normalize(along), Vector3.UnitY);
            var body = _bodies[i];
            if (body != null && !teleport) { body.MovePosition(pos); body.MoveRotation(rot); }
            else if (body != null) { body.Position = pos; body.Rotation = rot; car.SetPositionAndRotation(pos, rot); }
            else car.SetPositionAndRotation(pos, rot);
        }
    }
}
