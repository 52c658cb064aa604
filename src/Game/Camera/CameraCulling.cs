using Engine.Rendering;
using Engine.Scene;
using Game.Ui;

namespace Game.Cameras;

/// <summary>
/// Per-layer draw distances chosen once by device memory and the graphics quality: devices above
/// <see cref="LowMemoryMB"/> on a quality other than the lowest get the long set, the rest the short
/// set and a nearer far plane. Setting <see cref="updatevalue"/> re-applies the long set.
/// </summary>
public abstract class CameraCullingBase : Behaviour
{
    /// <summary>Devices with this much memory or less always get the short distances.</summary>
    public const int LowMemoryMB = 2560;

    public Camera? camera;
    /// <summary>One distance per layer; 0 draws to the far plane.</summary>
    public float[] distances = new float[Camera.LayerCount];
    public float LargeDistance, MedDistance, SmallDistance;
    public float LowLargeDistance, LowMedDistance, LowSmallDistance;
    public float LowSmallCameraFar;
    public bool updatevalue;

    /// <summary>Whether the long set was chosen at first run.</summary>
    public bool UsesLongDistances { get; private set; }

    /// <summary>The long set for this device: more than 2560 MB and not the lowest quality.</summary>
    public static bool LongDistancesFor(int memoryMB, int storedQuality) =>
        memoryMB > LowMemoryMB && GraphicsQuality.LongDrawDistances(storedQuality);

    protected override void Start()
    {
        camera ??= GetComponent<Camera>();
        if (distances == null || distances.Length < Camera.LayerCount) distances = new float[Camera.LayerCount];
        UsesLongDistances = LongDistancesFor(Engine.App.Application.SystemMemoryMB, GraphicsQuality.Stored);
        if (UsesLongDistances) WriteLong();
        else
        {
            WriteShort();
            if (camera != null) camera.FarClipPlane = LowSmallCameraFar;
        }
        Apply();
    }

    protected override void Update()
    {
        if (!updatevalue) return;
        WriteRefresh();
        Apply();
        updatevalue = false;
    }

    protected abstract void WriteLong();
    protected abstract void WriteShort();
    protected abstract void WriteRefresh();

    void Apply()
    {
        if (camera == null) return;
        for (int i = 0; i < Camera.LayerCount; i++) camera.SetLayerCullDistance(i, distances[i]);
    }
}

/// <summary>
/// The city camera's draw distances: buildings (layer 20) far, scenery (21) and traffic (8) at the
/// medium distance, street props (22) near.
/// </summary>
public sealed class CameraCulling : CameraCullingBase
{
    public const int LargeLayer = 20, MedLayer = 21, MedLayerExtra = 8, SmallLayer = 22;

    // Traffic keeps the far plane on the long set; the short set and the refresh cull it too.
    protected override void WriteLong()
    {
        distances[LargeLayer] = LargeDistance;
        distances[MedLayer] = MedDistance;
        distances[SmallLayer] = SmallDistance;
    }

    protected override void WriteShort()
    {
        distances[LargeLayer] = LowLargeDistance;
        distances[MedLayer] = LowMedDistance;
        distances[MedLayerExtra] = LowMedDistance;
        distances[SmallLayer] = LowSmallDistance;
    }

    protected override void WriteRefresh()
    {
        distances[LargeLayer] = LargeDistance;
        distances[MedLayer] = MedDistance;
        distances[MedLayerExtra] = MedDistance;
        distances[SmallLayer] = SmallDistance;
    }
}
