using System.Diagnostics.CodeAnalysis;

namespace Engine.Input;

public enum BindingKind : byte
{
    Key,
    PointerButton,
    GamepadButton,
    /// <summary>A gamepad axis read from 0 upward (stick right/up, a trigger).</summary>
    GamepadAxisPositive,
    /// <summary>A gamepad axis read from 0 downward (stick left/down).</summary>
    GamepadAxisNegative,
}

/// <summary>
/// One control an action listens to: a key, a mouse button, a gamepad button or one half of a
/// gamepad axis. Written as text for the store: "W", "Mouse.Left", "Pad.South",
/// "Axis.LeftX+" / "Axis.LeftX-".
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code)
{
    public static InputBinding Of(Key key) => new(BindingKind.Key, (int)key);
    public static InputBinding Of(PointerButton button) => new(BindingKind.PointerButton, (int)button);
    public static InputBinding Of(GamepadButton button) => new(BindingKind.GamepadButton, (int)button);
    public static InputBinding Axis(GamepadAxis axis, bool positive) =>
        new(positive ? BindingKind.GamepadAxisPositive : BindingKind.GamepadAxisNegative, (int)axis);

    public static implicit operator InputBinding(Key key) => Of(key);
    public static implicit operator InputBinding(GamepadButton button) => Of(button);

    /// <summary>Keyboard and mouse controls, the ones a settings screen rebinds by slot.</summary>
    public bool IsKeyboardOrMouse => Kind is BindingKind.Key or BindingKind.PointerButton;
    public bool IsGamepad => !IsKeyboardOrMouse;

    bool IsValid => Kind switch
    {
        BindingKind.Key => Code > (int)Key.None && Code < (int)Key.Count,
        BindingKind.PointerButton => (uint)Code < (uint)PointerButton.Count,
        BindingKind.GamepadButton => (uint)Code < (uint)GamepadButton.Count,
        BindingKind.GamepadAxisPositive or BindingKind.GamepadAxisNegative => (uint)Code < (uint)GamepadAxis.Count,
        _ => false,
    };

    /// <summary>0..1 this frame; axis halves lose <paramref name="deadZone"/> and are rescaled so
    /// just past the dead zone reads near 0 and full deflection reads 1.</summary>
    public float Read(InputState state, float deadZone) => Kind switch
    {
        BindingKind.Key => state.GetKey((Key)Code) ? 1f : 0f,
        BindingKind.PointerButton => state.GetPointerButton((PointerButton)Code) ? 1f : 0f,
        BindingKind.GamepadButton => state.GetGamepadButton((GamepadButton)Code) ? 1f : 0f,
        BindingKind.GamepadAxisPositive => Half(state.GetGamepadAxis((GamepadAxis)Code), deadZone),
        BindingKind.GamepadAxisNegative => Half(-state.GetGamepadAxis((GamepadAxis)Code), deadZone),
        _ => 0f,
    };

    /// <summary>The same reading as the previous frame saw it.</summary>
    public float ReadPrevious(InputState state, float deadZone) => Kind switch
    {
        BindingKind.Key => WasDown(state.GetKey((Key)Code), state.GetKeyDown((Key)Code), state.GetKeyUp((Key)Code)),
        BindingKind.PointerButton => WasDown(state.GetPointerButton((PointerButton)Code),
            state.GetPointerButtonDown((PointerButton)Code), state.GetPointerButtonUp((PointerButton)Code)),
        BindingKind.GamepadButton => WasDown(state.GetGamepadButton((GamepadButton)Code),
            state.GetGamepadButtonDown((GamepadButton)Code), state.GetGamepadButtonUp((GamepadButton)Code)),
        BindingKind.GamepadAxisPositive => Half(state.GetGamepadAxisPrevious((GamepadAxis)Code), deadZone),
        BindingKind.GamepadAxisNegative => Half(-state.GetGamepadAxisPrevious((GamepadAxis)Code), deadZone),
        _ => 0f,
    };

    static float WasDown(bool now, bool wentDown, bool wentUp) => (now && !wentDown) || wentUp ? 1f : 0f;

    static float Half(float v, float deadZone)
    {
        if (!(v > deadZone)) return 0f;
        return deadZone >= 1f ? 0f : MathF.Min(1f, (v - deadZone) / (1f - deadZone));
    }

    public override string ToString() => Kind switch
    {
        BindingKind.Key => ((Key)Code).ToString(),
        BindingKind.PointerButton => "Mouse." + (PointerButton)Code,
        BindingKind.GamepadButton => "Pad." + (GamepadButton)Code,
        BindingKind.GamepadAxisPositive => "Axis." + (GamepadAxis)Code + "+",
        BindingKind.GamepadAxisNegative => "Axis." + (GamepadAxis)Code + "-",
        _ => "?",
    };

    /// <summary>Reads one token as written by <see cref="ToString"/>; names only, never numbers.</summary>
    public static bool TryParse(string? token, out InputBinding binding)
    {
        binding = default;
        token = token?.Trim();
        if (string.IsNullOrEmpty(token)) return false;
        if (token.StartsWith("Mouse.", StringComparison.Ordinal))
            return TryName(token["Mouse.".Length..], out PointerButton b) && Set(Of(b), out binding);
        if (token.StartsWith("Pad.", StringComparison.Ordinal))
            return TryName(token["Pad.".Length..], out GamepadButton g) && Set(Of(g), out binding);
        if (token.StartsWith("Axis.", StringComparison.Ordinal))
        {
            var rest = token["Axis.".Length..];
            if (rest.Length < 2) return false;
            char sign = rest[^1];
            if (sign != '+' && sign != '-') return false;
            return TryName(rest[..^1], out GamepadAxis a) && Set(Axis(a, sign == '+'), out binding);
        }
        return TryName(token, out Key k) && Set(Of(k), out binding);
    }

    static bool Set(InputBinding value, out InputBinding binding)
    {
        binding = value;
        return value.IsValid;
    }

    // Enum.TryParse would also take "12" or "W, S"; stored text must name exactly one member.
    static bool TryName<T>(string name, [NotNullWhen(true)] out T value) where T : struct, Enum
    {
        value = default;
        if (name.Length == 0 || !char.IsLetter(name[0]) || name == "Count" || name == "None") return false;
        foreach (var n in Enum.GetNames<T>())
            if (string.Equals(n, name, StringComparison.Ordinal)) { value = Enum.Parse<T>(n); return true; }
        return false;
    }
}
