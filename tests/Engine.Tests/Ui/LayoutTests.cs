/*
 * Checks the numbers that layout produces: canvas scale, screen rectangles, offsets and draw
 * order. Rectangles are set in canvas units with y pointing up, while ScreenRect is in pixels from
 * the top left with y pointing down, so a top-right offset of (-20, -20) ends up 20 pixels below
 * the top edge. The fixture starts at 1920 x 1080, where one unit is one pixel, and SetScreen then
 * changes the window under the same layout.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// Compares to two decimals, since the values come from float scaling and may differ in the
    /// last digits.
    /// </summary>
    static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    // Canvas scale with match 0.5: sqrt((w / 1920) * (h / 1080)).
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(1280, 1024, 0.795047f)]
    public void Canvas_scales_from_the_reference_resolution_matching_width_and_height_evenly(int w, int h, float scale)
    {
        using var ui = new UiFixture(_ => { }, w, h);
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        // The canvas measures the window in its own units: 1280 / (2/3) = 1920 wide at 1280 x 720,
        // but about 1610 x 1288 at 1280 x 1024.
        Assert.Equal(w / scale, ui.Canvas.Size.X, 1);
        Assert.Equal(h / scale, ui.Canvas.Size.Y, 1);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_give_the_same_layout_at_two_window_sizes()
    {
        RectNode corner = null!, panel = null!, inner = null!, scaled = null!, scaledChild = null!;
        using var ui = new UiFixture(root =>
        {
            // Top right, 20 units in from both edges.
            corner = UiBuild.Rect(root, "Corner").Place(UiAnchor.TopRight, new Vector2(-20f, -20f), new Vector2(200f, 80f));
            // Stretched with margins left 10, bottom 20, right 30, top 40.
            panel = UiBuild.Rect(root, "Panel").Stretch(10f, 20f, 30f, 40f);
            // A box pinned bottom left, with a child centred in it.
            var box = UiBuild.Rect(root, "Box").Place(UiAnchor.BottomLeft, new Vector2(100f, 50f), new Vector2(400f, 200f));
            // The box spans x 100 to 500 and y 830 to 1030 on screen, so its centre is (300, 930).
            // Moved 50 to the right, the 100-unit child starts at (300, 880).
            inner = UiBuild.Rect(box.SceneObject, "Inner");
            inner.AnchorMin = inner.AnchorMax = new Vector2(0.5f, 0.5f);
            inner.SizeDelta = new Vector2(100f, 100f);
            inner.AnchoredPosition = new Vector2(50f, 0f); // 50 right of the box centre
            // A node scaled 2x about its centre pivot scales its children with it.
            scaled = UiBuild.Rect(root, "Scaled").Place(UiAnchor.Center, Vector2.Zero, new Vector2(100f, 100f));
            scaled.Node.LocalScale = new Vector3(2f, 2f, 1f);
            // The scaled parent reaches from (860, 440) to (1060, 640). Its 10-unit child doubles
            // to 20 and sits in the top right corner, so it starts at x 1060 - 20 = 1040.
            scaledChild = UiBuild.Rect(scaled.SceneObject, "ScaledChild").Place(UiAnchor.TopRight, Vector2.Zero, new Vector2(10f, 10f));
        });

        AssertRect(new UiRect(1700f, 20f, 200f, 80f), corner.ScreenRect);
        // Width is 1920 - 10 - 30 = 1880 and height is 1080 - 20 - 40 = 1020.
        AssertRect(new UiRect(10f, 40f, 1880f, 1020f), panel.ScreenRect);
        AssertRect(new UiRect(300f, 880f, 100f, 100f), inner.ScreenRect);
        AssertRect(new UiRect(860f, 440f, 200f, 200f), scaled.ScreenRect);
        AssertRect(new UiRect(1040f, 440f, 20f, 20f), scaledChild.ScreenRect);

        // No frame is stepped after the resize, so the rectangles have to be right as soon as they
        // are read.
        UiFixture.SetScreen(1280, 720); // the same layout at two thirds
        const float k = 2f / 3f;
        // The 220 is the 20-unit margin plus the width of 200, measured back from the right edge.
        AssertRect(new UiRect(1280f - 220f * k, 20f * k, 200f * k, 80f * k), corner.ScreenRect);
        AssertRect(new UiRect(10f * k, 40f * k, 1280f - 40f * k, 720f - 60f * k), panel.ScreenRect);
        AssertRect(new UiRect(300f * k, 880f * k, 100f * k, 100f * k), inner.ScreenRect);

        UiFixture.SetScreen(1280, 1024); // taller window: the canvas gets taller, corners stay pinned
        float s = ui.Canvas.ScaleFactor;
        AssertRect(new UiRect(1280f - 220f * s, 20f * s, 200f * s, 80f * s), corner.ScreenRect);
        // Measured up from the bottom edge, where the box is pinned: the child's top is 1080 - 880
        // = 200 units above it. Scaling 880 down from the top would be wrong in this taller
        // window.
        AssertRect(new UiRect(300f * s, 1024f - 200f * s, 100f * s, 100f * s), inner.ScreenRect);
    }

    [Fact]
    public void Offsets_round_trip_through_anchored_position_and_size()
    {
        var rect = new SceneObject("R").AddComponent<RectNode>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // An off-centre pivot with different x and y values, so that mixing up the axes or
        // assuming the middle would show in the results.
        rect.Pivot = new Vector2(0.25f, 0.75f);
        rect.OffsetMin = new Vector2(10f, 20f);
        // Setting one offset must leave the other as it was. The size follows as max minus min:
        // (-30 - 10, -40 - 20) = (-40, -60).
        rect.OffsetMax = new Vector2(-30f, -40f);
        Assert.Equal(new Vector2(10f, 20f), rect.OffsetMin);
        Assert.Equal(new Vector2(-30f, -40f), rect.OffsetMax);
        Assert.Equal(new Vector2(-40f, -60f), rect.SizeDelta);
    }

    [Fact]
    public void Draw_list_follows_canvas_sort_order_then_hierarchy_and_multiplies_group_alpha()
    {
        Image faded = null!;
        using var ui = new UiFixture(root =>
        {
            UiBuild.Image(root, "Back", Color.Red);
            var group = UiBuild.Group(root, "Group");
            group.Alpha = 0.5f;
            var inner = UiBuild.Group(group.SceneObject, "Inner");
            inner.Alpha = 0.5f;
            faded = UiBuild.Image(inner.SceneObject, "Faded", Color.Green);
            // Switched off after it is made, so its absence from the expected order shows that
            // inactive objects are skipped.
            UiBuild.Image(root, "Hidden", Color.Blue).SceneObject.SetActive(false);
            // Made after the main canvas, sorted below it.
            var under = UiBuild.Canvas(root.Scene!, "Under", sortOrder: -1);
            UiBuild.Image(under.SceneObject, "Beneath", Color.White);
        });

        var items = ui.Events.BuildDrawList().ToArray();
        // Entries without a graphic are filtered out, leaving the names in drawing order.
        var order = items.Where(i => i.Graphic != null).Select(i => i.Object.Name).ToArray();
        Assert.Equal(new[] { "Beneath", "Back", "Faded" }, order);
        // Both nested groups count: 0.5 x 0.5 = 0.25.
        Assert.Equal(0.25f, items.Single(i => i.Graphic == faded).Alpha, 4);
    }
}
