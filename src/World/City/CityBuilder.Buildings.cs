using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using World.Layout;

namespace World.City;

public sealed partial class CityBuilder
{
    void BuildBuildings()
    {
        foreach (var b in _plan.Buildings) Building(b);
        if (_plan.Rail.StationBuilding is { } st) Building(st);
        if (_plan.Airfield.Hangar is { } hg) Building(hg);
    }

    static readonly Color[] RoofColors = [new(0.55f, 0.25f, 0.18f), new(0.35f, 0.33f, 0.32f), new(0.45f, 0.3f, 0.22f), new(0.3f, 0.35f, 0.4f)];

    void Building(BuildingLot b)
    {
        var fp = b.Footprint;
        var at = fp.Center;
        var w = b.Windows;
        int floors = b.Floors;
        var draw = Draw(Layers.Buildings, at, 64 + floors * 4 * 4 * 8);
        var far = DrawFar(Layers.Buildings, at);
        int shellVertex = draw.VertexCount, shellIndex = draw.Indices.Count;
        var solid = Solid(Layers.Buildings, at);
        float h = b.Height;
        Color32 wall = b.Color;
        uint seed = (uint)(b.Id * 2654435761u) ^ (uint)BitConverter.SingleToInt32Bits(fp.Center.X);

        Span<Vector2> c = stackalloc Vector2[4];
        fp.GetCorners(c);
        // Walls; flat roofs a little darker than the walls.
        var roofColor = Shade(b.Color, 0.7f);
        draw.Box(fp, 0f, h, wall, roofColor);
        solid.Box(fp, 0f, h, default, default);
        // The shell is a solid box: it hides what stands behind it from the renderer.
        Occluders.For(_scene).AddBox(c, 0f, h);
        BuildingShadow(fp, b.Roof == RoofKind.Pitched ? h + MathF.Min(fp.HalfSize.X, fp.HalfSize.Y) * 0.4f : h + 0.5f);

        switch (b.Roof)
        {
            case RoofKind.Parapet:
                for (int k = 0; k < 4; k++)
                {
                    var a = c[k];
                    var e = c[(k + 1) % 4];
                    var inward = Vector2.Normalize(fp.Center - (a + e) * 0.5f);
                    var rim = Rect2.AlongSegment(a + inward * 0.2f, e + inward * 0.2f, 0.2f);
                    draw.Box(rim, h, h + 1f, Shade(b.Color, 0.9f), Shade(b.Color, 0.8f));
                }
                // Plant on the roof: a box for the lift housing.
                var housing = new Rect2(fp.Center + fp.Right * (fp.HalfSize.X * 0.25f), new Vector2(MathF.Min(3f, fp.HalfSize.X * 0.3f), MathF.Min(2.5f, fp.HalfSize.Y * 0.3f)), fp.Heading);
                draw.Box(housing, h, h + 3f, Shade(b.Color, 0.85f), Shade(b.Color, 0.6f));
                solid.Box(housing, h, h + 3f, default, default);
                break;
            case RoofKind.Pitched:
            {
                // A gable roof along the longer side.
                bool alongX = fp.HalfSize.X >= fp.HalfSize.Y;
                var axis = alongX ? fp.Right : fp.Forward;
                var across = alongX ? fp.Forward : fp.Right;
                float halfLen = alongX ? fp.HalfSize.X : fp.HalfSize.Y;
                float halfSpan = (alongX ? fp.HalfSize.Y : fp.HalfSize.X) + 0.3f;
                float ridge = h + halfSpan * 0.6f;
                var roof = (Color32)RoofColors[(int)(seed % (uint)RoofColors.Length)];
                Vector3 R0 = Plan2D.At(fp.Center - axis * (halfLen + 0.3f), ridge), R1 = Plan2D.At(fp.Center + axis * (halfLen + 0.3f), ridge);
                foreach (float s in new[] { -1f, 1f })
                {
                    Vector3 e0 = Plan2D.At(fp.Center - axis * (halfLen + 0.3f) + across * (halfSpan * s), h - 0.2f);
                    Vector3 e1 = Plan2D.At(fp.Center + axis * (halfLen + 0.3f) + across * (halfSpan * s), h - 0.2f);
                    var outward = Plan2D.At(across * s) + Vector3.UnitY;
                    draw.Quad(e0, e1, R1, R0, outward, roof);
                    solid.Quad(e0, e1, R1, R0, outward, default);
                }
                foreach (float s in new[] { -1f, 1f })
                {
                    var end = fp.Center + axis * (halfLen * s);
                    Vector3 g0 = Plan2D.At(end - across * (halfSpan - 0.3f), h), g1 = Plan2D.At(end + across * (halfSpan - 0.3f), h);
                    Vector3 top = Plan2D.At(end, ridge - 0.25f);
                    draw.Triangle(g0, g1, top, Plan2D.At(axis * s), wall);
                }
                break;
            }
        }

        // Flat roofs get a cornice, so no block ends bare.
        if (b.Roof == RoofKind.Flat) draw.Box(fp.Inflate(0.3f), h - 0.5f, h + 0.12f, Shade(b.Color, 1.12f), roofColor);
        if (b.Roof == RoofKind.Pitched && floors <= 4)
        {
            // A chimney on one slope.
            var chimney = new Rect2(fp.Center + fp.Right * (fp.HalfSize.X * 0.45f) + fp.Forward * (fp.HalfSize.Y * 0.2f), new Vector2(0.35f, 0.35f), fp.Heading);
            draw.Box(chimney, h, h + MathF.Min(fp.HalfSize.X, fp.HalfSize.Y) * 0.75f + 0.8f, C(0.55f, 0.3f, 0.24f), C(0.2f, 0.18f, 0.17f));
        }

        // The far stand-in keeps the shell and trades each wall's windows for one tinted panel.
        draw.CopyTail(shellVertex, shellIndex, far);
        // A darker plinth grounds the walls (near only: it stands out less than the far test allows).
        draw.Box(fp.Inflate(0.08f), 0f, 0.55f, Shade(b.Color, 0.62f), Shade(b.Color, 0.62f));
        Facade(draw, far, b, seed);

        // Window bands, floor by floor, a hair off each wall.
        var glass = w.WindowColor;
        var lit = new Color(0.95f, 0.85f, 0.55f);
        for (int k = 0; k < 4; k++)
        {
            var (a, e, outward2, along, len, front) = Side(fp, c, k);
            var outward = Plan2D.At(outward2);
            if (len < 3f) continue;
            var off = outward2 * 0.06f;

            if (b.District is District.Downtown or District.Midtown && w.GroundFloorHeight > 3.5f)
            {
                // Shop fronts along the ground floor.
                var shopFront = Shade(front ? new Color(0.25f, 0.32f, 0.36f) : glass, 1f);
                draw.Wall(a + along * 0.5f + off, e - along * 0.5f + off, 0.35f, w.GroundFloorHeight - 0.9f, outward, shopFront);
                far.Wall(a + along * 0.5f + off, e - along * 0.5f + off, 0.35f, w.GroundFloorHeight - 0.9f, outward, shopFront);
            }
            bool shops = b.District is District.Downtown or District.Midtown && w.GroundFloorHeight > 3.5f;
            bool rows = b.District is District.Residential or District.Outskirts;
            // Running sums for the far panel: the window colours and how much of the panel is glass.
            Vector3 glassSum = default;
            float glassArea = 0f, panelBottom = float.MaxValue, panelTop = 0f;
            float panelLen = len - 1.2f;
            for (int f = shops ? 1 : 0; f < floors; f++)
            {
                float y0 = (f == 0 ? 0f : w.GroundFloorHeight + (f - 1) * w.FloorHeight) + w.SillHeight;
                float y1 = MathF.Min(y0 + w.BandHeight, h - 0.6f);
                if (y1 - y0 < 0.4f) break;
                uint hash = seed ^ (uint)(f * 7919) ^ (uint)(k * 104729);
                hash ^= hash >> 11; hash *= 0x9E3779B1u; hash ^= hash >> 15;
                float mix = (hash & 0xFFFF) / 65535f < w.LitFraction ? 0.35f : 0.05f * ((hash >> 16) & 7);
                var color = (Color32)Color.Lerp(glass, lit, mix);
                // About a third of the windows are lit after dark (vertex alpha 0: glass by day, lit at night).
                if (((hash >> 20) & 0xFF) < 95) color = (Color32)new Color(0.95f, 0.8f, 0.52f, 0f);
                panelBottom = MathF.Min(panelBottom, y0);
                panelTop = y1;
                if (rows)
                {
                    int count = Math.Max(1, (int)(len / 3.2f));
                    float slot = len / count;
                    float area = count * 1.3f * (y1 - y0);
                    glassSum += ToVector(color) * area;
                    glassArea += area;
                    for (int i = 0; i < count; i++)
                    {
                        if (f == 0 && front && i == count / 2) continue; // the door goes there
                        float mid = (i + 0.5f) * slot;
                        draw.Wall(a + along * (mid - 0.65f) + off, a + along * (mid + 0.65f) + off, y0, y1, outward, color);
                    }
                }
                else
                {
                    draw.Wall(a + along * 0.6f + off, e - along * 0.6f + off, y0, y1, outward, color);
                    float area = panelLen * (y1 - y0);
                    glassSum += ToVector(color) * area;
                    glassArea += area;
                }
            }
            if (glassArea > 0f && panelTop > panelBottom && panelLen > 0f)
            {
                // Glass and the wall between the bands, blended by how much of the panel each covers.
                float cover = MathX.Clamp01(glassArea / (panelLen * (panelTop - panelBottom)));
                var mean = glassSum / glassArea;
                var wallC = ToVector(wall);
                var blend = Vector3.Lerp(wallC, mean, cover);
                // From afar the lit windows read as a faint glow over the whole panel.
                far.Wall(a + along * 0.6f + off, e - along * 0.6f + off, panelBottom, panelTop, outward, new Color(blend.X, blend.Y, blend.Z, 1f - 0.15f * cover));
            }
            if (rows && front)
            {
                // A front door in the middle of the street side.
                var m = (a + e) * 0.5f + off;
                draw.Wall(m - along * 0.6f, m + along * 0.6f, 0f, 2.2f, outward, C(0.35f, 0.22f, 0.15f));
            }
        }
    }

    // A window lit after dark is glass by day.
    static Vector3 ToVector(Color32 c) => c.A < 128 ? new(0.22f, 0.28f, 0.36f) : new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>Wall <paramref name="k"/> of a footprint: its ends, outward normal, direction, length, and whether it faces the street.</summary>
    static (Vector2 A, Vector2 E, Vector2 Outward, Vector2 Along, float Length, bool Front) Side(in Rect2 fp, ReadOnlySpan<Vector2> c, int k)
    {
        var a = c[k];
        var e = c[(k + 1) % 4];
        var outward = Vector2.Normalize((a + e) * 0.5f - fp.Center);
        return (a, e, outward, Vector2.Normalize(e - a), Vector2.Distance(a, e), Vector2.Dot(outward, fp.Forward) > 0.7f);
    }

    static readonly Color[] SignColors =
    [
        new(0.85f, 0.12f, 0.12f), new(0.1f, 0.45f, 0.8f), new(0.95f, 0.7f, 0.1f), new(0.15f, 0.6f, 0.3f), new(0.6f, 0.2f, 0.65f), new(0.95f, 0.95f, 0.92f),
    ];
    static readonly Color[] AwningColors = [new(0.7f, 0.15f, 0.12f), new(0.15f, 0.4f, 0.3f), new(0.2f, 0.3f, 0.55f), new(0.85f, 0.6f, 0.2f)];

    /// <summary>
    /// What makes a façade more than a box: ledges between floors on the taller buildings, shop
    /// signs (lit after dark) and awnings over shop fronts, roller doors and piers on the
    /// warehouses. The far stand-in gets what stands out of the walls (so both have one outline), not the lettering or doors.
    /// </summary>
    void Facade(MeshBuilder draw, MeshBuilder far, BuildingLot b, uint seed)
    {
        var fp = b.Footprint;
        var w = b.Windows;
        float h = b.Height;
        Span<Vector2> c = stackalloc Vector2[4];
        fp.GetCorners(c);
        bool shops = b.District is District.Downtown or District.Midtown && w.GroundFloorHeight > 3.5f;
        if (b.District is District.Downtown or District.Midtown)
        {
            var ledge = Shade(b.Color, 1.15f);
            int every = b.Floors > 16 ? 8 : b.Floors > 8 ? 4 : 3;
            for (int f = shops ? 0 : 1; f < b.Floors - 1; f += f == 0 ? 1 : every)
            {
                float y = w.GroundFloorHeight + f * w.FloorHeight;
                if (y > h - 1.5f) break;
                draw.Box(fp.Inflate(f == 0 ? 0.35f : 0.09f), y - 0.12f, y + 0.12f, ledge, ledge);
                if (f == 0) far.Box(fp.Inflate(0.35f), y - 0.12f, y + 0.12f, ledge, ledge);
            }
        }
        for (int k = 0; k < 4; k++)
        {
            var (a, e, outward2, along, len, front) = Side(fp, c, k);
            var outward = Plan2D.At(outward2);
            uint hash = seed ^ (uint)(k * 2246822519u);
            hash ^= hash >> 13; hash *= 0x85EBCA6Bu; hash ^= hash >> 16;
            if (shops && (front || (hash & 3) == 0) && len > 6f)
            {
                // A sign board over the shop window, then an awning below it on some.
                float gf = w.GroundFloorHeight;
                var sign = SignColors[(int)(hash % (uint)SignColors.Length)];
                float half = MathF.Min(len * 0.35f, 7f);
                var mid = (a + e) * 0.5f + outward2 * 0.16f;
                var board = Rect2.AlongSegment(mid - along * half, mid + along * half, 0.1f);
                draw.Box(board, gf - 0.95f, gf - 0.25f, new Color(sign.R, sign.G, sign.B, 0.72f), Shade(sign, 0.7f));
                far.Box(board, gf - 0.95f, gf - 0.25f, new Color(sign.R, sign.G, sign.B, 0.72f), Shade(sign, 0.7f));
                // Lettering: one pale band across the board's face.
                float letters = half * (0.45f + 0.1f * ((hash >> 8) % 5u));
                draw.Wall(mid - along * letters + outward2 * 0.1f, mid + along * letters + outward2 * 0.1f, gf - 0.8f, gf - 0.4f, outward, new Color(0.98f, 0.97f, 0.9f, 0.6f));
                if (((hash >> 4) & 1) == 0)
                {
                    var awning = AwningColors[(int)((hash >> 12) % (uint)AwningColors.Length)];
                    var p0 = (a + e) * 0.5f - along * (len * 0.5f - 0.6f) + outward2 * 0.1f;
                    var p1 = (a + e) * 0.5f + along * (len * 0.5f - 0.6f) + outward2 * 0.1f;
                    float top = gf - 1.1f, drop = 0.7f, reach = 1.5f;
                    foreach (var mb in new[] { draw, far })
                        mb.Quad(Plan2D.At(p0, top), Plan2D.At(p1, top), Plan2D.At(p1 + outward2 * reach, top - drop), Plan2D.At(p0 + outward2 * reach, top - drop),
                            outward + Vector3.UnitY, awning);
                    draw.Quad(Plan2D.At(p0, top), Plan2D.At(p1, top), Plan2D.At(p1 + outward2 * reach, top - drop), Plan2D.At(p0 + outward2 * reach, top - drop),
                        -outward - Vector3.UnitY, Shade(awning, 0.6f));
                    draw.Wall(p0 + outward2 * reach, p1 + outward2 * reach, top - drop - 0.3f, top - drop, outward, Shade(awning, 0.9f));
                }
            }
            if (b.District == District.Industrial && len > 8f)
            {
                // Piers up the walls and, on the street side, roller doors.
                var pier = Shade(b.Color, 0.8f);
                int piers = (int)(len / 6f);
                for (int i = 1; i < piers; i++)
                {
                    var at = a + along * (i * len / piers) + outward2 * 0.045f;
                    draw.Box(Rect2.AlongSegment(at - along * 0.3f, at + along * 0.3f, 0.045f), 0f, h - 0.2f, pier, pier);
                }
                if (front)
                {
                    int doors = Math.Clamp((int)(len / 12f), 1, 3);
                    for (int i = 0; i < doors; i++)
                    {
                        var at = a + along * ((i + 0.5f) * len / doors) + outward2 * 0.08f;
                        draw.Wall(at - along * 2.2f, at + along * 2.2f, 0f, 4.4f, outward, C(0.42f, 0.44f, 0.46f));
                        for (int r = 1; r < 4; r++)
                            draw.Wall(at - along * 2.2f + outward2 * 0.02f, at + along * 2.2f + outward2 * 0.02f, r * 1.1f - 0.06f, r * 1.1f, outward, C(0.3f, 0.31f, 0.33f));
                        draw.Wall(at - along * 2.4f + outward2 * 0.04f, at + along * 2.4f + outward2 * 0.04f, 4.4f, 4.7f, outward, C(0.9f, 0.7f, 0.1f));
                    }
                }
            }
        }
    }
}
