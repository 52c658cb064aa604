using Engine.Audio;
using Engine.Scene;

namespace World.Scenes;

static class SceneSounds
{
    /// <summary>A sound heard for as long as <paramref name="on"/> is shown: it starts each time the
    /// object is shown and stops when it is hidden. <paramref name="throughPause"/> keeps it going while
    /// the game holds its sound (a call rings while the play behind it waits).</summary>
    public static AudioSource LoopWhileShown(SceneObject on, AudioClip clip, float volume, bool throughPause = false)
    {
        var s = on.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.PlayOnAwake = true;
        s.Volume = volume;
        s.SpatialBlend = 0f;
        s.IgnoreListenerPause = throughPause;
        return s;
    }
}
