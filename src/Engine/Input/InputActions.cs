/*
 * Holds the vocabulary of player input: string names for groups, actions and axes, the default
 * controls behind them, and static readers that take those names. InputBindings.CreateStandard
 * passes a new table to RegisterStandard, which happens on a thread's first read of
 * InputBindings.Current unless a table was assigned there before. Each reader then looks its name
 * up in that table and evaluates it against the current input state. A name the table lacks reads
 * as idle, so a misspelt one raises no error.
 */
namespace Engine.Input;

/// <summary>
/// The game's standard actions and axes, and static reads of them through
/// <see cref="InputBindings.Current"/> and this frame's <see cref="Input.Current"/>. The game can
/// register more actions on <see cref="InputBindings.Current"/>.
/// </summary>
public static class InputActions
{
    /// <summary>
    /// Groups only decide which actions lose a control during rebinding. Reads ignore them, so W
    /// raises both Throttle and MoveForward, and the caller picks which to ask for.
    /// </summary>
    public const string Vehicle = "Vehicle", OnFoot = "OnFoot", Camera = "Camera", Menu = "Menu";

    // Driving (cars, motorbikes, boats)
    public const string Throttle = "Throttle", Brake = "Brake", SteerLeft = "SteerLeft", SteerRight = "SteerRight";
    /// <summary>
    /// An action's name is also its storage key ("bind.HandBrake"), so changing the text orphans
    /// the controls a player has stored.
    /// </summary>
    public const string HandBrake = "HandBrake", Nitro = "Nitro", Horn = "Horn", Wheelie = "Wheelie", ResetCar = "ResetCar";
    // Walking
    public const string MoveForward = "MoveForward", MoveBack = "MoveBack", MoveLeft = "MoveLeft", MoveRight = "MoveRight";
    public const string Jump = "Jump", Sprint = "Sprint", Phone = "Phone";
    // Looking round
    public const string LookLeft = "LookLeft", LookRight = "LookRight", LookUp = "LookUp", LookDown = "LookDown";
    // Any time
    public const string Enter = "Enter", Fire = "Fire", ChangeCamera = "ChangeCamera", Pause = "Pause";
    // Panels and menus
    public const string Submit = "Submit", Cancel = "Cancel";

    // Axes
    public const string Horizontal = "Horizontal", Vertical = "Vertical";
    public const string MoveX = "MoveX", MoveY = "MoveY", LookX = "LookX", LookY = "LookY";

    /// <summary>
    /// Actions must come before the axes, because RegisterAxis throws for an action not yet
    /// registered. Register also applies stored controls but checks no clashes, so defaults within
    /// a group must be kept distinct here.
    /// </summary>
    internal static void RegisterStandard(InputBindings b)
    {
        const string global = InputBindings.GlobalGroup;
        static InputBinding Pos(GamepadAxis a) => InputBinding.Axis(a, true);
        static InputBinding Neg(GamepadAxis a) => InputBinding.Axis(a, false);

        // The strongest control wins. A trigger at 0.6 with the default dead zone 0.2 reads (0.6 -
        // 0.2) / 0.8 = 0.5, just enough to count as held.
        b.Register(Throttle, Vehicle, Key.W, Key.Up, Pos(GamepadAxis.RightTrigger));
        b.Register(Brake, Vehicle, Key.S, Key.Down, Pos(GamepadAxis.LeftTrigger));
        b.Register(SteerLeft, Vehicle, Key.A, Key.Left, Neg(GamepadAxis.LeftX), GamepadButton.DpadLeft);
        b.Register(SteerRight, Vehicle, Key.D, Key.Right, Pos(GamepadAxis.LeftX), GamepadButton.DpadRight);
        b.Register(HandBrake, Vehicle, Key.Space, GamepadButton.South);
        b.Register(Nitro, Vehicle, Key.LeftShift, GamepadButton.West);
        b.Register(Horn, Vehicle, Key.H, GamepadButton.LeftStick);
        b.Register(Wheelie, Vehicle, Key.LeftControl, GamepadButton.LeftBumper);
        b.Register(ResetCar, Vehicle, Key.R, GamepadButton.DpadDown);

        b.Register(MoveForward, OnFoot, Key.W, Key.Up, Pos(GamepadAxis.LeftY));
        b.Register(MoveBack, OnFoot, Key.S, Key.Down, Neg(GamepadAxis.LeftY));
        b.Register(MoveLeft, OnFoot, Key.A, Key.Left, Neg(GamepadAxis.LeftX));
        b.Register(MoveRight, OnFoot, Key.D, Key.Right, Pos(GamepadAxis.LeftX));
        b.Register(Jump, OnFoot, Key.Space, GamepadButton.South);
        b.Register(Sprint, OnFoot, Key.LeftShift, GamepadButton.LeftStick);
        b.Register(Phone, OnFoot, Key.Tab, GamepadButton.DpadUp);

        // With no keyboard default, the first key a player binds is added beside the stick half.
        b.Register(LookLeft, Camera, Neg(GamepadAxis.RightX));
        b.Register(LookRight, Camera, Pos(GamepadAxis.RightX));
        b.Register(LookUp, Camera, Pos(GamepadAxis.RightY));
        b.Register(LookDown, Camera, Neg(GamepadAxis.RightY));

        // Global clashes with every group: rebinding Horn to E leaves Enter with only its gamepad
        // button.
        b.Register(Enter, global, Key.E, GamepadButton.North);
        b.Register(Fire, global, Key.F, GamepadButton.RightBumper);
        b.Register(ChangeCamera, global, Key.C, GamepadButton.Back);
        b.Register(Pause, global, Key.Escape, Key.P, GamepadButton.Start);

        b.Register(Submit, Menu, Key.Enter, Key.KeypadEnter, GamepadButton.South);
        b.Register(Cancel, Menu, Key.Backspace, GamepadButton.East);

        // The negative action comes first; swapping the two would reverse steering. Holding both
        // keys gives 1 - 1 = 0.
        b.RegisterAxis(Horizontal, SteerLeft, SteerRight);
        b.RegisterAxis(Vertical, Brake, Throttle);
        b.RegisterAxis(MoveX, MoveLeft, MoveRight);
        b.RegisterAxis(MoveY, MoveBack, MoveForward);
        b.RegisterAxis(LookX, LookLeft, LookRight);
        b.RegisterAxis(LookY, LookDown, LookUp);
    }

    /// <summary>Held this frame.</summary>
    public static bool GetAction(string name) => InputBindings.Current.GetAction(name, Input.Current);

    /// <summary>Went down this frame.</summary>
    public static bool GetActionDown(string name) => InputBindings.Current.GetActionDown(name, Input.Current);

    /// <summary>Went up this frame.</summary>
    public static bool GetActionUp(string name) => InputBindings.Current.GetActionUp(name, Input.Current);

    /// <summary>0..1: 1 for a key, the travel past the dead zone for a trigger or stick.</summary>
    public static float GetActionValue(string name) => InputBindings.Current.GetActionValue(name, Input.Current);

    /// <summary>-1..1, keys and sticks combined.</summary>
    public static float GetAxis(string name) => InputBindings.Current.GetAxis(name, Input.Current);
}
