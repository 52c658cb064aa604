/*
 * Loads the planned city into a headless host and checks what the builder leaves for the night: a
 * NightLights component on the root sharing the city's materials, shadow and lamp meshes under its
 * two roots, and window marks in the alpha of the building vertices.
 */
using Engine.Hosting;
using Engine.Navigation;
using Engine.Rendering;
using Game.Lighting;
using World.City;

namespace World.Tests;

public class CityLightTests
{
    [Fact]
    public void The_built_city_carries_its_shadows_lamp_light_and_night_windows()
    {
        // NavMesh is static, so graphs registered by an earlier test would otherwise still be
        // there when the city loads.
        NavMesh.Clear();
        using var host = new HeadlessHost();
        CityScene city = null!;
        host.Load("CityLight", s => city = CityBuilder.Build(s, Cities.Plan()));

        var lights = city.Root.GetComponent<NightLights>();
        Assert.NotNull(lights);
        Assert.Same(city.Materials.Shadows, lights.Shadows);
        Assert.Same(city.Materials.LampLight, lights.LampLight);
        Assert.True(city.Materials.Shadows.Transparent && city.Materials.LampLight.Surface == SurfaceType.Additive);

        // Shadows lie over the ground everywhere buildings stand; the pools sit under the lamps.
        var shadows = lights.ShadowRoot!.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(shadows);
        Assert.All(shadows, r => Assert.Same(city.Materials.Shadows, r.SharedMaterial));
        int shadowTriangles = shadows.Sum(r => r.Mesh!.TriangleCount);
        // The sum runs over all shadow meshes, so this is an average: 500 buildings need 2000
        // triangles.
        Assert.True(shadowTriangles >= city.Plan.Buildings.Count * 4, $"{shadowTriangles} shadow triangles for {city.Plan.Buildings.Count} buildings");
        Assert.NotEmpty(lights.LampLightRoot!.GetComponentsInChildren<MeshRenderer>(includeInactive: true));

        // Some windows are marked to light after dark, and the building cells stay opaque otherwise.
        int lit = 0, all = 0;
        foreach (var chunk in city.Chunks.Where(c => c.SceneObject.Layer == World.Layout.Layers.Buildings))
            foreach (var c in chunk.Mesh!.Colors)
            {
                all++;
                if (c.A < 128) lit++;
            }
        // Between 2% and 50% of the building vertices must carry the mark, an alpha below 128.
        Assert.InRange(lit, all / 50, all / 2);
    }
}
