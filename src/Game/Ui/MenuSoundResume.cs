using Engine.Audio;
using Engine.Scene;

namespace Game.Ui;

/// <summary>A menu component that lets the sound run again (a paused listener from the last scene).</summary>
public class MenuSoundResume : Behaviour
{
    public static MenuSoundResume? Instance;

    public SceneObject? LoadingPictureShow;

    protected override void Start()
    {
        AudioListener.Pause = false;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
