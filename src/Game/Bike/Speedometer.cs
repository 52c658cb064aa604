using Engine.Scene;
using Engine.Ui;

namespace Game.Bike;

/// <summary>The riding speedometer: speed, rev figure, gear and the rev bar.</summary>
public class Speedometer : Behaviour
{
    public Text? KMHLabel;
    public Text? RPMLabel;
    public Text? GearLabel;
    /// <summary>Drawn filled to a fraction; may be absent.</summary>
    public Image? RpmImage;

    protected override void Awake() => SceneObject.Scene?.AddService(this);

    protected override void OnDestroy() => SceneObject.Scene?.RemoveService(this);
}

/// <summary>
/// Whole numbers as label text without a string per update: each value is formatted once and
/// kept, so a speedometer written every physics step allocates nothing once warmed up.
/// </summary>
internal static class NumberText
{
    // Displayed speeds stay within ±999; the rev figure (body speed × 500) below 60000.
    static readonly Cache Padded = new(-999, 999, "000");
    static readonly Cache Plain = new(-999, 59_999, "0");

    /// <summary>The value rounded to a whole number, at least three digits with leading zeros ("000").</summary>
    public static string Pad3(float value) => Padded.Get(Round(value));

    /// <summary>The value rounded to a whole number ("0").</summary>
    public static string Whole(float value) => Plain.Get(Round(value));

    static int Round(float value)
    {
        if (!float.IsFinite(value)) return 0;
        double r = Math.Round(value, MidpointRounding.AwayFromZero);
        return r > int.MaxValue ? int.MaxValue : r < int.MinValue ? int.MinValue : (int)r;
    }

    sealed class Cache(int min, int max, string format)
    {
        readonly string?[] _texts = new string?[max - min + 1];

        public string Get(int value)
        {
            if (value < min || value > max) return value.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
            ref var slot = ref _texts[value - min];
            return slot ??= value.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
