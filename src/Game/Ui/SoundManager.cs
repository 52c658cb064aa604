using Engine.Audio;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Storage;

namespace Game.Ui;

/// <summary>
/// Music and interface effects for the whole run: the first manager created wins and survives
/// scene loads, a later copy removes itself. Its own audio source is the music channel; the
/// source on <see cref="resource"/> is the effects channel. Each channel plays at the volume the
/// player set for it (<see cref="GameVolume"/>), under the master volume.
/// </summary>
public class SoundManager : Behaviour
{
    public const string ObjectTag = "SoundManager";

    /// <summary>Volume of the countdown tick on the effects channel (before the player's effects volume).</summary>
    public const float TimerVolume = 0.5f;

#pragma warning disable CS0169, CS0649 // kept for the scene's sake; nothing reads it
    int adsCounter;
#pragma warning restore CS0169, CS0649

    /// <summary>The object whose audio source plays the effects.</summary>
    public SceneObject? resource;

    public AudioClip? BgSound = GameClips.GameplayMusic;
    public AudioClip? menuSound = GameClips.MenuMusic;
    public AudioClip? click = GameClips.Click;
    public AudioClip? LevelComplete = GameClips.LevelComplete;
    public AudioClip? levelFail = GameClips.LevelFail;
    public AudioClip? timer = GameClips.Timer;

    /// <summary>
    /// Development switch: wipe the whole store when the manager starts. Off unless a developer
    /// sets it in a development build's scene; nothing in the game turns it on, and release
    /// builds ignore it.
    /// </summary>
    public bool isDeletePrefs;

    float _effectsScale = 1f;

    public AudioSource? Music => GetComponent<AudioSource>();
    public AudioSource? Effects => resource?.GetComponent<AudioSource>();

    protected override void Awake()
    {
        if (!Game.Services.RunServices.RegisterFirst(this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (SceneObject.Scene != null && SceneObject.Parent == null) SceneObject.DontDestroyOnLoad(SceneObject);
        if (isDeletePrefs) DeletePrefs();
        ApplyChannelVolumes();
    }

    protected override void OnDestroy() => Game.Services.RunServices.Unregister(this);

    void DeletePrefs()
    {
#if DEBUG
        Log.Warning("SoundManager: the development switch wiped the saved progress.");
        PersistentStore.Current.DeleteAll();
#else
        Log.Warning("SoundManager: the development switch to wipe the saved progress is ignored in release builds.");
#endif
    }

    /// <summary>Applies the player's music and effects volumes to the two channels.</summary>
    public void ApplyChannelVolumes()
    {
        if (Music is { } m) m.Volume = GameVolume.Music * MixOf(m.Clip);
        if (Effects is { } e) e.Volume = GameVolume.Effects * _effectsScale;
    }

    /// <summary>Plays a clip as the music, replacing what is playing.</summary>
    public void PlayAudio(AudioClip? clip)
    {
        var m = Music;
        if (m == null || clip == null) return;
        m.Clip = clip;
        m.Loop = true;
        m.Volume = GameVolume.Music * MixOf(clip);
        m.Play();
    }

    /// <summary>Under play the music sits below the engines, crashes and the phone; in the menus it leads.</summary>
    public const float GameplayMusicMix = 0.4f;

    float MixOf(AudioClip? clip) => clip != null && ReferenceEquals(clip, BgSound) ? GameplayMusicMix : 1f;

    /// <summary>Plays a clip on the effects channel, replacing the effect playing.</summary>
    public void PlayOneShotSounds(AudioClip? clip)
    {
        var e = Effects;
        if (e == null || clip == null) return;
        e.Stop();
        e.Clip = clip;
        e.Play();
    }

    public void PlayOneShotSoundsFail(AudioClip? clip)
    {
        PlayOneShotSounds(clip);
        Music?.Stop();
    }

    /// <summary>The countdown tick, looping on the effects channel; the music stops.</summary>
    public void PlayTimerSound()
    {
        var e = Effects;
        if (e != null && timer != null)
        {
            e.Stop();
            e.Clip = timer;
            e.Loop = true;
            _effectsScale = TimerVolume;
            e.Volume = GameVolume.Effects * _effectsScale;
            e.Play();
        }
        Music?.Stop();
    }

    public void OffPlayTimerSound()
    {
        var e = Effects;
        if (e == null) return;
        e.Loop = false;
        _effectsScale = 1f;
        e.Volume = GameVolume.Effects;
        e.Stop();
    }

    /// <summary>The interface click on the effects channel.</summary>
    public void Click() => PlayOneShotSounds(click);

    /// <summary>The menu music on the music channel.</summary>
    public void PlayMenuMusic() => PlayAudio(menuSound);

    /// <summary>
    /// The run's manager: the live one, or a new object as the scenes hold it, tagged
    /// "SoundManager" with the music source on it and the effects source on its first child
    /// (<see cref="resource"/>).
    /// </summary>
    public static SoundManager Ensure(Engine.Scene.Scene scene)
    {
        if (Game.Services.RunServices.Live<SoundManager>(scene) is { } live) return live;
        var obj = scene.CreateObject("SoundManager");
        obj.Tag = ObjectTag;
        var music = obj.AddComponent<AudioSource>();
        music.PlayOnAwake = false;
        music.Loop = true;
        var fx = scene.CreateObject("Effects", obj.Node);
        var effects = fx.AddComponent<AudioSource>();
        effects.PlayOnAwake = false;
        var manager = obj.AddComponent<SoundManager>();
        manager.resource = fx;
        manager.ApplyChannelVolumes();
        return manager;
    }
}
