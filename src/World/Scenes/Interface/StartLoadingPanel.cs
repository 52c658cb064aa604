using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Progress;
using Game.Ui;

namespace World.Scenes;

/// <summary>
/// The way into the game from the splash: over the main menu, a full-screen 5-second loading bar
/// with its one ad break (<see cref="LoadingScreen"/>), which closes itself when full. A return to
/// the menu from the city goes without it.
/// </summary>
public static class StartLoadingPanel
{
    static readonly LabelLook Caption = new("Caption", "Loading…", Spot.Center(0f, 80f, 1400f, 110f), 72f, UiStyle.Accent, Bold: true);
    static readonly LabelLook Tip = new("Tip", "Tip: the phone button calls a car, changes the weather and takes you places.", Spot.Center(0f, -20f, 1500f, 60f), 34f, UiStyle.SoftText);
    static readonly Vector2 BarAt = new(0f, -120f), BarSize = new(1000f, 44f);

    /// <param name="adBreak">The menu's ad-break cover, drawn above this panel.</param>
    public static LoadingScreen Build(SceneObject ui, SceneObject adBreak)
    {
        var panel = UiKit.Panel(ui, "StartLoading");
        UiStyle.Dim(panel, "Backdrop", new Color(0.03f, 0.04f, 0.08f, 1f));
        panel.Add(Caption);
        panel.Add(Tip);
        var bar = UiBuild.Slider(panel, "Bar");
        bar.Place(UiAnchor.Center, BarAt, BarSize);
        bar.Interactable = false;
        if (bar.HandleRect != null) bar.HandleRect.SceneObject.SetActive(false);
        var screen = panel.AddComponent<LoadingScreen>();
        screen.loadingSlider = bar;
        screen.AdBrake = adBreak;
        // The splash leaves its mark for the menu it hands over to (the daily calendar reads and clears it later).
        panel.SetActive(Prefs.GetComeFromSplash() == 1);
        return screen;
    }
}
