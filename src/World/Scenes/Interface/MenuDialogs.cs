/*
 * Builds the menu's exit dialog and two full-screen covers, one for scene loading and one for ad
 * breaks. Each method assembles its objects from the fixed looks above it and returns the root for
 * the caller to show or hide. Both covers are returned inactive, while the dialog is returned just
 * as UiKit.Dialog made it, with its buttons bound to the menu.
 */
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Game.Ui;
using Kits.SceneLoading;

namespace World.Scenes;

/// <summary>The menu's exit dialog.</summary>
public static class ExitDialog
{
    static readonly DialogLook Look = new("ExitDialog", "LEAVE THE CITY?", 860f, 420f);
    static readonly LabelLook Message = new("Message", "Your progress is saved.", Spot.Center(0f, 20f, 760f, 80f), 36f);
    /// <summary>
    /// Enter confirms leaving and Escape stays, so pressing Escape again with the dialog open backs
    /// out instead of quitting.
    /// </summary>
    static readonly ButtonLook Quit = new("Yes", "QUIT", Spot.Bottom(-180f, 70f, 300f, 96f), UiStyle.Danger, Key.Enter);
    static readonly ButtonLook Stay = new("No", "STAY", Spot.Bottom(180f, 70f, 300f, 96f), UiStyle.Go, Key.Escape);

    public static SceneObject Build(SceneObject ui, MainMenu menu)
    {
        var d = UiKit.Dialog(ui, Look);
        d.Box.Add(Message);
        d.Box.Add(Quit, menu.Yes);
        d.Box.Add(Stay, menu.No);
        return d.Root;
    }
}

/// <summary>The full-screen covers of the menu and the game: the loading screen and the ad break.</summary>
public static class LoadingPanels
{
    static readonly LabelLook Caption = new("Caption", "", Spot.Center(0f, 60f, 1400f, 110f), 72f, UiStyle.Accent, Bold: true);
    static readonly LabelLook Tip = new("Tip", "Tip: press Esc any time to pause.", Spot.Center(0f, -40f, 1400f, 60f), 34f, UiStyle.SoftText);
    static readonly Vector2 GlowAt = new(0f, -560f), BarAt = new(0f, 140f);
    const float BarWidth = 1000f;
    static readonly LabelLook AdBreakText = new("Text", "Ad break…", Spot.Center(0f, 0f, 800f, 100f), 64f, UiStyle.TextColor, Bold: true);

    /// <summary>A full-screen loading panel (inactive) whose child "Loader" carries the scene loader and its bar.</summary>
    public static SceneObject Loading(SceneObject ui, string name, string caption)
    {
        var panel = UiKit.Panel(ui, name);
        // Full alpha hides the scene behind completely, unlike the ad break's 0.85, which lets a
        // little show through.
        UiStyle.Dim(panel, "Backdrop", new Color(0.03f, 0.04f, 0.08f, 1f));
        SplashSceneBuilder.Glow(panel, GlowAt);
        // The shared look has empty text; the copy made here sets the caption and leaves the
        // static one unchanged for the next panel.
        panel.Add(Caption with { Text = caption });
        panel.Add(Tip);
        var loaderObj = UiKit.Panel(panel, "Loader");
        var loader = loaderObj.AddComponent<SceneLoader>();
        // The loader sits on a child of the very panel it is given as its screen, so it is
        // inactive whenever that panel is.
        loader.LoadingScreen = panel;
        loader.MinimumSeconds = 1.2f;
        SplashSceneBuilder.BuildBar(loaderObj, loader, BarAt, BarWidth);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The short cover shown before an interstitial.</summary>
    public static SceneObject AdBreak(SceneObject ui)
    {
        var cover = UiKit.Panel(ui, "AdBreak");
        UiStyle.Dim(cover, "Backdrop", new Color(0f, 0f, 0f, 0.85f));
        cover.Add(AdBreakText);
        // Sits on the cover itself, so it becomes active and inactive together with it.
        cover.AddComponent<Game.Services.HoldsGameTime>();
        cover.SetActive(false);
        return cover;
    }
}
