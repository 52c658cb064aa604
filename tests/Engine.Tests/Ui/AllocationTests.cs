/*
 * Holds the interface's repeated work to zero allocations, as counted by ThreadAllocations. Each
 * test builds its interface and runs the work once or more before taking a mark with Begin, so
 * first-time costs stay out of the count. It then repeats the work and expects Since(mark) to be
 * 0; anything that allocates must stay outside the measured loops, the test's own code included.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class AllocationTests
{
    [Fact]
    public void Laying_out_routing_and_listing_a_steady_interface_allocates_nothing()
    {
        Text coins = null!;
        using var ui = new UiFixture(root =>
        {
            var panel = UiBuild.Image(root, "Panel", Engine.Mathematics.Color.Gray, 12f).Stretch(40f, 40f, 40f, 40f);
            for (int i = 0; i < 10; i++)
                UiBuild.Button(panel.SceneObject, "B" + i, "Button " + i).Place(UiAnchor.Top, new Vector2(0f, -60f - i * 100f), new Vector2(300f, 80f));
            UiBuild.Slider(panel.SceneObject, "Volume");
            coins = UiBuild.Text(panel.SceneObject, "Coins", "1200 <color=yellow>+50</color>");
        });
        ui.Host.Input.SetPointer(new Vector2(960f, 200f));
        ui.Host.Step(3);
        var events = ui.Events;
        // An unmeasured pass over the same draw list and text layouts that the loop below repeats,
        // so that what is built on first use already exists.
        foreach (var item in events.BuildDrawList()) if (item.Graphic is Text t) t.GetLayout(item.LocalSize.X, item.LocalSize.Y);

        long before = ThreadAllocations.Begin();
        for (int i = 0; i < 50; i++)
        {
            foreach (var item in events.BuildDrawList()) if (item.Graphic is Text t) t.GetLayout(item.LocalSize.X, item.LocalSize.Y);
            // Moves from y 200 to 249, which stays inside "B1": its top edge is at 40 + 60 + 100 =
            // 200 and it is 80 high.
            events.Raycast(new Vector2(960f, 200f + i));
        }
        Assert.Equal(0, ThreadAllocations.Since(before));

        // Whole frames with the pointer moving over the buttons and the bound keys checked.
        ui.Host.Step(3);
        before = ThreadAllocations.Begin();
        for (int i = 0; i < 50; i++)
        {
            // Sweeps y from 100 to 590 in steps of 10, across buttons "B0" to "B4" and the 20-unit
            // gaps between them, so hover changes are part of the measured frames.
            ui.Host.Input.SetPointer(new Vector2(960f, 100f + i * 10f));
            ui.Host.Step();
        }
        Assert.Equal(0, ThreadAllocations.Since(before));
    }

    [Fact]
    public void A_label_set_from_characters_every_frame_lays_out_without_allocating_and_reads_back_as_its_text()
    {
        Text clock = null!;
        using var ui = new UiFixture(root => clock = UiBuild.Text(root, "Clock", "00:00:000"));
        ui.Host.Step(2);
        // One buffer, reused for each value, with room for "01:59:" and three digits. Building a
        // string per frame would itself be counted.
        var chars = new char[9];
        void Show(int ms)
        {
            "01:59:".CopyTo(chars);
            // Writes the digits one by one to avoid number formatting: 123 gives '1', '2' and '3'.
            chars[6] = (char)('0' + ms / 100 % 10);
            chars[7] = (char)('0' + ms / 10 % 10);
            chars[8] = (char)('0' + ms % 10);
            clock.SetValue(chars);
            clock.GetLayout(300f, 80f);
        }
        Show(0);
        long before = ThreadAllocations.Begin();
        // Ends at 199, which is why the checks below expect "01:59:199" and a '9' as the last
        // codepoint.
        for (int ms = 1; ms < 200; ms++) Show(ms);
        Assert.Equal(0, ThreadAllocations.Since(before));

        var layout = clock.GetLayout(300f, 80f);
        Assert.Equal(9, layout.Count);
        Assert.Equal('9', layout.Codepoints[8]);
        Assert.Equal("01:59:199", clock.Value);
        // A copy keeps its own characters.
        var copy = SceneObject.Instantiate(clock.SceneObject).GetComponent<Text>()!;
        // Changes the source after copying; if the two shared a character buffer, the copy would
        // now read "02:00:000" as well.
        clock.SetValue("02:00:000");
        Assert.Equal("01:59:199", copy.Value);
        Assert.Equal("02:00:000", clock.Value);
        // Returns to an earlier text through the string property, to show that it replaces what
        // SetValue put there.
        clock.Value = "01:59:199";
        Assert.Equal("01:59:199", clock.Value);
    }
}
