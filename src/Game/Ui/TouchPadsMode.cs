using Engine.Input;
using Engine.Scene;
using Engine.Storage;
using Game.Services;

namespace Game.Ui;

/// <summary>
/// Whether the on-screen pads are shown. They are for touch: once the player presses a key or
/// uses a gamepad they fade out, and a press on one of them brings them back. The setting
/// "TouchPadsAlwaysShown" keeps them on whatever is used. One per run, so the choice the input
/// made in the menu holds in "GamePlay".
/// </summary>
public sealed class TouchPadsMode : Behaviour
{
    public const string AlwaysShownKey = "TouchPadsAlwaysShown";

    bool _touch = true;

    /// <summary>Fires when <see cref="PadsShown"/> may have changed.</summary>
    public event Action? Changed;

    public static bool AlwaysShown => PersistentStore.Current.GetInt(AlwaysShownKey, 0) != 0;

    public bool PadsShown => _touch || AlwaysShown;

    /// <summary>Stores the setting and shows or hides the pads at once.</summary>
    public void SetAlwaysShown(bool on)
    {
        PersistentStore.Current.SetInt(AlwaysShownKey, on ? 1 : 0);
        Changed?.Invoke();
    }

    /// <summary>A pad was pressed with the pointer or a finger: the pads come back.</summary>
    public void PadTouched() => SetTouch(true);

    protected override void Awake()
    {
        if (!RunServices.RegisterFirst(this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (SceneObject.Scene != null && SceneObject.Parent == null) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() => RunServices.Unregister(this);

    protected override void Update()
    {
        if (!_touch) return;
        var input = Input.Current;
        if (input.AnyKeyboardKey() || input.AnyGamepadInput()) SetTouch(false);
    }

    void SetTouch(bool touch)
    {
        if (_touch == touch) return;
        _touch = touch;
        Changed?.Invoke();
    }

    /// <summary>The run's pad mode, made in <paramref name="scene"/> the first time.</summary>
    public static TouchPadsMode Ensure(Engine.Scene.Scene scene) =>
        RunServices.Live<TouchPadsMode>(scene) ?? scene.CreateObject("TouchPadsMode").AddComponent<TouchPadsMode>();
}
