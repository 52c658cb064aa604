/*
 * Polls the car's brake input each frame and switches the material's emission to match: on while
 * the input is above zero, off once when it returns to zero.
 */
using Engine.Rendering;
using Engine.Scene;
using Kits.Car;

namespace Game.Vehicles;

/// <summary>Lights the brake lights while the car brakes.</summary>
public class BrakeEmissionController : Behaviour
{
    public CarController? carController;
    public Material? emissionMaterial;
    bool isBraking;

    public bool IsBraking => isBraking;

    protected override void Update()
    {
        if (carController is not { Enabled: true }) return;
        if (carController.brakeInput > 0f)
        {
            isBraking = true;
            SetEmission(true);
        }
        else if (isBraking)
        {
            // Clearing the flag makes this branch run only on the first frame after release,
            // whereas the braking branch repeats its call every frame.
            isBraking = false;
            SetEmission(false);
        }
    }

    public void SetEmission(bool enable)
    {
        var m = emissionMaterial;
        if (m == null) return;
        if (enable)
        {
            m.EnableKeyword(Material.EmissionKeyword);
            m.GlobalIlluminationFlags = GlobalIlluminationFlags.RealtimeEmissive;
        }
        else
        {
            m.DisableKeyword(Material.EmissionKeyword);
            m.GlobalIlluminationFlags = GlobalIlluminationFlags.EmissiveIsBlack;
        }
    }
}
