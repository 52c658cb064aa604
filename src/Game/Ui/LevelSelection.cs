using Engine.Diagnostics;
using Engine.Scene;
using Engine.Storage;
using Engine.Ui;
using Game.Progress;
using Game.Services;
using Kits.SceneLoading;

namespace Game.Ui;

/// <summary>
/// The level-selection canvas: the mode choice (free roaming or one of the three level sets),
/// then the chosen set's level buttons. Exactly one level list is shown at a time.
/// </summary>
public class LevelSelection : Behaviour
{
    public const string GamePlayScene = "GamePlay";

    /// <summary>One level-button list per level set (index = level mode).</summary>
    public SceneObject[] Levels = [];

    /// <summary>Every level button; child 1 of each is its lock icon.</summary>
    public SceneObject[] LevelContent = [];

    public SceneObject? Modes;
    public SceneObject? errorOnMode;
    public SceneObject? Desertmode, snowmode;
    public SceneObject? loading;
    public Text? alertobject;
    public SceneObject? AdBrakepanel;

    /// <summary>The unlock counter of a level set (levels up to it are open), 0 for no set.</summary>
    public static int Counter(int levelMode) => levelMode switch
    {
        0 => Prefs.GetLevelLocking(),
        1 => Prefs.GetSnowLevelLocking(),
        2 => Prefs.GetDesertLevelLocking(),
        _ => 0,
    };

    /// <summary>The unlock-all-levels purchase was made.</summary>
    public static bool AllLevelsPurchased => PersistentStore.Current.GetFloat(Data.UnlockAllLevelsKey, 0f) >= 1f;

    public static bool IsLevelUnlocked(int levelMode, int level) =>
        level >= 1 && levelMode is >= 0 and <= 2 && (Counter(levelMode) >= level || AllLevelsPurchased);

    protected override void OnEnable()
    {
        _data = Service<Data>();
        if (_data != null)
        {
            _data.OnUnlockAllMission -= UnlockAllLevels;
            _data.OnUnlockAllMission += UnlockAllLevels;
        }
        Modes?.SetActive(true);
        HideLists();
        UnlockModes();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    // The dispatcher subscribed to, so a run without one (or a later one) is never touched.
    Data? _data;

    void Unsubscribe()
    {
        if (_data != null) _data.OnUnlockAllMission -= UnlockAllLevels;
        _data = null;
    }

    void HideLists()
    {
        foreach (var list in Levels) list?.SetActive(false);
    }

    public void UnlockAllLevels()
    {
        foreach (var button in LevelContent)
        {
            if (button == null) continue;
            var children = button.Node.Children;
            if (children.Count > 1) children[1].Owner.SetActive(false);
            if (button.GetComponent<Button>() is { } b) b.Interactable = true;
        }
    }

    public void FreeMode()
    {
        Service<SoundManager>()?.Click();
        LoadGameNow();
    }

    public void LoadGameNow()
    {
        Modes?.SetActive(false);
        Prefs.SetGameMode("free");
        SelectedVehicle.For(SceneObject.Scene!).EnsureAllowed(Math.Max(1, Service<PlayerSelection>()?.selectedDogArray.Length ?? 1));
        loading?.SetActive(true);
        var loader = loading?.GetComponentInChildren<SceneLoader>(includeInactive: true);
        if (loader != null) loader.LoadScene(GamePlayScene);
        else SceneObject.Scene?.Manager.LoadScene(GamePlayScene);
        Invoke(nameof(ShowInterAd), 5f);
    }

    public void ShowInterAd() => _ = ShowInterAdRoutine();

    async Task ShowInterAdRoutine()
    {
        try
        {
            await Services.AdBreak.Run(this, AdBrakepanel);
        }
        catch (Exception e) { Log.Exception(e, "level selection ad break"); }
    }

    public void ChallangeMode(int modselect)
    {
        Service<SoundManager>()?.Click();
        if (modselect is >= 0 and <= 2) ModeSelected(modselect);
    }

    public void ModeSelected(int modselect)
    {
        Service<SoundManager>()?.Click();
        Modes?.SetActive(false);
        Prefs.SetGameMode("challange");
        Prefs.SetLevelMode(modselect);
        HideLists();
        int mode = Prefs.GetLevelMode();
        if ((uint)mode < (uint)Levels.Length) Levels[mode]?.SetActive(true);
    }

    /// <summary>From a level list back to the mode choice.</summary>
    public void BackToModes()
    {
        Service<SoundManager>()?.Click();
        HideLists();
        Modes?.SetActive(true);
    }

    public void UnlockModes()
    {
        int counter = Prefs.GetLevelLocking();
        if (counter > 10) FirstChild(Desertmode)?.SetActive(false);
        if (counter > 20) FirstChild(snowmode)?.SetActive(false);
    }

    static SceneObject? FirstChild(SceneObject? o) => o != null && o.Node.Children.Count > 0 ? o.Node.Children[0].Owner : null;
}
