/*
 * Polls the stored balance on unscaled time, so it still refreshes while game time is stopped, and
 * rewrites the text only when the number changes.
 */
using Engine.Scene;
using Engine.Time;
using Engine.Ui;

namespace Game.Ui;

/// <summary>Shows the coin balance on a label, refreshed a few times a second.</summary>
public class CoinsLabel : Behaviour
{
    public Text? Label;
    int _shown = int.MinValue;
    float _wait;

    protected override void OnEnable()
    {
        // Clearing both fields makes the first update after enabling read and write at once.
        _shown = int.MinValue;
        _wait = 0f;
    }

    protected override void Update()
    {
        _wait -= GameTime.UnscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = 0.25f;
        int coins = Game.Progress.Prefs.GetCoinsValue();
        if (coins == _shown) return;
        _shown = coins;
        var label = Label ?? GetComponent<Text>();
        Numbers.Show(label, coins);
    }
}
