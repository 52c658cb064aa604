using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Rendering;

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. One directional light is the scene's sun (see <see cref="RenderSettings.Sun"/>);
/// the backend adds the few point lights nearest the camera. Switching the component or its
/// object off switches the light off.
/// </summary>
public sealed class Light : Component, IRenderWorldMember
{
    int _worldSlot = -1;

    RenderWorld? _world;
    int IRenderWorldMember.WorldSlot { get => _worldSlot; set => _worldSlot = value; }
    RenderWorld? IRenderWorldMember.World { get => _world; set => _world = value; }
    Engine.Scene.Scene? IRenderWorldMember.OwnerScene => OwnerOrNull?.Scene;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f, 1f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point or spot light in metres.</summary>
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>Direction the light travels (a directional light shines along its node's +z).</summary>
    public System.Numerics.Vector3 Direction => Node.Forward;

    protected override void OnEnable()
    {
        var scene = OwnerOrNull?.Scene;
        if (scene == null) return;
        RenderWorld.For(scene).LightList.Add(this);
    }

    protected override void OnDisable()
    {
        _world?.LightList.Remove(this);
    }

    protected override void OnCloned() { _worldSlot = -1; _world = null; }

    /// <summary>On and lit: enabled, active and brighter than nothing.</summary>
    public bool IsShining => IsActiveAndEnabled && Intensity > 0f;
}
