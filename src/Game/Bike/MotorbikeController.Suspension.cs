using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;

namespace Game.Bike;

// Ground contact and suspension: wheel rays and the target frame each frame; own gravity, the
// spring-damper and the snap each physics step.
public partial class MotorbikeController
{
    static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>Seats one wheel on the ground under its mount, or eases it back to rest in the air.</summary>
    void PlaceWheelOnGround(Node wheelParent, Node wheel, float radius, float wheelAngle, float maxRaycastDistance,
        ref RaycastHit hit, ref bool isGrounded, ref Vector3 wheelGroundNormal)
    {
        Vector3 mountUp = wheelParent.Up;
        Vector3 origin = wheelParent.Position + mountUp * radius;
        if (CastWheelRay(origin, -mountUp, maxRaycastDistance, out var h))
        {
            float rest = radius + radius / MathF.Max(MathF.Cos(wheelAngle * MathX.Deg2Rad), 0.01f);
            wheel.LocalPosition = new Vector3(0f, rest - h.Distance, 0f);
            isGrounded = true;
            wheelGroundNormal = h.Normal;
            hit = h;
        }
        else
        {
            wheel.LocalPosition = Vector3.Lerp(wheel.LocalPosition, Vector3.Zero, MathX.Clamp01(GameTime.DeltaTime * 20f));
            isGrounded = false;
            wheelGroundNormal = Up;
        }
    }

    // Wheel rays skip trigger volumes and the motorbike's own colliders (the ray starts inside them).
    bool CastWheelRay(Vector3 origin, Vector3 direction, float length, out RaycastHit hit) =>
        Physics.Raycast(SceneObject.Scene!, origin, direction, out hit, length, wheelRayLayers, QueryTriggerInteraction.Ignore, bikeReferences.BikeRb);

    /// <summary>Contact flags, the combined ground normal and the target frame axes.</summary>
    void CalculateSurfaceParams()
    {
        var refs = bikeReferences;
        var rotator = refs.Rotator!;
        bikeIsGrounded = frontWheelIsGrounded || rearWheelIsGrounded;

        groundNormal = Up;
        if (frontWheelIsGrounded && rearWheelIsGrounded) groundNormal = MathX.Normalize(groundNormal_front + groundNormal_rear);
        else if (frontWheelIsGrounded) groundNormal = groundNormal_front;
        else if (rearWheelIsGrounded) groundNormal = groundNormal_rear;

        if (bikeIsGrounded)
        {
            Vector3 right = rotator.Right;
            Vector3 f = refs.FrontWheel != null && refs.RearWheel != null
                ? MathX.Normalize(refs.FrontWheel.Position - refs.RearWheel.Position)
                : rotator.Forward;
            projectedBikeForward = MathX.Normalize(MathX.ProjectOnPlane(f, right));
            // The heading's horizontal side axis: the frame pitches along the wheel line, never rolls.
            Vector3 s = MathX.Normalize(MathX.ProjectOnPlane(right, Up));
            Vector3 u = MathX.Normalize(MathX.ProjectOnPlane(groundNormal, s));
            projectedBikeUp = MathX.Normalize(MathX.ProjectOnPlane(u, projectedBikeForward));

            if (rearWheelIsGrounded && isDoingWheelie)
            {
                projectedBikeForward = MathX.Normalize(MathX.ProjectOnPlane(rotator.Forward, Up));
                projectedBikeUp = Up;
            }
        }
        else
        {
            projectedBikeForward = MathX.Normalize(MathX.ProjectOnPlane(rotator.Forward, groundNormal));
            projectedBikeUp = groundNormal;
        }

        if (bikeIsGrounded != wasGrounded)
        {
            if (bikeIsGrounded) bikeEvents.OnGrounded?.Invoke();
            else bikeEvents.OnTakeOff?.Invoke();
        }
        wasGrounded = bikeIsGrounded;
    }

    /// <summary>Turns the frame toward the ground's target frame; a degenerate target keeps the current rotation.</summary>
    void AlignRotator(Node rotator, Vector3 projectedForward, Vector3 projectedUp)
    {
        Vector3 right = rotator.Right;
        // Restores the offset between the wheel line and the frame's forward measured at first run.
        Vector3 targetForward = RotateVector(projectedForward, right, projectedForwardOffsetAngle);
        if (targetForward.LengthSquared() < 1e-10f || projectedUp.LengthSquared() < 1e-10f) return;
        if (Vector3.Cross(targetForward, projectedUp).LengthSquared() < 1e-10f) return;
        Quaternion target = MathX.LookRotation(targetForward, projectedUp);

        float rate = compression_Total > bikeSuspension.MaxCompression ? 50f
            : bikeIsGrounded ? bikeSettings.alignRotatorSpeedGround : bikeSettings.alignRotatorSpeedAir;
        rotator.Rotation = MathX.Slerp(rotator.Rotation, target, rate * GameTime.DeltaTime);
    }

    static Vector3 RotateVector(Vector3 vector, Vector3 axis, float angle) => MathX.Rotate(MathX.AngleAxis(angle, axis), vector);

    /// <summary>The controller's own gravity, mass-independent.</summary>
    void AddGravity() => bikeReferences.BikeRb!.AddForce(-Up * bikeSettings.gravity, ForceMode.Acceleration);

    void CalculateSuspensionParams()
    {
        float lf = maxFrontRaycastDistance, lr = maxRearRaycastDistance;
        compression_f = frontWheelIsGrounded ? MathX.Clamp01(Div(lf - frontWheelHit.Distance, lf)) : 0f;
        compression_r = rearWheelIsGrounded ? MathX.Clamp01(Div(lr - rearWheelHit.Distance, lr)) : 0f;
        compression_Total = MathX.Clamp01((compression_f + compression_r) / 2f);

        float cf = MathF.Cos(bikeGeometry.FrontWheelAngle * MathX.Deg2Rad);
        float cr = MathF.Cos(bikeGeometry.RearWheelAngle * MathX.Deg2Rad);
        compressionForSnap = (compression_f * cf + compression_r * cr) / 2f;
        snapDistance = (cf * lf + cr * lr) / 2f * (compressionForSnap - bikeSuspension.MaxCompression);
    }

    void AddSuspension()
    {
        var refs = bikeReferences;
        var rb = refs.BikeRb!;
        var susp = bikeSuspension;

        Vector3 n = Up;
        if (frontWheelIsGrounded && rearWheelIsGrounded) n = groundNormal;
        else if (rearWheelIsGrounded) n = rearWheelHit.Normal;

        // Keep the push in the motorbike's vertical plane.
        Vector3 w = refs.FrontWheelParent != null && refs.RearWheelParent != null
            ? MathX.Normalize(refs.FrontWheelParent.Position - refs.RearWheelParent.Position)
            : refs.Rotator!.Forward;
        float k = Vector3.Dot(refs.Rotator!.Up, Node.Up);
        Vector3 upright = MathX.Normalize(Up * k);
        Vector3 side = MathX.Normalize(Vector3.Cross(w, upright));
        n = MathX.Normalize(MathX.ProjectOnPlane(n, side));

        Vector3 velocity = rb.Velocity;
        float v = Vector3.Dot(n, velocity);
        float step = GameTime.FixedDeltaTime;
        float limit = MathF.Abs(v) / step;
        float damping = compression_Total < 0.05f ? 0f : MathX.Clamp(v * susp.DamperForce, -limit, limit);
        float size = susp.SpringForce * (compression_Total - compression_Total * susp.groundStickFactor) - damping;
        Vector3 force = n * size;

        if (!bikeIsGrounded) return;

        if (compressionForSnap > susp.MaxCompression)
        {
            if (!bikeSnappedToGround)
            {
                // One snap per over-compression: lift out of the ground and kill most of the push into it.
                rb.MovePosition(rb.Position + projectedBikeUp * snapDistance);
                ReduceSurfaceNormalDownVelocity(0.8f);
                bikeSnappedToGround = true;
            }
        }
        else bikeSnappedToGround = false;

        // A leaning motorbike gets less support.
        float roll = refs.LeanTransform != null ? refs.LeanTransform.LocalEulerAngles.Z : 0f;
        rb.AddForce(force * MathF.Cos(MathF.Abs(roll) * MathX.Deg2Rad), ForceMode.Acceleration);
    }

    /// <summary>Removes the fraction <paramref name="factor"/> of the velocity along <see cref="projectedBikeUp"/>.</summary>
    void ReduceSurfaceNormalDownVelocity(float factor)
    {
        var rb = bikeReferences.BikeRb!;
        var velocity = rb.Velocity;
        rb.Velocity = velocity - factor * MathX.Project(velocity, projectedBikeUp);
    }
}
