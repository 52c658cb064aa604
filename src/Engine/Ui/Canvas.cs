using System.Numerics;
using Engine.App;
using Engine.Scene;

namespace Engine.Ui;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels, whatever the window.</summary>
    ConstantPixelSize,
    /// <summary>Scaled from <see cref="Canvas.ReferenceResolution"/>, matching width and height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}

public enum CanvasRenderMode { ScreenSpaceOverlay }

/// <summary>
/// The root of a tree of interface elements, drawn over the 3D view. Canvases draw in
/// <see cref="SortOrder"/> (higher on top); inside one, elements draw in hierarchy order (later
/// siblings and children on top). The canvas covers the window (a <see cref="RectNode"/> on
/// its own object is ignored). A canvas under another canvas is part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1920f, 1080f);

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>0 matches the width, 1 the height; in between blends the two on a log scale.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get; set; } = 1f;

    public int SortOrder { get; set; }

    /// <summary>The window size the interface lays out against (window pixels).</summary>
    public static Vector2 ScreenSize => new(Math.Max(1, Application.ScreenWidth), Math.Max(1, Application.ScreenHeight));

    /// <summary>Pixels per canvas unit for the current window.</summary>
    public float ScaleFactor => ComputeScale(ScreenSize);

    /// <summary>The canvas's size in canvas units for the current window.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScale > 0f ? ConstantScale : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f) return 1f;
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    internal CanvasMetrics Metrics()
    {
        var screen = ScreenSize;
        float s = ComputeScale(screen);
        return new CanvasMetrics(s, screen / s, screen);
    }

    /// <summary>The outermost enabled canvas on <paramref name="obj"/> or above it.</summary>
    public static Canvas? RootOf(SceneObject obj)
    {
        Canvas? found = null;
        for (var o = obj; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.Enabled && !c.IsDestroyed) { found = c; break; }
        }
        return found;
    }

    internal bool IsRoot => RootOf(SceneObject) == this;

    // The system is looked up rather than kept in a field, so spawning copies of a canvas
    // template never copies it.
    protected override void OnEnable() => UiEventSystem.For(SceneObject)?.Register(this);

    protected override void OnDisable() => UiEventSystem.For(SceneObject)?.Unregister(this);

    // Each frame the first canvas to run routes the pointer and keys for the whole interface.
    protected override void Update() => UiEventSystem.For(SceneObject)?.Process();
}
