using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Ui;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The tints a control lays over its target graphic in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the controls the pointer and bound keys work: <see cref="Button"/>,
/// <see cref="HoldButton"/>, <see cref="Slider"/>, <see cref="Toggle"/>. A press on a
/// raycast-target graphic (on the control's object or below it) goes to the nearest enabled
/// control above the hit; a control that is not interactable swallows it. A control with no
/// enabled graphic to catch the pointer cannot be pressed.
/// </summary>
public abstract class Selectable : Component
{
    bool _interactable = true;
    Graphic? _target;
    bool _targetSet;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) CancelInteraction();
        }
    }

    /// <summary>The graphic tinted by state; the first graphic on this object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : GetComponent<Graphic>();
        set { _target = value; _targetSet = true; }
    }

    /// <summary>Tint the target graphic by state (normal, highlighted, pressed, disabled).</summary>
    public bool ColorTransition { get; set; } = true;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>A keyboard key that works the control like the pointer does, while the control is reachable.</summary>
    public Key BoundKey { get; set; } = Key.None;

    public RectNode? RectNode => GetComponent<RectNode>();

    /// <summary>True while the bound key holds the control down.</summary>
    protected bool KeyHeld { get; private set; }

    internal bool KeyIsHeld => KeyHeld;

    /// <summary>True while the pointer went down on this control and has not been released.</summary>
    protected bool PointerHeld { get; private set; }

    /// <summary>Own flag, and every canvas group above allows interaction.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var o = SceneObject; o != null; o = o.Parent)
        {
            var group = o.GetComponent<CanvasGroup>();
            if (group == null || !group.Enabled) continue;
            if (!group.Interactable) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>How the control looks now.</summary>
    public SelectionState CurrentState
    {
        get
        {
            var system = SceneObject.Scene == null ? null : UiEventSystem.For(SceneObject);
            return StateFor(IsInteractable(), system);
        }
    }

    SelectionState StateFor(bool interactable, UiEventSystem? system)
    {
        if (!interactable) return SelectionState.Disabled;
        if (KeyHeld) return SelectionState.Pressed;
        if (system == null) return SelectionState.Normal;
        bool hovered = system.Hovered == this;
        if (system.Pressed == this) return hovered ? SelectionState.Pressed : SelectionState.Normal;
        return hovered && system.Pressed == null ? SelectionState.Highlighted : SelectionState.Normal;
    }

    internal void ApplyTint(bool groupsInteractable, UiEventSystem system)
    {
        if (!ColorTransition) return;
        var g = TargetGraphic;
        if (g == null) return;
        g.Tint = Colors.For(StateFor(groupsInteractable && _interactable, system));
    }

    /// <summary>Whether the bound key acts while held (hold controls) or only on the frame it goes down.</summary>
    internal virtual bool KeyActsWhileHeld => false;

    // ---- what the event system calls

    internal void PointerDown(Vector2 screen)
    {
        PointerHeld = true;
        HandlePointerDown(screen);
    }

    internal void PointerDrag(Vector2 screen) => HandlePointerDrag(screen);

    internal void PointerUp(bool overThis)
    {
        if (!PointerHeld) return;
        PointerHeld = false;
        HandlePointerUp();
        if (overThis && IsActiveAndEnabled && IsInteractable()) HandleClick();
    }

    internal void SetKeyHeld(bool held)
    {
        if (held == KeyHeld) return;
        KeyHeld = held;
        if (held) HandleKeyDown();
        else HandleKeyUp();
    }

    /// <summary>Drops any press in progress without a click (hidden, disabled, made non-interactable).</summary>
    protected void CancelInteraction()
    {
        bool wasPointer = PointerHeld;
        if (SceneObject.Scene != null) UiEventSystem.For(SceneObject)?.Forget(this);
        PointerHeld = false;
        if (wasPointer) HandlePointerUp();
        if (KeyHeld) { KeyHeld = false; HandleKeyUp(); }
    }

    protected virtual void HandlePointerDown(Vector2 screen) { }
    protected virtual void HandlePointerDrag(Vector2 screen) { }
    protected virtual void HandlePointerUp() { }
    /// <summary>Pointer released over the control it went down on.</summary>
    protected virtual void HandleClick() { }
    protected virtual void HandleKeyDown() { }
    protected virtual void HandleKeyUp() { }

    /// <summary>Releases a held control when it stops being live; derived types that override this call the base.</summary>
    protected override void OnDisable() => CancelInteraction();

    protected override void OnCloned()
    {
        PointerHeld = false;
        KeyHeld = false;
    }
}
