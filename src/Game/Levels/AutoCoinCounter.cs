/*
 * UpdateScore and OnChecking each queue a single value in addCoinList, set the time scale to 1 and
 * schedule ScoreCounter, which starts the AddCoins coroutine. That raises the figure step by step
 * through Show and empties the list at the end. OnChecking counts whatever reward holds, so it can
 * repeat the last UpdateScore.
 */
using System.Collections;
using System.Globalization;
using Engine.Audio;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;

namespace Game.Levels;

/// <summary>The coin counter of other reward panels: counts a value up for show, crediting nothing.</summary>
public class AutoCoinCounter : Behaviour
{
    public int numOfIterations = 10;
    public float rate = 0.05f;
    public AudioSource? coinsSource;
    public Text?[] rewardMoneyText = [];
    public List<int> addCoinList = new();
    int tempMoney;
    public AudioClip? coinsCountSound;
    public int reward;

    public void UpdateScore(int value)
    {
        addCoinList.Clear();
        addCoinList.Add(value);
        reward = value;
        GameTime.TimeScale = 1f;
        if (rewardMoneyText.Length > 0 && rewardMoneyText[0] is { } label) label.Value = "0";
        Invoke(nameof(ScoreCounter), 0.2f);
    }

    public void OnChecking()
    {
        addCoinList.Clear();
        addCoinList.Add(reward);
        GameTime.TimeScale = 1f;
        Invoke(nameof(ScoreCounter), 1f);
    }

    public void StartOn() { }

    void ScoreCounter()
    {
        // The panel can be switched off during the delay; then no count starts and the queued
        // value stays until the next request clears it.
        if (SceneObject.ActiveInHierarchy) StartCoroutine(AddCoins());
    }

    public IEnumerator AddCoins()
    {
        var wait = new WaitForSeconds(rate);
        // A count of steps below one would divide by zero.
        int steps = Math.Max(1, numOfIterations);
        for (int i = 0; i < addCoinList.Count; i++)
        {
            int value = addCoinList[i];
            tempMoney = 0;
            // Integer division leaves a remainder, added after the last step: 57 in 10 steps shows
            // 5, 10 and so on to 50, then 57.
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
        addCoinList.Clear();
    }

    void Show(int i, int value)
    {
        // The unsigned casts make a negative index huge, so one comparison rejects both ends.
        if ((uint)i < (uint)rewardMoneyText.Length) Game.Ui.Numbers.Show(rewardMoneyText[i], value);
    }
}
