using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace App.Tests;

/// <summary>
/// Drives the car in the window with the keys from what the screen shows, as a player would: it
/// keeps to the lane the route ribbon marks on the road (right of the centre line where the ribbon
/// runs on it), holds a town speed read off the speedometer, brakes for whatever stands or drives
/// in that lane ahead, and creeps on past what stands in its way too long, and resets the car when it is stuck. Each look at the screen is one capture,
/// so it copes with however many frames the game manages between two of them.
/// </summary>
sealed class ScreenDriver
{
    // The chase camera's focal length in pixels (62° high at 720 rows), and the ribbon's width in metres.
    const float Focal = 599f, RibbonWidth = 2.4f;
    // The rows of the road ahead that show over the car's roof, top (the far end) to bottom.
    const int FarRow = 282, NearRow = 356;
    /// <summary>Town speed, km/h.</summary>
    public float Cruise { get; init; } = 40f;
    /// <summary>km/h of a creep past something standing in the way.</summary>
    const float CreepSpeed = 12f;

    readonly Func<Png?> _capture;
    readonly Action<string> _down, _up;
    readonly Vector2 _kmh;
    readonly (float[] Shape, int Digit)[] _digits;
    readonly StringBuilder _log = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    bool _throttle, _brake;

    /// <param name="kmh">Centre of the speedometer's figure.</param>
    /// <param name="digits">The speedometer's font drawn digit by digit (ImageMagick's convert) for reading it.</param>
    public ScreenDriver(Func<Png?> capture, Action<string> down, Action<string> up, Vector2 kmh, Func<int, Png> digits)
    {
        (_capture, _down, _up, _kmh) = (capture, down, up, kmh);
        _digits = new (float[], int)[10];
        for (int d = 0; d < 10; d++)
        {
            var p = digits(d);
            var glyph = Glyphs(p, 0, 0, p.Width, p.Height, q => q.R > 128);
            if (glyph.Count != 1) throw new InvalidOperationException($"the digit {d} was drawn as {glyph.Count} shapes");
            _digits[d] = (Shape(p, glyph[0], q => q.R > 128), d);
        }
    }

    /// <summary>What the driver saw and did, a line a look.</summary>
    public string Log => _log.ToString();

    /// <summary>Drives until <paramref name="arrived"/> holds for a capture (returned), or null after the timeout. Lets go of every key at the end.</summary>
    public Png? DriveUntil(Func<Png, bool> arrived, int seconds, Action<string, Png>? keep = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        double stuckSince = -1, lostSince = -1, keptAt = 0, blockedSince = -1, creepUntil = -1;
        try
        {
            while (DateTime.UtcNow < until)
            {
                var p = _capture();
                if (p == null) continue;
                if (arrived(p)) return p;
                double now = _clock.Elapsed.TotalSeconds;
                float? kmh = ReadSpeed(p);
                var road = ReadRoad(p);
                float speed = kmh ?? 0f;
                var line = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"{now,6:F1}s {(kmh is { } k ? k.ToString("000", CultureInfo.InvariantCulture) : "???")} km/h "));

                if (road == null)
                {
                    // No ribbon in sight: roll on slowly, and reset the car if it stays lost.
                    if (lostSince < 0) lostSince = now;
                    Pedals(throttle: speed < 15f, brake: speed > 30f);
                    line.Append("no ribbon");
                    if (now - lostSince > 4)
                    {
                        line.Append(" -> reset");
                        Reset();
                        lostSince = -1;
                    }
                    _log.AppendLine(line.ToString());
                    continue;
                }
                lostSince = -1;
                var (angle, gap) = road.Value;
                float v = speed / 3.6f;
                // Room to stop: the reaction (a look and a key press) and a firm brake, then a car length.
                float stop = v * 0.8f + v * v / (2f * 5f) + 5f;
                // Braked down to a crawl the brake key would reverse: the rest is rolled out.
                bool brake = gap < stop && speed > 10f;
                bool coast = gap < stop + 12f;
                // Waiting behind something that does not move off (a car standing across the junction,
                // itself waiting): as a player would, creep on along the line past it.
                if (coast && speed < 3f && now >= creepUntil)
                {
                    if (blockedSince < 0) blockedSince = now;
                    else if (now - blockedSince > 6) { creepUntil = now + 3; blockedSince = -1; line.Append("-> creep "); }
                }
                else if (!coast) blockedSince = -1;
                bool creeping = now < creepUntil;
                if (creeping) (brake, coast) = (false, speed > CreepSpeed);
                float wanted = Cruise - MathF.Min(20f, MathF.Abs(angle) * 60f);
                Pedals(throttle: !brake && !coast && speed < wanted, brake: brake || (speed > wanted + 15f && speed > 10f));
                line.Append(string.Create(CultureInfo.InvariantCulture, $"angle {angle * 180f / MathF.PI,6:F1}° gap {(gap < 999f ? gap.ToString("F0", CultureInfo.InvariantCulture) : "-"),4} m {(brake ? "BRAKE" : coast ? "coast" : _throttle ? "gas" : "")}{(creeping ? " creep" : "")}"));

                // Held against something: the car stays put on the throttle; the reset puts it back on the road.
                if (_throttle && kmh is < 2f)
                {
                    if (stuckSince < 0) stuckSince = now;
                    else if (now - stuckSince > 4)
                    {
                        line.Append(" -> stuck, reset");
                        Reset();
                        stuckSince = -1;
                    }
                }
                else stuckSince = -1;
                _log.AppendLine(line.ToString());
                if (keep != null && now - keptAt > (brake ? 3 : 8))
                {
                    keptAt = now;
                    keep(brake ? "braking" : "on-the-way", p);
                }
                Steer(angle);
            }
            return null;
        }
        finally
        {
            Pedals(false, false);
        }
    }

    void Pedals(bool throttle, bool brake)
    {
        if (throttle != _throttle) (throttle ? _down : _up)("w");
        if (brake != _brake) (brake ? _down : _up)("s");
        (_throttle, _brake) = (throttle, brake);
    }

    /// <summary>A tap on A or D as long as the angle asks for: the wheels follow the keys at full lock in a quarter second.</summary>
    void Steer(float angle)
    {
        if (MathF.Abs(angle) < 0.025f) return;
        string key = angle > 0f ? "d" : "a";
        int ms = (int)Math.Clamp(MathF.Abs(angle) * 700f, 30f, 200f);
        _down(key);
        Thread.Sleep(ms);
        _up(key);
    }

    void Reset()
    {
        Pedals(false, false);
        _down("r");
        Thread.Sleep(150);
        _up("r");
        Thread.Sleep(1500);
    }

    // ---- the road ahead ----------------------------------------------------------------------------

    /// <summary>The ribbon's cyan, lit or in a building's shade (a blue car is bluer than it is green).</summary>
    static bool IsRibbon((byte R, byte G, byte B) p) => p.G > 90 && p.G > p.R + 55 && p.B > p.R + 75 && p.B + 10 >= p.G && p.B * 2 < p.G * 3;
    static bool IsCentreLine((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B < 120;
    static bool IsMarking((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 190;
    /// <summary>The goal's see-through yellow beacon over the road (not a tail light, a brick wall or a car).</summary>
    static bool IsBeacon((byte R, byte G, byte B) p) => p.R > p.B + 35 && p.G > p.B + 25 && p.G + 55 > p.R;

    /// <summary>Tarmac, lit or in shade: a grey without colour.</summary>
    static bool IsTarmac((byte R, byte G, byte B) p)
    {
        int max = Math.Max(p.R, Math.Max(p.G, p.B)), min = Math.Min(p.R, Math.Min(p.G, p.B));
        return max < 125 && max - min < 18;
    }

    /// <summary>
    /// The ribbon read row by row over the car: the way to steer (radians, right positive) towards
    /// the lane it marks some 25 m ahead, and the free road in that lane (metres, 999 when clear).
    /// Null when no ribbon shows.
    /// </summary>
    (float Angle, float Gap)? ReadRoad(Png p)
    {
        Span<float> lane = stackalloc float[NearRow - FarRow + 1];
        Span<float> scale = stackalloc float[NearRow - FarRow + 1];
        int rows = 0;
        // Least squares of the ribbon's width against the row: on flat ground it grows in proportion to the row's depth below the horizon.
        double sy = 0, sw = 0, syy = 0, syw = 0;
        for (int y = NearRow; y >= FarRow; y -= 2)
        {
            lane[y - FarRow] = float.NaN;
            // The widest run of ribbon in the row (a lane dash under it is seen through it).
            int bestL = 0, bestR = -1, l = -1, gapRun = 0;
            for (int x = 160; x < 1120; x++)
            {
                if (IsRibbon(p[x, y]))
                {
                    if (l < 0) l = x;
                    gapRun = 0;
                    if (x - l > bestR - bestL) (bestL, bestR) = (l, x);
                }
                else if (l >= 0 && ++gapRun > 3) l = -1;
            }
            int width = bestR - bestL + 1;
            if (width < 4) continue;
            float pxm = width / RibbonWidth;
            float centre = (bestL + bestR) * 0.5f;
            // Where the ribbon runs on the centre line (or just by it), the lane is the one right of the line.
            int yellow = -1;
            for (int x = Math.Max(0, bestL - (int)(1.2f * pxm)); x <= Math.Min(p.Width - 1, bestR); x++)
                if (IsCentreLine(p[x, y])) yellow = x;
            if (yellow >= 0) centre = MathF.Max(centre, yellow + 2.1f * pxm);
            lane[y - FarRow] = centre;
            scale[y - FarRow] = pxm;
            sy += y; sw += width; syy += (double)y * y; syw += (double)y * width;
            rows++;
        }
        if (rows < 4) return null;
        double slope = (rows * syw - sy * sw) / Math.Max(1e-6, rows * syy - sy * sy);
        double intercept = (sw - slope * sy) / rows;
        // px per metre at a row, from the fit (steadier than one row's run).
        float Pxm(int y) => (float)Math.Max(1.0, (slope * y + intercept) / RibbonWidth);

        // Steer for the lane point nearest 25 m ahead of the camera.
        int target = -1;
        float best = float.MaxValue;
        for (int y = NearRow; y >= FarRow; y -= 2)
        {
            if (float.IsNaN(lane[y - FarRow])) continue;
            float d = MathF.Abs(Focal / Pxm(y) - 25f);
            if (d < best) (best, target) = (d, y);
        }
        float ahead = Focal / Pxm(target);
        float side = (lane[target - FarRow] - p.Width * 0.5f) / Pxm(target);
        float angle = MathF.Atan2(side, ahead);

        // Something in the lane: a row of its width, ribbon-centred, that is mostly neither tarmac, ribbon nor paint.
        float near = Focal / Pxm(NearRow + 4);
        float gap = 999f;
        int hits = 0;
        float last = float.NaN;
        for (int y = NearRow; y >= FarRow + 8; y -= 2)
        {
            if (!float.IsNaN(lane[y - FarRow])) last = lane[y - FarRow];
            if (float.IsNaN(last)) continue;
            float pxm = Pxm(y);
            int x0 = (int)(last - 0.9f * pxm), x1 = (int)(last + 0.9f * pxm);
            if (x1 - x0 < 6) continue;
            int foreign = 0, all = 0;
            for (int x = Math.Max(0, x0); x <= Math.Min(p.Width - 1, x1); x++)
            {
                var q = p[x, y];
                all++;
                if (!IsTarmac(q) && !IsRibbon(q) && !IsMarking(q) && !IsCentreLine(q) && !IsBeacon(q)) foreign++;
            }
            if (foreign * 10 >= all * 3) { if (++hits >= 2) { gap = MathF.Max(0f, Focal / pxm - near); break; } }
            else hits = 0;
        }
        return (angle, gap);
    }

    // ---- the speedometer ---------------------------------------------------------------------------

    /// <summary>The speedometer's three white digits, or null when they cannot be read.</summary>
    float? ReadSpeed(Png p)
    {
        int x0 = (int)_kmh.X - 75, y0 = (int)_kmh.Y - 32, x1 = (int)_kmh.X + 75, y1 = (int)_kmh.Y + 32;
        static bool Ink((byte R, byte G, byte B) q) => Math.Min(q.R, Math.Min(q.G, q.B)) > 200;
        var glyphs = Glyphs(p, x0, y0, x1, y1, Ink);
        if (glyphs.Count != 3) return null;
        int value = 0;
        foreach (var g in glyphs)
        {
            var shape = Shape(p, g, Ink);
            int digit = -1;
            float bestD = float.MaxValue;
            foreach (var (t, d) in _digits)
            {
                float e = 0f;
                for (int i = 0; i < t.Length; i++) e += (t[i] - shape[i]) * (t[i] - shape[i]);
                if (e < bestD) (bestD, digit) = (e, d);
            }
            value = value * 10 + digit;
        }
        return value;
    }

    /// <summary>The boxes of the shapes in a rectangle, left to right: runs of columns with ink, each trimmed to its rows.</summary>
    static List<(int X0, int Y0, int X1, int Y1)> Glyphs(Png p, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> ink)
    {
        var found = new List<(int, int, int, int)>();
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(p.Width, x1); y1 = Math.Min(p.Height, y1);
        int start = -1;
        for (int x = x0; x <= x1; x++)
        {
            bool any = false;
            if (x < x1)
                for (int y = y0; y < y1 && !any; y++) any = ink(p[x, y]);
            if (any && start < 0) start = x;
            if (!any && start >= 0)
            {
                int top = y1, bottom = -1;
                for (int y = y0; y < y1; y++)
                    for (int c = start; c < x; c++)
                        if (ink(p[c, y])) { top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
                // Specks (the panel's edge, a light behind it) are not digits.
                if (bottom - top >= 12) found.Add((start, top, x - 1, bottom));
                start = -1;
            }
        }
        return found;
    }

    /// <summary>A shape as the share of ink in each cell of a 5 by 7 grid over its box, and its width to height.</summary>
    static float[] Shape(Png p, (int X0, int Y0, int X1, int Y1) box, Func<(byte R, byte G, byte B), bool> ink)
    {
        const int cols = 5, rows = 7;
        var shape = new float[cols * rows + 1];
        int w = box.X1 - box.X0 + 1, h = box.Y1 - box.Y0 + 1;
        var count = new int[cols * rows];
        for (int y = box.Y0; y <= box.Y1; y++)
            for (int x = box.X0; x <= box.X1; x++)
            {
                int cell = (y - box.Y0) * rows / h * cols + (x - box.X0) * cols / w;
                count[cell]++;
                if (ink(p[x, y])) shape[cell]++;
            }
        for (int i = 0; i < count.Length; i++) shape[i] = count[i] > 0 ? shape[i] / count[i] : 0f;
        shape[^1] = 2f * w / h;
        return shape;
    }
}
