using System.Numerics;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;

namespace Game.Drift;

/// <summary>Builds the drift display under a canvas: the gauge, the points, the multiplier, the end result and the coin total.</summary>
public static class DriftHud
{
    /// <param name="coinsAnchor">Where the coin total sits (the top right corner by default).</param>
    public static DriftCanvasManager Build(SceneObject canvas, UiAnchor coinsAnchor = UiAnchor.TopRight, Vector2? coinsAt = null, float gaugeTop = -120f)
    {
        var root = UiBuild.Child(canvas, "DriftCanvas");
        root.AddComponent<RectNode>().Stretch();
        // Woken only once its parts are wired (its start-up reads them).
        root.SetActive(false);

        var wheel = UiBuild.Child(root, "WheelAll");
        wheel.AddComponent<RectNode>().Place(UiAnchor.Top, new Vector2(0f, gaugeTop), new Vector2(150f, 150f));
        var ring = UiBuild.Image(wheel, "GaugeBack", new Color(0f, 0f, 0f, 0.45f));
        ring.Shape = ImageShape.Ellipse;
        ring.Stretch();
        var gauge = UiBuild.Image(wheel, "Gauge", new Color(1f, 0.72f, 0.16f, 0.95f));
        gauge.Shape = ImageShape.Ellipse;
        gauge.Filled(FillMethod.Radial360, FillOrigin.Top, 0f);
        gauge.Stretch(12f, 12f, 12f, 12f);
        var factor = UiBuild.Text(wheel, "Factor", "", 40f);
        factor.Bold = true;
        factor.Outline = true;
        factor.Place(UiAnchor.Center, Vector2.Zero, new Vector2(150f, 60f));
        var points = UiBuild.Text(wheel, "Points", "", 46f);
        points.Bold = true;
        points.Outline = true;
        points.Place(UiAnchor.Bottom, new Vector2(0f, -40f), new Vector2(320f, 60f));

        var end = UiBuild.Text(root, "PointEnd", "", 64f);
        end.Bold = true;
        end.Outline = true;
        // Below the gauge and its points: a new drift can start while the last one's result shows.
        end.Place(UiAnchor.Top, new Vector2(0f, gaugeTop - 210f), new Vector2(500f, 90f));
        end.AddComponent<AutoHide>();

        bool left = coinsAnchor is UiAnchor.TopLeft or UiAnchor.Left or UiAnchor.BottomLeft;
        var coins = UiBuild.Text(root, "TotalCoins", "0", 40f, left ? TextAlign.MiddleLeft : TextAlign.MiddleRight);
        coins.RichText = true;
        coins.Bold = true;
        coins.Outline = true;
        coins.Color = new Color(1f, 0.85f, 0.3f);
        coins.Place(coinsAnchor, coinsAt ?? new Vector2(-30f, -30f), new Vector2(420f, 60f));

        var coinSound = UiBuild.Child(root, "CoinSound").AddComponent<AudioSource>();
        coinSound.PlayOnAwake = false;
        coinSound.Clip = StandardClips.CountTick;
        var x4 = UiBuild.Child(root, "X4Sound").AddComponent<AudioSource>();
        x4.PlayOnAwake = false;
        x4.Clip = StandardClips.CoinChime;
        var own = root.AddComponent<AudioSource>();
        own.PlayOnAwake = false;
        own.Clip = StandardClips.CoinChime;

        var m = root.AddComponent<DriftCanvasManager>();
        m.canvasWheelAll = wheel;
        m.imgWheel = gauge;
        m.textFactor = factor;
        m.textPoint = points;
        m.textPointEnd = end;
        m.totalCoins = coins;
        m.audioCoin = coinSound;
        m.audio4x = x4;
        root.SetActive(true);
        return m;
    }
}
