using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;

namespace Game.Ui;

/// <summary>
/// The screen cover of a mode change (getting on or off a ride, a teleport, a weather change)
/// as a short fade from black instead of a black screen: the world is back on screen after
/// <see cref="FadeSeconds"/>, while the cover object stays active for as long as the routine
/// that showed it waits (its timing and its block on input are unchanged).
/// </summary>
public sealed class CoverFade : Behaviour
{
    public const float FadeSeconds = 0.3f;

    /// <summary>Darkness at the start of the fade: the cut under it is hidden, not the world.</summary>
    public const float StartAlpha = 0.85f;

    float _age;
    Image? _image;

    protected override void OnEnable()
    {
        _age = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (_age >= FadeSeconds) return;
        _age += GameTime.UnscaledDeltaTime;
        Apply();
    }

    void Apply()
    {
        _image ??= GetComponent<Image>();
        if (_image == null) return;
        float k = MathX.Clamp01(1f - _age / FadeSeconds);
        _image.Color = _image.Color with { A = StartAlpha * k * k };
    }
}
