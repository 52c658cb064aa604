using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>How a force passed to <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> changes the velocity.</summary>
public enum ForceMode
{
    /// <summary>Newtons over the step: Δv = F / m · dt.</summary>
    Force = 0,
    /// <summary>Mass-independent: Δv = a · dt.</summary>
    Acceleration = 5,
    /// <summary>Newton-seconds at once: Δv = J / m.</summary>
    Impulse = 1,
    /// <summary>Mass-independent, at once: Δv = v.</summary>
    VelocityChange = 2,
}

/// <summary>World axes along which a body may not move or about which it may not turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsSettings.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    /// <summary>The body the hit collider belongs to; null for a static collider.</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The body's node if the collider has a body, else the collider's node.</summary>
    public readonly Node? Node => Collider == null ? null : (Collider.AttachedRigidBody?.Node ?? Collider.Node);

    public readonly SceneObject? SceneObject => Collider?.SceneObject;
}

/// <summary>One point of a contact as the receiving collider sees it.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation, float impulse, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        Impulse = impulse;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    public Vector3 Point { get; }
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation { get; }
    /// <summary>Normal impulse the solver applied at this point during the step (N·s).</summary>
    public float Impulse { get; }
    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>
/// Friction of a tyre as a function of slip: rises from 0 to the extremum, falls to the asymptote
/// and stays there; <see cref="Stiffness"/> scales the whole curve (ice, grass, tarmac).
/// Forward slip is the slip ratio (wheel surface speed minus ground speed over the larger of the two);
/// sideways slip is the slip angle in radians.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f);

    /// <summary>Friction coefficient at a slip magnitude (sign ignored), stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float v;
        if (ExtremumSlip <= 0f) v = ExtremumValue;
        else if (s <= ExtremumSlip) v = ExtremumValue * s / ExtremumSlip;
        else if (s >= AsymptoteSlip || AsymptoteSlip <= ExtremumSlip) v = AsymptoteValue;
        else
        {
            // Smooth fall from the peak to the sliding value.
            float t = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            t = t * t * (3f - 2f * t);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        return MathF.Max(0f, v * Stiffness);
    }
}

/// <summary>A suspension spring: stiffness (N/m), damper (N·s/m) and rest point along the travel.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    /// <summary>Where along the travel the spring is relaxed: 1 fully extended, 0 fully compressed.</summary>
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>What a grounded wheel touches.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Suspension force pressing the wheel on the ground (N).</summary>
    public float Force;
    public float ForwardSlip;
    public float SidewaysSlip;
    public Collider Collider;
}

/// <summary>Angle limits of a joint, in degrees.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;

    public JointLimits(float min, float max)
    {
        Min = min;
        Max = max;
    }
}
