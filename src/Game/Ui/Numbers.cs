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
    public static void Show(Text? label, long n) => Show(label, n, "");

    /// <summary>As <see cref="Show(Text?, long)"/>, after a caption ("TOTAL 2,750").</summary>
    public static void Show(Text? label, long n, string caption)
    {
        if (label == null) return;
        Span<char> chars = stackalloc char[96];
        if (caption.Length <= 64 && caption.TryCopyTo(chars) && n.TryFormat(chars[caption.Length..], out int written, "N0", CultureInfo.InvariantCulture))
            label.SetValue(chars[..(caption.Length + written)]);
        else label.Value = caption + Format(n);
    }
}
