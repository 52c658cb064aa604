using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Kits.Map;
using World.City;

namespace World.Scenes;

/// <summary>What the maps draw of a city: its roads (asphalt width), the sea, the water volumes and the parks.</summary>
public static class CityMapData
{
    public static readonly Color Water = new(0.16f, 0.36f, 0.6f);
    public static readonly Color Park = new(0.22f, 0.45f, 0.24f);

    public static MapData From(CityPlan plan)
    {
        var map = new MapData();
        // The sea south of the shore, as wide as the land.
        float width = MathF.Max(1f, plan.LandMax.X - plan.LandMin.X);
        float depth = 260f;
        map.AddArea(new Vector3((plan.LandMin.X + plan.LandMax.X) * 0.5f, 0f, plan.Harbour.ShoreZ - depth * 0.5f), new Vector2(width, depth), 0f, Water);
        foreach (var w in plan.Water) map.AddArea(w.Center, new Vector2(w.Size.X, w.Size.Z), w.Heading, Water);
        foreach (var park in plan.Parks)
        {
            if (park.Outline.Length == 0) continue;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var c in park.Outline) { min = Vector2.Min(min, c); max = Vector2.Max(max, c); }
            var centre = (min + max) * 0.5f;
            map.AddArea(new Vector3(centre.X, 0f, centre.Y), max - min, 0f, Park);
        }
        foreach (var r in plan.Roads)
        {
            var a = plan.NodePosition(r.A);
            var b = plan.NodePosition(r.B);
            map.AddRoad(a, b, r.Width);
        }
        return map;
    }
}

/// <summary>
/// "GamePlay" as the interface sees it, until the full scene with the player is in: the city,
/// a camera cruising its long straight (the maps follow it) and the whole in-game interface.
/// </summary>
public static class GamePlayUiPreview
{
    public const string Name = "GamePlay";
    public const int Seed = 1;

    public static SceneDefinition Definition => new(Name, scene => Build(scene));

    public static GamePlayUi Build(Engine.Scene.Scene scene)
    {
        var plan = CityGenerator.Generate(Seed);
        CityBuilder.Build(scene, plan);
        var settings = RenderSettings.For(scene);
        settings.Skybox = Material.CreateSky(new Color(0.25f, 0.45f, 0.8f), new Color(0.76f, 0.84f, 0.92f), new Color(0.3f, 0.3f, 0.28f));
        settings.Fog = true;
        settings.FogColor = new Color(0.76f, 0.84f, 0.92f);
        settings.FogStartDistance = 200f;
        settings.FogEndDistance = 900f;
        var sun = scene.CreateObject("Sun");
        sun.Node.LocalRotation = MathX.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        settings.Sun = light;

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 1200f;
        var cruise = cam.AddComponent<PreviewCruise>();
        cruise.From = plan.LongStraight.Start;
        cruise.To = plan.LongStraight.End;

        var ui = GamePlayUiBuilder.Build(scene, CityMapData.From(plan));
        ui.Navigation.SetFocus(camera, cam.Node);
        ui.MapController.playerTransform = cam.Node;
        ui.Markers.SetGoal(plan.LongStraight.End);
        ui.Markers.SetRoute([plan.LongStraight.Start, plan.LongStraight.End]);
        return ui;
    }
}

/// <summary>Drives a camera back and forth along a line at street height, looking ahead.</summary>
public sealed class PreviewCruise : Engine.Scene.Behaviour
{
    public Vector3 From, To;
    public float Speed = 14f, Height = 7f;
    float _t;

    protected override void LateUpdate()
    {
        float length = Vector3.Distance(From, To);
        if (length < 1f) return;
        _t += GameTime.DeltaTime * Speed / length;
        float k = _t % 2f;
        bool back = k > 1f;
        float s = back ? 2f - k : k;
        var dir = Vector3.Normalize(To - From) * (back ? -1f : 1f);
        var at = Vector3.Lerp(From, To, s) + new Vector3(0f, Height, 0f) - dir * 12f;
        Node.Position = at;
        Node.LookAt(at + dir * 30f - new Vector3(0f, Height * 0.6f, 0f));
    }
}
