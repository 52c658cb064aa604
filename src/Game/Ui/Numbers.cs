using System.Globalization;
using Engine.Ui;

namespace Game.Ui;

/// <summary>
/// The one way the game writes a coin amount, a price or a score: digit groups of three with a
/// comma ("2,750"), whatever the machine's language.
/// </summary>
public static class Numbers
{
    public static string Format(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Writes <paramref name="n"/> into <paramref name="label"/> without making a string (counters update every frame).</summary>
    public static void Show(Text? label, long n)
    {
        if (label == null) return;
        Span<char> chars = stackalloc char[32];
        if (n.TryFormat(chars, out int written, "N0", CultureInfo.InvariantCulture)) label.SetValue(chars[..written]);
        else label.Value = Format(n);
    }
}
