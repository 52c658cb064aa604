using Engine.Storage;

namespace Kits.Car;

public partial class CarController
{
    /// <summary>Fraction of the tank left; an empty or zero-sized tank reads 0.</summary>
    public float FuelRatio => fuelTankCapacity > 0f && float.IsFinite(fuelTank) ? fuelTank / fuelTankCapacity : 0f;

    // A charge is a full nitro bottle: pressing the nitro with the bottle empty opens the next
    // charge from the store, and the bottle burns down while the nitro and the throttle are held.
    void UpdateNitro(float dt)
    {
        bool pressed = boostInput > 0.5f;
        bool wants = useNOS && pressed && throttleInput > 0.1f && _engineRunning && !fuelEnded && !_reversing;
        if (wants && NoS <= 0f && !_boostHeld)
        {
            int charges = NosCharges;
            if (charges > 0)
            {
                NosCharges = charges - 1;
                NoS = 100f;
                if (SceneObject.Scene is { } scene) NitroCharges.For(scene).RaiseChanged();
            }
        }
        _boostHeld = pressed;
        _nitroActive = wants && NoS > 0f;
        if (_nitroActive) NoS = MathF.Max(0f, NoS - NoSConsumption * dt);
    }

    void UpdateFuel(float dt)
    {
        if (!useFuelConsumption) return;
        fuelTank -= _engineRPM / 10000f * fuelConsumptionRate * dt;
        if (fuelTank > fuelTankCapacity) fuelTank = fuelTankCapacity;
        if (!(fuelTank > 0f)) fuelTank = 0f;
        float ratio = FuelRatio;
        FuelGauge?.FillFuelbar(ratio);
        PersistentStore.Current.SetFloat(_fuelKey, fuelTank);
        if (ratio <= 0f)
        {
            fuelEnded = true;
            useFuelConsumption = false;
            KillEngine();
        }
    }

    /// <summary>
    /// Fills the tank: the gauge reads full, the level is stored, consumption resumes and the
    /// engine starts again after <see cref="startEngineDelay"/>.
    /// </summary>
    public void RefillFuel()
    {
        fuelTank = MathF.Max(0f, fuelTankCapacity);
        fuelEnded = false;
        useFuelConsumption = true;
        FuelGauge?.FillFuelbar(FuelRatio);
        PersistentStore.Current.SetFloat(_fuelKey, fuelTank);
        if (SceneObject.Scene == null) return;
        CancelInvoke(nameof(StartEngine));
        Invoke(nameof(StartEngine), startEngineDelay);
    }
}

/// <summary>Tells a scene's on-screen controls that a car took a nitro charge from the store, so their count refreshes.</summary>
public sealed class NitroCharges
{
    /// <summary>The scene's notice, made on first use.</summary>
    public static NitroCharges For(Engine.Scene.Scene scene) => scene.GetService(static _ => new NitroCharges());

    /// <summary>Raised when a nitro charge is taken from the store.</summary>
    public event Action? Changed;

    internal void RaiseChanged() => Changed?.Invoke();
}
