using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;
using Game.Streets;
using Kits.Pedestrians;
using Kits.Traffic;
using World.City;
using World.Layout;
using World.Scenes;

namespace Bench.Streets;

/// <summary>
/// Street life at 60 Hz, headless, on one thread: 40 traffic cars and 30 pedestrians round a
/// still camera. "GamePlay" is the whole gameplay scene (city, player, hub, interface, missions);
/// "City" is the city with its street life alone; "GamePlayWithoutStreets" is the gameplay scene
/// with no street life, the baseline the street life adds to. Each is warmed up for 40 s of play first, so
/// every car has been recycled and the junction and contact lists have reached their size.
/// </summary>
[MemoryDiagnoser]
public class StreetsBenchmarks
{
    HeadlessHost _host = null!;
    TrafficSpawner? _traffic;
    PedestrianSpawner? _people;

    [Params("GamePlay", "City", "GamePlayWithoutStreets")]
    public string Scene { get; set; } = "GamePlay";

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false; // as in a release run
        GameRandom.Seed(5);
        _host = new HeadlessHost();
        if (Scene.StartsWith("GamePlay", StringComparison.Ordinal))
            _host.Load(GamePlayScene.Name, scene => GamePlayScene.Build(scene, 1, streetLife: Scene == "GamePlay"));
        else
            _host.Load("City", scene =>
            {
                Layers.ApplyCollisionMatrix();
                var city = CityBuilder.Build(scene, CityGenerator.Generate(1));
                var anchor = scene.CreateObject("TrafficSpawn");
                var start = city.Placement(PlacementNames.PlayerPosition).Node.Position;
                anchor.Node.Position = start;
                CityStreets.Populate(scene, city, anchor.Node);
            });
        for (int i = 0; i < 40 * 60; i++) Frame();
        if (Scene == "GamePlayWithoutStreets") return; // the baseline: the same scene with no street life
        _traffic = SceneObject.FindObjectOfType<TrafficSpawner>()!;
        _people = SceneObject.FindObjectOfType<PedestrianSpawner>()!;
        if (_traffic.Cars.Count != 40 || _people.People.Count != 30)
            throw new InvalidOperationException($"{_traffic.Cars.Count} cars and {_people.People.Count} people");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Log.Enabled = true;
    }

    /// <summary>One 60 Hz frame of the scene: its physics steps (five in six frames have one), the frame pass and the late pass.</summary>
    [Benchmark]
    public void Frame()
    {
        // The mission call would pause the game after a minute or so: keep it running.
        GameTime.TimeScale = 1f;
        _host.Loop.RunFrame(1f / 60f);
    }

    public int CarsWithinRadius => _traffic?.CountWithinRadius() ?? 0;
}
