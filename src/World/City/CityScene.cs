using Engine.Rendering;
using Engine.Scene;

namespace World.City;

/// <summary>The shared materials of the city. They are white and take their colours from the vertices.</summary>
public sealed class CityMaterials
{
    public Material Ground { get; } = Material.Opaque(Engine.Mathematics.Color.White, "City Ground");
    /// <summary>Asphalt, markings, ramps, the apron: the level's road material (its occlusion darkens it in the rain).</summary>
    public Material Road { get; } = Material.Opaque(Engine.Mathematics.Color.White, "City Road");
    public Material Sidewalk { get; } = Material.Opaque(Engine.Mathematics.Color.White, "City Sidewalk");
    public Material Building { get; } = Material.Opaque(Engine.Mathematics.Color.White, "City Building");
    public Material Scenery { get; } = Material.Opaque(Engine.Mathematics.Color.White, "City Scenery");
    public Material Rail { get; } = Material.Opaque(Engine.Mathematics.Color.White, "City Rail");
    public Material Props { get; } = Material.Opaque(Engine.Mathematics.Color.White, "City Props");
    public Material Water { get; } = new Material("City Water")
    {
        Color = new Engine.Mathematics.Color(0.16f, 0.38f, 0.55f, 0.78f), Surface = SurfaceType.Transparent, Cull = CullMode.Off,
    };
    public Material Coin { get; } = new Material("City Coin")
    {
        Color = new Engine.Mathematics.Color(1f, 0.8f, 0.15f), EmissionColor = new Engine.Mathematics.Color(0.45f, 0.32f, 0.02f), Emission = true,
    };

    /// <summary>The baked sun shadows on the ground (vertex alpha is the darkness).</summary>
    public Material Shadows { get; } = new Material("City Shadows")
    {
        Color = Engine.Mathematics.Color.White, Surface = SurfaceType.Transparent, Unlit = true, ReceiveFog = true,
    };
    /// <summary>The street lamps' pools of light, added over the ground after dark.</summary>
    public Material LampLight { get; } = new Material("City Lamp Light")
    {
        Color = new Engine.Mathematics.Color(1f, 1f, 1f, 0f), Surface = SurfaceType.Additive, Unlit = true,
    };

    public IEnumerable<Material> All => [Ground, Road, Sidewalk, Building, Scenery, Rail, Props, Water, Coin, Shadows, LampLight];
}

/// <summary>What <see cref="CityBuilder"/> put into a scene.</summary>
public sealed class CityScene
{
    public required CityPlan Plan { get; init; }
    public required SceneObject Root { get; init; }
    public required CityMaterials Materials { get; init; }
    public required CityGraphs Graphs { get; init; }
    /// <summary>The merged static chunks (each with its mesh collider where it has solid parts).</summary>
    public List<MeshRenderer> Chunks { get; } = new();
    /// <summary>Street props, each its own object so it can come loose.</summary>
    public List<SceneObject> Props { get; } = new();
    public List<SceneObject> Coins { get; } = new();
    public List<SceneObject> Water { get; } = new();
    public List<SceneObject> CamberZones { get; } = new();
    public List<SceneObject> FailZones { get; } = new();
    /// <summary>Placement objects by the plan's names (a "/" in a name is a level of nesting).</summary>
    public Dictionary<string, SceneObject> Placements { get; } = new(StringComparer.Ordinal);
    /// <summary>Empty objects where the parked vehicles go, by spot name.</summary>
    public Dictionary<string, SceneObject> ParkingSpots { get; } = new(StringComparer.Ordinal);

    public SceneObject Placement(string name) =>
        Placements.TryGetValue(name, out var o) ? o : throw new KeyNotFoundException($"No placement named '{name}'.");
}
