using System.Collections;
using System.Globalization;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Progress;

namespace Game.Levels;

/// <summary>
/// The coin counter of the completion and failure panels: when the panel opens it counts the
/// panel's reward up, then the player's total from what he had to what he has with it, and credits
/// the reward when the count ends, so
/// the figures shown are what the player owns. The failure panel's reward is the scene's reward
/// less 800, never below 0. The double-reward video credits the same reward once more.
/// </summary>
public class CoinCounter : Behaviour, IDoubleRewardCounter
{
    public const int FailurePenalty = 800;

    public int numOfIterations;
    /// <summary>Seconds between count steps.</summary>
    public float rate = 0.05f;
    public AudioSource? coinsSource;
    /// <summary>[0] the reward, [1] the player's coins.</summary>
    public Text?[] rewardMoneyText = [];
    public List<int> addCoinList = new();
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
        Service<LevelManager>()?.SelectedPlayer?.SetActive(false);
        _paid = isFail ? Math.Max(0, reward - FailurePenalty) : Math.Max(0, reward);
        _credited = _doubled = false;
        addCoinList.Clear();
        addCoinList.Add(_paid);
        addCoinList.Add(Prefs.GetCoinsValue() + _paid);
        GameTime.TimeScale = 1f;
        Show(0, 0);
        Show(1, Prefs.GetCoinsValue());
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
        for (int i = 0; i < addCoinList.Count; i++)
        {
            int value = addCoinList[i];
            numOfIterations = i == 0 ? 3 : 30;
            // The total counts up from what the player had to what he has now, never down first.
            tempMoney = i == 0 ? 0 : Math.Max(0, value - _paid);
            int span = value - tempMoney;
            int step = span / numOfIterations, rest = span % numOfIterations;
            for (int k = 0; k < numOfIterations; k++)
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
        Show(1, Prefs.GetCoinsValue());
        addCoinList.Clear();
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
        Show(1, Prefs.GetCoinsValue() + (_credited ? 0 : _paid));
        Show(0, 2 * _paid);
    }

    void Show(int i, int value)
    {
        if ((uint)i < (uint)rewardMoneyText.Length) Game.Ui.Numbers.Show(rewardMoneyText[i], value);
    }
}
