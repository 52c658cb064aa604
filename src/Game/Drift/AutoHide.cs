using Engine.Scene;

namespace Game.Drift;

/// <summary>Hides its object a set time after it is asked to.</summary>
public class AutoHide : Behaviour
{
    public void SetAutoDeactivate(float time)
    {
        CancelInvoke();
        Invoke(nameof(Deactivate), time);
    }

    public void Deactivate() => SceneObject.SetActive(false);
}
