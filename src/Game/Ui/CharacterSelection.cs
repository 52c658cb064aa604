using Engine.Scene;
using Engine.Ui;
using Game.Progress;

namespace Game.Ui;

/// <summary>
/// The showroom's character choice: steps through the characters (all free), shows the chosen one
/// on the stage beside the vehicle and stores it ("CURRENT_PLAYER"), which the gameplay scene's
/// on-foot player wears.
/// </summary>
public sealed class CharacterSelection : Behaviour
{
    /// <summary>The characters' figures on the stage, one per index.</summary>
    public SceneObject[] Figures = [];
    public string[] Names = [];
    public Text? NameText;
    /// <summary>The showroom's vehicles: the figure stands only beside a shown one (the level list puts them away).</summary>
    public SceneObject[] Beside = [];

    public int Shown { get; private set; }
    int Count => Math.Max(Figures.Length, Names.Length);

    protected override void OnEnable()
    {
        if (Count > 0) Show(Prefs.GetPlayer(Count));
    }

    protected override void OnDisable()
    {
        // Off the showroom (the menu, the level list), the stage shows the vehicle alone.
        foreach (var f in Figures)
            if (!f.IsDestroyed) f.SetActive(false);
    }

    protected override void LateUpdate() => Place();

    void Place()
    {
        bool beside = Beside.Length == 0;
        foreach (var v in Beside)
            if (v.ActiveSelf) { beside = true; break; }
        for (int i = 0; i < Figures.Length; i++)
        {
            bool on = beside && i == Shown;
            if (Figures[i].ActiveSelf != on) Figures[i].SetActive(on);
        }
    }

    public void Next() => Step(1);

    public void Previous() => Step(-1);

    void Step(int by)
    {
        if (Count == 0) return;
        Service<SoundManager>()?.Click();
        Show((Shown + by + Count) % Count);
    }

    public void Show(int index)
    {
        if (Count == 0) return;
        Shown = Math.Clamp(index, 0, Count - 1);
        Prefs.SetPlayer(Shown);
        Place();
        if (NameText != null && Shown < Names.Length) NameText.Value = Names[Shown];
    }
}
