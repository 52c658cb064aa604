namespace Engine.Rendering;

/// <summary>What the backend drew in the last frame (for the frame-time read-out and benchmarks).</summary>
public static class RenderStats
{
    /// <summary>GPU draw calls issued by the 3D pass, sky and overlays.</summary>
    public static int DrawCalls { get; set; }
    public static int Triangles { get; set; }
    /// <summary>Renderers that passed culling for at least one camera.</summary>
    public static int VisibleRenderers { get; set; }
    public static int Cameras { get; set; }
    public static int Frame { get; set; }
}
