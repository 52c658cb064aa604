using System.Numerics;
using Engine.Mathematics;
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
