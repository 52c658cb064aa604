/*
 * Turns the held controls and the current local velocity into steering, lean, wheel spin and
 * forces on the rigid body. The visual and yaw methods scale by the frame's delta time, while the
 * force methods work in fixed steps and pass accelerations to the body. SteeringAnimation sets the
 * steer angle that AddTurning then uses, so it has to run first for the yaw to match the current
 * speed. HandleBurnoutAndRotation sets the burnout flags and spin amounts that suspend drive and
 * side grip, spin the rear wheel and feed ApplyBurnoutRotation.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Time;

namespace Game.Bike;

// Throttle, brakes, grip, steering, lean and stunts.
public partial class MotorbikeController
{
    /// <summary>Turns the fork with the input; full opposite lock while the hand brake is held.</summary>
    void SteeringAnimation(float direction)
    {
        var s = bikeSettings;
        // The curve is read at the fraction of top speed, ignoring sign, so reversing gets the
        // same lock as going forward.
        currentSteerAngle = s.maxTurnAngle * bikeCurves.SteeringCurve.Evaluate(Div(MathF.Abs(LocalBikeVelocity.Z), s.maxSpeed));
        // Only the visible fork takes the opposite lock; currentSteerAngle stays as computed, so
        // the frame still yaws toward the input.
        float shown = HandBrakeHeld ? -s.maxTurnAngle : currentSteerAngle;
        var fork = bikeReferences.BikeSteering;
        if (fork == null) return;
        var target = MathX.AngleAxis(shown * direction, Vector3.UnitY);
        fork.LocalRotation = MathX.Slerp(fork.LocalRotation, target, GameTime.DeltaTime * s.steeringAnimationSpeed);
    }

    /// <summary>Yaws the frame: a bicycle's yaw rate on the ground, a fixed rate in the air when allowed.</summary>
    void AddTurning(float direction)
    {
        var s = bikeSettings;
        var rotator = bikeReferences.Rotator!;
        float dt = GameTime.DeltaTime;
        steerSmoother = s.useLerpTurning ? MathX.MoveTowards(steerSmoother, direction, dt * s.turnLerpSpeed) : direction;

        if (bikeIsGrounded)
        {
            float factor = HandBrakeHeld ? s.driftTurnFactor : 1f;
            float delta = steerSmoother * currentSteerAngle * MathX.Deg2Rad;
            // Below 0.01 rad (about 0.57 degrees) the turn radius is huge and the yaw is skipped.
            // The negated comparison also rejects a NaN wheelbase.
            if (MathF.Abs(delta) < 0.01f || !(wheelbase > 1e-4f)) return;
            // Speed over turn radius, in radians per second. At 10 m/s with a 1.5 m wheelbase and
            // 0.1 rad of steer, the radius is about 15 m and the rate about 0.67 rad/s, or 38
            // degrees per second. A negative speed turns the frame the other way, as when backing
            // up.
            float yawRate = LocalBikeVelocity.Z / (wheelbase / MathF.Tan(delta));
            float degrees = factor * yawRate * dt * MathX.Rad2Deg;
            TurnWorld(rotator, projectedBikeUp, degrees);
        }
        else if (s.canSteerInAir)
        {
            TurnWorld(rotator, Up, steerSmoother * dt * s.turnSpeedInAir);
        }
    }

    static void TurnWorld(Engine.Scene.Node node, Vector3 axis, float degrees)
    {
        // A near-zero axis has no usable direction to rotate about.
        if (degrees == 0f || axis.LengthSquared() < 1e-10f) return;
        // Multiplying on the left applies the turn about a world axis, on top of the node's
        // present rotation.
        node.Rotation = MathX.AngleAxis(degrees, axis) * node.Rotation;
    }

    /// <summary>Rolls the lean pivot toward the input; steering right leans right (a negative roll).</summary>
    void LeaningAnimation(float direction)
    {
        var s = bikeSettings;
        float dt = GameTime.DeltaTime;
        // At 10 units per second, centre to full lean input takes 0.1 s and one side to the other
        // 0.2 s.
        leanSmoother = MathX.MoveTowards(leanSmoother, direction, dt * 10f);
        float lean = -leanSmoother * s.maxLeanAngle * bikeCurves.LeanCurve.Evaluate(Div(LocalBikeVelocity.Length(), s.maxSpeed));
        CurrentLeanAngle = lean;
        var pivot = bikeReferences.LeanTransform;
        if (pivot == null) return;
        pivot.LocalRotation = MathX.Slerp(pivot.LocalRotation, MathX.AngleAxis(lean, Vector3.UnitZ), dt * s.leaningAnimationSpeed);
    }

    /// <summary>The frame's share of the on-the-spot burnout spin.</summary>
    void ApplyBurnoutRotation()
    {
        if (!isBournoutRotating) return;
        // rotationAmount is degrees per physics step, so the time ratio rescales it to this frame:
        // 2 degrees per 0.02 s step becomes 1 degree in a 0.01 s frame.
        float degrees = GameTime.DeltaTime / GameTime.FixedDeltaTime * burnoutLerp * rotationDirection * rotationAmount;
        TurnWorld(bikeReferences.Rotator!, Up, degrees);
    }

    /// <summary>Raises the nose while the wheelie control is held at speed with the rear wheel down.</summary>
    void WheelieAnimation()
    {
        var s = bikeSettings;
        bool held = WheelieHeld;
        // The flag is re-evaluated only with the rear wheel down, so it keeps its last value in
        // the air. currentSpeed is forward speed times 3, so 100 is about 33 m/s.
        if (held && rearWheelIsGrounded) isDoingWheelie = currentSpeed >= 100f;
        if (!held && frontWheelIsGrounded) isDoingWheelie = currentSpeed >= 30f;

        var pivot = bikeReferences.WheelieTransform;
        if (pivot == null) return;
        float p = pivot.LocalEulerAngles.X;
        float target = isDoingWheelie && held ? -s.maxWheelieAngle : 0f;
        // Euler angles may read as 350 instead of -10, so the difference is brought to the short
        // way round. From 350 to -30 the raw -380 wraps to 340, then becomes -20.
        float delta = MathX.WrapAngle360(target - p);
        if (delta > 180f) delta -= 360f;
        float pitch = p + delta * MathX.Clamp01(GameTime.DeltaTime * s.wheelieAnimationSpeed);
        pivot.LocalRotation = MathX.Euler(pitch, 0f, 0f);
    }

    /// <summary>Spins the wheels with the ground speed; braked wheels stop, a burnout spins the rear at full rate.</summary>
    void TireAnimation()
    {
        var refs = bikeReferences;
        var geo = bikeGeometry;
        float dt = GameTime.DeltaTime;
        float vz = LocalBikeVelocity.Z;

        if (refs.FrontWheel != null && refs.FrontWheelParent != null)
        {
            float angle = isApplyingBrake ? 0f : Div(vz, geo.FrontWheelRadius) * dt * MathX.Rad2Deg;
            Spin(refs.FrontWheel, refs.FrontWheelParent.Right, angle);
        }
        if (refs.RearWheel != null && refs.RearWheelParent != null)
        {
            float angle = isApplyingHandBrake || isApplyingBrake ? 0f : Div(vz, geo.RearWheelRadius) * dt * MathX.Rad2Deg;
            // A burnout also sets isApplyingBrake, which has just zeroed the angle; this puts the
            // spin back while the motorbike is nearly still.
            if (IsDoingBurnout && MathF.Abs(vz) < 1f) angle = Div(bikeSettings.maxSpeed, geo.RearWheelRadius) * dt * MathX.Rad2Deg;
            Spin(refs.RearWheel, refs.RearWheelParent.Right, angle);
        }
    }

    /// <summary>
    /// The turn is made about the parent's world axis, then the local rotation is reduced to its X
    /// part so that steering and rounding errors cannot build up as wobble.
    /// </summary>
    static void Spin(Engine.Scene.Node wheel, Vector3 axis, float degrees)
    {
        if (degrees != 0f) wheel.Rotation = MathX.AngleAxis(degrees, axis) * wheel.Rotation;
        // Keep only the spin about the axle.
        var q = wheel.LocalRotation;
        q = new Quaternion(q.X, 0f, 0f, q.W);
        // With both X and W near zero there is nothing to normalise, so the wheel returns to its
        // rest rotation.
        wheel.LocalRotation = q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>Lateral grip: cancels a share of the sideways speed each physics step.</summary>
    void AddFriction()
    {
        // The burnout spin moves the body sideways on purpose, and grip would cancel that motion.
        if (!bikeIsGrounded || isBournoutRotating) return;
        var s = bikeSettings;
        var rb = bikeReferences.BikeRb!;
        float vx = LocalBikeVelocity.X;
        // -vx / step would stop the slide in one step; the coefficient and curve set the share
        // taken. At 2 m/s sideways, a 0.02 s step, coefficient 0.5 and curve 1, this gives -50
        // m/s², removing 1 m/s.
        float a = s.frictionCoefficient * -vx / GameTime.FixedDeltaTime * bikeCurves.FrictionCurve.Evaluate(MathF.Abs(Div(vx, s.maxSpeed)));
        float factor = HandBrakeHeld ? s.driftFrictionFactor : 1f;
        rb.AddForceAtPosition(bikeReferences.Rotator!.Right * (factor * a), Node.Position, ForceMode.Acceleration);
    }

    /// <summary>Drive, reverse, brakes and hand brake along the ground.</summary>
    void HandleAccelerationAndReverse()
    {
        if (!bikeIsGrounded || !canAccelerate || IsDoingBurnout) return;
        var s = bikeSettings;
        float step = GameTime.FixedDeltaTime;
        float vz = LocalBikeVelocity.Z;
        float speed = LocalBikeVelocity.Length();
        float g;

        if (HandBrakeHeld)
        {
            isApplyingHandBrake = true;
            g = HandBrakeAcceleration(vz, s.handBrakeDeceleration, step);
        }
        else
        {
            isApplyingHandBrake = false;
            if (AccelerateHeld)
            {
                if (vz >= 0f)
                {
                    // The second term is the acceleration that just reaches top speed in one step:
                    // 59.9 m/s against a limit of 60 with a 0.02 s step allows 5 m/s². Above the
                    // limit it turns negative and pulls the speed back.
                    g = MathF.Min(s.acceleration * AccelerateValue * bikeCurves.AccelerationCurve.Evaluate(Div(speed, s.maxSpeed)), (s.maxSpeed - vz) / step);
                    isApplyingBrake = false;
                }
                else
                {
                    // Throttle while rolling backward brakes first; drive starts once the speed is
                    // no longer negative.
                    g = s.deceleration;
                    isApplyingBrake = true;
                }
            }
            else if (ReverseHeld)
            {
                if (vz >= 0f)
                {
                    g = -s.deceleration * ReverseValue;
                    isApplyingBrake = true;
                }
                else
                {
                    // Both values are normally negative, so Max picks the gentler one and the
                    // speed stops at the reverse limit. The guard keeps a zero limit from being
                    // divided by.
                    g = s.reverseMaxSpeed > 0f
                        ? MathF.Max(-s.reverseAcceleration * ReverseValue * bikeCurves.ReverseAccelerationCurve.Evaluate(speed / s.reverseMaxSpeed),
                            -(vz + s.reverseMaxSpeed) / step)
                        : 0f;
                    isApplyingBrake = false;
                }
            }
            else
            {
                // Coasting adds its own force, so g stays zero and the shared push below is
                // skipped.
                AddRollingResistance();
                g = 0f;
                isApplyingBrake = false;
            }
        }

        if (g != 0f)
            bikeReferences.BikeRb!.AddForce(MathX.ProjectOnPlane(projectedBikeForward, groundNormal) * g, ForceMode.Acceleration);
    }

    /// <summary>Hand-brake deceleration against the motion, never more than stops it within one step.</summary>
    internal static float HandBrakeAcceleration(float vz, float handBrakeDeceleration, float step)
    {
        float g = vz < 0f ? handBrakeDeceleration : -handBrakeDeceleration;
        // The deceleration that stops exactly in one step. At 0.1 m/s with a 0.02 s step it is 5,
        // so a brake of 10 is cut to 5; at rest it is 0.
        float limit = MathF.Abs(vz) / step;
        return MathX.Clamp(g, -limit, limit);
    }

    void AddRollingResistance() => ResistMotion(bikeSettings.rollingResistance);

    void ApplyBrake() => ResistMotion(bikeSettings.deceleration);

    // Against the motion along the ground, fading below 1 m/s so it never reverses the motion.
    void ResistMotion(float k)
    {
        float vz = LocalBikeVelocity.Z;
        Vector3 a = MathX.ProjectOnPlane(projectedBikeForward, groundNormal) * (vz >= 0f ? -k : k);
        // At 0.5 m/s the resistance is held to half of k, and at rest to nothing.
        a = MathX.ClampMagnitude(a, k * MathF.Abs(vz));
        bikeReferences.BikeRb!.AddForce(a, ForceMode.Acceleration);
    }

    /// <summary>Both pedals with both wheels down: a brake, and with a direction at a stand, a spin on the spot.</summary>
    void HandleBurnoutAndRotation()
    {
        bool acc = AccelerateHeld;
        bool rev = ReverseHeld;
        bool left = SteeringLeftHeld;
        // Left wins when both directions are held.
        float direction = left ? -1f : 1f;
        bool turning = left || SteeringRightHeld;

        IsDoingBurnout = acc && rev && frontWheelIsGrounded && rearWheelIsGrounded;
        isBournoutRotating = acc && rev && turning && LocalBikeVelocity.Length() < 1f;
        if (!IsDoingBurnout) return;

        ApplyBrake();
        isApplyingBrake = true;

        if (!isBournoutRotating)
        {
            // Cleared so that the next spin eases in from zero.
            burnoutLerp = 0f;
            rotationAmount = 0f;
            return;
        }

        var s = bikeSettings;
        float step = GameTime.FixedDeltaTime;
        var refs = bikeReferences;
        rotationDirection = direction;
        burnoutLerp = MathX.MoveTowards(burnoutLerp, 1f, step * s.burnoutSmoothness);
        rotationAmount = s.burnoutRotationSpeed * step;
        // The distance from the frame's pivot to the front wheel is the swing radius; without a
        // front wheel it is 0 and the body is held still.
        float reach = refs.FrontWheel != null ? Vector3.Distance(refs.Rotator!.Position, refs.FrontWheel.Position) : 0f;
        // The front swings round the rear wheel while the frame turns with it.
        refs.BikeRb!.Velocity = refs.Rotator!.Right * (-rotationDirection) * reach * rotationAmount * burnoutLerp;
    }
}
