using System.Globalization;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Progress;
using Game.Ui;

namespace Game.Levels;

/// <summary>
/// The completion panel: when it opens it shows the coins and opens the next level of the set
/// (exactly when the completed level was the highest unlocked one); its buttons go to the next
/// level, replay it, or go home. Next after a set's last level goes back to the menu.
/// </summary>
public class LevelCompletePanel : Behaviour
{
    public Text? allcoin, freecoin, rewardtext, timetocompleteLevel;
    /// <summary>Shown while the next scene loads.</summary>
    public SceneObject? LOADING;
    public SceneObject? nextbutton;
    /// <summary>Destroyed before the scene is left.</summary>
    public SceneObject? starobj;
    /// <summary>Removed when the panel opens.</summary>
    public AudioSource? audio;

    static readonly string[] ModeTags = ["FirstMode", "SnowMode", "ThirdMode"];

    protected override void OnEnable()
    {
        int level = Prefs.GetCurrentLevel();
        int mode = Prefs.GetLevelMode();
        if (level > LevelProgress.LevelCount(mode)) nextbutton?.SetActive(false);
        if (audio is { IsDestroyed: false }) SceneObject.Destroy(audio);
        audio = null;
        Game.Ui.Numbers.Show(allcoin, Prefs.GetCoinsValue());

        string tag = ModeTags[mode];
        int counter = LevelProgress.Counter(mode);
        Log.Info(tag + level + " " + counter);
        counter = LevelProgress.UnlockNext(mode, level);
        if (mode is 0 or 1) Log.Info(tag + level + " " + counter);

        if (Service<SoundManager>() is { } sound)
        {
            sound.PlayAudio(sound.LevelComplete);
            sound.OffPlayTimerSound();
        }
    }

    public void NextButtonEvent()
    {
        Service<SoundManager>()?.Click();
        LeaveCleanly();
        int mode = Prefs.GetLevelMode();
        int next = Prefs.GetCurrentLevel() + 1;
        Prefs.SetCurrentLevel(next);
        SceneObject.SetActive(false);
        if (next > LevelProgress.LevelCount(mode))
        {
            // The set is done: back to the menu, which opens the mode selection.
            Prefs.SetComeForModeSelection(1);
            LoadRelative(-1);
        }
        else LoadRelative(0);
        GameTime.TimeScale = 1f;
    }

    public void ReplayButtonEvent()
    {
        Service<SoundManager>()?.Click();
        LeaveCleanly();
        Prefs.SetCurrentLevel(Prefs.GetCurrentLevel());
        SceneObject.SetActive(false);
        LoadRelative(0);
        GameTime.TimeScale = 1f;
    }

    public void RedirectHome()
    {
        Service<SoundManager>()?.Click();
        GameTime.TimeScale = 1f;
        LeaveCleanly();
        LoadRelative(-1);
    }

    void LeaveCleanly()
    {
        if (starobj != null) SceneObject.Destroy(starobj);
        starobj = null;
        LOADING?.SetActive(true);
    }

    /// <summary>Loads the scene <paramref name="offset"/> places from the current one in the build order (0 reloads it).</summary>
    void LoadRelative(int offset)
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        try
        {
            if (scene.BuildIndex >= 0) scene.Manager.LoadScene(scene.BuildIndex + offset);
            else if (offset == 0) scene.Manager.LoadScene(scene.Name);
            else Log.Warning("LevelCompleteScript: the scene is not in the build order; there is no menu to return to.");
        }
        catch (Exception e) { Log.Exception(e, "LevelCompleteScript scene change"); }
    }
}
