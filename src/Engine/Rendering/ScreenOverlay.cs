using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// A full-screen image drawn over the 3D picture: fades, flashes and tints (under water).
/// On a camera's object it is drawn right after that camera, so later overlay cameras and the
/// interface stay on top; elsewhere it is drawn after all cameras. Fully transparent overlays
/// cost nothing.
/// </summary>
public sealed class ScreenOverlay : Component, IRenderWorldMember
{
    int _worldSlot = -1;

    RenderWorld? _world;
    int IRenderWorldMember.WorldSlot { get => _worldSlot; set => _worldSlot = value; }
    RenderWorld? IRenderWorldMember.World { get => _world; set => _world = value; }
    Engine.Scene.Scene? IRenderWorldMember.OwnerScene => OwnerOrNull?.Scene;

    /// <summary>Tint; its alpha is the overlay's opacity.</summary>
    public Color Color { get; set; } = Color.Clear;

    /// <summary>Stretched over the screen and multiplied by the colour; null: plain colour.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Among overlays drawn at the same point, higher draws later.</summary>
    public int Order { get; set; }

    /// <summary>Opacity shortcut for fades.</summary>
    public float Alpha { get => Color.A; set => Color = Color with { A = MathX.Clamp01(value) }; }

    public bool IsShowing => Color.A > 0f;

    protected override void OnEnable()
    {
        var scene = OwnerOrNull?.Scene;
        if (scene == null) return;
        RenderWorld.For(scene).OverlayList.Add(this);
    }

    protected override void OnDisable()
    {
        _world?.OverlayList.Remove(this);
    }

    protected override void OnCloned() { _worldSlot = -1; _world = null; }
}
