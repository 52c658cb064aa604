using System.Numerics;
using Engine.Mathematics;

namespace Kits.Map;

/// <summary>A road on the map: a straight piece between two points (map metres: x east, y north).</summary>
public readonly record struct MapRoad(Vector2 A, Vector2 B, float Width);

/// <summary>A filled area on the map (water, park, plaza): a rectangle turned by <see cref="Heading"/> degrees.</summary>
public readonly record struct MapArea(Vector2 Center, Vector2 Size, float Heading, Color Color);

/// <summary>
/// What the map draws: the roads and areas of a level, in map metres, where map x is world x
/// and map y is world z (seen from above, north up). Set once by the scene set-up.
/// </summary>
public sealed class MapData
{
    readonly List<MapRoad> _roads = new();
    readonly List<MapArea> _areas = new();
    Vector2 _min = new(float.MaxValue), _max = new(float.MinValue);

    public IReadOnlyList<MapRoad> Roads => _roads;
    public IReadOnlyList<MapArea> Areas => _areas;

    public Color RoadColor { get; set; } = new(0.86f, 0.86f, 0.88f);
    public Color GroundColor { get; set; } = new(0.2f, 0.26f, 0.22f, 0.92f);

    /// <summary>South-west corner of everything added.</summary>
    public Vector2 Min => _roads.Count + _areas.Count == 0 ? Vector2.Zero : _min;
    /// <summary>North-east corner of everything added.</summary>
    public Vector2 Max => _roads.Count + _areas.Count == 0 ? Vector2.Zero : _max;
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;

    public static Vector2 ToMap(Vector3 world) => new(world.X, world.Z);

    public void AddRoad(Vector3 a, Vector3 b, float width) => AddRoad(ToMap(a), ToMap(b), width);

    public void AddRoad(Vector2 a, Vector2 b, float width)
    {
        if (!(width > 0f) || !float.IsFinite(a.X + a.Y + b.X + b.Y)) return;
        _roads.Add(new MapRoad(a, b, width));
        Grow(a, width * 0.5f);
        Grow(b, width * 0.5f);
    }

    public void AddArea(Vector3 center, Vector2 size, float heading, Color color)
    {
        var c = ToMap(center);
        if (!float.IsFinite(c.X + c.Y + size.X + size.Y) || size.X <= 0f || size.Y <= 0f) return;
        _areas.Add(new MapArea(c, size, heading, color));
        var half = AreaHalfExtents(size, heading);
        Grow(c - half, 0f);
        Grow(c + half, 0f);
    }

    /// <summary>Half the axis-aligned box round a turned rectangle.</summary>
    public static Vector2 AreaHalfExtents(Vector2 size, float heading)
    {
        float r = heading * (MathF.PI / 180f);
        float c = MathF.Abs(MathF.Cos(r)), s = MathF.Abs(MathF.Sin(r));
        return new Vector2(size.X * c + size.Y * s, size.X * s + size.Y * c) * 0.5f;
    }

    void Grow(Vector2 p, float pad)
    {
        _min = Vector2.Min(_min, p - new Vector2(pad));
        _max = Vector2.Max(_max, p + new Vector2(pad));
    }
}
