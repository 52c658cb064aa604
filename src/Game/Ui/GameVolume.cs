using Engine.Audio;
using Engine.Storage;
using Game.Progress;

namespace Game.Ui;

/// <summary>
/// The player's volumes: master (stored under "sounds"), music and effects. Every place in the
/// game that brings the sound back after a panel or a cut-scene calls <see cref="Restore"/>, so
/// nothing turns up what the player turned down or muted; <see cref="Silence"/> is the only other
/// thing allowed to touch the master volume.
/// </summary>
public static class GameVolume
{
    public const string MusicKey = "MusicVolume";
    public const string EffectsKey = "EffectsVolume";

    /// <summary>The master volume the player chose, 0..1.</summary>
    public static float Master => Clamp01(Prefs.GetSound());

    public static float Music
    {
        get => Clamp01(PersistentStore.Current.GetFloat(MusicKey, 1f));
        set
        {
            PersistentStore.Current.SetFloat(MusicKey, Clamp01(value));
        }
    }

    public static float Effects
    {
        get => Clamp01(PersistentStore.Current.GetFloat(EffectsKey, 1f));
        set
        {
            PersistentStore.Current.SetFloat(EffectsKey, Clamp01(value));
        }
    }

    /// <summary>Sound back on at the player's own master volume.</summary>
    public static void Restore() => AudioListener.Volume = Master;

    /// <summary>Sound off while a panel covers the play.</summary>
    public static void Silence() => AudioListener.Volume = 0f;

    /// <summary>Stores a new master volume and applies it.</summary>
    public static void SetMaster(float value)
    {
        value = Clamp01(value);
        Prefs.SetSound(value);
        AudioListener.Volume = value;
    }

    static float Clamp01(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
}
