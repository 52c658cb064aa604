using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;

namespace Game.Lighting;

/// <summary>
/// Turns the city's lights on when the sun goes (night, rain) and off when it is back, over a
/// second: the renderer's night glow (lit windows, lamp heads, every vehicle's lamps), the lamps'
/// pools of light, and the baked sun shadows, which fade out with the sun.
/// The exposure lifts the darker weathers so the street stays readable.
/// </summary>
public sealed class NightLights : Behaviour
{
    /// <summary>Seconds the lights take to come fully on or off.</summary>
    public const float FadeSeconds = 1f;
    /// <summary>What is left of the sun shadows' darkness without a sun (they fade out with it).</summary>
    public const float ShadowsWithoutSun = 0f;
    /// <summary>Exposure after dark and by day.</summary>
    public const float NightExposure = 1.35f, DayExposure = 1f;

    public Material? Shadows { get; set; }
    public Material? LampLight { get; set; }
    /// <summary>The pools of lamp light, put away by day so they cost nothing then.</summary>
    public SceneObject? LampLightRoot { get; set; }
    /// <summary>The baked sun shadows, put away once the lights are fully on (no sun, nothing to draw).</summary>
    public SceneObject? ShadowRoot { get; set; }

    float _glow = -1f;

    protected override void Start() => Apply(Target(), jump: true);

    protected override void Update() => Apply(Target(), jump: false);

    float Target()
    {
        var scene = SceneObject.Scene;
        return scene != null && RenderSettings.For(scene).ResolveSun() != null ? 0f : 1f;
    }

    void Apply(float target, bool jump)
    {
        float glow = jump || _glow < 0f ? target : MathX.MoveTowards(_glow, target, GameTime.UnscaledDeltaTime / FadeSeconds);
        if (glow == _glow) return;
        _glow = glow;
        var scene = SceneObject.Scene;
        if (scene == null) return;
        var settings = RenderSettings.For(scene);
        settings.NightGlow = glow;
        settings.Exposure = MathX.Lerp(DayExposure, NightExposure, glow);
        if (Shadows != null) Shadows.Color = new Color(1f, 1f, 1f, MathX.Lerp(1f, ShadowsWithoutSun, glow));
        if (LampLight != null) LampLight.Color = new Color(1f, 1f, 1f, 0.55f * glow);
        if (LampLightRoot != null && LampLightRoot.ActiveSelf != glow > 0f) LampLightRoot.SetActive(glow > 0f);
        if (ShadowRoot != null && ShadowRoot.ActiveSelf != glow < 1f) ShadowRoot.SetActive(glow < 1f);
    }
}
