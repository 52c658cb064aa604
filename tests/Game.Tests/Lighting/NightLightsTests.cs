/*
 * Steps effects through time to check how they fade: city lights that follow the sun, a cover
 * image that clears while its object stays active, and a camera shake that decays. The first two
 * tests load a scene, switch an object on or off and then advance the host, since the effect shows
 * only after frames have run. Their waits are built from the FadeSeconds constants and so follow a
 * change of those. The shake test needs no host and passes its own time step to CameraShake.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Game.Cameras;
using Game.Lighting;
using Game.Ui;
using Xunit;

namespace Game.Tests.Lighting;

public class NightLightsTests
{
    [Fact]
    public void The_lights_come_on_when_the_sun_goes_and_off_when_it_is_back()
    {
        using var host = new HeadlessHost();
        Light sun = null!;
        var shadows = new Material("Shadows") { Surface = SurfaceType.Transparent };
        var pools = new Material("Pools") { Surface = SurfaceType.Additive };
        SceneObject poolRoot = null!, shadowRoot = null!;
        var scene = host.Load("Night", s =>
        {
            sun = s.CreateObject("Sun").AddComponent<Light>();
            // NightLights is not handed the sun in this setup; the scene's RenderSettings names
            // it.
            RenderSettings.For(s).Sun = sun;
            poolRoot = s.CreateObject("Pools");
            shadowRoot = s.CreateObject("Shadows");
            var l = s.CreateObject("City").AddComponent<NightLights>();
            l.Shadows = shadows;
            l.LampLight = pools;
            l.LampLightRoot = poolRoot;
            l.ShadowRoot = shadowRoot;
        });
        var settings = RenderSettings.For(scene);
        host.Step(3);
        Assert.Equal(0f, settings.NightGlow);
        Assert.False(poolRoot.ActiveSelf);
        Assert.Equal(1f, shadows.Color.A, 3);

        sun.SceneObject.SetActive(false);
        host.StepSeconds(NightLights.FadeSeconds * 0.5f);
        Assert.InRange(settings.NightGlow, 0.2f, 0.8f); // a fade, not a cut
        // One and a half fades have now passed, enough slack for the glow to reach exactly 1.
        host.StepSeconds(NightLights.FadeSeconds);
        Assert.Equal(1f, settings.NightGlow);
        Assert.True(poolRoot.ActiveSelf);
        Assert.True(pools.Color.A > 0.4f);
        Assert.False(shadowRoot.ActiveSelf); // no sun, no shadows to draw
        Assert.True(settings.Exposure > 1f);

        sun.SceneObject.SetActive(true);
        host.StepSeconds(NightLights.FadeSeconds * 1.5f);
        Assert.Equal(0f, settings.NightGlow);
        Assert.False(poolRoot.ActiveSelf);
        Assert.True(shadowRoot.ActiveSelf);
        Assert.Equal(1f, settings.Exposure);
    }

    [Fact]
    public void The_mode_change_cover_stays_up_for_its_routine_but_shows_the_world_after_a_short_fade()
    {
        using var host = new HeadlessHost();
        SceneObject cover = null!;
        host.Load("Cover", s =>
        {
            cover = s.CreateObject("BlankImage");
            cover.AddComponent<Image>().Color = Engine.Mathematics.Color.Black;
            cover.AddComponent<CoverFade>();
            // Hidden at first, so that SetActive(true) below is what starts the fade.
            cover.SetActive(false);
        });
        var image = cover.GetComponent<Image>()!;
        host.Step();
        cover.SetActive(true);
        host.Step();
        Assert.True(image.Color.A > 0.3f, "the cut is not hidden");
        // The extra 0.05 s gives the alpha room to reach exactly 0; the object itself must stay
        // active.
        host.StepSeconds(CoverFade.FadeSeconds + 0.05f);
        Assert.True(cover.ActiveSelf);
        Assert.Equal(0f, image.Color.A);
        // Shown again for the next change: dark again at first.
        cover.SetActive(false);
        host.Step();
        cover.SetActive(true);
        host.Step();
        Assert.True(image.Color.A > 0.3f);
    }

    [Fact]
    public void A_kick_shakes_the_camera_and_dies_away()
    {
        var shake = new CameraShake();
        Assert.Equal(System.Numerics.Vector2.Zero, shake.Step(0.016f));
        shake.Kick(1f);
        float most = 0f;
        // The peak over ten frames is taken because a single offset may happen to lie near zero.
        for (int i = 0; i < 10; i++) most = MathF.Max(most, shake.Step(0.016f).Length());
        Assert.InRange(most, 0.02f, CameraShake.MaxOffset);
        // With the ten before, 50 steps of 0.016 s make 0.8 s, by which the strength must be
        // exactly zero.
        for (int i = 0; i < 40; i++) shake.Step(0.016f);
        Assert.Equal(0f, shake.Strength);
        Assert.Equal(System.Numerics.Vector2.Zero, shake.Step(0.016f));
    }
}
