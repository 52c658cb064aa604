using System.Numerics;
using Engine.Audio;

namespace Game.Audio;

/// <summary>One-off sounds of the world (a crash, a splash, a knock-down) at the spot they happen.</summary>
public static class SoundAt
{
    /// <summary>Within this distance a sound of the world is at full volume: the camera rides a few
    /// metres behind the player, and what happens to him must not sound far away.</summary>
    public const float HeardWithin = 12f;

    public static AudioSource? Play(AudioClip? clip, Vector3 at, float volume = 1f)
    {
        var source = AudioSource.PlayClipAtPoint(clip, at, volume);
        if (source != null) source.MinDistance = HeardWithin;
        return source;
    }
}
