/*
 * Checks how a Text component turns its string into a TextLayout: line wrapping, alignment in the
 * box, rich-text tags and best-fit sizing. Each test builds a Text, asks GetLayout for a box of a
 * given width and height, and reads the parallel per-glyph arrays (Codepoints, Flags, Baseline, X,
 * Size, Colors) at the same index. Expected widths come from UiFonts.MeasureWidth rather than
 * fixed numbers, so the tests follow whatever metrics are current. UiFonts.Metrics is shared
 * static state, and the test that swaps it must put it back.
 */
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class TextLayoutTests
{
    static Text Label(string value, TextAlign align = TextAlign.UpperLeft, float size = 20f)
    {
        var t = new SceneObject("T").AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        return t;
    }

    /// <summary>
    /// Rebuilds the visible text of one line by sorting the distinct baselines, smallest (topmost)
    /// first, and joining the glyphs that sit on the chosen one. It relies on the glyphs of a line
    /// having exactly equal baseline values.
    /// </summary>
    static string Line(TextLayout layout, Text text, int line)
    {
        // Glyphs of a line share a baseline; hidden ones (breaks, wrapped spaces) are skipped.
        var baselines = Enumerable.Range(0, layout.Count).Where(i => (layout.Flags[i] & TextLayout.FlagHidden) == 0)
            .Select(i => layout.Baseline[i]).Distinct().OrderBy(b => b).ToArray();
        var chars = Enumerable.Range(0, layout.Count)
            .Where(i => (layout.Flags[i] & TextLayout.FlagHidden) == 0 && layout.Baseline[i] == baselines[line])
            .Select(i => char.ConvertFromUtf32(layout.Codepoints[i]));
        return string.Concat(chars).TrimEnd();
    }

    [Fact]
    public void Wraps_at_spaces_keeps_overlong_words_whole_and_keeps_explicit_breaks()
    {
        var text = Label("Deliver the car\nto the garage supercalifragilistic now");
        // One unit wider than the first line, so that line fits without depending on rounding at
        // the edge.
        float w = UiFonts.MeasureWidth("Deliver the car", 20f) + 1f;
        var layout = text.GetLayout(w, 500f);
        Assert.Equal(4, layout.LineCount);
        Assert.Equal("Deliver the car", Line(layout, text, 0));
        Assert.Equal("to the garage", Line(layout, text, 1));
        Assert.Equal("supercalifragilistic", Line(layout, text, 2)); // wider than the box, not cut
        Assert.Equal("now", Line(layout, text, 3));

        // Without wrapping only the typed line break splits the text, which leaves two lines.
        text.Wrap = false;
        Assert.Equal(2, text.GetLayout(w, 500f).LineCount);
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft, 0f, 0f)]
    [InlineData(TextAlign.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlign.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_inside_the_rectangle(TextAlign align, float fx, float fy)
    {
        var text = Label("Coins", align);
        var layout = text.GetLayout(400f, 100f);
        float width = UiFonts.MeasureWidth("Coins", 20f);
        // The fraction is the share of the free space put before the text: 0 puts it at the left
        // edge, 0.5 halves the space, 1 pushes the text against the right edge.
        Assert.Equal((400f - width) * fx, layout.X[0], 3);
        // Ascent is given per unit of font size, so it is scaled by 20 to get from the baseline up
        // to the top of the block.
        float top = layout.Baseline[0] - UiFonts.Metrics.Ascent * 20f;
        Assert.Equal((100f - layout.Height) * fy, top, 3);
    }

    [Fact]
    public void Rich_text_tags_colour_and_size_their_span_and_unknown_tags_show_as_typed()
    {
        var text = Label("x<color=yellow><size=24>4</size></color> <b>ok</b> <wave>");
        var layout = text.GetLayout(1000f, 100f);
        var chars = string.Concat(Enumerable.Range(0, layout.Count).Select(i => char.ConvertFromUtf32(layout.Codepoints[i])));
        Assert.Equal("x4 ok <wave>", chars);
        // Tags take no glyph slots: in "x4 ok <wave>" index 0 is x, 1 is the 4 and 3 is the o of
        // the bold word.
        Assert.True((layout.Flags[1] & TextLayout.FlagColor) != 0);
        Assert.Equal(new Color(1f, 0.92f, 0.016f), layout.Colors[1]);
        Assert.Equal(24f, layout.Size[1]);
        Assert.Equal(20f, layout.Size[0]);
        Assert.True((layout.Flags[3] & TextLayout.FlagBold) != 0);
        Assert.True((layout.Flags[0] & (TextLayout.FlagBold | TextLayout.FlagColor)) == 0);

        text.RichText = false;
        Assert.Equal(text.Value.Length, text.GetLayout(1000f, 100f).Count);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_relayouts_when_the_metrics_change()
    {
        var text = Label("MISSION PASSED", TextAlign.MiddleCenter);
        text.Wrap = false;
        text.BestFit = true;
        text.MinSize = 10f;
        text.MaxSize = 80f;
        var layout = text.GetLayout(200f, 100f);
        Assert.InRange(layout.FontSize, 10f, 80f);
        Assert.True(layout.Width <= 200f);
        // One size larger would overflow the width, which shows the chosen size is the largest to
        // within one unit.
        Assert.True(UiFonts.MeasureWidth("MISSION PASSED", layout.FontSize + 1f) > 200f);

        var before = layout.X[1];
        var saved = UiFonts.Metrics;
        try
        {
            UiFonts.Metrics = new Doubled();
            Assert.NotEqual(before, text.GetLayout(200f, 100f).X[1]);
        }
        finally { UiFonts.Metrics = saved; }
    }

    /// <summary>
    /// Doubles the advances only, so glyphs move sideways while the vertical measures stay the
    /// same.
    /// </summary>
    sealed class Doubled : IFontMetrics
    {
        public float Advance(int codepoint, bool bold) => ApproximateFontMetrics.Instance.Advance(codepoint, bold) * 2f;
        public float Ascent => ApproximateFontMetrics.Instance.Ascent;
        public float LineHeight => ApproximateFontMetrics.Instance.LineHeight;
    }
}
