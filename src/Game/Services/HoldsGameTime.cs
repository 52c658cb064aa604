using Engine.Scene;
using Engine.Time;

namespace Game.Services;

/// <summary>
/// On a panel that interrupts the play from outside it (the ad-break cover, the video offer, the
/// update prompt): game time, the mission clock and cut-scenes stand still while it is shown and
/// run on as they were when it goes, whatever the game set the time scale to meanwhile.
/// </summary>
public class HoldsGameTime : Behaviour
{
    Clock? _held;

    /// <summary>Adds the hold to <paramref name="panel"/> once.</summary>
    public static void On(SceneObject? panel)
    {
        if (panel != null && panel.GetComponent<HoldsGameTime>() == null) panel.AddComponent<HoldsGameTime>();
    }

    protected override void OnEnable()
    {
        _held = GameTime.Current;
        _held.Hold(this);
    }

    protected override void OnDisable() => Let();

    protected override void OnDestroy() => Let();

    void Let()
    {
        _held?.Release(this);
        _held = null;
    }
}
