using Engine.Scene;
using Engine.Ui;
using Game.Progress;

namespace Game.Ui;

/// <summary>
/// On a level button: each time it is shown, opens it when the stored level set's counter has
/// reached <see cref="ID"/> (lock icon, child 1, hidden; button live) and keeps it locked otherwise.
/// </summary>
public class LevelLock : Behaviour
{
    public int ID;
    int LockingValue;

    public int LastCounter => LockingValue;

    protected override void OnEnable()
    {
        int mode = Prefs.GetLevelMode();
        if (mode is >= 0 and <= 2) LockingValue = LevelSelection.Counter(mode);
        bool open = LockingValue >= ID || LevelSelection.AllLevelsPurchased;
        var children = SceneObject.Node.Children;
        if (children.Count > 1) children[1].Owner.SetActive(!open);
        var button = GetComponent<Button>();
        if (button != null)
        {
            button.Interactable = open;
            if (open) button.Enabled = true;
        }
    }
}
