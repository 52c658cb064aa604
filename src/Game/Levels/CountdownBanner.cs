using Engine.Scene;
using Engine.Time;
using Engine.Ui;

namespace Game.Levels;

/// <summary>
/// The start banner after a mission's opening: counts 3, 2, 1 and shows GO for the last second
/// of the time it is up (the mission's countdown), ticking at each change.
/// </summary>
public class CountdownBanner : Behaviour
{
    public Text? label;
    /// <summary>Seconds the banner stays up; the numbers fill all but the last.</summary>
    public float seconds = 4f;
    public Engine.Audio.AudioSource? tick;

    static readonly string[] Numbers = ["GO!", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    float _start;
    int _shown = -1;

    protected override void OnEnable()
    {
        _start = GameTime.Time;
        _shown = -1;
        Show();
    }

    protected override void Update() => Show();

    void Show()
    {
        float left = seconds - (GameTime.Time - _start);
        int n = Math.Clamp((int)MathF.Ceiling(left) - 1, 0, Numbers.Length - 1);
        if (n == _shown) return;
        _shown = n;
        if (label != null) label.Value = Numbers[n];
        if (tick is { IsActiveAndEnabled: true }) tick.Play();
    }
}
