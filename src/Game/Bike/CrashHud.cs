using Engine.Scene;
using Engine.Ui;
using Game.Crash;
using Game.Gameplay;

namespace Game.Bike;

/// <summary>
/// On the riding controls: while the rider of the hub's motorbike lies thrown off, the riding pads
/// go and the speedometer reads zero (the motorbike is switched off then, so nothing else writes
/// it); when the motorbike is back, the pads it hid come back.
/// </summary>
public sealed class CrashHud : Behaviour
{
    public SceneObject[] Pads = [];
    public Speedometer? Meter;

    readonly List<SceneObject> _hidden = new();
    bool _crashed;

    protected override void Update()
    {
        var ride = Service<GameManager>()?.CurrentCar;
        bool crashed = ride != null && ride.GetComponent<RagdollActivator>() is { IsRagdollActivated: true };
        // Every frame of the crash: a display update still in flight from the last riding step lands after the first.
        if (crashed) Zero();
        if (crashed == _crashed) return;
        _crashed = crashed;
        if (crashed)
        {
            foreach (var pad in Pads)
                if (pad.ActiveSelf) { pad.SetActive(false); _hidden.Add(pad); }
        }
        else Restore();
    }

    protected override void OnDisable()
    {
        // Leaving the motorbike mid-crash (a teleport, the pause's home) must not strand the pads.
        if (_crashed && !SceneObject.IsDestroyed) Restore();
        _crashed = false;
    }

    void Restore()
    {
        foreach (var pad in _hidden)
            if (!pad.IsDestroyed) pad.SetActive(true);
        _hidden.Clear();
    }

    void Zero()
    {
        var m = Meter;
        if (m == null) return;
        if (m.KMHLabel != null) m.KMHLabel.Value = NumberText.Pad3(0f);
        if (m.RPMLabel != null) m.RPMLabel.Value = NumberText.Whole(0f);
        if (m.RpmImage is { } bar) bar.FillAmount = 0f;
    }
}
