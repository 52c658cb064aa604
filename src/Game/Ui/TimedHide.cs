using System.Collections;
using Engine.Scene;
using Engine.Time;

namespace Game.Ui;

/// <summary>Hides an object for a while (game time) and shows it again; one toggle at a time.</summary>
public class TimedHide : Behaviour
{
    public SceneObject? targetObject;
    public float offDuration = 3f;
    bool isToggling;

    public bool IsToggling => isToggling;

    protected override void Start() => ToggleOffAndOn();

    // A routine ended by deactivation never reaches its finally.
    protected override void OnDisable() => isToggling = false;

    public void ToggleOffAndOn()
    {
        if (isToggling || !SceneObject.ActiveInHierarchy) return;
        StartCoroutine(Toggle());
    }

    IEnumerator Toggle()
    {
        isToggling = true;
        try
        {
            if (targetObject is { ActiveSelf: true } target)
            {
                target.SetActive(false);
                yield return new WaitForSeconds(offDuration);
                if (!target.IsDestroyed) target.SetActive(true);
            }
        }
        finally { isToggling = false; }
    }
}
