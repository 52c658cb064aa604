using Engine.Scene;

namespace Kits.Car;

/// <summary>A car's own camera distance and height, written into the scene's <see cref="CarCamera"/> on request.</summary>
public class CarCameraConfig : Behaviour
{
    public float distance = 6.5f;
    public float height = 2.1f;

    /// <summary>The camera settings take effect now (the scene's car camera is told).</summary>
    public void SetCameraSettingsNow()
    {
        if (!Enabled) return;
        var camera = SceneObject.FindObjectOfType<CarCamera>(includeInactive: true);
        if (camera == null) return;
        camera.TPSDistance = distance;
        camera.TPSHeight = height;
    }
}
