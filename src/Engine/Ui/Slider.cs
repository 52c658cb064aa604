/*
 * Two value-holding controls built on the press and key hooks of Selectable. In both, property
 * writes and user input end in a private Set, which stores the new state, brings the visuals in
 * line and only then raises the event, so handlers read the updated control. The slider turns a
 * pointer position into a fraction of its track and writes that through NormalizedValue; its
 * visuals are just anchor changes on the fill and handle nodes. The toggle flips a flag on click
 * or key down and mirrors it in the checkmark's Enabled.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing and
/// dragging along it. It keeps <see cref="FillRect"/> stretched to the value and
/// <see cref="HandleRect"/> at it; the pointer maps over the handle's parent (or the fill's
/// parent, or the slider itself).
/// </summary>
public class Slider : Selectable
{
    float _min, _max = 1f, _value;
    bool _whole;
    RectNode? _fill, _handle;

    public EventHook<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>
    /// Moving a bound re-clamps the current value, so this can raise OnValueChanged: with value 0
    /// and maximum 1, setting the minimum to 5 gives 1, then setting the maximum to 10 gives 5.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, notify: true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, notify: true); } }

    /// <summary>Values snap to integers.</summary>
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, notify: true); } }

    public float Value { get => _value; set => Set(value, notify: true); }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0. Swapped bounds still work: from 10
        // to 0, a value of 2.5 gives 0.75.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public RectNode? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectNode? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void Set(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(value)) value = lo;
        value = Math.Clamp(value, lo, hi);
        // Midpoints round to the even integer, so 2.5 becomes 2 and 3.5 becomes 4.
        if (_whole) value = MathF.Round(value);
        // An unchanged value still needs a redraw because its fraction may have moved: 0.5 sits at
        // 0.5 of 0..1 but at 0.25 of 0..2.
        if (value == _value) { UpdateVisuals(); return; }
        _value = value;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (_fill != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // A reversed fill grows from the far end: at 0.25 it spans 0.75..1 of the axis.
            if (Reversed) SetAxis(ref min, axis, 1f - t); else SetAxis(ref max, axis, t);
            _fill.AnchorMin = min;
            _fill.AnchorMax = max;
        }
        if (_handle != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - t : t;
            // Equal anchors on the sliding axis pin the handle to a point, while the other axis
            // stays stretched over 0..1.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            _handle.AnchorMin = min;
            _handle.AnchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    protected override void HandlePointerDown(Vector2 screen) => SetFromPointer(screen);
    protected override void HandlePointerDrag(Vector2 screen) => SetFromPointer(screen);

    void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable()) return;
        var area = RectNode.ScreenRectOf(_handle?.SceneObject.Parent ?? _fill?.SceneObject.Parent ?? SceneObject);
        float t;
        // With a bottom edge at 500 and a height of 200, a pointer at 450 gives 0.25. Positions
        // beyond the track are clamped by NormalizedValue.
        if (Vertical) t = area.Height > 0f ? (area.YMax - screen.Y) / area.Height : 0f; // screen y runs down
        else t = area.Width > 0f ? (screen.X - area.X) / area.Width : 0f;
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }
}

/// <summary>An on/off switch flipped by a click or its bound key.</summary>
public class Toggle : Selectable
{
    bool _isOn;
    Graphic? _checkmark;

    public EventHook<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (its component is enabled), hidden while off.</summary>
    public Graphic? Checkmark { get => _checkmark; set { _checkmark = value; UpdateVisuals(); } }

    public bool IsOn { get => _isOn; set => Set(value, notify: true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        // Stopping here on an equal value keeps repeated writes from raising the event again.
        if (_isOn == value) return;
        _isOn = value;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    void UpdateVisuals()
    {
        if (_checkmark != null) _checkmark.Enabled = _isOn;
    }

    protected override void HandleClick() => IsOn = !_isOn;
    protected override void HandleKeyDown() => IsOn = !_isOn;
}
