using System.Numerics;
using Engine.Audio;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scene;
using Kits.Pedestrians;
using Kits.Traffic;
using Kits.Underwater;
using Game.Crash;
using Game.Water;

namespace Game.Streets;

/// <summary>What <see cref="Streets.Populate"/> needs to bring a city's streets to life.</summary>
public sealed class StreetsSetup
{
    /// <summary>The lane graph, with the areas of its lanes and of its junction paths.</summary>
    public required NavGraph Lanes { get; init; }
    public required int LaneMask { get; init; }
    public required int JunctionMask { get; init; }
    /// <summary>The pavements and crossings; no pedestrians without it.</summary>
    public NavGraph? Sidewalks { get; init; }
    public int WalkMask { get; init; } = NavAreas.AllAreas;
    public int CrossingMask { get; init; }
    /// <summary>What the traffic and the people gather round (the node that follows the camera).</summary>
    public Node? Anchor { get; init; }

    public IReadOnlyList<SceneObject> TrafficTemplates { get; init; } = [];
    public int TrafficCount { get; init; } = 40;
    public float TrafficRadius { get; init; } = 230f;
    public float TrafficPhysicsRadius { get; init; } = 70f;
    /// <summary>Layers a traffic car near the player feels ahead for (the player, parked vehicles, fallen props...).</summary>
    public int TrafficObstacleMask { get; init; }
    /// <summary>Speed limit of every lane, m/s; <see cref="ConfigureLanes"/> can set them one by one.</summary>
    public float SpeedLimit { get; init; } = 50f / 3.6f;
    public Action<LaneNetwork>? ConfigureLanes { get; init; }

    public IReadOnlyList<SceneObject> PedestrianTemplates { get; init; } = [];
    public int PedestrianCount { get; init; } = 30;
    public float PedestrianRadius { get; init; } = 130f;

    /// <summary>Street props that come loose when hit (each with its solid box and its slightly larger trigger).</summary>
    public IReadOnlyList<SceneObject> Props { get; init; } = [];
    /// <summary>Water volumes: a box collider tagged "Water" with a surface renderer below.</summary>
    public IReadOnlyList<SceneObject> Water { get; init; } = [];
    public int Seed { get; init; } = 1;
}

/// <summary>What <see cref="Streets.Populate"/> made.</summary>
public sealed class StreetsPopulation
{
    public required LaneNetwork Network { get; init; }
    public required TrafficSystem Traffic { get; init; }
    public TrafficSpawner? TrafficSpawner { get; init; }
    public PedestrianSpawner? PedestrianSpawner { get; init; }
    public List<LooseProp> Props { get; } = new();
    public List<WaterTextureScroll> Water { get; } = new();
}

/// <summary>One-call set-up of the city's street life for a scene builder.</summary>
public static class Streets
{
    /// <summary>
    /// Puts traffic on the lanes and people on the pavements round the anchor, makes the props
    /// knockable and the water volumes water (scrolling surface, underwater level, splashes).
    /// Call it while building the scene; the spawners make their cars and people before the first frame.
    /// </summary>
    public static StreetsPopulation Populate(Engine.Scene.Scene scene, StreetsSetup setup)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(setup);
        var network = new LaneNetwork(setup.Lanes, setup.LaneMask, setup.JunctionMask, setup.SpeedLimit);
        setup.ConfigureLanes?.Invoke(network);
        var traffic = TrafficSystem.For(scene);
        traffic.Network = network;

        TrafficSpawner? cars = null;
        if (setup.TrafficTemplates.Count > 0 && setup.TrafficCount > 0)
        {
            var o = scene.CreateObject("Traffic");
            cars = o.AddComponent<TrafficSpawner>();
            cars.anchor = setup.Anchor;
            cars.carTemplates = setup.TrafficTemplates.ToArray();
            cars.count = setup.TrafficCount;
            cars.radius = setup.TrafficRadius;
            cars.physicsRadius = setup.TrafficPhysicsRadius;
            cars.seed = setup.Seed;
            foreach (var t in setup.TrafficTemplates)
            {
                var ai = t.GetComponent<TrafficAI>();
                if (ai != null && setup.TrafficObstacleMask != 0) ai.obstacleMask = setup.TrafficObstacleMask;
            }
        }

        PedestrianSpawner? people = null;
        if (setup.Sidewalks != null && setup.PedestrianTemplates.Count > 0 && setup.PedestrianCount > 0)
        {
            var system = PedestrianSystem.For(scene);
            system.SetGraph(setup.Sidewalks, setup.WalkMask, setup.CrossingMask, setup.Lanes, setup.LaneMask | setup.JunctionMask);
            system.Traffic = traffic;
            var o = scene.CreateObject("Pedestrians");
            people = o.AddComponent<PedestrianSpawner>();
            people.anchor = setup.Anchor;
            people.templates = setup.PedestrianTemplates.ToArray();
            people.count = setup.PedestrianCount;
            people.radius = setup.PedestrianRadius;
            people.seed = setup.Seed + 1;
        }

        var result = new StreetsPopulation { Network = network, Traffic = traffic, TrafficSpawner = cars, PedestrianSpawner = people };
        foreach (var prop in setup.Props)
            result.Props.Add(prop.GetComponent<LooseProp>() ?? prop.AddComponent<LooseProp>());
        foreach (var water in setup.Water) result.Water.Add(MakeWater(water));
        return result;
    }

    /// <summary>Gives a water volume its scrolling surface, its underwater level (the top of its box) and its splash.</summary>
    public static WaterTextureScroll MakeWater(SceneObject water)
    {
        var scroll = water.GetComponent<WaterTextureScroll>() ?? water.AddComponent<WaterTextureScroll>();
        var box = water.GetComponent<BoxCollider>();
        if (box != null)
        {
            var top = water.Node.TransformPoint(box.Center + new Vector3(0f, box.Size.Y * 0.5f, 0f));
            scroll.ForUnderwaterValue = top.Y;
        }
        if (water.GetComponent<WaterSplash>() == null) water.AddComponent<WaterSplash>();
        return scroll;
    }

    /// <summary>
    /// Fits a camera for water: the underwater mover and screen tint, switched by a
    /// <see cref="checkWater"/> through a small trigger ball and kinematic body on the camera.
    /// </summary>
    public static UnderwaterCheck AddWaterCheck(SceneObject camera, int waterLayerMask)
    {
        var mover = camera.GetComponent<UnderwaterCameraMover>() ?? camera.AddComponent<UnderwaterCameraMover>();
        mover.Enabled = false;
        var effect = camera.GetComponent<UnderwaterEffect>() ?? camera.AddComponent<UnderwaterEffect>();
        effect.Enabled = false;
        if (camera.GetComponent<RigidBody>() == null)
        {
            var body = camera.AddComponent<RigidBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        if (camera.GetComponent<SphereCollider>() == null)
        {
            var ball = camera.AddComponent<SphereCollider>();
            ball.Radius = 0.2f;
            ball.IsTrigger = true;
        }
        var check = camera.GetComponent<UnderwaterCheck>() ?? camera.AddComponent<UnderwaterCheck>();
        check.cameraController = mover;
        check.waterCamera = effect;
        check.groundLayerMask = waterLayerMask;
        return check;
    }

    /// <summary>
    /// Makes a pedestrian of a figure: a kinematic body with a trigger capsule clear of the
    /// pavement (the layer <paramref name="layer"/>), the walker, its walk cycle and the
    /// ragdoll replacement with the hit sound.
    /// </summary>
    public static PedestrianAI EquipPedestrian(SceneObject root, SceneObject? ragdoll, int layer, AudioClip? hitClip = null, float ragdollLifetime = 20f)
    {
        root.Layer = layer;
        var body = root.GetComponent<RigidBody>() ?? root.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.CanSleep = false;
        var capsule = root.GetComponent<CapsuleCollider>() ?? root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.4f;
        capsule.Center = new Vector3(0f, 1.05f, 0f);
        capsule.IsTrigger = true;
        var walker = root.GetComponent<PedestrianAI>() ?? root.AddComponent<PedestrianAI>();
        if (root.GetComponent<PedestrianWalkCycle>() == null) root.AddComponent<PedestrianWalkCycle>();
        var hit = root.GetComponent<KnockDownToRagdoll>() ?? root.AddComponent<KnockDownToRagdoll>();
        hit.RagDoll = ragdoll;
        hit.HumanAi = true;
        hit.clip = hitClip;
        hit.ragdollLifetime = ragdollLifetime;
        return walker;
    }
}
