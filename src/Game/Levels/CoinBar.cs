using System.Globalization;
using Engine.Scene;
using Engine.Ui;
using Game.Progress;

namespace Game.Levels;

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
        int coins = Prefs.GetCoinsValue();
        if (coins == _shown) return; // a new string only when the figure changes
        _shown = coins;
        Game.Ui.Numbers.Show(_label, coins);
    }
}
