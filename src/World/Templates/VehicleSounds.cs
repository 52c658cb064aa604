using Engine.Audio;

namespace World.Templates;

static class VehicleSounds
{
    /// <summary>Full volume within <paramref name="fullWithin"/> metres (the camera behind a ride is
    /// closer than that) and fading beyond, so only the rides near the camera are heard.</summary>
    public static AudioSource Positional(this AudioSource source, float fullWithin = 12f)
    {
        source.SpatialBlend = 1f;
        source.MinDistance = fullWithin;
        source.MaxDistance = 250f;
        return source;
    }
}
