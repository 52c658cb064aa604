using Engine.Scene;
using Engine.Ui;

namespace Game.Ui;

/// <summary>Shows the main menu's control-scheme index on its label ("Scheme 1" to "Scheme 3").</summary>
public class ControlSchemeLabel : Behaviour
{
    public MainMenu? Menu;
    int _shown = -1;

    protected override void Update()
    {
        if (Menu == null) return;
        int n = Menu.CurrentControls;
        if (n == _shown) return;
        _shown = n;
        if (GetComponent<Text>() is { } t) t.Value = "Scheme " + (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
