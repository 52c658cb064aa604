using System.Numerics;
using Engine.Mathematics;

namespace Engine.Ui;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label drawn with the bundled font. Rich-text tags &lt;b&gt;, &lt;i&gt;,
/// &lt;color=…&gt; and &lt;size=…&gt; are understood when <see cref="RichText"/> is on; other
/// text between angle brackets shows as typed. Text is not turned with its node.
/// </summary>
public sealed class Text : Graphic
{
    string _value = "";
    float _fontSize = 36f;
    bool _bold, _wrap = true, _richText = true, _bestFit;
    TextAlign _alignment = TextAlign.MiddleCenter;
    float _lineSpacing = 1f, _minSize = 10f, _maxSize = 60f;

    TextLayout? _layout;
    bool _dirty = true;
    float _layoutWidth = float.NaN, _layoutHeight = float.NaN;
    int _metricsVersion = -1;

    // A label set from characters (SetValue) keeps them here; the string is made only when Value is read.
    char[]? _chars;
    int _charCount;
    bool _charsCurrent;

    public string Value
    {
        get
        {
            if (_charsCurrent) { _value = new string(_chars!, 0, _charCount); _charsCurrent = false; }
            return _value;
        }
        set
        {
            value ??= "";
            if (Characters.SequenceEqual(value)) return;
            _value = value;
            _charsCurrent = false;
            _dirty = true;
        }
    }

    /// <summary>
    /// Sets the text from characters without making a string: for labels that change every frame
    /// (a running clock). Reading <see cref="Value"/> afterwards makes the string once.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> chars)
    {
        if (Characters.SequenceEqual(chars)) return;
        if (_chars == null || _chars.Length < chars.Length) _chars = new char[Math.Max(16, chars.Length)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _charsCurrent = true;
        _dirty = true;
    }

    /// <summary>The text as it stands, without making a string.</summary>
    public ReadOnlySpan<char> Characters => _charsCurrent ? _chars.AsSpan(0, _charCount) : _value.AsSpan();

    /// <summary>Line-box height in canvas units.</summary>
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, MathF.Max(1f, value)); }
    public bool Bold { get => _bold; set => Set(ref _bold, value); }
    public TextAlign Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; _dirty = true; } } }

    /// <summary>Breaks lines at spaces to fit the width; off lets lines run past the edges.</summary>
    public bool Wrap { get => _wrap; set => Set(ref _wrap, value); }
    public bool RichText { get => _richText; set => Set(ref _richText, value); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }

    /// <summary>Picks the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits.</summary>
    public bool BestFit { get => _bestFit; set => Set(ref _bestFit, value); }
    public float MinSize { get => _minSize; set => Set(ref _minSize, MathF.Max(1f, value)); }
    public float MaxSize { get => _maxSize; set => Set(ref _maxSize, MathF.Max(1f, value)); }

    /// <summary>How many characters are shown (typed-out briefings); negative shows all.</summary>
    public int MaxVisibleCharacters { get; set; } = -1;

    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    /// <summary>Canvas units, y up.</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, -2f);

    public Text() => RaycastTarget = false;

    /// <summary>
    /// The layout for a rectangle of <paramref name="width"/> x <paramref name="height"/>
    /// canvas units; cached until the text, its style, the size or the font metrics change.
    /// </summary>
    public TextLayout GetLayout(float width, float height)
    {
        var metrics = UiFonts.Metrics;
        if (_layout == null || _dirty || width != _layoutWidth || height != _layoutHeight || _metricsVersion != UiFonts.Version)
        {
            _layout ??= new TextLayout();
            _layout.Build(this, width, height, metrics);
            _layoutWidth = width;
            _layoutHeight = height;
            _metricsVersion = UiFonts.Version;
            _dirty = false;
        }
        return _layout;
    }

    /// <summary>The layout in this label's current rectangle.</summary>
    public TextLayout GetLayout()
    {
        var size = RectNode.TryGetFrame(SceneObject, out var f, out _) ? f.Size : Vector2.Zero;
        return GetLayout(size.X, size.Y);
    }

    /// <summary>Width of the text on one line, canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var probe = new TextLayout();
            bool wrap = _wrap, fit = _bestFit;
            _wrap = false; _bestFit = false;
            try { probe.Build(this, 0f, 0f, UiFonts.Metrics); }
            finally { _wrap = wrap; _bestFit = fit; }
            return probe.Width;
        }
    }

    void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        _dirty = true;
    }

    protected override void OnCloned()
    {
        if (_chars != null) _chars = (char[])_chars.Clone(); // a copy must not write into the original's characters
        _layout = null;
        _dirty = true;
    }
}
