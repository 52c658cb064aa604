using Engine.Audio;
using Engine.Scene;

namespace Game.Ui;

/// <summary>A menu component that lets the sound run again (a paused listener from the last scene).</summary>
public class MenuSoundResume : Behaviour
{
    public SceneObject? LoadingPictureShow;

    protected override void Awake() => SceneObject.Scene?.AddService(this);

    protected override void Start() => AudioListener.Pause = false;

    protected override void OnDestroy() => SceneObject.Scene?.RemoveService(this);
}
