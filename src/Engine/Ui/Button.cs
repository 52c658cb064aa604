using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// A push button: <see cref="OnClick"/> fires when the pointer goes down and comes back up over
/// it, or when its bound key goes down while it is reachable.
/// </summary>
public class Button : Selectable
{
    public EventHook OnClick { get; } = new();

    /// <summary>A click from code, as a player's would be: only when live and interactable.</summary>
    public bool SimulateClick()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return false;
        OnClick.Invoke();
        return true;
    }

    protected override void HandleClick() => OnClick.Invoke();
    protected override void HandleKeyDown() => OnClick.Invoke();
}

/// <summary>
/// An on-screen control held down, such as a throttle or steering pad: <see cref="IsHeld"/>
/// while the pointer that went down on it stays down (wherever it moves) or its bound key is
/// down. Hiding, disabling or making it non-interactable releases it, with <see cref="OnRelease"/>.
/// </summary>
public class HoldButton : Selectable
{
    public EventHook OnPress { get; } = new();
    public EventHook OnRelease { get; } = new();

    public bool IsHeld { get; private set; }

    internal override bool KeyActsWhileHeld => true;

    /// <summary>Holds the control from code (until <see cref="SimulateRelease"/>); false if it is not live.</summary>
    public bool SimulatePress()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return false;
        _simulated = true;
        Refresh();
        return true;
    }

    public void SimulateRelease()
    {
        _simulated = false;
        Refresh();
    }

    bool _simulated;

    void Refresh()
    {
        bool now = PointerHeld || KeyHeld || _simulated;
        if (now == IsHeld) return;
        IsHeld = now;
        if (now) OnPress.Invoke();
        else OnRelease.Invoke();
    }

    protected override void HandlePointerDown(System.Numerics.Vector2 screen) => Refresh();
    protected override void HandlePointerUp() => Refresh();
    protected override void HandleKeyDown() => Refresh();
    protected override void HandleKeyUp() => Refresh();

    protected override void OnDisable()
    {
        _simulated = false;
        base.OnDisable();
        Refresh();
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        IsHeld = false;
        _simulated = false;
    }
}
