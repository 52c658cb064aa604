/*
 * Turns the driver's inputs into forces on the car, one simulation step at a time. UpdateSpeed
 * measures the body first, because the gearbox, steering, drive and steering helper work from the
 * _speed, _forwardSpeed and _driftAngle it leaves in fields. UpdateGearbox settles direction, gear
 * and shift pause, UpdateEngine derives the revs from the driven wheels, and ApplyDriveAndBrakes
 * combines these into motor and brake torque per wheel. ApplySteeringHelper and ApplyAntiRoll act
 * on the rigid body itself rather than through wheel torques. Wheels are addressed by slot: 0 and
 * 1 front, 2 and 3 rear, left before right.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;

namespace Kits.Car;

public partial class CarController
{
    const float KmhPerMs = 3.6f;

    /// <summary>
    /// The two speeds differ in unit and sign: _speed is km/h over the whole velocity and never
    /// negative, _forwardSpeed is m/s along the nose and negative when rolling back. At 10 m/s
    /// straight ahead they read 36 and 10.
    /// </summary>
    void UpdateSpeed(RigidBody body)
    {
        var v = body.Velocity;
        _speed = v.Length() * KmhPerMs;
        var up = Node.Up;
        var forward = Node.Forward;
        _forwardSpeed = Vector3.Dot(v, forward);
        var flat = v - up * Vector3.Dot(v, up);
        // Only a car rolling forwards at some pace has a drift angle worth steering against.
        _driftAngle = _forwardSpeed > 2f && flat.LengthSquared() > 4f ? MathX.SignedAngle(forward, flat, up) : 0f;
    }

    bool IsDriven(int slot) => wheelTypeChoice switch
    {
        WheelType.FWD => slot < 2,
        WheelType.RWD => slot >= 2,
        _ => true,
    };

    CarWheel? Slot(int slot) => slot switch
    {
        0 => FrontLeftWheelCollider,
        1 => FrontRightWheelCollider,
        2 => RearLeftWheelCollider,
        _ => RearRightWheelCollider,
    };

    /// <summary>Mean revolutions per minute of the driven wheels (signed, forward positive).</summary>
    float DrivenWheelRpm()
    {
        float sum = 0f;
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            // A slot without a wheel is left out of both sum and count, so it does not drag the
            // mean down.
            if (!IsDriven(i) || Slot(i)?.Wheel is not { } wc) continue;
            sum += wc.Rpm;
            n++;
        }
        return n > 0 ? sum / n : 0f;
    }

    /// <summary>
    /// The gear index is clamped and an empty gear table yields 1, so this can be read before
    /// UpdateGearbox has corrected _currentGear.
    /// </summary>
    float GearRatio => _reversing ? reverseRatio : gearRatios.Length > 0 ? gearRatios[Math.Clamp(_currentGear, 0, gearRatios.Length - 1)] : 1f;

    void UpdateEngine(float dt)
    {
        if (!_engineRunning)
        {
            _engineRPM = MathX.MoveTowards(_engineRPM, 0f, 3000f * dt);
            return;
        }
        float fromWheels = MathF.Abs(DrivenWheelRpm()) * GearRatio * finalRatio;
        // Pulling away the clutch slips, so the engine revs with the throttle before the wheels catch up.
        bool launching = _reversing || _currentGear == 0;
        // In reverse the brake input acts as the throttle, so it raises the launch revs too. Full
        // pedal in first gear or reverse adds 2400 to minEngineRPM; in higher gears only the idle
        // floor remains.
        float slipping = minEngineRPM + (launching ? MathF.Max(throttleInput, _reversing ? brakeInput : 0f) * 2400f : 0f);
        float target = MathX.Clamp(MathF.Max(fromWheels, slipping), minEngineRPM, maxEngineRPM);
        _engineRPM = MathX.Lerp(_engineRPM, target, 12f * dt);
    }

    void UpdateGearbox(float dt)
    {
        if (_shiftTimer > 0f) _shiftTimer -= dt;

        // Braking at a standstill means backing up; the throttle means forwards again.
        if (!_reversing && brakeInput > 0.1f && throttleInput < 0.1f && _forwardSpeed < 0.5f) _reversing = true;
        else if (_reversing && throttleInput > 0.1f && _forwardSpeed > -0.5f) _reversing = false;
        // Reverse parks the forward gear at 0, so driving off forwards again starts in the lowest
        // gear.
        if (_reversing || gearRatios.Length == 0) { _currentGear = 0; return; }

        _currentGear = Math.Clamp(_currentGear, 0, gearRatios.Length - 1);
        if (_shiftTimer > 0f) return;
        // Shift on road speed: a spinning tyre must not make the gearbox hunt.
        float wheels = GroundRpm() * finalRatio;
        float now = wheels * gearRatios[_currentGear];
        // The two thresholds keep shifts from undoing each other: a downshift also requires the
        // lower gear's revs to stay under 90 % of shiftUpRPM, so the upshift test cannot pass
        // straight afterwards at the same speed.
        if (now > shiftUpRPM && _currentGear < gearRatios.Length - 1 && AnyDrivenWheelGrounded())
        {
            _currentGear++;
            _shiftTimer = gearShiftingDelay;
        }
        else if (_currentGear > 0 && now < shiftDownRPM && wheels * gearRatios[_currentGear - 1] < shiftUpRPM * 0.9f)
        {
            _currentGear--;
            _shiftTimer = gearShiftingDelay * 0.5f;
        }
    }

    /// <summary>Revolutions per minute a driven wheel would have rolling at the car's speed.</summary>
    float GroundRpm()
    {
        float r = 0.35f;
        for (int i = 0; i < 4; i++)
            if (IsDriven(i) && Slot(i)?.Wheel is { } wc) { r = wc.Radius; break; }
        // Metres per second over the wheel's circumference, times 60. At 10 m/s with a 0.36 m
        // radius that is 10 / 2.26 * 60, about 265.
        return MathF.Abs(_forwardSpeed) / (2f * MathF.PI * r) * 60f;
    }

    bool AnyDrivenWheelGrounded()
    {
        for (int i = 0; i < 4; i++)
            if (IsDriven(i) && Slot(i)?.Wheel is { IsGrounded: true }) return true;
        return false;
    }

    void ApplySteering(float dt)
    {
        float t = MathX.InverseLerp(0f, highspeedsteerAngleAtspeed, _speed);
        float max = MathX.Lerp(steerAngle, highspeedsteerAngle, t);
        float target = MathX.Clamp(steerInput, -1f, 1f) * max;
        if (applyCounterSteering) target += _driftAngle * counterSteeringFactor;
        // Counter-steering is added after the speed-dependent limit and may exceed it, but not the
        // full lock of steerAngle.
        target = MathX.Clamp(target, -steerAngle, steerAngle);
        // The rate scales with steerAngle, so going from centre to full lock takes 1 /
        // steeringSpeed seconds whatever the lock is.
        _appliedSteer = MathX.MoveTowards(_appliedSteer, target, steeringSpeed * steerAngle * dt);
        if (FrontLeftWheelCollider?.Wheel is { } fl) fl.SteerAngle = _appliedSteer;
        if (FrontRightWheelCollider?.Wheel is { } fr) fr.SteerAngle = _appliedSteer;
    }

    /// <summary>Share of the torque curve at the given revolutions: a broad hump, nothing at the limiter.</summary>
    float TorqueCurve(float rpm)
    {
        if (rpm >= maxEngineRPM - 25f) return 0f;
        // The peak lies at 55 % of maxEngineRPM. At zero revs n is -0.55 and the share is about
        // 0.61; near the limiter n is about 0.45 and the share about 0.74.
        float n = rpm / maxEngineRPM - 0.55f;
        return MathX.Clamp(1f - n * n * 1.3f, 0.35f, 1f);
    }

    void ApplyDriveAndBrakes(float dt)
    {
        float torque = 0f;
        // Torque stays 0 while _shiftTimer runs, so each gear change briefly interrupts the drive.
        if (_engineRunning && !fuelEnded && _shiftTimer <= 0f)
        {
            float curve = TorqueCurve(_engineRPM);
            if (_reversing)
            {
                if (_speed < maxReverseSpeed) torque = -maxEngineTorque * curve * reverseRatio * finalRatio * MathX.Clamp01(brakeInput);
            }
            else
            {
                float boost = _nitroActive ? nitroTorqueMultiplier : 1f;
                float limit = maxspeed + (_nitroActive ? nitroMaxSpeedBonus : 0f);
                if (_speed < limit) torque = maxEngineTorque * curve * boost * GearRatio * finalRatio * MathX.Clamp01(throttleInput);
            }
        }
        int driven = wheelTypeChoice == WheelType.AWD ? 4 : 2;
        float perWheel = torque / driven;
        // The pedals swap roles in reverse: the throttle brakes here, while the brake input drives
        // the car backwards above.
        float brake = (_reversing ? MathX.Clamp01(throttleInput) : MathX.Clamp01(brakeInput)) * brakeTorque;
        float hand = MathX.Clamp01(handbrakeInput) * handbrakeTorque;

        for (int i = 0; i < 4; i++)
        {
            var wc = Slot(i)?.Wheel;
            if (wc == null) continue;
            float motor = IsDriven(i) ? perWheel : 0f;
            if (TCS && motor != 0f && wc.GetGroundHit(out var hit))
            {
                // No more torque than the tyre can put down, and less again while it spins.
                var curve = wc.ForwardFriction;
                float grip = hit.Force * curve.ExtremumValue * curve.Stiffness * wc.Radius * tractionMargin;
                motor = MathX.Clamp(motor, -grip, grip);
                // Multiplying by the motor's sign makes slip positive when the wheel spins in the
                // driven direction, forwards or in reverse. Slip 0.1 over the threshold leaves 70
                // % of the torque; from 0.3 over, 10 % remains.
                float slip = hit.ForwardSlip * MathF.Sign(motor);
                if (slip > tcsSlipThreshold) motor *= MathF.Max(0.1f, 1f - (slip - tcsSlipThreshold) * 3f);
            }
            float b = brake;
            if (ABS && b > 0f && MathF.Abs(_forwardSpeed) > 2f)
            {
                // Never more than stops the wheel's spin within one step: it keeps rolling and steering.
                float inertia = 0.5f * wc.WheelMass * wc.Radius * wc.Radius;
                float spin = MathF.Abs(wc.RotationSpeed) * MathX.Deg2Rad;
                // With 20 kg, 0.36 m, 30 rad/s and a 0.02 s step, inertia is 1.296 and the cap
                // about 1555 + 150. The constant still lets a wheel that has stopped turning be
                // braked.
                b = MathF.Min(b, 0.8f * spin * inertia / dt + 150f);
            }
            // Applied after the ABS cap, so the hand brake can lock the rear wheels. The stronger
            // brake wins; they do not add up.
            if (i >= 2 && hand > 0f) b = MathF.Max(b, hand);
            wc.MotorTorque = motor;
            wc.BrakeTorque = b;
        }

        // The hand brake loosens the rear tyres' side grip, so the tail can be thrown out.
        if (_frictionCaptured)
        {
            float k = MathX.Lerp(1f, handbrakeSideStiffness, MathX.Clamp01(handbrakeInput));
            if (RearLeftWheelCollider?.Wheel is { } rl) rl.SidewaysFriction = WithStiffness(_rearSideLeft, k);
            if (RearRightWheelCollider?.Wheel is { } rr) rr.SidewaysFriction = WithStiffness(_rearSideRight, k);
        }
    }

    static WheelFrictionCurve WithStiffness(WheelFrictionCurve c, float k)
    {
        c.Stiffness *= k;
        return c;
    }

    void ApplySteeringHelper(RigidBody body)
    {
        if (!steeringHelper || _driftAngle == 0f || !AllWheelsGrounded()) return;
        // Pulling the hand brake fades the helper out, so it does not fight a deliberate slide.
        float k = 1f - MathX.Clamp01(handbrakeInput);
        if (k <= 0f) return;
        var up = Node.Up;
        var v = body.Velocity;
        float vertical = Vector3.Dot(v, up);
        var flat = v - up * vertical;
        // Turn the travel a little towards the nose: a slide dies out instead of growing.
        var turned = Vector3.Transform(flat, MathX.AngleAxis(-_driftAngle * steerHelperLinearVelStrength * k, up));
        body.Velocity = turned + up * vertical;
        float slide = MathX.Clamp01(MathF.Abs(_driftAngle) / 30f);
        var w = body.AngularVelocity;
        float yaw = Vector3.Dot(w, up);
        // Only spin about the car's up axis is damped, growing with the slide up to 30 degrees; at
        // 15 degrees half the strength applies.
        body.AngularVelocity = w - up * (yaw * steerHelperAngularVelStrength * slide * k);
    }

    bool AllWheelsGrounded()
    {
        // A missing wheel counts as off the ground, unlike in the averages above.
        for (int i = 0; i < 4; i++)
            if (Slot(i)?.Wheel is not { IsGrounded: true }) return false;
        return true;
    }

    void ApplyAntiRoll(RigidBody body)
    {
        AntiRoll(body, FrontLeftWheelCollider?.Wheel, FrontRightWheelCollider?.Wheel, antiRollFrontHorizontal);
        AntiRoll(body, RearLeftWheelCollider?.Wheel, RearRightWheelCollider?.Wheel, antiRollRearHorizontal);
    }

    static void AntiRoll(RigidBody body, WheelCollider? left, WheelCollider? right, float stiffness)
    {
        if (left == null || right == null || stiffness <= 0f) return;
        if (!left.IsActiveAndEnabled || !right.IsActiveAndEnabled) return;
        bool gl = left.IsGrounded, gr = right.IsGrounded;
        if (!gl && !gr) return;
        // Travel: 1 fully extended, 0 fully compressed.
        float tl = gl && left.SuspensionDistance > 0f ? 1f - left.Compression / left.SuspensionDistance : 1f;
        float tr = gr && right.SuspensionDistance > 0f ? 1f - right.Compression / right.SuspensionDistance : 1f;
        // With travel 0.4 left and 0.8 right, force is -0.4 * stiffness: the compressed left side
        // is pushed up and the right pulled down, levelling the body. A wheel in the air counts as
        // fully extended and receives no force itself.
        float force = (tl - tr) * stiffness;
        if (gl) body.AddForceAtPosition(left.Node.Up * -force, left.Node.TransformPoint(left.Center));
        if (gr) body.AddForceAtPosition(right.Node.Up * force, right.Node.TransformPoint(right.Center));
    }
}
