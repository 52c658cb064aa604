using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Input;

/// <summary>
/// A named control of the game ("Throttle", "Jump") and the controls that drive it. Its value is
/// the strongest of its bindings, so a key and a half-pressed trigger on the same action read
/// as the key.
/// </summary>
public sealed class InputAction
{
    readonly InputBindings _owner;
    InputBinding[] _bindings;

    internal InputAction(InputBindings owner, string name, string group, InputBinding[] defaults)
    {
        _owner = owner;
        Name = name;
        Group = group;
        DefaultArray = defaults;
        _bindings = defaults;
    }

    public string Name { get; }

    /// <summary>Actions of one group may not share a control; actions of different groups may
    /// (W drives a car and walks the player). <see cref="InputBindings.GlobalGroup"/> clashes with all.</summary>
    public string Group { get; }

    public IReadOnlyList<InputBinding> Defaults => DefaultArray;
    internal InputBinding[] DefaultArray { get; }
    public IReadOnlyList<InputBinding> Bindings => _bindings;

    /// <summary>The player changed this action's controls (they are stored).</summary>
    public bool IsOverridden { get; internal set; }

    internal void SetBindings(InputBinding[] bindings) => _bindings = bindings;

    /// <summary>0..1.</summary>
    public float Value(InputState state)
    {
        float v = 0f, dz = _owner.DeadZone;
        foreach (var b in _bindings) v = MathF.Max(v, b.Read(state, dz));
        return v;
    }

    float PreviousValue(InputState state)
    {
        float v = 0f, dz = _owner.DeadZone;
        foreach (var b in _bindings) v = MathF.Max(v, b.ReadPrevious(state, dz));
        return v;
    }

    public bool IsHeld(InputState state) => Value(state) >= _owner.PressThreshold;
    public bool WentDown(InputState state) => IsHeld(state) && !(PreviousValue(state) >= _owner.PressThreshold);
    public bool WentUp(InputState state) => !IsHeld(state) && PreviousValue(state) >= _owner.PressThreshold;

    /// <summary>The controls as a settings screen shows them: "W / Up / Pad.South".</summary>
    public string Describe() => _bindings.Length == 0 ? "—" : string.Join(" / ", _bindings);

    public override string ToString() => $"{Name}: {Describe()}";
}

/// <summary>A value -1..1 made of two actions: the positive one minus the negative one.</summary>
public sealed record InputAxis(string Name, InputAction Negative, InputAction Positive)
{
    public float Value(InputState state) => Math.Clamp(Positive.Value(state) - Negative.Value(state), -1f, 1f);
}

/// <summary>
/// The table of actions and their controls. The game registers each action with its default
/// controls; the player's changes are stored under "bind.&lt;action&gt;" in the persistent store and
/// read back when the action is registered. A stored value that cannot be read is logged and
/// the defaults are used. Main thread only.
/// </summary>
public sealed class InputBindings
{
    public const string KeyPrefix = "bind.";
    public const string GlobalGroup = "Global";

    /// <summary>Stored for an action the player left with no controls at all.</summary>
    public const string UnboundText = "none";

    readonly Dictionary<string, InputAction> _actions = new(StringComparer.Ordinal);
    readonly List<InputAction> _ordered = new();
    readonly Dictionary<string, InputAxis> _axes = new(StringComparer.Ordinal);

    /// <param name="store">Where the player's changes live; null keeps them for this run only.</param>
    public InputBindings(PersistentStore? store)
    {
        Store = store;
    }

    public PersistentStore? Store { get; }

    /// <summary>Stick travel ignored around the centre, 0..1 of full deflection.</summary>
    public float DeadZone { get; set; } = 0.2f;

    /// <summary>An analogue control counts as held from this value on.</summary>
    public float PressThreshold { get; set; } = 0.5f;

    public IReadOnlyList<InputAction> Actions => _ordered;

    // ---- the table used by the static facade

    [ThreadStatic] static InputBindings? _current;

    /// <summary>The bindings the game reads through <see cref="InputActions"/>. Made on first use
    /// with the standard actions over <see cref="PersistentStore.Current"/>; the host replaces it
    /// with <see cref="CreateStandard"/> over the opened store at start-up.</summary>
    public static InputBindings Current
    {
        get => _current ??= CreateStandard(PersistentStore.Current);
        set => _current = value;
    }

    /// <summary>The game's standard actions and axes (<see cref="InputActions"/>), with the
    /// player's stored changes applied.</summary>
    public static InputBindings CreateStandard(PersistentStore? store)
    {
        var b = new InputBindings(store);
        InputActions.RegisterStandard(b);
        return b;
    }

    // ---- registration

    /// <summary>Adds an action (or redefines the defaults of one already there) and applies the
    /// player's stored controls for it.</summary>
    public InputAction Register(string name, string group, params InputBinding[] defaults)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(group);
        var action = new InputAction(this, name, group, (InputBinding[])defaults.Clone());
        if (_actions.TryGetValue(name, out var old)) _ordered[_ordered.IndexOf(old)] = action;
        else _ordered.Add(action);
        _actions[name] = action;
        // Axes made of the old action follow the new one.
        foreach (var (axisName, axis) in _axes.ToArray())
            if (axis.Negative == old || axis.Positive == old)
                _axes[axisName] = axis with
                {
                    Negative = axis.Negative == old ? action : axis.Negative,
                    Positive = axis.Positive == old ? action : axis.Positive,
                };
        LoadOverride(action);
        return action;
    }

    public InputAxis RegisterAxis(string name, string negativeAction, string positiveAction)
    {
        var axis = new InputAxis(name, Require(negativeAction), Require(positiveAction));
        _axes[name] = axis;
        return axis;
    }

    public InputAction? Find(string name) => _actions.GetValueOrDefault(name);
    public InputAxis? FindAxis(string name) => _axes.GetValueOrDefault(name);

    InputAction Require(string name) =>
        _actions.GetValueOrDefault(name) ?? throw new ArgumentException($"No input action named '{name}'.", nameof(name));

    // ---- reading (an unknown name reads as idle)

    public bool GetAction(string name, InputState state) => Find(name)?.IsHeld(state) ?? false;
    public bool GetActionDown(string name, InputState state) => Find(name)?.WentDown(state) ?? false;
    public bool GetActionUp(string name, InputState state) => Find(name)?.WentUp(state) ?? false;
    public float GetActionValue(string name, InputState state) => Find(name)?.Value(state) ?? 0f;
    public float GetAxis(string name, InputState state) => FindAxis(name)?.Value(state) ?? 0f;

    // ---- rebinding (a settings screen)

    /// <summary>
    /// Puts <paramref name="key"/> in keyboard slot <paramref name="slot"/> of the action
    /// (0 = primary; a slot past the last adds one). Gamepad controls are kept. The key is taken
    /// away from any other action it would clash with, and every change is stored at once.
    /// </summary>
    public void Rebind(string action, Key key, int slot = 0)
    {
        if (key is Key.None or Key.Count) throw new ArgumentOutOfRangeException(nameof(key));
        RebindSlot(Require(action), InputBinding.Of(key), slot, keyboard: true);
    }

    /// <summary>As <see cref="Rebind(string, Key, int)"/> for the action's gamepad controls
    /// (a button or an axis half).</summary>
    public void RebindGamepad(string action, InputBinding control, int slot = 0)
    {
        if (!control.IsGamepad) throw new ArgumentException("Not a gamepad control.", nameof(control));
        RebindSlot(Require(action), control, slot, keyboard: false);
    }

    /// <summary>Replaces all of the action's controls (an empty list leaves it unbound).</summary>
    public void SetBindings(string action, IEnumerable<InputBinding> bindings)
    {
        var a = Require(action);
        var list = bindings.Distinct().ToArray();
        foreach (var b in list) TakeFromClashing(a, b);
        Apply(a, list);
    }

    public void ResetToDefault(string action)
    {
        var a = Require(action);
        a.SetBindings(a.DefaultArray);
        a.IsOverridden = false;
        Store?.DeleteKey(KeyPrefix + a.Name);
    }

    public void ResetAllToDefaults()
    {
        foreach (var a in _ordered) ResetToDefault(a.Name);
    }

    /// <summary>The action that already uses <paramref name="control"/> and would clash with
    /// <paramref name="action"/>, if any (to warn before rebinding).</summary>
    public InputAction? FindClash(string action, InputBinding control)
    {
        var a = Require(action);
        foreach (var other in _ordered)
            if (other != a && Clash(a, other) && other.Bindings.Contains(control)) return other;
        return null;
    }

    /// <summary>The first key pressed this frame, for a "press a key" prompt; Escape is not
    /// offered (it cancels the prompt).</summary>
    public static bool TryCaptureKey(InputState state, out Key key)
    {
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (k != Key.Escape && state.GetKeyDown(k)) { key = k; return true; }
        key = Key.None;
        return false;
    }

    void RebindSlot(InputAction a, InputBinding control, int slot, bool keyboard)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        var slots = a.Bindings.Where(b => b.IsKeyboardOrMouse == keyboard).ToList();
        var others = a.Bindings.Where(b => b.IsKeyboardOrMouse != keyboard).ToArray();
        int existing = slots.IndexOf(control);
        if (slot < slots.Count) slots[slot] = control;
        else { slot = slots.Count; slots.Add(control); }
        if (existing >= 0 && existing != slot) slots.RemoveAt(existing); // moved, not doubled
        TakeFromClashing(a, control);
        Apply(a, keyboard ? [.. slots, .. others] : [.. others, .. slots]);
    }

    void TakeFromClashing(InputAction a, InputBinding control)
    {
        foreach (var other in _ordered)
        {
            if (other == a || !Clash(a, other) || !other.Bindings.Contains(control)) continue;
            Log.Info($"Input: {control} moved from {other.Name} to {a.Name}.");
            Apply(other, other.Bindings.Where(b => b != control).ToArray());
        }
    }

    static bool Clash(InputAction a, InputAction b) =>
        a.Group == b.Group || a.Group == GlobalGroup || b.Group == GlobalGroup;

    void Apply(InputAction a, InputBinding[] bindings)
    {
        if (bindings.Length == a.Defaults.Count && bindings.All(a.Defaults.Contains))
        {
            // Back to the defaults (in any order): nothing of the player's to keep.
            a.SetBindings(a.DefaultArray);
            a.IsOverridden = false;
            Store?.DeleteKey(KeyPrefix + a.Name);
            return;
        }
        a.SetBindings(bindings);
        a.IsOverridden = true;
        Store?.SetString(KeyPrefix + a.Name, Format(bindings));
    }

    // ---- the stored form

    public static string Format(IReadOnlyList<InputBinding> bindings) =>
        bindings.Count == 0 ? UnboundText : string.Join(",", bindings);

    /// <summary>Reads a stored list; false if any part of it is not a control.</summary>
    public static bool TryParse(string? text, out InputBinding[] bindings)
    {
        bindings = [];
        if (text == null) return false;
        text = text.Trim();
        if (text == UnboundText) return true;
        if (text.Length == 0) return false;
        var parts = text.Split(',');
        var list = new List<InputBinding>(parts.Length);
        foreach (var p in parts)
        {
            if (!InputBinding.TryParse(p, out var b)) return false;
            if (!list.Contains(b)) list.Add(b);
        }
        bindings = list.ToArray();
        return true;
    }

    void LoadOverride(InputAction a)
    {
        var store = Store;
        string key = KeyPrefix + a.Name;
        if (store == null || !store.HasKey(key)) return;
        string? text = store.KindOf(key) == StoredKind.String ? store.GetString(key) : null;
        if (TryParse(text, out var bindings))
        {
            a.SetBindings(bindings);
            a.IsOverridden = true;
            return;
        }
        // The store is left as it is: a later rebind overwrites it, and nothing is lost by waiting.
        Log.Warning($"Input: the stored controls \"{key}\" = \"{Describe(store, key)}\" cannot be read; {a.Name} uses its defaults ({a.Describe()}).");
    }

    static string Describe(PersistentStore store, string key) => store.KindOf(key) switch
    {
        StoredKind.String => store.GetString(key),
        StoredKind.Int => store.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
        StoredKind.Float => store.GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => "",
    };
}
