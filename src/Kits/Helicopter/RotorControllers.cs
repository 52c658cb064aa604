using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Kits.Helicopter;

/// <summary>
/// Turns a rotor node at the helicopter's rotor speed. The speed itself lives on the
/// <see cref="HelicopterController"/> so both rotors spin up and down together.
/// </summary>
public abstract class RotorController : Behaviour
{
    /// <summary>The turning node; this object's node when left empty.</summary>
    public Node? Rotor;
    /// <summary>Full speed in degrees per second.</summary>
    public float MaxSpeed = 1400f;
    public HelicopterController? Controller;

    /// <summary>The local axis the rotor turns about.</summary>
    protected abstract Vector3 Axis { get; }

    protected override void Awake()
    {
        Controller ??= GetComponentInParent<HelicopterController>();
    }

    protected override void Update()
    {
        var node = Rotor ?? Node;
        float rate = (Controller?.RotorSpeed ?? 1f) * MaxSpeed;
        if (rate <= 0f) return;
        node.LocalRotation = Quaternion.Normalize(node.LocalRotation * MathX.AngleAxis(rate * Engine.Time.GameTime.DeltaTime, Axis));
    }
}

/// <summary>The main rotor: turns about its up axis.</summary>
public sealed class MainRotorController : RotorController
{
    protected override Vector3 Axis => Vector3.UnitY;
}

/// <summary>The tail rotor: turns about its right axis, faster than the main one.</summary>
public sealed class SubRotorController : RotorController
{
    public SubRotorController() => MaxSpeed = 2800f;
    protected override Vector3 Axis => Vector3.UnitX;
}
