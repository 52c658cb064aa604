/*
 * Turns the plan's building lots into drawn, colliding and occluding geometry. BuildBuildings
 * passes each lot to Building, which adds to three mesh builders chosen by layer and position: the
 * near look, the far look and the collision shape. The order inside Building matters: shell and
 * roof go into the near builder first, that stretch is copied to the far one, and only then are
 * windows added, in detail near and as one blended panel per wall far away. Colour variation comes
 * from a seed derived from the lot, so the same plan gives the same city.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using World.Layout;

namespace World.City;

public sealed partial class CityBuilder
{
    /// <summary>
    /// The station and the hangar are optional in the plan; when present they go through the same
    /// path as ordinary lots.
    /// </summary>
    void BuildBuildings()
    {
        foreach (var b in _plan.Buildings) Building(b);
        if (_plan.Rail.StationBuilding is { } st) Building(st);
        if (_plan.Airfield.Hangar is { } hg) Building(hg);
    }

    /// <summary>
    /// Building picks an entry by seed modulo the array length, so adding or removing a colour
    /// repaints existing pitched roofs.
    /// </summary>
    static readonly Color[] RoofColors = [new(0.55f, 0.25f, 0.18f), new(0.35f, 0.33f, 0.32f), new(0.45f, 0.3f, 0.22f), new(0.3f, 0.35f, 0.4f)];

    void Building(BuildingLot b)
    {
        var fp = b.Footprint;
        var at = fp.Center;
        var w = b.Windows;
        int floors = b.Floors;
        var draw = Draw(Layers.Buildings, at, 64 + floors * 4 * 4 * 8);
        var far = DrawFar(Layers.Buildings, at);
        // Marks where this building starts in the near builder, so that CopyTail later copies only
        // what was added from here on. Anything that should also show from afar must be drawn
        // between this line and that call.
        int shellVertex = draw.VertexCount, shellIndex = draw.Indices.Count;
        var solid = Solid(Layers.Buildings, at);
        float h = b.Height;
        Color32 wall = b.Color;
        // The product is cut to 32 bits on purpose; wrapping only scrambles the id further. The
        // seed drives the roof colour and the window tints.
        uint seed = (uint)(b.Id * 2654435761u) ^ (uint)BitConverter.SingleToInt32Bits(fp.Center.X);

        Span<Vector2> c = stackalloc Vector2[4];
        // Consecutive corners share a wall: wall k runs from c[k] to c[(k + 1) % 4], which both
        // the parapet and the window loop rely on.
        fp.GetCorners(c);
        // Walls; flat roofs a little darker than the walls.
        var roofColor = Shade(b.Color, 0.7f);
        draw.Box(fp, 0f, h, wall, roofColor);
        solid.Box(fp, 0f, h, default, default);
        // The shell is a solid box: it hides what stands behind it from the renderer.
        Occluders.For(_scene).AddBox(c, 0f, h);

        // Other roof kinds add nothing here and keep the flat top of the box.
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
                // The housing shrinks with the roof: a HalfSize.X of 20 gives min(3, 6) = 3, one
                // of 6 gives 1.8. Unlike the parapet it also goes into the collision shape.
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
                // The extra 0.3 makes the eaves overhang the walls. With half sizes of 8 and 5 the
                // span is 5.3 and the ridge stands 5.3 * 0.6 = 3.18 above the walls.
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
                    // Taking the 0.3 overhang off again puts the gable flush with the wall below,
                    // and its tip stops 0.25 under the ridge to stay beneath the slopes.
                    Vector3 g0 = Plan2D.At(end - across * (halfSpan - 0.3f), h), g1 = Plan2D.At(end + across * (halfSpan - 0.3f), h);
                    Vector3 top = Plan2D.At(end, ridge - 0.25f);
                    draw.Triangle(g0, g1, top, Plan2D.At(axis * s), wall);
                }
                break;
            }
        }

        // The far stand-in keeps the shell and trades each wall's windows for one tinted panel.
        draw.CopyTail(shellVertex, shellIndex, far);

        // Window bands, floor by floor, a hair off each wall.
        var glass = w.WindowColor;
        var lit = new Color(0.95f, 0.85f, 0.55f);
        for (int k = 0; k < 4; k++)
        {
            var a = c[k];
            var e = c[(k + 1) % 4];
            var outward2 = Vector2.Normalize((a + e) * 0.5f - fp.Center);
            var outward = Plan2D.At(outward2);
            var along = Vector2.Normalize(e - a);
            float len = Vector2.Distance(a, e);
            // Short walls stay blank: no shop front, windows or door. This also keeps panelLen,
            // which is len - 1.2, positive.
            if (len < 3f) continue;
            var off = outward2 * 0.06f;
            bool front = Vector2.Dot(outward2, fp.Forward) > 0.7f;

            // The "or" belongs to the pattern, so the height test applies to both districts. The
            // same condition is repeated for shops below and must stay in step, or the ground
            // floor gets both a shop front and windows, or neither.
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
            // These start values make panelTop > panelBottom false for a wall that gets no
            // windows, so no far panel is drawn for it.
            float glassArea = 0f, panelBottom = float.MaxValue, panelTop = 0f;
            float panelLen = len - 1.2f;
            for (int f = shops ? 1 : 0; f < floors; f++)
            {
                // With a ground floor of 4, floors of 3 and a sill of 0.9, floors 0, 1 and 2 start
                // their glass at 0.9, 4.9 and 7.9.
                float y0 = (f == 0 ? 0f : w.GroundFloorHeight + (f - 1) * w.FloorHeight) + w.SillHeight;
                float y1 = MathF.Min(y0 + w.BandHeight, h - 0.6f);
                // Glass is cut off 0.6 below the wall top. Once too little is left, higher floors
                // would have even less, so the loop ends.
                if (y1 - y0 < 0.4f) break;
                uint hash = seed ^ (uint)(f * 7919) ^ (uint)(k * 104729);
                hash ^= hash >> 11; hash *= 0x9E3779B1u; hash ^= hash >> 15;
                // The low 16 bits decide whether the band is lit; otherwise the next three bits
                // pick a tint from 0 to 0.35 in steps of 0.05. The hash covers floor and wall, so
                // a whole row shares one colour.
                float mix = (hash & 0xFFFF) / 65535f < w.LitFraction ? 0.35f : 0.05f * ((hash >> 16) & 7);
                var color = (Color32)Color.Lerp(glass, lit, mix);
                panelBottom = MathF.Min(panelBottom, y0);
                panelTop = y1;
                if (rows)
                {
                    // A wall of 10 gets 3 windows in slots of 3.33, centred at 1.67, 5 and 8.33,
                    // each 1.3 wide.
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
                // Dividing by the area gives the mean glass colour weighted by window size. As an
                // example of cover, three 1.3 wide windows 1.5 high on a wall of 10 fill 5.85 of
                // an 8.8 by 1.5 panel, so the blend is about 44% glass.
                var mean = glassSum / glassArea;
                var wallC = ToVector(wall);
                var blend = Vector3.Lerp(wallC, mean, cover);
                far.Wall(a + along * 0.6f + off, e - along * 0.6f + off, panelBottom, panelTop, outward, new Color(blend.X, blend.Y, blend.Z));
            }
            if (rows && front)
            {
                // A front door in the middle of the street side.
                var m = (a + e) * 0.5f + off;
                draw.Wall(m - along * 0.6f, m + along * 0.6f, 0f, 2.2f, outward, C(0.35f, 0.22f, 0.15f));
            }
        }
    }

    /// <summary>
    /// Maps 0..255 channels to 0..1 for averaging and drops alpha.
    /// </summary>
    static Vector3 ToVector(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
