/*
 * Builds small UI scenes in a `UiWorld` and checks the minimap and the settings panel through
 * them. Each test class sets up its scene in the constructor, which xUnit runs anew for each test,
 * and keeps the components in fields that the tests then drive. A test moves a node, sets a
 * marker, changes a control or taps a key, steps the host where a frame has to pass, and reads
 * back what was drawn, stored or applied. Segment clipping is tested by calling the static
 * function directly, without stepping a frame.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using Game.Progress;
using Game.Ui;
using Kits.Map;

namespace Game.Tests.Ui;

public class MapTests : IDisposable
{
    readonly UiWorld _w = new();
    MapView _view = null!;
    Minimap _mini = null!;
    MapMarkers _markers = null!;
    MapCanvasController _controller = null!;
    SceneObject _player = null!;

    public MapTests()
    {
        var data = new MapData();
        // A plus-shaped crossing 400 m each way and a long road far to the east.
        data.AddRoad(new Vector3(-200f, 0f, 0f), new Vector3(200f, 0f, 0f), 10f);
        data.AddRoad(new Vector3(0f, 0f, -200f), new Vector3(0f, 0f, 200f), 10f);
        // With the player at the origin the map covers 150 m to each side, so this road at x =
        // 1000 stays outside while the two crossing roads and the area at (60, 60) are inside.
        data.AddRoad(new Vector3(1000f, 0f, -200f), new Vector3(1000f, 0f, 200f), 10f);
        data.AddArea(new Vector3(60f, 0f, 60f), new Vector2(40f, 40f), 0f, Engine.Mathematics.Color.White);
        _w.Host.Load("Game", scene =>
        {
            var canvas = UiBuild.Canvas(scene, "Canvas").SceneObject;
            var frame = UiBuild.Rect(canvas, "Map");
            frame.Place(UiAnchor.TopRight, Vector2.Zero, new Vector2(300f, 300f));
            _view = frame.SceneObject.AddComponent<MapView>();
            _view.Data = data;
            _mini = frame.SceneObject.AddComponent<Minimap>();
            _mini.View = _view;
            // The frame is 300 units wide, so its edges lie 150 units from the centre. The limits
            // in the tests come from these two numbers and must change with them.
            _mini.MetresAcross = 300f; // 1 canvas unit per metre
            _markers = scene.CreateObject("Markers").AddComponent<MapMarkers>();
            _view.Markers = _markers;
            _controller = frame.SceneObject.AddComponent<MapCanvasController>();
            _mini.Controller = _controller;
            _player = scene.CreateObject("Player");
        });
        _w.Host.Step();
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_minimap_follows_the_players_node_and_clips_the_roads_to_its_corner()
    {
        _controller.playerTransform = _player.Node;
        _player.Node.Position = new Vector3(0f, 0f, 0f);
        _w.Host.Step();
        Assert.Equal(2, _view.RoadsDrawn); // the far road is off the map
        Assert.Equal(1, _view.AreasDrawn);
        Assert.True(_view.PlayerImage!.Enabled);

        // A road's piece never reaches past the map's edge (half its width in from it).
        foreach (var img in _view.SceneObject.FindChild("Roads")!.GetComponentsInChildren<Image>())
        {
            var r = img.RectNode!;
            var q = img.Node.LocalRotation;
            // The piece is turned about Z alone, so 2·atan2(z, w) gives its angle. Half the length
            // along that direction, added to and taken from the centre, gives both ends: a piece
            // 290 long at angle 0, centred on 0, ends at -145 and 145.
            float angle = 2f * MathF.Atan2(q.Z, q.W);
            var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (r.SizeDelta.X * 0.5f);
            foreach (var end in new[] { r.AnchoredPosition + along, r.AnchoredPosition - along })
                Assert.True(MathF.Abs(end.X) <= 150.01f && MathF.Abs(end.Y) <= 150.01f, $"a road reaches {end}");
        }

        // Turning the player turns the arrow (clockwise on the map for a right turn).
        _player.Node.LocalRotation = Engine.Mathematics.MathX.Euler(0f, 90f, 0f);
        // The map now covers x from 850 to 1150. The crossing ends at 200 and the area near 80, so
        // the far road is the one thing left to draw.
        _player.Node.Position = new Vector3(1000f, 0f, 0f);
        _w.Host.Step();
        Assert.Equal(1, _view.RoadsDrawn);
        Assert.Equal(0, _view.AreasDrawn);
        var turn = _view.PlayerImage!.Node.LocalRotation;
        // Rotation about Z grows counterclockwise on the canvas, so a 90 degree turn to the right
        // reads as -90.
        Assert.Equal(-90f, 2f * MathF.Atan2(turn.Z, turn.W) * (180f / MathF.PI), 1);
    }

    [Fact]
    public void A_goal_off_the_minimap_is_pinned_to_its_edge_and_the_route_is_drawn()
    {
        _controller.playerTransform = _player.Node;
        // At 900 m the goal is six times farther than the 150 m the map shows on that side, so its
        // true place cannot be drawn.
        _markers.SetGoal(new Vector3(0f, 0f, 900f));
        _markers.SetRoute([Vector3.Zero, new Vector3(0f, 0f, 900f)]);
        _w.Host.Step();
        Assert.True(_view.GoalImage!.Enabled);
        var at = _view.GoalOnView!.Value;
        Assert.Equal(0f, at.X, 2);
        // The edge is at 150; the range accepts an icon held up to 20 units inside it, so the test
        // does not depend on the exact margin.
        Assert.InRange(at.Y, 130f, 150f);
        // The route has one segment. It leaves the map on the way to the goal but still counts as
        // one piece.
        Assert.Equal(1, _view.RoutePiecesDrawn);

        // Clearing must remove the goal and the route together, which the next frame shows.
        _markers.Clear();
        _w.Host.Step();
        Assert.False(_view.GoalImage.Enabled);
        Assert.Equal(0, _view.RoutePiecesDrawn);
    }

    [Fact]
    public void Following_a_moving_player_allocates_nothing_once_the_shapes_exist()
    {
        _controller.playerTransform = _player.Node;
        _markers.SetRoute([Vector3.Zero, new Vector3(0f, 0f, 150f), new Vector3(150f, 0f, 150f)]);
        _markers.SetGoal(new Vector3(150f, 0f, 150f));
        // Warm-up: this walks the very positions measured below, so images that are created on
        // first need exist before counting starts.
        for (int i = 0; i < 60; i++) { _player.Node.Position = new Vector3(i * 2f, 0f, i); _w.Host.Step(); }
        long before = ThreadAllocations.Begin();
        for (int i = 0; i < 60; i++)
        {
            _player.Node.Position = new Vector3(i * 2f, 0f, i);
            // Turning the player as well brings the arrow's rotation into the measured work.
            _player.Node.LocalRotation = Engine.Mathematics.MathX.Euler(0f, i * 3f, 0f);
            _w.Host.Step();
        }
        Assert.Equal(0, ThreadAllocations.Since(before));
    }

    [Theory]
    [InlineData(-10f, 0f, 10f, 0f, true, -5f, 5f)]     // crosses the box: cut at both sides
    [InlineData(-10f, 8f, 10f, 8f, false, 0f, 0f)]     // passes above it
    [InlineData(-1f, -1f, 1f, 1f, true, -1f, 1f)]      // inside: unchanged
    public void Segments_are_cut_to_the_box(float x0, float y0, float x1, float y1, bool kept, float cutX0, float cutX1)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        // The last argument is half the box's size, so the box runs from -5 to 5 on both axes. The
        // line from (-10, 0) to (10, 0) is cut to x = -5 and 5; the one at y = 8 misses the box
        // and gives false.
        Assert.Equal(kept, MapView.Clip(ref a, ref b, new Vector2(5f, 5f)));
        // For a rejected segment the ends are not compared, so the zeros in that row are fillers.
        if (!kept) return;
        Assert.Equal(cutX0, a.X, 3);
        Assert.Equal(cutX1, b.X, 3);
    }
}

public class SettingsTests : IDisposable
{
    readonly UiWorld _w = new();
    SettingsPanel _panel = null!;
    Button _back = null!;
    BindingRow _throttle = null!;

    public SettingsTests()
    {
        _w.Host.Load("Menu", scene =>
        {
            var canvas = UiBuild.Canvas(scene, "Canvas").SceneObject;
            var root = UiBuild.Rect(canvas, "Settings").SceneObject;
            UiBuild.Image(root, "Backdrop", Engine.Mathematics.Color.Black).RectNode!.Stretch();
            _panel = root.AddComponent<SettingsPanel>();
            _panel.MusicSlider = UiBuild.Slider(root, "Music");
            _panel.GamepadToggle = UiBuild.Toggle(root, "Gamepad", "Gamepad", true);
            // The label starts empty and the panel writes the current controls into it, which is
            // why the tests can expect text there.
            _throttle = new BindingRow { Action = InputActions.Throttle, Controls = UiBuild.Text(root, "Throttle", ""), Change = UiBuild.Button(root, "Change", "Change") };
            _panel.Bindings = [_throttle];
            // `_panel.Close` is bound to the panel object at this point, so the panel must be
            // assigned before the button is made.
            _back = UiBuild.Button(root, "Back", "Back", _panel.Close);
            _back.GetRect().Place(UiAnchor.Bottom, new Vector2(0f, 60f), new Vector2(300f, 90f));
            // Escape also cancels the rebind prompt, so one key has two possible receivers; the
            // prompt has to win while it is open.
            _back.BoundKey = Key.Escape;
            var prompt = UiBuild.Rect(root, "Prompt").SceneObject;
            UiBuild.Image(prompt, "Cover", Engine.Mathematics.Color.Black).RectNode!.Stretch();
            _panel.RebindPrompt = prompt;
        });
        _w.Host.Step();
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_key_pressed_at_the_prompt_becomes_the_binding_and_is_stored()
    {
        Assert.Equal("W / Up", _throttle.Controls!.Value);
        Assert.True(_throttle.Change!.SimulateClick());
        Assert.True(_panel.RebindPrompt!.ActiveSelf);
        _w.Tap(Key.I);
        Assert.False(_panel.RebindPrompt.ActiveSelf);
        Assert.Equal("I / Up", _throttle.Controls.Value);
        // The new key replaces the first binding and the others keep their order. The trigger axis
        // is stored too, though the row's label lists just the keys.
        Assert.Equal("I,Up,Axis.RightTrigger+", _w.Store.GetString(InputBindings.KeyPrefix + InputActions.Throttle));
        Assert.Contains(InputBinding.Of(Key.I), InputBindings.Current.Find(InputActions.Throttle)!.Bindings);
    }

    [Fact]
    public void Escape_cancels_the_prompt_without_closing_the_panel_or_changing_anything()
    {
        _throttle.Change!.SimulateClick();
        _w.Tap(Key.Escape);
        Assert.False(_panel.RebindPrompt!.ActiveSelf);
        Assert.True(_panel.SceneObject.ActiveSelf);
        Assert.Equal("W / Up", _throttle.Controls!.Value);
        // A frame passes between the taps, so the second Escape is a new press made with the
        // prompt already closed.
        _w.Host.Step();
        _w.Tap(Key.Escape); // now the panel's back button has it
        Assert.False(_panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Music_volume_and_the_gamepad_switch_are_stored_and_applied()
    {
        _panel.MusicSlider!.Value = 0.3f;
        Assert.Equal(0.3f, GameVolume.Music, 3);
        // The fallback of 1 differs from 0.3, so a value that was never stored would fail here.
        Assert.Equal(0.3f, _w.Store.GetFloat(GameVolume.MusicKey, 1f), 3);

        _panel.GamepadToggle!.IsOn = false;
        Assert.False(GamepadSetting.Enabled);
        // The button is pressed at the input level while the switch is off; reading it as up shows
        // that the setting blocks it there, not merely in the menu.
        _w.Host.Input.SetGamepadButton(GamepadButton.South, true);
        _w.Host.Step();
        Assert.False(_w.Host.Input.GetGamepadButton(GamepadButton.South));
        _panel.GamepadToggle.IsOn = true;
        _w.Host.Input.SetGamepadButton(GamepadButton.South, true);
        _w.Host.Step();
        Assert.True(_w.Host.Input.GetGamepadButton(GamepadButton.South));
    }
}
