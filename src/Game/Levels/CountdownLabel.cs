/*
 * Show keeps its last formatted string and builds a new one only when the rounded second changes
 * or the label holds another string object.
 */
using System.Globalization;
using Engine.Ui;

namespace Game.Levels;

/// <summary>A countdown label in a numeric pattern, rewritten only when the whole-second figure changes.</summary>
public sealed class CountdownLabel(string pattern)
{
    int _shown = int.MinValue;
    string _text = "";

    public static string Format(string pattern, float seconds) => seconds.ToString(pattern, CultureInfo.InvariantCulture);

    public void Show(Text? label, float seconds)
    {
        if (label == null) return;
        // The negated test also turns NaN into 0.
        if (!(seconds > 0f)) seconds = 0f;
        // Halves round up, so 6.5 counts as 7.
        int whole = (int)MathF.Round(seconds, MidpointRounding.AwayFromZero);
        if (whole != _shown || !ReferenceEquals(label.Value, _text))
        {
            _shown = whole;
            _text = Format(pattern, seconds);
        }
        label.Value = _text;
    }
}
