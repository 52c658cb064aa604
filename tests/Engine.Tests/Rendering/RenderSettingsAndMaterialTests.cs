/*
 * Checks how render settings and materials turn their fields into what a renderer reads: the fog
 * share, the sun, the ambient light, the emission and the draw queue. The settings tests load a
 * scene into a headless host first, because settings are looked up per scene through
 * RenderSettings.For. The material tests need no host and work on bare Material objects.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderSettingsAndMaterialTests
{
    /// <summary>
    /// Linear fog runs from 100 to 200, so 150 leaves (200 - 150) / 100 = 0.5, and distances
    /// outside that range clamp to 1 or 0. For the two exponential modes, density 0.01 times
    /// distance 100 is 1; squaring 1 changes nothing, so both leave e^-1, about 0.3679.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 50f, 1f)]
    [InlineData(FogMode.Linear, 150f, 0.5f)]
    [InlineData(FogMode.Linear, 400f, 0f)]
    [InlineData(FogMode.Exponential, 100f, 0.36787944f)]
    [InlineData(FogMode.ExponentialSquared, 100f, 0.36787944f)]
    public void Fog_leaves_the_expected_share_of_the_surface(FogMode mode, float distance, float expected)
    {
        using var host = new HeadlessHost();
        var s = RenderSettings.For(host.Load("T", _ => { }));
        s.Fog = true;
        s.FogMode = mode;
        s.FogStartDistance = 100f;
        s.FogEndDistance = 200f;
        s.FogDensity = 0.01f;
        Assert.Equal(expected, s.FogFactor(distance), 4);
        s.Fog = false;
        Assert.Equal(1f, s.FogFactor(distance));
    }

    [Fact]
    public void Switching_the_set_sun_off_makes_night_and_unset_falls_back_to_the_brightest_light()
    {
        using var host = new HeadlessHost();
        Light day = null!, moon = null!;
        var scene = host.Load("T", s =>
        {
            day = s.CreateObject("DirectionLight_Day").AddComponent<Light>();
            moon = s.CreateObject("Moon").AddComponent<Light>();
            moon.Intensity = 0.2f;
        });
        // With no sun set, the brighter day light wins over the moon at 0.2. Once set, an inactive
        // sun gives null rather than the moon; only clearing Sun brings the search back, and that
        // search skips the inactive day light.
        var settings = RenderSettings.For(scene);
        Assert.Same(day, settings.ResolveSun());
        settings.Sun = day;
        day.SceneObject.SetActive(false);
        Assert.Null(settings.ResolveSun());
        settings.Sun = null;
        Assert.Same(moon, settings.ResolveSun());
    }

    [Fact]
    public void Trilight_ambient_blends_sky_equator_and_ground_by_the_normal()
    {
        using var host = new HeadlessHost();
        host.Load("T", _ => { });
        var s = RenderSettings.Active;
        Assert.Same(RenderSettings.For(host.Scene), s);
        // Each colour fills a single channel, so a normal straight up, sideways or down must
        // return exactly one of them, and any leak from another band would show.
        s.AmbientMode = AmbientMode.Trilight;
        s.AmbientSkyColor = new Color(1, 0, 0);
        s.AmbientEquatorColor = new Color(0, 1, 0);
        s.AmbientGroundColor = new Color(0, 0, 1);
        s.AmbientIntensity = 1;
        Assert.Equal(new Vector3(1, 0, 0), s.AmbientFor(Vector3.UnitY));
        Assert.Equal(new Vector3(0, 1, 0), s.AmbientFor(Vector3.UnitX));
        Assert.Equal(new Vector3(0, 0, 1), s.AmbientFor(-Vector3.UnitY));
    }

    [Fact]
    public void Named_properties_map_onto_the_typed_ones_and_copies_are_independent()
    {
        var m = new Material("Brake");
        m.SetColor("_Color", Color.Red);
        m.SetColor("_EmissionColor", Color.White);
        m.SetTextureOffset("_MainTex", new Vector2(0, 0.25f));
        m.SetFloat("_OcclusionStrength", 0.88f);
        m.SetFloat("_Exposure", 1.3f);
        Assert.Equal(Color.Red, m.Color);
        Assert.Equal(new Vector2(0, 0.25f), m.MainTextureOffset);
        Assert.Equal(0.88f, m.OcclusionStrength, 5);
        Assert.Equal(1.3f, m.GetFloat("_Exposure"), 5);
        // The emission colour is already white here, but it counts as black until the keyword is
        // enabled.
        Assert.Equal(Color.Black, m.EffectiveEmission);
        m.EnableKeyword("_EMISSION");
        Assert.True(m.Emission);
        Assert.Equal(Color.White, m.EffectiveEmission);

        var copy = new Material(m);
        copy.DisableKeyword("_EMISSION");
        copy.SetFloat("_Exposure", 0.1f);
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(1.3f, m.GetFloat("_Exposure"), 5);
        Assert.Equal(Color.Red, copy.Color);
    }

    [Fact]
    public void Transparent_surfaces_draw_in_the_later_queue()
    {
        var m = new Material();
        Assert.Equal(2000, m.RenderQueue);
        m.Surface = SurfaceType.Additive;
        Assert.True(m.Transparent);
        Assert.Equal(3000, m.RenderQueue);
        // Clearing Transparent resets the surface to Opaque even though it was Additive, not a
        // plain transparent type.
        m.Transparent = false;
        Assert.Equal(SurfaceType.Opaque, m.Surface);
    }
}
