using Engine.Scene;

namespace Engine.Rendering;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

public enum LightProbeUsage { Off, BlendProbes, UseProxyVolume, CustomProvided }

/// <summary>
/// Something drawn in the 3D pass. Enabled and active renderers are listed in their scene's
/// <see cref="RenderWorld"/>; the renderer's layer decides which cameras see it and how far.
/// </summary>
/// <remarks>
/// The window backend draws no shadow maps (software GL has no budget for them): a
/// <see cref="ShadowCastingMode.ShadowsOnly"/> renderer is not drawn, <see cref="ShadowCastingMode.TwoSided"/>
/// draws both faces, the other modes draw normally. Light probes are not sampled.
/// </remarks>
public abstract class Renderer : Component, IRenderWorldMember
{
    Material? _material;
    bool _ownsMaterial;
    int _visibleFrame = int.MinValue;

    int _worldSlot = -1;
    RenderWorld? _world;
    int IRenderWorldMember.WorldSlot { get => _worldSlot; set => _worldSlot = value; }
    RenderWorld? IRenderWorldMember.World { get => _world; set => _world = value; }
    Engine.Scene.Scene? IRenderWorldMember.OwnerScene => OwnerOrNull?.Scene;

    /// <summary>The material as shared with other renderers; changing it changes them all.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set { _material = value; _ownsMaterial = false; }
    }

    /// <summary>
    /// This renderer's own material: on first read a shared material is copied, so changes
    /// touch only this renderer. Setting it adopts the given material as this renderer's own.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (_material != null && !_ownsMaterial)
            {
                _material = new Material(_material) { Name = _material.Name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _material;
        }
        set { _material = value; _ownsMaterial = value != null; }
    }

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;
    public LightProbeUsage LightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;

    /// <summary>Tie-break among transparent renderers: higher draws later.</summary>
    public int SortingOrder { get; set; }

    public int Layer => SceneObject.Layer;

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>True when some camera drew this renderer in the last rendered frame (never headless).</summary>
    public bool IsVisible
    {
        get
        {
            int f = Engine.Time.GameTime.FrameCount;
            return _visibleFrame == f || _visibleFrame == f - 1;
        }
    }

    /// <summary>The backend reports that a camera drew this renderer in the given frame.</summary>
    public void MarkVisible(int frame) => _visibleFrame = frame;

    /// <summary>Whether the 3D pass draws it at all (shadow-only renderers are skipped).</summary>
    public bool DrawsColor => ShadowCastingMode != ShadowCastingMode.ShadowsOnly;

    protected sealed override void OnEnable()
    {
        var scene = OwnerOrNull?.Scene;
        if (scene == null) return;
        RenderWorld.For(scene).RendererList.Add(this);
        OnRendererEnabled();
    }

    protected sealed override void OnDisable()
    {
        _world?.RendererList.Remove(this);
        OnRendererDisabled();
    }

    protected override void OnCloned()
    {
        // A copy shares the material until it asks for its own.
        _ownsMaterial = false;
        _visibleFrame = int.MinValue;
        _worldSlot = -1;
        _world = null;
        OnRendererCloned();
    }

    internal virtual void OnRendererEnabled() { }
    internal virtual void OnRendererDisabled() { }
    internal virtual void OnRendererCloned() { }
}

/// <summary>Draws a <see cref="Rendering.Mesh"/> with the object's world transform.</summary>
public sealed class MeshRenderer : Renderer
{
    Mesh? _mesh;
    Bounds _bounds;
    int _nodeVersion = -1, _meshVersion = -1;
    Mesh? _boundsMesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; _nodeVersion = -1; }
    }

    /// <summary>A chunk made by <see cref="StaticBatcher"/>.</summary>
    public bool IsStaticBatch { get; internal set; }

    /// <summary>Merged into a static batch chunk, which now draws it; this renderer is switched off.</summary>
    public bool IsBatched { get; internal set; }

    public override Bounds Bounds
    {
        get
        {
            var mesh = _mesh;
            if (mesh == null) return new Bounds(Node.Position, default);
            var node = Node;
            if (node.Version != _nodeVersion || mesh.Version != _meshVersion || mesh != _boundsMesh)
            {
                _meshVersion = mesh.Version;
                _boundsMesh = mesh;
                var m = node.LocalToWorld; // refreshes the node, so read its version after
                _nodeVersion = node.Version;
                _bounds = mesh.Bounds.Transform(m);
            }
            return _bounds;
        }
    }

    internal override void OnRendererCloned() { _nodeVersion = -1; _boundsMesh = null; }
}
