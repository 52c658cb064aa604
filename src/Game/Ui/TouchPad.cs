using Engine.Scene;
using Engine.Ui;
using Game.Services;

namespace Game.Ui;

/// <summary>
/// An on-screen pad that follows <see cref="TouchPadsMode"/>: hidden it is drawn clear but still
/// takes presses, so touching where it is brings the pads back (and works the pad).
/// </summary>
public sealed class TouchPad : Behaviour
{
    CanvasGroup? _group;
    TouchPadsMode? _mode;
    Action? _apply;
    Action? _touched;

    protected override void OnEnable()
    {
        _group ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        _apply ??= Apply;
        _touched ??= () => _mode?.PadTouched();
        _mode = RunServices.Live<TouchPadsMode>(SceneObject.Scene);
        if (_mode != null) _mode.Changed += _apply;
        GetComponent<HoldButton>()?.OnPress.AddListener(_touched);
        Apply();
    }

    protected override void OnDisable()
    {
        if (_mode != null && _apply != null) _mode.Changed -= _apply;
        if (_touched != null) GetComponent<HoldButton>()?.OnPress.RemoveListener(_touched);
        _mode = null;
    }

    void Apply()
    {
        if (_group != null) _group.Alpha = _mode == null || _mode.PadsShown ? 1f : 0f;
    }
}
