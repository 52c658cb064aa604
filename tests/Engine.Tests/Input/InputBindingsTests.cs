/*
 * Checks how named actions and axes turn keyboard, pointer and gamepad state into values, and how
 * changed controls are stored and read back. Device changes go into an InputState, BeginFrame
 * makes them the current frame, and the bindings are then asked about that state. Rebinding writes
 * to a PersistentStore under "bind." plus the action's name, and a new InputBindings over the same
 * store picks the value up, which is how the tests imitate a restart.
 */
using Engine.Diagnostics;
using Engine.Input;
using Engine.Storage;
using Engine.Tests.Storage;

namespace Engine.Tests.Input;

public class InputBindingsTests
{
    /// <summary>
    /// Applies the device changes before BeginFrame, so they belong to the frame the caller then
    /// queries. Pass the earlier state to go on from it, with held keys still held, as the down and
    /// up checks need; leave it out for a state where nothing was pressed before.
    /// </summary>
    static InputState Frame(Action<InputState> device, InputState? state = null)
    {
        state ??= new InputState();
        device(state);
        state.BeginFrame();
        return state;
    }

    [Fact]
    public void Default_controls_drive_the_standard_actions_with_one_press_per_key_down()
    {
        var b = InputBindings.CreateStandard(null);
        var s = Frame(d => d.SetKey(Key.W, true));
        Assert.True(b.GetAction(InputActions.Throttle, s));
        Assert.True(b.GetAction(InputActions.MoveForward, s)); // same key, other group
        Assert.True(b.GetActionDown(InputActions.Throttle, s));
        Assert.Equal(1f, b.GetAxis(InputActions.Vertical, s));

        // A frame without device changes: W is still held, but its press belongs to the frame
        // before.
        Frame(_ => { }, s);
        Assert.True(b.GetAction(InputActions.Throttle, s));
        Assert.False(b.GetActionDown(InputActions.Throttle, s));

        Frame(d => d.SetKey(Key.W, false), s);
        Assert.True(b.GetActionUp(InputActions.Throttle, s));

        // A tap shorter than a frame still counts once; the pad works the same way.
        Frame(d => { d.TapKey(Key.E); d.SetGamepadButton(GamepadButton.Start, true); }, s);
        Assert.True(b.GetActionDown(InputActions.Enter, s));
        Assert.True(b.GetActionDown(InputActions.Pause, s));
        // Unknown names answer false or 0 and do not throw.
        Assert.False(b.GetAction("NoSuchAction", s));
        Assert.Equal(0f, b.GetAxis("NoSuchAxis", s));
    }

    /// <summary>
    /// The numbers fit a dead zone of 0.2: 0.6 becomes (0.6 − 0.2) / (1 − 0.2) = 0.5, and 0.15
    /// becomes 0. The strongest pull to each side counts and the two are added, so stick 0.6
    /// against key A gives 0.5 − 1 = −0.5, while stick −0.6 with key A stays at −1 instead of
    /// reaching −1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false, 0f)]
    [InlineData(0.15f, false, false, 0f)]   // inside the dead zone
    [InlineData(-0.15f, false, false, 0f)]
    [InlineData(0.6f, false, false, 0.5f)]   // rescaled past the dead zone
    [InlineData(-1f, false, false, -1f)]
    [InlineData(0f, true, false, -1f)]       // key A
    [InlineData(0f, true, true, 0f)]         // both keys cancel
    [InlineData(0.6f, true, false, -0.5f)]   // stick right against key left
    [InlineData(-0.6f, true, false, -1f)]    // same direction: the stronger wins, no overshoot
    public void The_horizontal_axis_combines_keys_and_the_stick_with_a_dead_zone(float stick, bool left, bool right, float expected)
    {
        var b = InputBindings.CreateStandard(null);
        var s = Frame(d =>
        {
            d.SetGamepadAxis(GamepadAxis.LeftX, stick);
            d.SetKey(Key.A, left);
            d.SetKey(Key.D, right);
        });
        Assert.Equal(expected, b.GetAxis(InputActions.Horizontal, s), 4);
        Assert.Equal(expected, b.GetAxis(InputActions.MoveX, s), 4);
    }

    [Fact]
    public void A_trigger_bound_to_an_action_goes_down_once_when_it_passes_the_threshold()
    {
        var b = InputBindings.CreateStandard(null);
        var s = Frame(d => d.SetGamepadAxis(GamepadAxis.RightTrigger, 0.4f)); // 0.25 after the dead zone
        Assert.Equal(0.25f, b.GetActionValue(InputActions.Throttle, s), 4);
        // The value is reported although the action is not yet pressed: 0.25 lies below the press
        // threshold. The next frame's 0.9 rescales to 0.875 and passes it, and going on to 1 is no
        // second press.
        Assert.False(b.GetAction(InputActions.Throttle, s));

        Frame(d => d.SetGamepadAxis(GamepadAxis.RightTrigger, 0.9f), s);
        Assert.True(b.GetActionDown(InputActions.Throttle, s));
        Frame(d => d.SetGamepadAxis(GamepadAxis.RightTrigger, 1f), s);
        Assert.False(b.GetActionDown(InputActions.Throttle, s));
        Frame(d => d.SetGamepadAxis(GamepadAxis.RightTrigger, 0f), s);
        Assert.True(b.GetActionUp(InputActions.Throttle, s));
    }

    [Fact]
    public void A_rebinding_is_stored_survives_a_restart_and_a_reset_brings_the_default_back()
    {
        using var dir = new TempDir();
        // Each using block stands for one run of the game. The store is committed and closed
        // before the next block opens the same folder, so what is read there came from disk.
        using (var store = PersistentStore.Open(dir.Path))
        {
            var b = InputBindings.CreateStandard(store);
            b.Rebind(InputActions.Throttle, Key.T);
            b.RebindGamepad(InputActions.Horn, GamepadButton.RightStick);
            // Rebind replaced only the first key, W, and kept Up and the trigger; RebindGamepad
            // replaced the pad button and kept H. The whole list is stored, not just the changed
            // part.
            Assert.Equal("T,Up,Axis.RightTrigger+", store.GetString("bind.Throttle"));
            Assert.Equal("H,Pad.RightStick", store.GetString("bind.Horn"));
            store.Commit();
        }

        using (var store = PersistentStore.Open(dir.Path))
        {
            var b = InputBindings.CreateStandard(store);
            var throttle = b.Find(InputActions.Throttle)!;
            Assert.True(throttle.IsOverridden);
            Assert.Equal("T / Up / Axis.RightTrigger+", throttle.Describe());
            // A fresh state per check keeps T from still being held when W is tried.
            Assert.True(b.GetAction(InputActions.Throttle, Frame(d => d.SetKey(Key.T, true))));
            Assert.False(b.GetAction(InputActions.Throttle, Frame(d => d.SetKey(Key.W, true))));
            Assert.True(b.GetAction(InputActions.Horn, Frame(d => d.SetGamepadButton(GamepadButton.RightStick, true))));

            b.ResetToDefault(InputActions.Throttle);
            // Resetting removes the stored entry and does not write the default into it, so the
            // action counts as not overridden in the next run.
            Assert.False(store.HasKey("bind.Throttle"));
            // Putting back exactly the defaults leaves nothing stored either.
            b.RebindGamepad(InputActions.Horn, GamepadButton.LeftStick);
            Assert.False(store.HasKey("bind.Horn"));
            store.Commit();
        }

        using (var store = PersistentStore.Open(dir.Path))
        {
            var b = InputBindings.CreateStandard(store);
            Assert.False(b.Find(InputActions.Throttle)!.IsOverridden);
            Assert.True(b.GetAction(InputActions.Throttle, Frame(d => d.SetKey(Key.W, true))));
        }
    }

    [Fact]
    public void A_key_moves_away_from_an_action_of_the_same_group_but_not_from_another_group()
    {
        var store = PersistentStore.CreateInMemory();
        var b = InputBindings.CreateStandard(store);
        // MoveForward holds W too, but it is in another group, so Throttle is the one reported.
        Assert.Equal(InputActions.Throttle, b.FindClash(InputActions.Brake, Key.W)?.Name);

        b.Rebind(InputActions.Brake, Key.W);
        // W takes the place of Brake's first key while Down stays. Throttle loses W in the same
        // call, and that loss is stored as well, otherwise W would drive both actions after a
        // restart.
        Assert.Equal([Key.W, Key.Down], b.Find(InputActions.Brake)!.Bindings.Where(x => x.Kind == BindingKind.Key).Select(x => (Key)x.Code));
        Assert.Equal("Up,Axis.RightTrigger+", store.GetString("bind.Throttle"));
        Assert.Contains(InputBinding.Of(Key.W), b.Find(InputActions.MoveForward)!.Bindings);

        // A global action clashes with every group; a second slot adds a key, the same key moves.
        b.Rebind(InputActions.Pause, Key.Down, slot: 5);
        // Slot 5 is past the last key, so Down is appended after Escape and P, still ahead of the
        // pad button.
        Assert.Equal("Escape / P / Down / Pad.Start", b.Find(InputActions.Pause)!.Describe());
        Assert.DoesNotContain(InputBinding.Of(Key.Down), b.Find(InputActions.Brake)!.Bindings);
        Assert.DoesNotContain(InputBinding.Of(Key.Down), b.Find(InputActions.MoveBack)!.Bindings);
        // Down is already in the third place. Putting it in slot 0 replaces Escape and drops the
        // old entry, so the key is not listed twice.
        b.Rebind(InputActions.Pause, Key.Down, slot: 0);
        Assert.Equal("Down / P / Pad.Start", b.Find(InputActions.Pause)!.Describe());

        b.SetBindings(InputActions.Horn, []);
        // An action with no controls is stored as "none". A missing entry would mean the defaults,
        // and Horn would get its key back on the next load.
        Assert.Equal("none", store.GetString("bind.Horn"));
        Assert.Empty(InputBindings.CreateStandard(store).Find(InputActions.Horn)!.Bindings);
    }

    /// <summary>
    /// Values that must be refused as a whole, even where part of them is readable, as in "W,,S".
    /// "12", "Count" and "None" are here because a plain enum parse could accept them although they
    /// name no control; "None" differs only in case from the "none" that stands for an empty list.
    /// The two numbers are stored as int and float, not as text.
    /// </summary>
    public static TheoryData<object> BadStoredValues => new()
    {
        "", "   ", "Wx", "W,,S", "Pad.Nope", "Axis.LeftX", "Axis.LeftX*", "Mouse.Count", "12", "Count", "None",
        "W, S; DROP TABLE kv", 42, 1.5f,
    };

    [Theory]
    [MemberData(nameof(BadStoredValues))]
    public void A_stored_binding_that_cannot_be_read_falls_back_to_the_default_and_says_so(object stored)
    {
        var store = PersistentStore.CreateInMemory();
        switch (stored)
        {
            case string text: store.SetString("bind.Jump", text); break;
            case int i: store.SetInt("bind.Jump", i); break;
            case float x: store.SetFloat("bind.Jump", x); break;
        }
        // Must be listening before CreateStandard, since the stored value is read, and the warning
        // given, in that call.
        using var log = new LogCapture();
        var b = InputBindings.CreateStandard(store);
        var jump = b.Find(InputActions.Jump)!;
        Assert.False(jump.IsOverridden);
        Assert.Equal(jump.Defaults, jump.Bindings);
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("\"bind.Jump\"", warning.Text);
        Assert.True(store.HasKey("bind.Jump")); // kept as it was until the player rebinds
    }

    [Fact]
    public void Every_kind_of_control_is_written_and_read_back_by_name()
    {
        // Built from the enums, so a newly added control is covered without touching this test.
        // None and Count are left out as they are not controls, and an axis appears once per
        // direction because each half is bound separately.
        var all = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Count)).Select(InputBinding.Of)
            .Concat(Enum.GetValues<PointerButton>().Where(p => p != PointerButton.Count).Select(InputBinding.Of))
            .Concat(Enum.GetValues<GamepadButton>().Where(g => g != GamepadButton.Count).Select(InputBinding.Of))
            .Concat(Enum.GetValues<GamepadAxis>().Where(a => a != GamepadAxis.Count)
                .SelectMany(a => new[] { InputBinding.Axis(a, true), InputBinding.Axis(a, false) }))
            .ToArray();
        string text = InputBindings.Format(all);
        Assert.True(InputBindings.TryParse(text, out var back));
        Assert.Equal(all, back);
        // Spaces around names are ignored and the repeated W is dropped, with the order of first
        // appearance kept.
        Assert.True(InputBindings.TryParse(" W , W ,Up", out var dedup));
        Assert.Equal([InputBinding.Of(Key.W), InputBinding.Of(Key.Up)], dedup);
    }

    [Fact]
    public void The_game_registers_its_own_actions_and_a_settings_prompt_captures_the_next_key()
    {
        var store = PersistentStore.CreateInMemory();
        // Stored before the action exists: Register has to look the entry up itself, which is why
        // Radio answers to the pad button and not just to its default Q.
        store.SetString("bind.Radio", "R,Pad.DpadUp");
        var b = new InputBindings(store);
        b.Register("Radio", InputActions.Vehicle, Key.Q);
        b.Register("Siren", InputActions.Vehicle, Key.G);
        // The negative action comes first, so pressing Siren gives −1.
        b.RegisterAxis("Siren-Radio", "Siren", "Radio");
        Assert.True(b.GetAction("Radio", Frame(d => d.SetGamepadButton(GamepadButton.DpadUp, true))));
        Assert.Equal(-1f, b.GetAxis("Siren-Radio", Frame(d => d.SetKey(Key.G, true))));

        // Redefining an action keeps axes made of it working.
        b.Register("Siren", InputActions.Vehicle, Key.J);
        Assert.Equal(-1f, b.GetAxis("Siren-Radio", Frame(d => d.SetKey(Key.J, true))));

        // Escape is down in this frame and still not offered as a new binding. A tap that ended
        // before the frame began does count, as K shows.
        Assert.False(InputBindings.TryCaptureKey(Frame(d => d.SetKey(Key.Escape, true)), out _));
        Assert.True(InputBindings.TryCaptureKey(Frame(d => d.TapKey(Key.K)), out var captured));
        Assert.Equal(Key.K, captured);
    }
}
