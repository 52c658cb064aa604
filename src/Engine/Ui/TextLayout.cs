/*
 * Turns a label's characters into positioned glyph entries that can be drawn without further
 * measuring. Build runs Parse once, which strips tags and records each character's code point,
 * unscaled size, colour and style, and then Arrange, which scales sizes, breaks lines, measures
 * them and sets positions. Best fit repeats Arrange at several scales over the same parsed data,
 * so Arrange must leave the results of Parse intact apart from the hidden flag. Text.GetLayout
 * keeps one instance and rebuilds it in place, so the arrays always describe the latest Build.
 */
using System.Globalization;
using Engine.Mathematics;

namespace Engine.Ui;

/// <summary>
/// A text laid out in its rectangle: one entry per character, with its position (canvas units
/// from the rectangle's top left, y down, at the baseline), size, colour and style. Spaces and
/// line breaks keep their entry but draw nothing. Arrays are reused between layouts.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Bits of Flags. Without FlagColor the entry in Colors is a leftover and must not be read;
    /// FlagHidden marks line breaks and the spaces where a line was wrapped, whose X and Baseline
    /// are not set.
    /// </summary>
    public const byte FlagBold = 1, FlagColor = 2, FlagHidden = 4;

    /// <summary>
    /// Only the first Count entries of the arrays below are valid; the arrays are usually longer
    /// and keep old data past that point.
    /// </summary>
    public int Count { get; private set; }
    public int[] Codepoints = new int[16];
    public float[] X = new float[16];
    public float[] Baseline = new float[16];
    public float[] Size = new float[16];
    public Color[] Colors = new Color[16];
    public byte[] Flags = new byte[16];

    public int LineCount { get; private set; }
    /// <summary>Widest line, canvas units.</summary>
    public float Width { get; private set; }
    /// <summary>All lines, canvas units.</summary>
    public float Height { get; private set; }
    /// <summary>The base size used (after best fit).</summary>
    public float FontSize { get; private set; }

    /// <summary>
    /// Advance in canvas units at the current scale, rewritten by each Arrange.
    /// </summary>
    float[] _advance = new float[16];
    /// <summary>
    /// Size from the tags or the label before best-fit scaling; kept apart from Size so that
    /// repeated trials don't multiply one scale onto another.
    /// </summary>
    float[] _parsedSize = new float[16];
    /// <summary>
    /// Line l covers entries from _lineStart[l] up to but not including _lineEnd[l].
    /// </summary>
    int[] _lineStart = new int[4], _lineEnd = new int[4];
    float[] _lineWidth = new float[4], _lineSize = new float[4];
    readonly List<Color> _colorStack = new();
    readonly List<float> _sizeStack = new();
    int _parsedCount;

    /// <summary>
    /// Divides by text.FontSize, which the Text setter keeps at 1 or more. Sizes are scaled as a
    /// ratio, so size tags grow with the label: at FontSize 36 and a trial size of 60, a size=18
    /// run becomes 30.
    /// </summary>
    internal void Build(Text text, float width, float height, IFontMetrics metrics)
    {
        Parse(text.Characters, text.RichText, text.FontSize, text.Bold);
        if (text.BestFit)
        {
            // Largest size in [MinSize, MaxSize] whose layout fits the rectangle.
            float lo = MathF.Max(1f, MathF.Min(text.MinSize, text.MaxSize)), hi = MathF.Max(lo, text.MaxSize);
            if (!Arrange(text, width, height, metrics, hi / text.FontSize, checkFit: true))
            {
                // Bisection: lo moves up only to sizes that fit, hi down to sizes that don't. From
                // 10 to 60 the gap halves from 50 to about 0.39 in seven steps; the cap of ten
                // bounds the work for very wide ranges.
                for (int i = 0; i < 10 && hi - lo > 0.5f; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Arrange(text, width, height, metrics, mid / text.FontSize, checkFit: true)) lo = mid; else hi = mid;
                }
                // The last trial may have failed and left its own measurements, so the chosen size
                // is arranged again. With checkFit off, positions are set even when MinSize itself
                // is too large.
                Arrange(text, width, height, metrics, lo / text.FontSize, checkFit: false);
                FontSize = lo;
            }
            else FontSize = hi;
        }
        else
        {
            Arrange(text, width, height, metrics, 1f, checkFit: false);
            FontSize = text.FontSize;
        }
    }

    // ---- rich text

    void Parse(ReadOnlySpan<char> s, bool rich, float baseSize, bool baseBold)
    {
        int n = 0;
        _colorStack.Clear();
        _sizeStack.Clear();
        int boldDepth = 0;
        for (int i = 0; i < s.Length;)
        {
            // A recognised tag produces no entry, so indexes here count visible characters and
            // breaks, not positions in the source string. If TryTag refuses, the '<' falls through
            // as an ordinary character.
            if (rich && s[i] == '<' && TryTag(s, i, ref boldDepth, out int next)) { i = next; continue; }
            int cp;
            // A surrogate pair becomes one entry; an unpaired surrogate is kept as its own code.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                i += 2;
            }
            else cp = s[i++];
            // Dropped so that "\r\n" gives one line break, from the '\n' alone.
            if (cp == '\r') continue;
            Ensure(n + 1);
            Codepoints[n] = cp;
            // The innermost open size tag wins and is absolute, not relative to the base size.
            _parsedSize[n] = _sizeStack.Count > 0 ? _sizeStack[^1] : baseSize;
            byte flags = (byte)(baseBold || boldDepth > 0 ? FlagBold : 0);
            if (_colorStack.Count > 0) { flags |= FlagColor; Colors[n] = _colorStack[^1]; }
            Flags[n] = flags;
            n++;
        }
        _parsedCount = n;
        Count = n;
    }

    /// <summary>
    /// On false, next must be ignored, since it may already point past the '&gt;'. For
    /// "a&lt;b&gt;c" with at = 1, close ends up 3, the tag is "b" and next is 4. Names match
    /// exactly, in lower case only.
    /// </summary>
    bool TryTag(ReadOnlySpan<char> s, int at, ref int boldDepth, out int next)
    {
        next = at;
        int close = s[(at + 1)..].IndexOf('>');
        if (close < 0) return false;
        close += at + 1;
        var tag = s.Slice(at + 1, close - at - 1);
        next = close + 1;
        if (tag.SequenceEqual("b")) { boldDepth++; return true; }
        // A closing tag with nothing open is still swallowed rather than shown, and the depth
        // never goes below zero.
        if (tag.SequenceEqual("/b")) { if (boldDepth > 0) boldDepth--; return true; }
        if (tag.SequenceEqual("i") || tag.SequenceEqual("/i")) return true; // no italic face: shown upright
        if (tag.SequenceEqual("/color")) { if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1); return true; }
        if (tag.SequenceEqual("/size")) { if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1); return true; }
        if (tag.StartsWith("color="))
        {
            if (!TryParseColor(Unquote(tag[6..]), out var c)) return false;
            _colorStack.Add(c);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            // Written as !(size > 0f) so that NaN is refused along with zero and negative sizes.
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0f)) return false;
            _sizeStack.Add(size);
            return true;
        }
        return false; // not a tag we know: shown as typed
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or a common colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        color = Color.White;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x)) return false;
            // The digit count picks the format, because the parsed number alone can't tell "#00F"
            // from "#00000F". "#F80" gives 15/15, 8/15 and 0.
            switch (hex.Length)
            {
                case 3:
                    color = new Color(((x >> 8) & 0xF) / 15f, ((x >> 4) & 0xF) / 15f, (x & 0xF) / 15f);
                    return true;
                case 6:
                    color = new Color(((x >> 16) & 0xFF) / 255f, ((x >> 8) & 0xFF) / 255f, (x & 0xFF) / 255f);
                    return true;
                case 8:
                    color = new Color(((x >> 24) & 0xFF) / 255f, ((x >> 16) & 0xFF) / 255f, ((x >> 8) & 0xFF) / 255f, (x & 0xFF) / 255f);
                    return true;
                default: return false;
            }
        }
        // The length check keeps the copy and the slice below within the buffer; longer names than
        // 16 characters could not match anyway.
        Span<char> lower = stackalloc char[16];
        if (v.Length > lower.Length) return false;
        v.ToLowerInvariant(lower);
        switch (lower[..v.Length])
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = new Color(0f, 0.5f, 0f); return true;
            case "lime": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = new Color(1f, 0.92f, 0.016f); return true;
            case "orange": color = new Color(1f, 0.65f, 0f); return true;
            case "cyan": case "aqua": color = new Color(0f, 1f, 1f); return true;
            case "magenta": case "fuchsia": color = new Color(1f, 0f, 1f); return true;
            case "purple": color = new Color(0.5f, 0f, 0.5f); return true;
            case "grey": case "gray": color = Color.Gray; return true;
            case "brown": color = new Color(0.65f, 0.16f, 0.16f); return true;
            default: return false;
        }
    }

    // ---- lines

    bool Arrange(Text text, float width, float height, IFontMetrics metrics, float sizeScale, bool checkFit)
    {
        int n = _parsedCount;
        // A zero width turns wrapping off, which would otherwise break at every space.
        bool wrap = text.Wrap && width > 0f;
        for (int i = 0; i < n; i++)
        {
            int cp = Codepoints[i];
            float size = Size[i] = _parsedSize[i] * sizeScale;
            _advance[i] = cp == '\n' ? 0f : metrics.Advance(cp, (Flags[i] & FlagBold) != 0) * size;
            // Wrap points differ between scales, so spaces hidden by an earlier trial must be made
            // visible again.
            Flags[i] &= unchecked((byte)~FlagHidden);
        }

        int lines = 0;
        int start = 0, lastSpace = -1;
        float x = 0f;
        for (int i = 0; i < n; i++)
        {
            int cp = Codepoints[i];
            if (cp == '\n')
            {
                // The break belongs to no line, so two in a row produce an empty line between
                // them.
                Flags[i] |= FlagHidden;
                AddLine(ref lines, start, i);
                start = i + 1; x = 0f; lastSpace = -1;
                continue;
            }
            // Break at the last space; a single word wider than the box runs over rather than being cut.
            if (wrap && cp != ' ' && lastSpace >= start && x + _advance[i] > width + 1e-3f)
            {
                // With advances of 10 and a width of 45, "ab cde" overflows at 'd' (40 + 10). The
                // line "ab" is closed, the space hidden, and x restarts at 10 for the 'c' already
                // passed, before 'd' is added.
                Flags[lastSpace] |= FlagHidden;
                AddLine(ref lines, start, lastSpace);
                start = lastSpace + 1;
                lastSpace = -1;
                x = 0f;
                for (int k = start; k < i; k++) x += _advance[k];
            }
            // Spaces never trigger a break themselves, so a run of them may pass the edge; the
            // last of the run is the break point.
            if (cp == ' ') lastSpace = i;
            x += _advance[i];
        }
        // Runs even for empty text, so there is always at least one line.
        AddLine(ref lines, start, n);
        LineCount = lines;

        // Line metrics: width without trailing spaces; height from the line's largest glyph.
        float total = 0f, widest = 0f;
        float baseSize = text.FontSize * sizeScale;
        for (int l = 0; l < lines; l++)
        {
            float w = 0f, trailing = 0f, big = 0f;
            for (int i = _lineStart[l]; i < _lineEnd[l]; i++)
            {
                if ((Flags[i] & FlagHidden) != 0) continue;
                // Spaces are held back and counted only once a glyph follows, so leading and inner
                // spaces add width and trailing ones don't.
                if (Codepoints[i] == ' ') trailing += _advance[i];
                else { w += trailing + _advance[i]; trailing = 0f; }
                big = MathF.Max(big, Size[i]);
            }
            // An empty line has no glyph to measure and takes the scaled base size, which keeps
            // blank lines from collapsing.
            if (big == 0f) big = baseSize;
            _lineWidth[l] = w;
            _lineSize[l] = big;
            widest = MathF.Max(widest, w);
            total += big * metrics.LineHeight * text.LineSpacing;
        }
        // The last line needs only its glyph box, not the gap to a next line.
        if (lines > 0) total -= _lineSize[lines - 1] * (metrics.LineHeight * text.LineSpacing - 1f);
        Width = widest;
        // For two lines of size 36, a LineHeight of 1.2 and LineSpacing 1, this is 86.4 - 7.2 =
        // 79.2.
        Height = total;

        // A failed trial stops before positions are written. With wrapping on, only height
        // decides, so a single overlong word does not rule a size out.
        if (checkFit && (total > height + 1e-3f || (!wrap && widest > width + 1e-3f))) return false;

        // Relies on the order of TextAlign, three columns per row: MiddleRight is 5, giving column
        // 2 and row 1.
        int align = (int)text.Alignment;
        int col = align % 3, row = align / 3;
        // Text taller than the rectangle gives a negative offset: centred text spills over both
        // edges, lower-aligned text over the top.
        float y = row switch { 0 => 0f, 1 => (height - total) * 0.5f, _ => height - total };
        for (int l = 0; l < lines; l++)
        {
            float lineBox = _lineSize[l];
            float baseline = y + metrics.Ascent * lineBox;
            float lx = col switch { 0 => 0f, 1 => (width - _lineWidth[l]) * 0.5f, _ => width - _lineWidth[l] };
            for (int i = _lineStart[l]; i < _lineEnd[l]; i++)
            {
                X[i] = lx;
                Baseline[i] = baseline;
                lx += _advance[i];
            }
            y += lineBox * metrics.LineHeight * text.LineSpacing;
        }
        return true;
    }

    /// <summary>
    /// The four line arrays share one length and must grow together, as only _lineStart is checked.
    /// </summary>
    void AddLine(ref int lines, int start, int end)
    {
        if (lines == _lineStart.Length)
        {
            int grow = lines * 2;
            Array.Resize(ref _lineStart, grow);
            Array.Resize(ref _lineEnd, grow);
            Array.Resize(ref _lineWidth, grow);
            Array.Resize(ref _lineSize, grow);
        }
        _lineStart[lines] = start;
        _lineEnd[lines] = end;
        lines++;
    }

    /// <summary>
    /// Grows every per-character array in step, at least doubling: 17 entries take 16 to 32.
    /// Resizing replaces the array objects, so a reference taken before a Build may be out of date
    /// after it.
    /// </summary>
    void Ensure(int n)
    {
        if (n <= Codepoints.Length) return;
        int size = Math.Max(n, Codepoints.Length * 2);
        Array.Resize(ref Codepoints, size);
        Array.Resize(ref X, size);
        Array.Resize(ref Baseline, size);
        Array.Resize(ref Size, size);
        Array.Resize(ref Colors, size);
        Array.Resize(ref Flags, size);
        Array.Resize(ref _advance, size);
        Array.Resize(ref _parsedSize, size);
    }
}
