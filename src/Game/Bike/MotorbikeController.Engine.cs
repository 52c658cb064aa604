using System.Collections;
using Engine.Mathematics;
using Engine.Time;

namespace Game.Bike;

// The gearbox (sound and display only), engine pitch and volume, and the speedometer.
public partial class MotorbikeController
{
    // Reverse flags of the speedometer updates in flight, oldest first; their 10 ms waits end in order.
    // Made when created: a template's copies must not share it.
    Queue<bool> _pendingMetter = null!;
    Action _metterDone = null!;

    void UpdateGearShift()
    {
        if (gearSpeeds == null) return;
        currentGear = GearFor(LocalBikeVelocity.Length());
        if (currentGear != currentGearTemp) CurrntGearProperty = currentGear;
    }

    /// <summary>
    /// The gear for a speed, both ways: the last table entry it exceeds, and 1 up to the second
    /// entry (a crash or a hard stop that drops below the first entry shifts down too).
    /// </summary>
    int GearFor(float speed)
    {
        var table = gearSpeeds;
        int gear = 1;
        for (int i = 0; table != null && i < table.Length && speed > table[i]; i++) gear = i + 1;
        return gear;
    }

    /// <summary>
    /// Mounting: the gear the speed calls for, taken silently, and the engine at the pitch and
    /// volume of that speed off the throttle, so getting on is not heard as a rev.
    /// </summary>
    void SettleEngine()
    {
        float s = LocalBikeVelocity.Length();
        currentGear = currentGearTemp = GearFor(s);
        if (bikeAudio.engineSound is not { } engine) return;
        engine.Pitch = bikeAudio.minPitch + (bikeAudio.maxPitch - bikeAudio.minPitch) * PitchRatio(s);
        engine.Volume = IdleEngineVolume;
    }

    void AnnounceGear(int gear)
    {
        bool up = gear > currentGearTemp;
        currentGearTemp = gear;
        var shift = bikeAudio.gearShiftSound;
        bool shiftPlaying = shift != null && shift.IsPlaying;
        // Only an up-shift under throttle is heard and cuts the drive; a down-shift is taken quietly.
        if (up && AccelerateHeld && LocalBikeVelocity.Z > 0f && !shiftPlaying && bikeIsGrounded)
        {
            bikeEvents.OnGearChange?.Invoke();
            shift?.Play();
            if (SceneObject.Scene != null && IsActiveAndEnabled) _shift = StartCoroutine(ShiftingGear());
        }
        if (bikeAudio.engineSound != null) bikeAudio.engineSound.Volume = 0.5f;
    }

    /// <summary>The drive cut of a gear change.</summary>
    IEnumerator ShiftingGear()
    {
        canAccelerate = false;
        yield return new WaitForSeconds(0.3f);
        canAccelerate = true;
        _shift = null;
    }

    Routine? _shift;

    /// <summary>
    /// Ends a gear change's drive cut at once. Its routine dies with the motorbike's object (a
    /// switch, a crash) and would otherwise leave the motorbike unable to accelerate for good.
    /// </summary>
    void EndGearShift()
    {
        if (_shift == null) return;
        StopCoroutine(_shift);
        _shift = null;
        canAccelerate = true;
    }

    /// <summary>Engine volume off the throttle: well below full, so opening it up is heard.</summary>
    public const float IdleEngineVolume = 0.3f;

    /// <summary>How fast the engine's volume follows the throttle, per second.</summary>
    public const float EngineVolumeRate = 0.6f;

    /// <summary>How far up its gear the engine is at <paramref name="s"/> (0..1).</summary>
    float PitchRatio(float s)
    {
        var table = gearSpeeds;
        if (table == null || table.Length == 0) return 0f;
        if (currentGear == table.Length) return MathX.Clamp01(Div(s, bikeSettings.maxSpeed));
        return MathX.Clamp01(Div(s, table[Math.Clamp(currentGear, 0, table.Length - 1)]));
    }

    void UpdateEngineSound()
    {
        var engine = bikeAudio.engineSound;
        if (engine == null) return;
        var a = bikeAudio;
        float s = LocalBikeVelocity.Length();
        float dt = GameTime.DeltaTime;

        float ratio = PitchRatio(s);

        bool accelerate = AccelerateHeld;
        if (bikeIsGrounded)
        {
            if (accelerate && s < 5f && (IsDoingBurnout || isApplyingHandBrake))
            {
                // Revving against the limiter at a stand.
                float pitch = MathX.MoveTowards(engine.Pitch, a.maxPitch, dt);
                if (pitch > a.maxPitch - 0.05f) pitch -= 0.2f;
                engine.Pitch = pitch;
            }
            else engine.Pitch = MathX.MoveTowards(engine.Pitch, a.minPitch + (a.maxPitch - a.minPitch) * ratio, dt * 3f);
        }

        float targetVolume = accelerate || ReverseHeld ? 1f : IdleEngineVolume;
        // By time, not by frame: a slow or capped frame rate must not mute the throttle.
        engine.Volume = MathX.MoveTowards(engine.Volume, targetVolume, EngineVolumeRate * dt);
    }

    /// <summary>
    /// The speedometer update of one physics step: the displayed speed at once, the labels 10 ms
    /// of real time later with the values current then. Several may be in flight.
    /// </summary>
    void MetterWorking()
    {
        bool reversing = ReverseHeld;
        currentSpeed = LocalBikeVelocity.Z * 3f;
        if (__metterUiHandler == null || SceneObject.Scene == null || FrameLoop.Current == null) return;
        _pendingMetter.Enqueue(reversing);
        // The awaiter posts the cached continuation to the main loop: no allocation per step.
        WaitRealtime(10).GetAwaiter().UnsafeOnCompleted(_metterDone);
    }

    void FinishMetterWorking()
    {
        if (_pendingMetter.Count == 0) return;
        bool reversing = _pendingMetter.Dequeue();
        var display = __metterUiHandler;
        if (display == null || IsDestroyed) return;

        // A speed, whichever way the wheels turn: reversing shows R in the gear, never a minus.
        if (display.KMHLabel != null) display.KMHLabel.Value = NumberText.Pad3(MathF.Abs(currentSpeed));
        if (display.RPMLabel != null) display.RPMLabel.Value = NumberText.Whole(bikeSettings.CurrentRPM);
        if (display.GearLabel != null)
        {
            if (!reversing) display.GearLabel.Value = NumberText.Whole(currentGear);
            else if (currentSpeed <= 0f) display.GearLabel.Value = " R ";
        }

        var bar = display.RpmImage;
        if (bar == null) return;
        bar.FillAmount = currentSpeed / 1.5f / 180f;
        if (currentSpeed >= 180f)
        {
            bar.Color = new Color(1f, 0f, 0f, 1f);
            SetEffect(bikeInput.effect01, true);
            SetEffect(bikeInput.Effect02, true);
        }
        else
        {
            bar.Color = new Color(1f, 1f, 1f, 1f);
            SetEffect(bikeInput.effect01, false);
            SetEffect(bikeInput.Effect02, false);
        }
    }
}
