using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Game.Levels;
using World.City;
using World.Layout;
using World.Scenes;

namespace World.Missions;

/// <summary>
/// What makes the snow and desert sets look like their names: their light, sky and haze, snow
/// falling round the camera and lying on roofs, pavements, grass and parked cars, and for the
/// desert sand-coloured ground and drifting dust. The level manager switches them on with the
/// set's weather; the ground's colours are set here because a level never changes its set.
/// </summary>
public static class SetThemes
{
    static readonly Color Snowfall = new(1f, 1f, 1f, 0.9f);
    static readonly Color DustColor = new(0.86f, 0.7f, 0.48f, 0.35f);
    static readonly Color32 SnowWhite = new Color(0.94f, 0.96f, 1f);

    public static EnvironmentLook SnowLook => new()
    {
        AmbientSky = new Color(0.36f, 0.42f, 0.6f), AmbientEquator = new Color(0.3f, 0.33f, 0.42f), AmbientGround = new Color(0.28f, 0.3f, 0.36f),
        AmbientIntensity = 0.95f, Fog = true, FogColor = new Color(0.2f, 0.23f, 0.32f), FogStart = 40f, FogEnd = 380f,
    };

    public static EnvironmentLook DesertLook => new()
    {
        AmbientSky = new Color(0.66f, 0.58f, 0.46f), AmbientEquator = new Color(0.56f, 0.46f, 0.34f), AmbientGround = new Color(0.42f, 0.32f, 0.2f),
        AmbientIntensity = 1.05f, Fog = true, FogColor = new Color(0.86f, 0.74f, 0.55f), FogStart = 70f, FogEnd = 520f,
    };

    /// <summary>Sets up the sets' looks on the level manager, and dresses the city for the set being played (−1: free ride).</summary>
    public static void Install(Engine.Scene.Scene scene, GamePlayWorld world, int set)
    {
        var level = world.Level;
        level.snowLook = SnowLook;
        level.desertLook = DesertLook;
        level.snowSkybox = Material.CreateSky(new Color(0.1f, 0.12f, 0.22f), new Color(0.32f, 0.35f, 0.45f), new Color(0.2f, 0.21f, 0.25f));
        level.desertSkybox = Material.CreateSky(new Color(0.38f, 0.55f, 0.8f), new Color(0.95f, 0.82f, 0.6f), new Color(0.55f, 0.42f, 0.28f));
        if (level.Snow?.GetComponent<ParticleEffect>() is { } snow) AroundTheCamera(level.Snow, snow);
        if (world.Hub.Weather is { } anchor) level.Dust = Dust(scene, anchor);

        var weather = set >= 0 && set < MissionContent.ChallengeWeather.Length ? MissionContent.ChallengeWeather[set] : WeatherKind.Day;
        var m = world.City.Materials;
        if (weather == WeatherKind.Snow)
        {
            Tint(m.Ground, new Color(0.3f, 0.32f, 0.36f), new Color(0.55f, 0.58f, 0.66f));
            Tint(m.Sidewalk, new Color(0.35f, 0.36f, 0.4f), new Color(0.5f, 0.52f, 0.6f));
            Tint(m.Road, new Color(0.85f, 0.88f, 0.95f), new Color(0.06f, 0.07f, 0.09f));
            level.SnowCover = SnowCover(scene, world);
        }
        else if (weather == WeatherKind.Desert)
        {
            Tint(m.Ground, new Color(0.95f, 0.78f, 0.52f), new Color(0.22f, 0.15f, 0.06f));
            Tint(m.Sidewalk, new Color(1f, 0.9f, 0.74f), new Color(0.08f, 0.05f, 0.02f));
            Tint(m.Scenery, new Color(0.95f, 0.85f, 0.6f), new Color(0.04f, 0.03f, 0f));
            if (world.Level.DirectionLightDay?.GetComponent<Light>() is { } sun)
            {
                sun.Color = new Color(1f, 0.88f, 0.7f);
                sun.Intensity = 1.25f;
            }
        }
    }

    static void Tint(Material material, Color color, Color emission)
    {
        material.Color = color;
        material.EmissionColor = emission;
        material.Emission = true;
    }

    /// <summary>Snow in a tall box round the camera, so flakes fall past it wherever it looks.</summary>
    static void AroundTheCamera(SceneObject o, ParticleEffect p)
    {
        o.Node.LocalPosition = new Vector3(0f, 5f, 0f);
        p.ShapeBoxSize = new Vector3(46f, 16f, 46f);
        p.StartLifetime = new FloatRange(4.5f, 6f);
        p.Force = new Vector3(0.4f, -2.2f, 0.2f);
        p.StartSize = new FloatRange(0.1f, 0.2f);
        p.EmissionRate = 1200f;
        p.MaxParticles = 7000;
        p.StartColor = new ColorRange(Snowfall, Snowfall);
    }

    /// <summary>Dust drifting sideways round the camera, low over the street.</summary>
    static SceneObject Dust(Engine.Scene.Scene scene, Node anchor)
    {
        var o = GamePlayScene.Precipitation(scene, anchor, "Dust", DustColor, 0f, 0.6f, 260f);
        o.Node.LocalPosition = new Vector3(0f, 2f, 0f);
        var p = o.GetComponent<ParticleEffect>()!;
        p.ShapeBoxSize = new Vector3(60f, 6f, 60f);
        p.StartLifetime = new FloatRange(3f, 5f);
        p.Force = new Vector3(3f, 0.1f, 1.2f);
        p.StartSize = new FloatRange(0.25f, 0.6f);
        p.MaxParticles = 1400;
        return o;
    }

    /// <summary>Snow lying on every roof and on the parked cars.</summary>
    static SceneObject SnowCover(Engine.Scene.Scene scene, GamePlayWorld world)
    {
        var root = scene.CreateObject("SnowCover");
        var material = Material.Opaque(Color.White, "Snow");
        material.EmissionColor = new Color(0.35f, 0.37f, 0.42f);
        material.Emission = true;
        var mb = new MeshBuilder();
        int chunk = 0;
        // One mesh per drawing cell of the city's buildings, so the renderer leaves out the roofs
        // of the cells it cannot see, as it does their buildings.
        float size = CityBuilder.SolidDrawCellSize;
        foreach (var cell in world.Plan.Buildings.GroupBy(b => ((int)MathF.Floor(b.Footprint.Center.X / size), (int)MathF.Floor(b.Footprint.Center.Y / size))))
        {
            foreach (var b in cell)
            {
                var fp = b.Footprint;
                if (b.Roof == RoofKind.Pitched) PitchedCap(mb, fp, b.Height);
                else mb.Box(new Rect2(fp.Center, fp.HalfSize - new Vector2(b.Roof == RoofKind.Parapet ? 0.4f : 0f), fp.Heading), b.Height, b.Height + 0.12f, SnowWhite, SnowWhite);
                if (mb.VertexCount > 20000) Flush(root, mb, material, ref chunk);
            }
            Flush(root, mb, material, ref chunk);
        }

        // A cap on each parked car's roof, riding with the car.
        foreach (var car in world.Parked.Values)
        {
            if (car.GetComponent<Game.Gameplay.VehicleProperties>() == null) continue;
            float roof = RoofHeight(car);
            if (roof <= 0.5f) continue;
            var cap = scene.CreateObject("SnowCap", car.Node);
            cap.Node.LocalPosition = new Vector3(0f, roof + 0.03f, -0.2f);
            var capMesh = new MeshBuilder();
            capMesh.Box(Vector3.Zero, new Vector3(1.3f, 0.1f, 1.6f), SnowWhite);
            var renderer = cap.AddComponent<MeshRenderer>();
            renderer.Mesh = capMesh.ToMesh("Snow Cap");
            renderer.SharedMaterial = material;
        }
        root.SetActive(false);
        return root;
    }

    /// <summary>The top of a car's body above its own origin, from its parts' meshes.</summary>
    static float RoofHeight(SceneObject car)
    {
        float top = 0f;
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh is not { } mesh || r.SceneObject == car) continue;
            float y = r.Node.LocalPosition.Y + mesh.Bounds.Max.Y;
            if (r.Node.Parent == car.Node) top = MathF.Max(top, y);
        }
        return top;
    }

    static void PitchedCap(MeshBuilder mb, Rect2 fp, float h)
    {
        bool alongX = fp.HalfSize.X >= fp.HalfSize.Y;
        var axis = alongX ? fp.Right : fp.Forward;
        var across = alongX ? fp.Forward : fp.Right;
        float halfLen = (alongX ? fp.HalfSize.X : fp.HalfSize.Y) + 0.35f;
        float halfSpan = (alongX ? fp.HalfSize.Y : fp.HalfSize.X) + 0.3f;
        // Just above the tiles of the builder's gable roof.
        float ridge = h + halfSpan * 0.6f + 0.1f;
        Vector3 r0 = Plan2D.At(fp.Center - axis * halfLen, ridge), r1 = Plan2D.At(fp.Center + axis * halfLen, ridge);
        foreach (float s in new[] { -1f, 1f })
        {
            Vector3 e0 = Plan2D.At(fp.Center - axis * halfLen + across * (halfSpan * s), h - 0.1f);
            Vector3 e1 = Plan2D.At(fp.Center + axis * halfLen + across * (halfSpan * s), h - 0.1f);
            mb.Quad(e0, e1, r1, r0, Plan2D.At(across * s) + Vector3.UnitY, SnowWhite);
        }
    }

    static void Flush(SceneObject root, MeshBuilder mb, Material material, ref int chunk)
    {
        if (mb.IsEmpty) return;
        var o = root.Scene!.CreateObject("Roofs" + chunk++, root.Node);
        o.Layer = Layers.Buildings;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mb.ToMesh("Snow Roofs");
        renderer.SharedMaterial = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        mb.Clear();
    }
}
