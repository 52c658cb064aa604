using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Progress;
using Game.Services;
using Game.Ui;
using Kits.SceneLoading;

namespace World.Scenes;

/// <summary>
/// The first scene of the build order: the title card with a loading bar, the splash component
/// and the objects that live for the whole run (sound, ads, remote configuration,
/// cross-promotion, the reward dispatcher).
/// </summary>
public static class SplashSceneBuilder
{
    public const string Name = "Splash";
    public const string Title = "CITY RIDER";
    public const string Tagline = "Ride anything. Own the streets.";

    public static SceneDefinition Definition => new(Name, Build);

    public static void Build(Engine.Scene.Scene scene)
    {
        PersistentServices.Ensure(scene);

        var canvas = UiBuild.Canvas(scene, "SplashCanvas");
        var root = canvas.SceneObject;
        var sky = UiBuild.Image(root, "Background", new Color(0.05f, 0.07f, 0.13f));
        sky.RectNode!.Stretch();
        Glow(root, new Vector2(0f, -540f));
        Skyline(root);

        var title = UiStyle.Label(root, "Title", Title, UiAnchor.Center, new Vector2(0f, 170f), new Vector2(1400f, 200f), 150f, UiStyle.Accent);
        title.Bold = true;
        title.Shadow = true;
        title.ShadowOffset = new Vector2(6f, -6f);
        UiStyle.Label(root, "Tagline", Tagline, UiAnchor.Center, new Vector2(0f, 40f), new Vector2(1200f, 70f), 44f, UiStyle.SoftText);

        var loaderObj = UiBuild.Rect(root, "Loader").SceneObject;
        var loader = loaderObj.AddComponent<SceneLoader>();
        BuildBar(loaderObj, loader, new Vector2(0f, 120f), 900f);
        loader.MinimumSeconds = 0.6f;

        var splash = scene.CreateObject("Splash").AddComponent<Splash>();
        splash.loader = loader;
        // Release behaviour for the whole run: the log off (unless --dev or --log), the display's frame rate.
        scene.CreateObject("Logger").AddComponent<Game.Progress.Logger>();
    }

    /// <summary>A soft sunset glow low on the screen: nested ellipses, each a little brighter.</summary>
    public static void Glow(SceneObject parent, Vector2 centre)
    {
        for (int i = 0; i < 5; i++)
        {
            var glow = UiBuild.Image(parent, "Glow" + i, new Color(0.95f, 0.42f, 0.1f, 0.07f));
            glow.Shape = ImageShape.Ellipse;
            glow.RaycastTarget = false;
            float k = 1f - i * 0.16f;
            glow.Place(UiAnchor.Center, centre, new Vector2(2600f * k, 900f * k));
        }
    }

    /// <summary>A loading bar (track, fill, percentage) at the bottom of <paramref name="parent"/>, driven by <paramref name="loader"/>.</summary>
    public static void BuildBar(SceneObject parent, SceneLoader loader, Vector2 position, float width)
    {
        var track = UiBuild.Image(parent, "BarTrack", new Color(1f, 1f, 1f, 0.12f), 14f);
        track.Place(UiAnchor.Bottom, position, new Vector2(width, 28f));
        var fill = UiBuild.Image(track.SceneObject, "BarFill", UiStyle.Accent, 14f).Filled(FillMethod.Horizontal, FillOrigin.Left, 0f);
        fill.RectNode!.Stretch();
        var text = UiStyle.Label(parent, "BarText", "Loading 0%", UiAnchor.Bottom, position + new Vector2(0f, 56f), new Vector2(width, 50f), 32f, UiStyle.SoftText);
        loader.ProgressBar = fill;
        loader.ProgressText = text;
    }

    static void Skyline(SceneObject root)
    {
        var rng = new Random(7);
        float x = -1000f;
        int i = 0;
        while (x < 1000f)
        {
            float w = 70f + (float)rng.NextDouble() * 110f;
            float h = 120f + (float)rng.NextDouble() * 330f;
            var shade = 0.08f + (float)rng.NextDouble() * 0.06f;
            var b = UiBuild.Image(root, "Tower" + i++, new Color(shade, shade + 0.02f, shade + 0.06f));
            b.RaycastTarget = false;
            b.RectNode!.AnchorMin = b.RectNode.AnchorMax = new Vector2(0.5f, 0f);
            b.RectNode.Pivot = new Vector2(0.5f, 0f);
            b.RectNode.AnchoredPosition = new Vector2(x + w * 0.5f, 0f);
            b.RectNode.SizeDelta = new Vector2(w, h);
            x += w + 6f;
        }
    }
}

/// <summary>
/// The objects that survive scene loads, made once per run by whichever scene starts first (the
/// splash normally; "MenuScene" or "GamePlay" when started directly for development): sound, ads,
/// the remote configuration with its update panel, cross-promotion, the rating prompt and its
/// trigger, attribution and the reward dispatcher. Each keeps its own first-instance rule, so
/// calling this again changes nothing. The kits they talk to are registered first: the run's
/// owner registers its own before the first scene; what is missing is opened beside the progress.
/// </summary>
public static class PersistentServices
{
    public static void Ensure(Engine.Scene.Scene scene)
    {
        Kits.KitServices.RegisterMissing(scene, Kits.KitDataFolder.Resolve());
        SoundManager.Ensure(scene);
        var existing = scene.Manager.PersistentScene;
        if (RunServices.Live<AdsHandler>(scene) == null && existing.FindObjectOfType<AdsHandler>(true) == null)
            scene.CreateObject("AdsHandler").AddComponent<AdsHandler>();
        if (RunServices.Live<RemoteConfigHolder>(scene) == null && existing.FindObjectOfType<RemoteConfigHolder>(true) == null)
        {
            var remote = scene.CreateObject("RemoteConfigHolder");
            var holder = remote.AddComponent<RemoteConfigHolder>();
            holder.UpdatePanel = ServicePanels.BuildUpdatePanel(remote);
        }
        if (RunServices.Live<CrossPromotion>(scene) == null && existing.FindObjectOfType<CrossPromotion>(true) == null)
            scene.CreateObject("CrossPromotion").AddComponent<CrossPromotion>().Configure(MenuCrossPromotion.TileCount);
        // A player who answered is never asked again: no prompt to build.
        if (RatingLinks.MayPrompt() && RunServices.Live<RatingPrompt>(scene) == null && existing.FindObjectOfType<RatingPrompt>(true) == null)
        {
            // The prompt is a child of the opener, so it survives loads with it.
            var rate = scene.CreateObject("RatingPrompt");
            var opener = rate.AddComponent<RatingPrompt>();
            opener.rateUsObject = ServicePanels.BuildRatingPanel(rate, menu: true).Panel;
            rate.AddComponent<RateUsWhenHome>();
        }
        if (existing.FindObjectOfType<AttributionStartup>(true) == null && scene.FindObjectOfType<AttributionStartup>(true) == null)
            scene.CreateObject("AttributionStartup").AddComponent<AttributionStartup>();
        if (existing.FindObjectOfType<Data>(true) == null && scene.FindObjectOfType<Data>(true) == null)
            scene.CreateObject("Data").AddComponent<Data>();
        TouchPadsMode.Ensure(scene);
        GamepadSetting.Install(Engine.Time.FrameLoop.Current);
        GraphicsQuality.ApplyStored();
    }
}
