/*
 * Rates how much each tyre slips and turns that into skid marks, rear tyre smoke and a skid sound.
 * Update runs CalculateWheelSlips first, after the wheel rays and surface frame are refreshed,
 * because the three effect methods read the totals it leaves in shared fields. LocalBikeVelocity
 * comes from the latest physics step.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Scene;

namespace Game.Bike;

// Wheel slip, skid marks, tyre smoke and the skid sound.
public partial class MotorbikeController
{
    void CalculateWheelSlips()
    {
        if (isApplyingBrake) { forwardSlip_frontWheel = 1f; forwardSlip_rearWheel = 1f; }
        else if (isApplyingHandBrake) { forwardSlip_frontWheel = 0f; forwardSlip_rearWheel = 1f; }
        else { forwardSlip_frontWheel = 0f; forwardSlip_rearWheel = IsDoingBurnout ? 1f : 0f; }

        var refs = bikeReferences;
        sideSlip_frontWheel = refs.FrontWheelParent != null ? SideSlip(refs.FrontWheelParent) : 0f;
        sideSlip_rearWheel = refs.RearWheelParent != null ? SideSlip(refs.RearWheelParent) : 0f;

        // The order of these overrides matters: under 1 m/s both totals drop to 0, a burnout then
        // restores the rear one so it works at a standstill, and being airborne finally clears
        // both.
        if (LocalBikeVelocity.Length() < 1f)
        {
            TotalSlipFrontWheel = 0f;
            TotalSlipRearWheel = 0f;
        }
        else
        {
            // Side slip keeps its sign until after the sum: braking (1) with side slip 0.4 gives
            // 0.7, with -0.4 gives 0.3.
            TotalSlipFrontWheel = MathF.Abs((forwardSlip_frontWheel + sideSlip_frontWheel) / 2f);
            TotalSlipRearWheel = MathF.Abs((forwardSlip_rearWheel + sideSlip_rearWheel) / 2f);
        }
        if (IsDoingBurnout) TotalSlipRearWheel = MathF.Abs((forwardSlip_rearWheel + sideSlip_rearWheel) / 2f);

        if (!bikeIsGrounded)
        {
            TotalSlipFrontWheel = 0f;
            TotalSlipRearWheel = 0f;
        }
    }

    /// <summary>Sideways speed at the wheel mount in units of <see cref="BikeSettings.maxSpeed"/>, signed (right positive).</summary>
    float SideSlip(Node mount)
    {
        // Flattening the axis onto the ground plane keeps a leaning mount from counting vertical
        // motion as sliding.
        Vector3 axis = MathX.Normalize(MathX.ProjectOnPlane(mount.Right, projectedBikeUp));
        float s = Vector3.Dot(axis, bikeReferences.BikeRb!.GetPointVelocity(mount.Position));
        return MathF.Abs(s) < 0.01f ? 0f : Div(s, bikeSettings.maxSpeed);
    }

    void UpdateSkidmarks()
    {
        var marks = SkidmarkController;
        if (marks == null) return;
        // The returned index is passed back next frame to continue the strip; -1 in the air drops
        // it, so landing does not resume the old one.
        skidmarkIndexFront = frontWheelIsGrounded
            ? marks.AddSkidMark(frontWheelHit.Point, groundNormal_front, TotalSlipFrontWheel, skidmarkIndexFront)
            : -1;
        skidmarkIndexRear = rearWheelIsGrounded
            ? marks.AddSkidMark(rearWheelHit.Point, groundNormal_rear, TotalSlipRearWheel, skidmarkIndexRear)
            : -1;
    }

    void UpdateTireSmoke()
    {
        var smoke = tireSmoke_ps;
        if (smoke == null) return;
        // The signed side slip: only a slide toward the right side smokes on its own.
        if (TotalSlipRearWheel > 0.2f || sideSlip_rearWheel > 0.1f)
        {
            smoke.SceneObject.SetActive(true);
            smoke.Play();
            Log.Info("smoke isplayeing");
        }
        else
        {
            smoke.SceneObject.SetActive(false);
            smoke.Stop();
        }
    }

    void UpdateSkidSound()
    {
        var sound = bikeAudio.SkidSound;
        if (sound == null) return;
        float s = MathF.Max(TotalSlipFrontWheel, TotalSlipRearWheel);
        // Without forward slip, the halved total needs a side slip of 0.2 to be heard.
        sound.Mute = s < 0.1f;
        sound.Volume = s;
    }
}
