/*
 * Sends pointer and key input through a running host and checks which controls react, how often
 * and in what state. Each interface is built in the UiFixture callback, which fills the captured
 * locals, so the controls can be used once the constructor returns. Listeners append to a list,
 * and comparing the whole list catches missing, repeated and misdirected events alike. Screen
 * points are in pixels from the top left, whereas MakeButton places buttons relative to the canvas
 * centre.
 */
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class PointerTests
{
    /// <summary>
    /// Each click adds the button's name to the shared log, so the log gives both the number of
    /// clicks and the button that got them.
    /// </summary>
    static Button MakeButton(SceneObject parent, string name, List<string> log, Vector2 at, Vector2? size = null)
    {
        var b = UiBuild.Button(parent, name, name, () => log.Add(name));
        b.Place(UiAnchor.Center, at, size ?? new Vector2(300f, 100f));
        return b;
    }

    [Fact]
    public void A_click_is_a_press_and_release_over_the_same_button_and_fires_once()
    {
        var log = new List<string>();
        Button ok = null!;
        using var ui = new UiFixture(root => ok = MakeButton(root, "Ok", log, Vector2.Zero));
        var center = UiFixture.Center(ok);

        ui.Down(center);
        Assert.Empty(log); // a press alone does nothing
        Assert.Equal(SelectionState.Pressed, ok.CurrentState);
        Assert.Same(ok, ui.Events.Pressed);
        ui.Up(center);
        Assert.Equal(new[] { "Ok" }, log);
        // Further frames without new input must not repeat the click.
        ui.Host.Step(5);
        Assert.Single(log);
        Assert.Equal(SelectionState.Highlighted, ok.CurrentState); // still hovered

        // The button covers 300 x 100 around the middle of the screen, so a point near the corner
        // is well clear of it.
        ui.MoveTo(new Vector2(5f, 5f));
        Assert.Equal(SelectionState.Normal, ok.CurrentState);
    }

    [Fact]
    public void Pressing_then_dragging_off_and_releasing_does_not_click_and_a_press_that_starts_off_does_not_either()
    {
        var log = new List<string>();
        Button ok = null!;
        using var ui = new UiFixture(root => ok = MakeButton(root, "Ok", log, Vector2.Zero));
        var center = UiFixture.Center(ok);
        var outside = new Vector2(10f, 10f);

        ui.Down(center);
        ui.MoveTo(outside);
        Assert.Equal(SelectionState.Normal, ok.CurrentState); // pressed but not over it
        ui.Up(outside);
        Assert.Empty(log);

        // The press lands on empty screen, so no button owns it, and releasing over "Ok" does not
        // make a click out of it.
        ui.Down(outside);
        ui.MoveTo(center);
        ui.Up(center);
        Assert.Empty(log);

        // Off and back on before the release still clicks.
        ui.Down(center);
        ui.MoveTo(outside);
        // The press still belongs to the button after the pointer has left, so coming back before
        // the release completes the click. It is the first entry in this log.
        ui.MoveTo(center);
        ui.Up(center);
        Assert.Equal(new[] { "Ok" }, log);
    }

    /// <summary>
    /// Says how the "Over" button is placed or switched off on top of "Under"; with None it is not
    /// made. It has to be public because it is a parameter of a public test method.
    /// </summary>
    public enum Cover { None, LaterSibling, HigherCanvas, InactiveSibling, DisabledImage, NotRaycastTarget, GroupPassesThrough, NonInteractableButton, GroupNotInteractable }

    // The "Under" button sits beneath; what the cover does decides which button a click reaches.
    [Theory]
    [InlineData(Cover.None, "Under")]
    [InlineData(Cover.LaterSibling, "Over")]
    [InlineData(Cover.HigherCanvas, "Over")]
    [InlineData(Cover.InactiveSibling, "Under")]
    [InlineData(Cover.DisabledImage, "Under")]
    [InlineData(Cover.NotRaycastTarget, "Under")]
    [InlineData(Cover.GroupPassesThrough, "Under")]
    [InlineData(Cover.NonInteractableButton, null)] // a greyed-out button swallows the click
    [InlineData(Cover.GroupNotInteractable, null)]
    public void Clicks_go_to_the_topmost_live_target(Cover cover, string? expected)
    {
        var log = new List<string>();
        Button under = null!;
        using var ui = new UiFixture(root =>
        {
            // The higher canvas is made first, to show sort order (not creation order) decides.
            SceneObject overParent = root;
            if (cover == Cover.HigherCanvas) overParent = UiBuild.Canvas(root.Scene!, "Top", sortOrder: 1).SceneObject;
            // Made before any group or "Over" button under the same root, so those are later
            // siblings and lie on top.
            under = MakeButton(root, "Under", log, Vector2.Zero);
            if (cover == Cover.None) return;
            var parent = overParent;
            if (cover is Cover.GroupPassesThrough or Cover.GroupNotInteractable)
            {
                var g = UiBuild.Group(root, "Group");
                // The two flags differ in effect. Without BlocksRaycasts the pointer passes
                // through to "Under"; without Interactable the group still catches the click, but
                // nothing fires.
                if (cover == Cover.GroupPassesThrough) g.BlocksRaycasts = false; else g.Interactable = false;
                parent = g.SceneObject;
            }
            // At 600 x 200 around the same centre it covers "Under" completely, so a click on
            // "Under" has to get past it.
            var over = MakeButton(parent, "Over", log, Vector2.Zero, new Vector2(600f, 200f));
            switch (cover)
            {
                case Cover.InactiveSibling: over.SceneObject.SetActive(false); break;
                // The Button component stays enabled here. Its image is what the pointer hits, so
                // with the image off the click falls through to "Under".
                case Cover.DisabledImage: over.GetComponent<Image>()!.Enabled = false; break;
                case Cover.NotRaycastTarget: over.GetComponent<Image>()!.RaycastTarget = false; break;
                case Cover.NonInteractableButton: over.Interactable = false; break;
            }
        });
        if (cover == Cover.HigherCanvas)
        {
            // Move the main canvas after the top one in registration: sort order must still win.
            ui.Canvas.Enabled = false;
            ui.Canvas.Enabled = true;
        }

        ui.Click(under);
        // A null expectation means that the click was swallowed and neither button logged
        // anything.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, log);
        // Holds for the swallowed clicks too: being over the interface does not depend on a
        // control responding.
        Assert.True(ui.Events.IsPointerOverUi);
    }

    [Fact]
    public void Clicking_empty_screen_reaches_no_control_and_is_not_over_the_interface()
    {
        var log = new List<string>();
        using var ui = new UiFixture(root => MakeButton(root, "Ok", log, Vector2.Zero));
        ui.Host.Click(new Vector2(3f, 3f));
        Assert.Empty(log);
        Assert.False(ui.Events.IsPointerOverUi);
        // The canvas spans the screen but is no target itself, so a point without a graphic under
        // it hits nothing.
        Assert.Null(ui.Events.Raycast(new Vector2(3f, 3f)));
    }

    [Fact]
    public void A_label_inside_a_button_passes_the_press_to_the_button_and_tints_follow_the_state()
    {
        var log = new List<string>();
        Button ok = null!;
        using var ui = new UiFixture(root => ok = MakeButton(root, "Ok", log, Vector2.Zero));
        var label = ok.SceneObject.FindChild("Label")!.GetComponent<Text>()!;
        label.RaycastTarget = true; // even a catching label hands the press up to its button
        // The topmost hit is now the label, yet the control found is its button, which shows the
        // lookup going up through the parents.
        Assert.Same(ok, ui.Events.ControlAt(UiFixture.Center(ok)));

        var image = ok.GetComponent<Image>()!;
        ui.Down(UiFixture.Center(ok));
        ui.Events.BuildDrawList();
        Assert.Equal(ok.Colors.Pressed, image.Tint);
        ui.Up(UiFixture.Center(ok));
        Assert.Equal(new[] { "Ok" }, log);

        ok.Interactable = false;
        // No frame is stepped after the change; building the draw list is enough for the tint to
        // match the new state.
        ui.Events.BuildDrawList();
        Assert.Equal(ok.Colors.Disabled, image.Tint);
        // Returns false and runs no listener while the button is disabled. The final log therefore
        // has two entries, one from the pointer and one from the later simulated click.
        Assert.False(ok.SimulateClick());
        ok.Interactable = true;
        Assert.True(ok.SimulateClick());
        Assert.Equal(new[] { "Ok", "Ok" }, log);
    }

    [Fact]
    public void Hold_button_holds_until_the_pointer_is_released_anywhere_or_the_button_is_hidden()
    {
        var log = new List<string>();
        HoldButton gas = null!;
        using var ui = new UiFixture(root =>
        {
            gas = UiBuild.HoldButton(root, "Gas", "▲");
            gas.Place(UiAnchor.BottomRight, new Vector2(-50f, 50f), new Vector2(160f, 160f));
            gas.OnPress.AddListener(() => log.Add("press"));
            gas.OnRelease.AddListener(() => log.Add("release"));
        });
        var center = UiFixture.Center(gas);

        ui.Down(center);
        Assert.True(gas.IsHeld);
        ui.MoveTo(new Vector2(100f, 100f)); // sliding off keeps it held
        ui.Host.Step(3);
        Assert.True(gas.IsHeld);
        // The release happens far from the button and still ends the hold, unlike a normal button,
        // where leaving it first loses the click.
        ui.Up(new Vector2(100f, 100f));
        Assert.False(gas.IsHeld);
        Assert.Equal(new[] { "press", "release" }, log);

        log.Clear();
        ui.Down(center);
        gas.SceneObject.Parent!.SetActive(false); // the panel is hidden mid-press
        // Hiding the parent ends the hold at once, before any frame is stepped, and the release
        // listener still runs. Code that reacts to the release is not left waiting for a pointer
        // event.
        Assert.False(gas.IsHeld);
        Assert.Equal(new[] { "press", "release" }, log);
        // The real release comes after the forced one and must not log a second "release". Showing
        // the panel again must not restart the hold either.
        ui.Up(center);
        gas.SceneObject.Parent!.SetActive(true);
        ui.Host.Step();
        Assert.Equal(new[] { "press", "release" }, log);
        Assert.Null(ui.Events.Pressed);
    }

    [Fact]
    public void Slider_takes_its_value_from_the_pointer_along_its_track()
    {
        var values = new List<float>();
        Slider volume = null!;
        using var ui = new UiFixture(root =>
        {
            volume = UiBuild.Slider(root, "Volume", 0f, 10f, 5f);
            volume.WholeNumbers = true;
            // Added after the slider has its starting value and WholeNumbers setting, so the list
            // holds just the changes made by the pointer.
            volume.OnValueChanged.AddListener(values.Add);
        });
        // Uses the handle's parent as the track, since the pointer position is turned into a value
        // along that rectangle and not along the whole slider.
        var track = RectNode.ScreenRectOf(volume.HandleRect!.SceneObject.Parent!);
        float y = track.Center.Y;

        // The press alone sets the value, without a drag: 0.32 of the range 0 to 10 is 3.2, which
        // WholeNumbers rounds to 3.
        ui.Down(new Vector2(track.X + track.Width * 0.32f, y));
        Assert.Equal(3f, volume.Value);
        ui.MoveTo(new Vector2(track.XMax + 200f, y)); // dragging past the end clamps
        Assert.Equal(10f, volume.Value);
        ui.Up(new Vector2(track.XMax + 200f, y));
        // Two entries for three pointer actions: the release at the same spot changes nothing and
        // so raises no event.
        Assert.Equal(new[] { 3f, 10f }, values);
        // The fill and handle follow the value.
        Assert.Equal(1f, volume.FillRect!.AnchorMax.X);
        // Fill and handle are placed by their anchors: at the maximum of 10 the normalized value
        // is 1, so both anchors are at the right end of the track.
        Assert.Equal(1f, volume.HandleRect!.AnchorMin.X);

        // Sets the value silently: 2 of 10 gives 0.2, and the list of reported values stays as it
        // was.
        volume.SetValueWithoutNotify(2f);
        Assert.Equal(0.2f, volume.NormalizedValue, 4);
        Assert.Equal(new[] { 3f, 10f }, values);
    }

    [Fact]
    public void Bound_keys_click_buttons_once_per_press_and_hold_hold_buttons_while_the_control_is_reachable()
    {
        var log = new List<string>();
        Button pause = null!;
        HoldButton gas = null!;
        Image cover = null!;
        using var ui = new UiFixture(root =>
        {
            pause = MakeButton(root, "Pause", log, new Vector2(0f, 300f));
            pause.BoundKey = Key.P;
            gas = UiBuild.HoldButton(root, "Gas", "▲");
            gas.BoundKey = Key.W;
            gas.OnPress.AddListener(() => log.Add("gas on"));
            gas.OnRelease.AddListener(() => log.Add("gas off"));
            // Added last, so it lies above both controls when shown. Half transparent, it still
            // blocks them, which means that a bound key is subject to the same covering as the
            // pointer.
            cover = UiBuild.Image(root, "Cover", Color.Black.WithAlpha(0.5f));
            cover.Stretch();
            cover.SceneObject.SetActive(false);
        });

        ui.Host.Press(Key.P);
        ui.Host.Step(4); // held: one click, no repeats
        ui.Host.Release(Key.P);
        ui.Host.Step();
        Assert.Equal(new[] { "Pause" }, log);

        ui.Host.Press(Key.W);
        ui.Host.Step(2);
        Assert.True(gas.IsHeld);
        ui.Host.Release(Key.W);
        ui.Host.Step();
        Assert.False(gas.IsHeld);
        Assert.Equal(new[] { "Pause", "gas on", "gas off" }, log);

        // A full-screen panel over them: the keys reach nothing.
        log.Clear();
        cover.SceneObject.SetActive(true);
        // Both keys were released earlier, so these are new presses. They arrive while the cover
        // is up, and "Pause" does not save its press for later.
        ui.Host.Press(Key.P);
        ui.Host.Press(Key.W);
        ui.Host.Step(2);
        Assert.Empty(log);
        Assert.False(gas.IsHeld);

        // Uncovered with both keys still down: the hold control takes its key at once, the button waits for a new press.
        cover.SceneObject.SetActive(false);
        ui.Host.Step();
        Assert.True(gas.IsHeld);
        // Just one entry, though P is down as well. A click needs the moment of pressing, while a
        // hold follows whether the key is down.
        Assert.Equal(new[] { "gas on" }, log);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark()
    {
        var seen = new List<bool>();
        Toggle sound = null!;
        using var ui = new UiFixture(root =>
        {
            sound = UiBuild.Toggle(root, "Sound", "Sound", isOn: true);
            // Attached after the toggle is built in the on state, so the starting value is not
            // reported.
            sound.OnValueChanged.AddListener(seen.Add);
        });
        Assert.True(sound.Checkmark!.Enabled);
        ui.Click(sound);
        Assert.False(sound.IsOn);
        Assert.False(sound.Checkmark.Enabled);
        // A single event that carries the new value, not the old one.
        Assert.Equal(new[] { false }, seen);
    }
    /// <summary>
    /// A listener that is a method on a component, not a lambda, so its target can be matched to
    /// the copied component when the panel is instantiated.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Count;
        public void Hit() => Count++;
    }

    [Fact]
    public void Copies_of_a_panel_template_click_their_own_listeners()
    {
        // Built outside the fixture and never parented to the canvas; it serves just as the source
        // for the two copies.
        var template = new SceneObject("PanelTemplate");
        template.AddComponent<RectNode>().Place(UiAnchor.Center, Vector2.Zero, new Vector2(400f, 200f));
        var counter = template.AddComponent<Counter>();
        // The listener points at the template's own Counter. Each copy has to swap that target for
        // the Counter on the copy.
        UiBuild.Button(template, "Ok", "Ok").OnClick.AddListener(counter.Hit);

        SceneObject left = null!, right = null!;
        using var ui = new UiFixture(root =>
        {
            left = SceneObject.Instantiate(template, root.Scene!);
            left.Node.SetParent(root.Node, false);
            right = SceneObject.Instantiate(template, root.Scene!);
            right.Node.SetParent(root.Node, false);
            // The panels are 400 wide and their centres are 1000 apart, so they do not overlap and
            // the click can reach just one of them.
            left.GetComponent<RectNode>()!.AnchoredPosition = new Vector2(-500f, 0f);
            right.GetComponent<RectNode>()!.AnchoredPosition = new Vector2(500f, 0f);
        });

        ui.Click(left.FindChild("Ok")!.GetComponent<Button>()!);
        Assert.Equal(1, left.GetComponent<Counter>()!.Count);
        Assert.Equal(0, right.GetComponent<Counter>()!.Count);
        // If the copies had kept the original target, the template's counter would be 1 and the
        // left one 0.
        Assert.Equal(0, counter.Count);
    }
}
