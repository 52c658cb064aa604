using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using World.Layout;

namespace World.City;

/// <summary>
/// Turns a <see cref="CityPlan"/> into scene objects: the static city merged into chunks per
/// layer and ground cell (each under 65,535 vertices, with a static mesh collider of its solid
/// parts), the water volumes, trigger zones, coins and placements as their own objects, and the
/// street props as loose objects that can be knocked over.
/// </summary>
public sealed partial class CityBuilder
{
    /// <summary>Edge of a ground cell; each cell gets one collider chunk per layer.</summary>
    public const float CellSize = 250f;
    /// <summary>
    /// Edge (metres) of a drawing cell on the flat layers (ground, roads, pavements, rail): few
    /// triangles spread wide, but at street level the roads past the first row of buildings are
    /// hidden, so they draw per ground cell.
    /// </summary>
    public const float FlatDrawCellSize = CellSize;
    /// <summary>
    /// Edge (metres) of a drawing cell of buildings and scenery. Smaller than a ground cell: at
    /// street level most of a cell is off screen or behind the first row of buildings, and the
    /// renderer can only leave out, or draw as its far stand-in, a whole drawing cell.
    /// </summary>
    public const float SolidDrawCellSize = CellSize / 2f;
    const int ChunkVertexLimit = 60_000;
    /// <summary>
    /// Distance (metres, from a building drawing cell's bounding sphere) past which the cell draws
    /// its windowless facades: a window band is then only a few pixels tall at 720 lines. Measured
    /// from the sphere of a 125 m cell, this keeps the windows as far as the 250 m cells did.
    /// </summary>
    public const float FacadeLodDistance = 300f;

    readonly CityPlan _plan;
    readonly Engine.Scene.Scene _scene;
    readonly CityMaterials _mat = new();
    readonly Dictionary<(int Layer, int X, int Z), ChunkSlot> _slots = new();
    readonly Dictionary<(int Layer, int X, int Z), ChunkSlot> _drawSlots = new();
    SceneObject _root = null!;

    sealed class ChunkSlot
    {
        public readonly List<MeshBuilder> Render = [new()];
        /// <summary>Far stand-ins, one per <see cref="Render"/> mesh; empty when the layer has none.</summary>
        public readonly List<MeshBuilder> Far = [new()];
        public readonly MeshBuilder Collide = new();
        public MeshBuilder Current => Render[^1];
        public MeshBuilder CurrentFar => Far[^1];
    }

    static bool IsFlat(int layer) => layer is Layers.Ground or Layers.Road or Layers.Sidewalk or Layers.Rail;

    CityBuilder(Engine.Scene.Scene scene, CityPlan plan)
    {
        _scene = scene;
        _plan = plan;
    }

    /// <summary>Builds the whole city into <paramref name="scene"/> and registers its navigation graphs with it.</summary>
    public static CityScene Build(Engine.Scene.Scene scene, CityPlan plan)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(plan);
        return new CityBuilder(scene, plan).Run();
    }

    CityScene Run()
    {
        _root = _scene.CreateObject("City");
        var graphs = CityNavigation.Build(_plan);
        graphs.Register(_scene);
        var result = new CityScene { Plan = _plan, Root = _root, Materials = _mat, Graphs = graphs };

        BuildGround();
        BuildRoads();
        BuildSidewalks();
        BuildBuildings();
        BuildScenery();
        BuildWind();
        BuildRail();
        EmitChunks(result);
        foreach (var p in _plan.Props)
            if (p.Kind == PropKind.Lamp) LampPool(p.Position, p.Heading);
        EmitLight();

        BuildWater(result);
        BuildProps(result);
        BuildCoins(result);
        BuildZones(result);
        BuildPlacements(result);
        BuildBounds();
        return result;
    }

    // ---- chunk plumbing

    static (int, int) Cell(Vector2 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize));

    /// <summary>The builder to draw into for geometry around <paramref name="at"/>, with room for <paramref name="vertices"/> more.</summary>
    MeshBuilder Draw(int layer, Vector2 at, int vertices = 64)
    {
        var slot = DrawSlot(layer, at);
        if (slot.Current.VertexCount + vertices > ChunkVertexLimit)
        {
            slot.Render.Add(new MeshBuilder());
            slot.Far.Add(new MeshBuilder());
        }
        return slot.Current;
    }

    /// <summary>The far stand-in of the builder <see cref="Draw"/> last returned for this place.</summary>
    MeshBuilder DrawFar(int layer, Vector2 at) => DrawSlot(layer, at).CurrentFar;

    MeshBuilder Solid(int layer, Vector2 at) => Slot(layer, at).Collide;

    ChunkSlot Slot(int layer, Vector2 at)
    {
        var (x, z) = Cell(at);
        if (!_slots.TryGetValue((layer, x, z), out var slot)) _slots[(layer, x, z)] = slot = new ChunkSlot();
        return slot;
    }

    static float DrawCellSize(int layer) => IsFlat(layer) ? FlatDrawCellSize : SolidDrawCellSize;

    ChunkSlot DrawSlot(int layer, Vector2 at)
    {
        float size = DrawCellSize(layer);
        var key = (layer, (int)MathF.Floor(at.X / size), (int)MathF.Floor(at.Y / size));
        if (!_drawSlots.TryGetValue(key, out var slot)) _drawSlots[key] = slot = new ChunkSlot();
        return slot;
    }

    static int FloorDiv(int a, int b) => (int)MathF.Floor(a / (float)b);

    Material MaterialOf(int layer) => layer switch
    {
        Layers.Ground => _mat.Ground,
        Layers.Road => _mat.Road,
        Layers.Sidewalk => _mat.Sidewalk,
        Layers.Buildings => _mat.Building,
        Layers.Rail => _mat.Rail,
        _ => _mat.Scenery,
    };

    static string GroupName(int layer) => layer switch
    {
        Layers.Ground => "Ground",
        Layers.Road => "Roads",
        Layers.Sidewalk => "Sidewalks",
        Layers.Buildings => "Buildings",
        Layers.Rail => "Rail",
        _ => "Scenery",
    };

    /// <summary>Ground, asphalt, kerbs and rails do not end a drift.</summary>
    static string TagOf(int layer) => layer is Layers.Ground or Layers.Road or Layers.Sidewalk or Layers.Rail ? Tags.DriftOK : Tags.Untagged;

    void EmitChunks(CityScene result)
    {
        var groups = new Dictionary<int, SceneObject>();
        var cellObjects = new List<((int Layer, int X, int Z) Cell, SceneObject Object)>();
        foreach (var key in _slots.Keys.OrderBy(k => k.Layer).ThenBy(k => k.X).ThenBy(k => k.Z))
        {
            var slot = _slots[key];
            var group = GroupFor(groups, key.Layer);
            if (slot.Collide.IsEmpty) continue;
            var obj = _scene.CreateObject($"{GroupName(key.Layer)} {key.X},{key.Z}", group.Node);
            obj.Layer = key.Layer;
            obj.Tag = TagOf(key.Layer);
            var (v, idx) = slot.Collide.ToCollider();
            obj.AddComponent<MeshCollider>().SetMesh(v, idx);
            cellObjects.Add((key, obj));
        }
        EmitDrawing(groups, cellObjects, result);
        _slots.Clear();
        _drawSlots.Clear();
    }

    SceneObject GroupFor(Dictionary<int, SceneObject> groups, int layer)
    {
        if (groups.TryGetValue(layer, out var group)) return group;
        group = _scene.CreateObject(GroupName(layer), _root.Node);
        group.Layer = layer;
        return groups[layer] = group;
    }

    /// <summary>
    /// The drawing: each drawing cell's first mesh goes on the first collider chunk that overlaps
    /// it and has no mesh yet (so the chunk list keeps its solid, drawn ground), the rest on
    /// objects of their own; building cells carry their far stand-ins.
    /// </summary>
    void EmitDrawing(Dictionary<int, SceneObject> groups, List<((int Layer, int X, int Z) Cell, SceneObject Object)> cellObjects, CityScene result)
    {
        foreach (var key in _drawSlots.Keys.OrderBy(k => k.Layer).ThenBy(k => k.X).ThenBy(k => k.Z))
        {
            var slot = _drawSlots[key];
            var group = GroupFor(groups, key.Layer);
            float size = DrawCellSize(key.Layer);
            SceneObject? host = null;
            foreach (var (cell, o) in cellObjects)
            {
                if (cell.Layer != key.Layer || !Overlap(cell.X * CellSize, CellSize, key.X * size, size) || !Overlap(cell.Z * CellSize, CellSize, key.Z * size, size)) continue;
                if (o.GetComponent<MeshRenderer>() != null) continue;
                host = o;
                break;
            }
            for (int i = 0; i < slot.Render.Count; i++)
            {
                var b = slot.Render[i];
                if (b.IsEmpty) continue;
                string name = $"{GroupName(key.Layer)} {key.X},{key.Z}" + (i > 0 ? $" ({i})" : "");
                var obj = i == 0 && host != null ? host : _scene.CreateObject(name + " drawing", group.Node);
                obj.Layer = key.Layer;
                obj.Tag = TagOf(key.Layer);
                var r = obj.AddComponent<MeshRenderer>();
                r.Mesh = b.ToMesh(name);
                if (!slot.Far[i].IsEmpty)
                {
                    r.Mesh.Lod = slot.Far[i].ToMesh(name + " far");
                    r.Mesh.LodDistance = FacadeLodDistance;
                }
                r.SharedMaterial = MaterialOf(key.Layer);
                result.Chunks.Add(r);
            }
        }
    }

    /// <summary>Whether the spans [a, a + la) and [b, b + lb) share more than an edge.</summary>
    static bool Overlap(float a, float la, float b, float lb) => a < b + lb - 0.01f && b < a + la - 0.01f;

    // ---- colours

    static Color32 C(float r, float g, float b) => new Color(r, g, b);

    static float Noise(Vector2 p)
    {
        // A cheap, stable value noise: the same corner always gets the same shade.
        int x = (int)MathF.Floor(p.X / 23f), z = (int)MathF.Floor(p.Y / 23f);
        uint h = (uint)(x * 73856093) ^ (uint)(z * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }

    static Color32 Shade(Color c, float k) => new Color(MathX.Clamp01(c.R * k), MathX.Clamp01(c.G * k), MathX.Clamp01(c.B * k));

    static readonly Color Grass = new(0.36f, 0.55f, 0.27f);
    static readonly Color Lawn = new(0.32f, 0.6f, 0.26f);
    static readonly Color Paving = new(0.66f, 0.64f, 0.6f);
    static readonly Color Concrete = new(0.6f, 0.6f, 0.58f);
    static readonly Color Asphalt = new(0.2f, 0.2f, 0.22f);
    static readonly Color PavementColor = new(0.62f, 0.61f, 0.58f);
    static readonly Color Kerb = new(0.75f, 0.74f, 0.72f);
    static readonly Color32 White = C(0.92f, 0.92f, 0.9f);
    static readonly Color32 Yellow = C(0.9f, 0.75f, 0.15f);
}
