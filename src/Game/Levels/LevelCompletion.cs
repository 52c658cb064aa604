using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Progress;
using Game.Ui;
using Kits.Character;

namespace Game.Levels;

/// <summary>
/// The completion panel: when it opens it shows the coins and opens the next level of the set
/// (exactly when the completed level was the highest unlocked one); its buttons go to the next
/// level, replay it, or go home. Next after a set's last level goes back to the menu.
/// </summary>
public class LevelCompleteScript : Behaviour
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
        int level = PrefsManager.GetCurrentLevel();
        int mode = PrefsManager.GetLevelMode();
        if (level > LevelProgress.LevelCount(mode)) nextbutton?.SetActive(false);
        if (audio is { IsDestroyed: false }) SceneObject.Destroy(audio);
        audio = null;
        if (allcoin != null) allcoin.Value = PrefsManager.GetCoinsValue().ToString(CultureInfo.InvariantCulture);

        string tag = ModeTags[mode];
        int counter = LevelProgress.Counter(mode);
        Log.Info(tag + level + " " + counter);
        counter = LevelProgress.UnlockNext(mode, level);
        if (mode is 0 or 1) Log.Info(tag + level + " " + counter);

        if (SoundManager.Instance is { IsDestroyed: false } sound)
        {
            sound.PlayAudio(sound.LevelComplete);
            sound.OffPlayTimmerSound();
        }
    }

    public void NextButtonEvent()
    {
        SoundManager.Click();
        LeaveCleanly();
        int mode = PrefsManager.GetLevelMode();
        int next = PrefsManager.GetCurrentLevel() + 1;
        PrefsManager.SetCurrentLevel(next);
        SceneObject.SetActive(false);
        if (next > LevelProgress.LevelCount(mode))
        {
            // The set is done: back to the menu, which opens the mode selection.
            PrefsManager.SetComeForModeSelection(1);
            LoadRelative(-1);
        }
        else LoadRelative(0);
        GameTime.TimeScale = 1f;
    }

    public void ReplayButtonEvent()
    {
        SoundManager.Click();
        LeaveCleanly();
        PrefsManager.SetCurrentLevel(PrefsManager.GetCurrentLevel());
        SceneObject.SetActive(false);
        LoadRelative(0);
        GameTime.TimeScale = 1f;
    }

    public void RedirectHome()
    {
        SoundManager.Click();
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

/// <summary>
/// The coin counter of the completion and failure panels: when the panel opens it counts the
/// panel's reward up, then the player's new total, and credits the reward when the count ends, so
/// the figures shown are what the player owns. The failure panel's reward is the scene's reward
/// less 800, never below 0. The double-reward video credits the same reward once more.
/// </summary>
public class MoneyCounterAdd : Behaviour, IDoubleRewardCounter
{
    public const int FailurePenalty = 800;

    public int numOfiteration;
    /// <summary>Seconds between count steps.</summary>
    public float rate = 0.05f;
    public AudioSource? coinsSource;
    /// <summary>[0] the reward, [1] the player's coins.</summary>
    public Text?[] rewradMoneyText = [];
    public List<int> addCointList = new();
    int tempMoney;
    public SceneObject? startsObj;
    public SceneObject? AllButton;
    public SceneObject? DoubleRewardBtn;
    public AudioClip? coinsCountSound;
    /// <summary>The panel's base reward (scene value).</summary>
    public int reward;
    public bool isFail;

    int _paid;
    bool _credited, _doubled;

    /// <summary>The reward this opening pays (after the failure penalty).</summary>
    public int Paid => _paid;
    public bool Credited => _credited;

    protected override void OnEnable()
    {
        LevelManager.instace?.SelectedPlayer?.SetActive(false);
        _paid = isFail ? Math.Max(0, reward - FailurePenalty) : Math.Max(0, reward);
        _credited = _doubled = false;
        addCointList.Clear();
        addCointList.Add(_paid);
        addCointList.Add(PrefsManager.GetCoinsValue() + _paid);
        GameTime.TimeScale = 1f;
        Invoke(nameof(StartOn), 0.5f);
        Invoke(nameof(ScoreCounter), 0.5f);
    }

    void StartOn() => startsObj?.SetActive(true);

    void ScoreCounter()
    {
        if (SceneObject.ActiveInHierarchy) StartCoroutine(AddCoins());
    }

    public IEnumerator AddCoins()
    {
        var wait = new WaitForSeconds(rate);
        for (int i = 0; i < addCointList.Count; i++)
        {
            int value = addCointList[i];
            numOfiteration = i == 0 ? 3 : 30;
            tempMoney = 0;
            int step = value / numOfiteration, rest = value % numOfiteration;
            for (int k = 0; k < numOfiteration; k++)
            {
                if (coinsSource != null && coinsCountSound != null) coinsSource.PlayOneShot(coinsCountSound);
                tempMoney += step;
                Show(i, tempMoney);
                yield return wait;
            }
            tempMoney += rest;
            Show(i, tempMoney);
            coinsSource?.Stop();
        }
        Credit();
        AllButton?.SetActive(true);
        Show(0, _doubled ? 2 * _paid : _paid);
        Show(1, PrefsManager.GetCoinsValue());
        addCointList.Clear();
        GameTime.TimeScale = 0f;
        Log.Info("TImescale" + GameTime.TimeScale.ToString(CultureInfo.InvariantCulture));
    }

    void Credit()
    {
        if (_credited) return;
        _credited = true;
        Data.AddCoins(_paid);
    }

    /// <summary>After the double-reward video: the reward is credited once more.</summary>
    public void DoubleReward()
    {
        DoubleRewardBtn?.SetActive(false);
        if (_doubled) return;
        _doubled = true;
        Data.AddCoins(_paid);
        // Before the count has ended the base reward is still to come: show the total it will reach.
        Show(1, PrefsManager.GetCoinsValue() + (_credited ? 0 : _paid));
        Show(0, 2 * _paid);
    }

    void Show(int i, int value)
    {
        if ((uint)i < (uint)rewradMoneyText.Length && rewradMoneyText[i] is { } label)
            label.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The coin counter of other reward panels: counts a value up for show, crediting nothing.</summary>
public class MoneyCounterAuto : Behaviour
{
    public int numOfiteration = 10;
    public float rate = 0.05f;
    public AudioSource? coinsSource;
    public Text?[] rewradMoneyText = [];
    public List<int> addCointList = new();
    int tempMoney;
    public AudioClip? coinsCountSound;
    public int reward;

    public void UpdateScore(int value)
    {
        addCointList.Clear();
        addCointList.Add(value);
        reward = value;
        GameTime.TimeScale = 1f;
        if (rewradMoneyText.Length > 0 && rewradMoneyText[0] is { } label) label.Value = "0";
        Invoke(nameof(ScoreCounter), 0.2f);
    }

    public void OnChecking()
    {
        addCointList.Clear();
        addCointList.Add(reward);
        GameTime.TimeScale = 1f;
        Invoke(nameof(ScoreCounter), 1f);
    }

    public void StartOn() { }

    void ScoreCounter()
    {
        if (SceneObject.ActiveInHierarchy) StartCoroutine(AddCoins());
    }

    public IEnumerator AddCoins()
    {
        var wait = new WaitForSeconds(rate);
        // A count of steps below one would divide by zero.
        int steps = Math.Max(1, numOfiteration);
        for (int i = 0; i < addCointList.Count; i++)
        {
            int value = addCointList[i];
            tempMoney = 0;
            int step = value / steps, rest = value % steps;
            for (int k = 0; k < steps; k++)
            {
                if (coinsSource != null && coinsCountSound != null) coinsSource.PlayOneShot(coinsCountSound);
                tempMoney += step;
                Show(i, tempMoney);
                yield return wait;
            }
            tempMoney += rest;
            Show(i, tempMoney);
            coinsSource?.Stop();
        }
        Show(0, reward);
        addCointList.Clear();
    }

    void Show(int i, int value)
    {
        if ((uint)i < (uint)rewradMoneyText.Length && rewradMoneyText[i] is { } label)
            label.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// On enemies and temporary objects: destroys itself after <see cref="time"/> seconds, or (for an
/// enemy) drops cash when it dies and, the next time it is switched on, stands again at its spawn
/// point fully healed.
/// </summary>
public class DesrotyAfter : Behaviour
{
    public int time = 5;
    public bool useAuto = true;
    /// <summary>The cash pickup dropped on death.</summary>
    public SceneObject? Cash;
    /// <summary>Where the enemy stands again.</summary>
    public Node? FirstTransform;
    public Vector3 cashOffset = new(0f, 2f, 0f);
    public bool isMeele, ISSHooter, isuseforai;

    protected override void OnEnable()
    {
        if (useAuto) SceneObject.Destroy(SceneObject, time);
    }

    /// <summary>The enemy's death hook: drops cash and vanishes 5 s later.</summary>
    public void GiveCash()
    {
        Invoke(nameof(offMe), 5f);
        if (Cash != null && SceneObject.Scene is { } scene)
            SceneObject.Instantiate(Cash, scene, Node.Position + cashOffset, Quaternion.Identity);
    }

    void offMe() => SceneObject.SetActive(false);

    public void hsjhska() { }

    protected override void OnDisable()
    {
        if (!isuseforai || SceneObject.IsDestroyed) return;
        if (isMeele || ISSHooter)
        {
            var ai = GetComponent<ThirdPersonController>();
            if (ai != null)
            {
                ai.AddHealth(ai.maxHealth);
                ai.Revive();
            }
            var body = GetComponent<RigidBody>();
            if (body != null) body.IsKinematic = false;
            var capsule = GetComponent<CapsuleCollider>();
            if (capsule != null) capsule.Enabled = true;
        }
        LevelTools.CopyPose(SceneObject, FirstTransform);
    }
}

/// <summary>A label that always shows the player's coins.</summary>
public class CoinBar : Behaviour
{
    Text? _label;
    int _shown = int.MinValue;

    protected override void Awake()
    {
        _label = GetComponent<Text>();
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (_label == null) return;
        int coins = PrefsManager.GetCoinsValue();
        if (coins == _shown) return; // a new string only when the figure changes
        _shown = coins;
        _label.Value = coins.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A gem button with no effect.</summary>
public class Money_gem_plus : Behaviour
{
    public void Plus_gem() { }
}

/// <summary>A health bar that is not driven by anything.</summary>
public class UpdateHealthBar : Behaviour
{
    public Image? Healthbar;
    public new Text? Name;
    public Engine.Mathematics.Color red = new(1f, 0f, 0f), green = new(0f, 1f, 0f);

    protected override void Start() => StartCoroutine(Settle());

    static IEnumerator Settle()
    {
        yield return new WaitForSeconds(0.05f);
    }
}
