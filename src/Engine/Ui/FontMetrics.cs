namespace Engine.Ui;

/// <summary>
/// Glyph measurements for laying out text without a window. Sizes are "font size" units: the
/// height of a line box (ascender to descender), the size the backend draws glyphs at.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of a codepoint at font size 1.</summary>
    float Advance(int codepoint, bool bold);

    /// <summary>Distance from the top of the line box to the baseline, at font size 1.</summary>
    float Ascent { get; }

    /// <summary>Distance between baselines of consecutive lines, at font size 1.</summary>
    float LineHeight { get; }
}

/// <summary>The metrics text is laid out with: approximate until the window backend plugs in the real font's.</summary>
public static class UiFonts
{
    // Per thread, like the rest of the running loop's state: the window's thread lays out with the
    // real font while loops on other threads (tests in parallel) keep theirs.
    [ThreadStatic] static IFontMetrics? t_metrics;
    [ThreadStatic] static int t_version;
    static IFontMetrics _metrics => t_metrics ?? ApproximateFontMetrics.Instance;

    public static IFontMetrics Metrics
    {
        get => _metrics;
        set
        {
            t_metrics = value ?? ApproximateFontMetrics.Instance;
            t_version++;
        }
    }

    /// <summary>Goes back to the headless approximation (the window closed).</summary>
    public static void UseApproximateMetrics() => Metrics = ApproximateFontMetrics.Instance;

    /// <summary>Bumped when the metrics change, so cached text layouts are redone.</summary>
    public static int Version => t_version;

    /// <summary>Width of one line of plain text at <paramref name="size"/>.</summary>
    public static float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        var m = _metrics;
        float w = 0f;
        foreach (var r in text.EnumerateRunes()) w += m.Advance(r.Value, bold);
        return w * size;
    }
}

/// <summary>
/// Advance widths close to the bundled sans-serif face (ASCII measured per glyph, the rest an
/// average), so headless layout wraps and aligns as the window does, give or take a pixel.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    // Advances in font units (2048 per em) for ' '..'~'; the line box is 2384 units tall.
    static readonly short[] Ascii =
    [
        651, 821, 942, 1716, 1303, 1946, 1597, 563, 799, 799, 1024, 1716, 651, 739, 651, 690,
        1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 690, 690, 1716, 1716, 1716, 1087,
        2048, 1401, 1405, 1430, 1577, 1294, 1178, 1587, 1540, 604, 604, 1343, 1141, 1767, 1532, 1612,
        1235, 1612, 1423, 1300, 1251, 1499, 1401, 2025, 1403, 1251, 1403, 799, 690, 799, 1716, 1024,
        1024, 1255, 1300, 1126, 1300, 1260, 721, 1300, 1298, 569, 569, 1186, 569, 1995, 1298, 1253,
        1300, 1300, 842, 1067, 803, 1298, 1212, 1675, 1212, 1212, 1075, 1303, 690, 1303, 1716,
    ];

    const float Box = 2384f;
    const float BoldWidening = 1.1f;

    public float Advance(int codepoint, bool bold)
    {
        float units;
        if (codepoint >= 32 && codepoint <= 126) units = Ascii[codepoint - 32];
        else if (codepoint == '\t') units = Ascii[0] * 4;
        else if (codepoint < 32) units = 0f;
        else units = 1300f;
        return units / Box * (bold ? BoldWidening : 1f);
    }

    public float Ascent => 1901f / Box;
    public float LineHeight => 1.1f;
}
