/*
 * Casts a ray down from one unit above the car each frame to find the ground, then places the
 * shadow plane there, tilts it towards the surface and sets its alpha.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Gameplay;
using Game.Progress;

namespace Game.Vehicles;

/// <summary>A dark blob under a car that follows it over the ground, fading as the car leaves it.</summary>
public class CarShadow : Behaviour, ICarShadow
{
    public const float RayLength = 20f;

    Node? thisTransform;
    float distance = 10f;
    Material? material;
    public Node? ShadowPlane { get; set; }
    /// <summary>Layers the shadow lies on (default 0xE200: layers 9, 13, 14 and 15).</summary>
    public int layerMask = 0xE200;
    Vector3 newPosition;
    Color newColor;
    RaycastHit hit;
    /// <summary>
    /// Plane the material was last read from; a mismatch with ShadowPlane makes Update read
    /// material and colour again.
    /// </summary>
    Node? _materialOf;

    public float Distance => distance;

    protected override void Start()
    {
        thisTransform = Node;
        TakeMaterial();
    }

    void TakeMaterial()
    {
        _materialOf = ShadowPlane;
        material = ShadowPlane?.Owner.GetComponent<Renderer>()?.Material;
        if (material != null) newColor = material.Color;
    }

    protected override void Update()
    {
        var plane = ShadowPlane;
        var self = thisTransform ??= Node;
        var scene = SceneObject.Scene;
        if (plane == null || scene == null) return;
        if (_materialOf != plane) TakeMaterial(); // the shared plane was handed to this car
        var origin = self.Position + Vector3.UnitY;
        bool found = Physics.Raycast(scene, origin, -Vector3.UnitY, out hit, RayLength, layerMask, QueryTriggerInteraction.Ignore);
        // A miss counts as the full 20, which leaves the plane 18.94 below the car at alpha 0.3.
        distance = found ? hit.Distance : RayLength;
        var p = self.Position;
        // The ray starts 1 above the node, so that 1 is added back: ground level with the node
        // gives distance 1 and a plane 0.06 above it.
        newPosition = new Vector3(p.X, p.Y + 1f - distance + 0.06f, p.Z);
        var normal = found && hit.Normal.LengthSquared() > 1e-6f ? hit.Normal : Vector3.UnitY;
        var up = Utils.SmoothVector(plane.Up, normal, 6f);
        var rotation = MathX.FromToRotation(Vector3.UnitY, up) * MathX.Euler(0f, self.LocalEulerAngles.Y, 0f);
        plane.SetPositionAndRotation(newPosition, rotation);
        // Alpha falls from 0.9 towards 0.3 along the ray: distance 10 gives 0.6.
        newColor = newColor with { A = 0.9f - 0.6f * MathX.Clamp01(distance / RayLength) };
        if (material != null) material.Color = newColor;
    }
}
