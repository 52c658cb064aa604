using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using Game.Ui;

namespace World.Scenes;

/// <summary>
/// An on-screen button that an input action presses too (a key or a pad button, rebindable in
/// the settings): the key cap in its corner shows the action's first key and follows a rebind.
/// The action presses the button only where a click would reach it (nothing covers it, the game
/// is not paused), so a panel over it takes the key as it takes the pointer.
/// </summary>
public sealed class ActionButton : Behaviour
{
    public string Action = "";
    public Button? Button;
    /// <summary>The key cap's text (the one <see cref="UiStyle.KeyHint"/> makes), if any.</summary>
    public Text? KeyCap;
    /// <summary>The button keeps its own key cap: the action is a second key for it.</summary>
    public bool KeepCap;

    IReadOnlyList<InputBinding>? _shownFor;

    protected override void Awake()
    {
        Button ??= GetComponent<Button>();
        KeyCap ??= SceneObject.FindChild("KeyHint/Key")?.GetComponent<Text>();
    }

    protected override void OnEnable() => ShowKey();

    protected override void Update()
    {
        ShowKey();
        var b = Button;
        if (b == null || !b.IsActiveAndEnabled || !b.Interactable) return;
        if (!InputActions.GetActionDown(Action)) return;
        if (Service<UiManagerObject>() is { IsPaused: true }) return;
        var events = SceneObject.Scene?.Manager is { } manager ? UiEventSystem.For(manager) : null;
        if (events != null && events.ControlAt(RectNode.ScreenRectOf(SceneObject).Center) != b) return;
        b.SimulateClick();
    }

    /// <summary>Writes the cap when the action's controls changed (a rebind swaps the list), so a steady frame writes nothing.</summary>
    void ShowKey()
    {
        if (KeepCap || KeyCap == null || InputBindings.Current.Find(Action) is not { } action) return;
        var bindings = action.Bindings;
        if (ReferenceEquals(bindings, _shownFor)) return;
        _shownFor = bindings;
        var key = Key.None;
        foreach (var binding in bindings)
            if (binding.Kind == BindingKind.Key) { key = (Key)binding.Code; break; }
        KeyCap.Value = key == Key.None ? "—" : UiStyle.KeyName(key);
        if (KeyCap.SceneObject.Parent is { } chip) chip.SetActive(key != Key.None);
    }
}
