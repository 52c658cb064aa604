using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Game.Lighting;
using World.Layout;

namespace World.City;

/// <summary>
/// Light baked when the city is built: each building, tree and lamp post throws its sun shadow
/// on the ground (one transparent mesh per few ground cells),
/// and each street lamp has a pool of light that comes on after dark (one additive mesh per cell).
/// Software GL draws these as a few big triangles instead of a shadow map per frame.
/// </summary>
public sealed partial class CityBuilder
{
    /// <summary>Height of the shadow layer: just over the pavements, so it lies on every walkable surface.</summary>
    const float ShadowHeight = CityPlan.SidewalkHeight + 0.025f;
    const byte ShadowAlpha = 105;

    readonly Dictionary<(int X, int Z), MeshBuilder> _shadows = new();
    readonly Dictionary<(int X, int Z), MeshBuilder> _pools = new();

    /// <summary>
    /// Edge (metres) of a shadow or lamp-light mesh: a drawing cell of the buildings, so what the
    /// camera cannot see (behind it, past the first row of buildings) is left out.
    /// </summary>
    const float LightCellSize = SolidDrawCellSize;

    static (int, int) LightCell(Vector2 at) => ((int)MathF.Floor(at.X / LightCellSize), (int)MathF.Floor(at.Y / LightCellSize));

    MeshBuilder ShadowMesh(Vector2 at)
    {
        var key = LightCell(at);
        if (!_shadows.TryGetValue(key, out var b)) _shadows[key] = b = new MeshBuilder();
        return b;
    }

    /// <summary>The building's sun shadow: its footprint swept along the sunlight (the plinth darkens its foot).</summary>
    void BuildingShadow(in Rect2 fp, float height)
    {
        var mb = ShadowMesh(fp.Center);
        Span<Vector2> c = stackalloc Vector2[4];
        fp.GetCorners(c);
        var shift = CityLight.ShadowPerMetre * height;
        Span<Vector2> pts = stackalloc Vector2[8];
        for (int k = 0; k < 4; k++) { pts[k] = c[k]; pts[k + 4] = c[k] + shift; }
        Span<Vector2> hull = stackalloc Vector2[17];
        int n = ConvexHull(pts, hull);
        var shade = new Color32(0, 0, 10, ShadowAlpha);
        var centre = Vector2.Zero;
        for (int k = 0; k < n; k++) centre += hull[k];
        centre /= n;
        for (int k = 0; k < n; k++)
            mb.ColoredTriangle(Plan2D.At(centre, ShadowHeight), Plan2D.At(hull[k], ShadowHeight), Plan2D.At(hull[(k + 1) % n], ShadowHeight), Vector3.UnitY, shade, shade, shade);
    }

    /// <summary>A soft round shadow: a disc dark in the middle, clear at its rim.</summary>
    static void SoftShadow(MeshBuilder mb, Vector2 at, float radius, byte alpha, float y = ShadowHeight)
    {
        const int Sides = 8;
        var mid = new Color32(0, 0, 10, alpha);
        var rim = new Color32(0, 0, 10, 0);
        for (int k = 0; k < Sides; k++)
        {
            float a0 = MathF.PI * 2f * k / Sides, a1 = MathF.PI * 2f * (k + 1) / Sides;
            var p0 = at + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
            var p1 = at + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius;
            mb.ColoredTriangle(Plan2D.At(at, y), Plan2D.At(p0, y), Plan2D.At(p1, y), Vector3.UnitY, mid, rim, rim);
        }
    }

    /// <summary>A tree's crown shadow, thrown along the sunlight.</summary>
    void TreeShadow(Vector2 at, float height, float crown)
    {
        var mb = ShadowMesh(at);
        SoftShadow(mb, at + CityLight.ShadowPerMetre * (height * 0.6f), crown * 1.25f, 120);
    }

    /// <summary>A lamp's pool of warm light on the pavement and road below its head, and its post's shadow.</summary>
    void LampPool(Vector3 post, float heading)
    {
        var head = Plan2D.XZ(post) + Plan2D.XZ(Vector3.Transform(new Vector3(0f, 0f, 1.1f), MathX.Euler(0f, heading, 0f)));
        if (!_pools.TryGetValue(LightCell(head), out var mb)) _pools[LightCell(head)] = mb = new MeshBuilder();
        const int Sides = 8;
        var mid = new Color32(255, 214, 140, 255);
        var rim = new Color32(255, 200, 120, 0);
        float y = ShadowHeight + 0.01f, radius = 5.5f;
        for (int k = 0; k < Sides; k++)
        {
            float a0 = MathF.PI * 2f * k / Sides, a1 = MathF.PI * 2f * (k + 1) / Sides;
            var p0 = head + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
            var p1 = head + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius;
            mb.ColoredTriangle(Plan2D.At(head, y), Plan2D.At(p0, y), Plan2D.At(p1, y), Vector3.UnitY, mid, rim, rim);
        }
        var shadow = ShadowMesh(head);
        var p = Plan2D.XZ(post);
        var tip = p + CityLight.ShadowPerMetre * 5.5f;
        var across = Vector2.Normalize(new Vector2(-(tip - p).Y, (tip - p).X)) * 0.09f;
        var shade = new Color32(0, 0, 10, 90);
        var fade = new Color32(0, 0, 10, 30);
        shadow.ColoredQuad(Plan2D.At(p - across, ShadowHeight), Plan2D.At(p + across, ShadowHeight), Plan2D.At(tip + across, ShadowHeight), Plan2D.At(tip - across, ShadowHeight),
            Vector3.UnitY, shade, shade, fade, fade);
    }

    /// <summary>Emits the shadow and lamp-light meshes and the component that fades them with the time of day.</summary>
    void EmitLight()
    {
        var shadowGroup = _scene.CreateObject("Shadows", _root.Node);
        shadowGroup.Layer = Layers.Ground;
        foreach (var ((x, z), mb) in _shadows.OrderBy(e => e.Key.X).ThenBy(e => e.Key.Z))
            Emit(shadowGroup, $"Shadows {x},{z}", mb, _mat.Shadows);
        var poolGroup = _scene.CreateObject("Lamp Light", _root.Node);
        poolGroup.Layer = Layers.Ground;
        foreach (var ((x, z), mb) in _pools.OrderBy(e => e.Key.X).ThenBy(e => e.Key.Z))
            Emit(poolGroup, $"Lamp Light {x},{z}", mb, _mat.LampLight);
        var lights = _root.AddComponent<NightLights>();
        lights.Shadows = _mat.Shadows;
        lights.LampLight = _mat.LampLight;
        lights.LampLightRoot = poolGroup;
        lights.ShadowRoot = shadowGroup;
        _shadows.Clear();
        _pools.Clear();

        void Emit(Engine.Scene.SceneObject group, string name, MeshBuilder mb, Material material)
        {
            if (mb.IsEmpty) return;
            var obj = _scene.CreateObject(name, group.Node);
            obj.Layer = Layers.Ground;
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = mb.ToMesh(name);
            r.SharedMaterial = material;
            r.ShadowCastingMode = ShadowCastingMode.Off;
        }
    }

    /// <summary>Convex hull (monotone chain) of a few plan points, counter-clockwise; returns the corner count.</summary>
    static int ConvexHull(Span<Vector2> pts, Span<Vector2> hull)
    {
        // Insertion sort: eight points.
        for (int i = 1; i < pts.Length; i++)
            for (int j = i; j > 0 && (pts[j].X < pts[j - 1].X || (pts[j].X == pts[j - 1].X && pts[j].Y < pts[j - 1].Y)); j--)
                (pts[j], pts[j - 1]) = (pts[j - 1], pts[j]);
        int k = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0f) k--;
            hull[k++] = pts[i];
        }
        for (int i = pts.Length - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0f) k--;
            hull[k++] = pts[i];
        }
        return k - 1;

        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
    }
}
