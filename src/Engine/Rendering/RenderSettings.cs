using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Rendering;

public enum AmbientMode
{
    /// <summary>One ambient colour from every direction.</summary>
    Flat,
    /// <summary>Sky colour from above, equator colour from the sides, ground colour from below.</summary>
    Trilight,
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// The lighting of one scene: sun, ambient light, fog and sky. The active scene's settings light
/// every camera (objects kept across loads included). Day and night switch these at run time.
/// </summary>
public sealed class RenderSettings
{
    Light? _sun;

    internal RenderSettings() { }

    public static RenderSettings For(Engine.Scene.Scene scene) => scene.GetService(static _ => new RenderSettings());

    /// <summary>The active scene's settings (a fresh default set when no loop runs).</summary>
    public static RenderSettings Active
    {
        get
        {
            var scenes = SceneManager.Current;
            return scenes != null ? For(scenes.ActiveScene) : Fallback;
        }
    }

    static readonly RenderSettings Fallback = new();

    public AmbientMode AmbientMode { get; set; } = AmbientMode.Trilight;
    /// <summary>Flat ambient colour, and the colour from above in trilight mode.</summary>
    public Color AmbientSkyColor { get; set; } = new(0.42f, 0.47f, 0.56f);
    public Color AmbientEquatorColor { get; set; } = new(0.33f, 0.34f, 0.36f);
    public Color AmbientGroundColor { get; set; } = new(0.20f, 0.18f, 0.15f);
    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.62f, 0.72f, 0.84f);
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; } = 60f;
    public float FogEndDistance { get; set; } = 400f;

    /// <summary>
    /// How strongly the lights that come on after dark shine, 0 (day) to 1. An opaque surface's
    /// vertex alpha marks what glows: below 0.5 a window (glass by day, lit by 1 − 2a after dark),
    /// from 0.5 to under 1 a lamp or sign (its colour by day, lit by 2 − 2a after dark).
    /// </summary>
    public float NightGlow { get; set; }

    /// <summary>Brightness of the whole 3D picture (surfaces and sky), so each weather stays readable.</summary>
    public float Exposure { get; set; } = 1f;

    /// <summary>The sky drawn behind everything (see <see cref="Material.CreateSky"/>); null: cameras clear to their background colour.</summary>
    public Material? Skybox { get; set; }

    /// <summary>
    /// The sun. When set, that light is the sun while it shines and there is none while it is
    /// off. When unset, the brightest shining directional light of the live scenes is used.
    /// </summary>
    public Light? Sun { get => _sun; set => _sun = value; }

    /// <summary>The light that acts as the sun this frame, or null.</summary>
    public Light? ResolveSun()
    {
        if (_sun != null) return _sun.IsDestroyed || !_sun.IsShining ? null : _sun;
        Light? best = null;
        var scenes = SceneManager.Current;
        if (scenes == null) return null;
        Scan(scenes.PersistentScene, ref best);
        Scan(scenes.ActiveScene, ref best);
        return best;

        static void Scan(Engine.Scene.Scene scene, ref Light? best)
        {
            if (!scene.Services.TryGetValue(typeof(RenderWorld), out var w)) return;
            foreach (var l in ((RenderWorld)w).LightList)
                if (l.Type == LightType.Directional && l.Intensity > 0f && (best == null || l.Intensity > best.Intensity)) best = l;
        }
    }

    /// <summary>Ambient light arriving at a surface with the given world normal (what the shader computes).</summary>
    public Vector3 AmbientFor(Vector3 normal)
    {
        Vector3 c;
        if (AmbientMode == AmbientMode.Flat) c = Rgb(AmbientSkyColor);
        else
        {
            float y = Math.Clamp(normal.Y, -1f, 1f);
            c = y >= 0 ? Vector3.Lerp(Rgb(AmbientEquatorColor), Rgb(AmbientSkyColor), y)
                       : Vector3.Lerp(Rgb(AmbientEquatorColor), Rgb(AmbientGroundColor), -y);
        }
        return c * AmbientIntensity;
    }

    /// <summary>How much of a surface's colour is left after fog at a distance (1 clear, 0 all fog).</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        switch (FogMode)
        {
            case FogMode.Linear:
                float span = FogEndDistance - FogStartDistance;
                return span <= 0f ? (distance >= FogEndDistance ? 0f : 1f) : MathX.Clamp01((FogEndDistance - distance) / span);
            case FogMode.Exponential:
                return MathX.Clamp01(MathF.Exp(-FogDensity * distance));
            default:
                float k = FogDensity * distance;
                return MathX.Clamp01(MathF.Exp(-k * k));
        }
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
