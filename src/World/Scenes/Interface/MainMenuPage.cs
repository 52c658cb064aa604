using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Services;
using Game.Ui;

namespace World.Scenes;

/// <summary>The main page's parts: its root and the coins text the showroom keeps up to date.</summary>
public sealed record MainMenuParts(SceneObject Root, Text Coins);

/// <summary>The menu's first page: the title on a dark side panel, the column of buttons, coins and the sound switch.</summary>
public static class MainMenuPage
{
    static readonly LabelLook Title = new("Title", SplashSceneBuilder.Title, Spot.TopLeft(70f, -60f, 620f, 130f), 100f, UiStyle.Accent, TextAlign.MiddleLeft, Bold: true);
    static readonly LabelLook Tagline = new("Tagline", SplashSceneBuilder.Tagline, Spot.TopLeft(74f, -190f, 620f, 50f), 32f, UiStyle.SoftText, TextAlign.MiddleLeft);

    /// <summary>The button column: the first button's place, then one step down per button.</summary>
    static readonly Spot Column = Spot.TopLeft(90f, -300f, 520f, 100f).Hang(0f, 1f);
    const float Step = 118f;

    static readonly Spot Sound = Spot.TopRight(-110f, -50f, 160f, 76f).Hang(1f, 1f);
    /// <summary>The version on a dark chip of its own: the stage's lit ring passes behind that corner.</summary>
    static readonly Spot VersionChip = Spot.BottomRight(-30f, 20f, 180f, 44f).Hang(1f, 0f);
    static readonly LabelLook Version = new("Version", "v" + Engine.App.Application.Version, Spot.Center(0f, 0f, 160f, 40f), 28f,
        UiStyle.TextColor);

    public static MainMenuParts Build(SceneObject ui, MainMenu menu, DailyRewardScreen rewards)
    {
        var root = UiKit.Panel(ui, "MenuCanvas");
        root.Bar("SidePanel", new Color(0.03f, 0.04f, 0.08f, 0.82f), Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(700f, 0f));
        root.Add(Title).Shadow = true;
        root.Add(Tagline);

        (string Name, string Label, Action Click, Color Color, Key Key, float Font)[] column =
        [
            ("PlayButton", "PLAY", () => menu.FreeMode(0), UiStyle.Go, Key.Enter, 48f),
            ("DailyButton", "DAILY REWARD", rewards.Open, UiStyle.Primary, Key.None, UiStyle.ButtonSize),
            ("SettingsButton", "SETTINGS", menu.ShowSettingsPanel, UiStyle.Primary, Key.None, UiStyle.ButtonSize),
            ("RateButton", "RATE US", menu.RateUsButtonEvent, UiStyle.Muted, Key.None, UiStyle.ButtonSize),
            ("MoreGamesButton", "MORE GAMES", menu.MoreGamesEvent, UiStyle.Muted, Key.None, UiStyle.ButtonSize),
            ("ExitButton", "EXIT", menu.QuitBtnEvent, UiStyle.Danger, Key.Escape, UiStyle.ButtonSize),
        ];
        // A link button with no address set would do nothing: it is left out and the column closes up.
        var links = ServiceSettings.For(ui.Scene!);
        bool rate = UpdatePrompt.StorePageAddress(links) != null, more = links.Get(MainMenu.PublisherPageSetting) != null;
        int row = 0;
        foreach (var c in column)
        {
            if ((c.Name == "RateButton" && !rate) || (c.Name == "MoreGamesButton" && !more)) continue;
            root.Add(new ButtonLook(c.Name, c.Label, Column.Moved(0f, -Step * row++), c.Color, c.Key, c.Font), c.Click);
        }

        // Top right: coins, the timed gift (added with the daily rewards) and the sound switch.
        var coins = CoinChip.Build(root, UiAnchor.TopRight, -400f, -50f);
        coins.SceneObject.AddComponent<CoinsLabel>();
        var on = root.Add(new ButtonLook("SoundOn", "♪ ON", Sound, UiStyle.Muted, Font: 32f), menu.MuteEvent);
        var off = root.Add(new ButtonLook("SoundOff", "♪ OFF", Sound, UiStyle.Danger, Font: 32f), menu.UnMuteEvent);
        menu.soundOn = on.SceneObject;
        menu.soundOff = off.SceneObject;
        root.Tile("VersionChip", new Color(0f, 0f, 0f, 0.7f), VersionChip, 12f).SceneObject.Add(Version);
        return new MainMenuParts(root, coins);
    }
}

/// <summary>A coin counter chip hung from its top right corner: a gold coin and the amount.</summary>
public static class CoinChip
{
    const float W = 300f, H = 76f;
    static readonly Spot Coin = Spot.Left(40f, 0f, 52f, 52f);
    static readonly LabelLook Amount = new("Amount", "0", Spot.Right(-24f, 0f, 200f, 60f).Hang(1f, 0.5f), 38f, UiStyle.TextColor, TextAlign.MiddleRight, Bold: true);

    /// <summary>Builds the chip at (<paramref name="x"/>, <paramref name="y"/>) from <paramref name="anchor"/>; returns its text.</summary>
    public static Text Build(SceneObject parent, UiAnchor anchor, float x, float y)
    {
        var chip = parent.Tile("Coins", new Color(0f, 0f, 0f, 0.55f), new Spot(anchor, x, y, W, H).Hang(1f, 1f), 38f).SceneObject;
        var coin = chip.Coin("CoinIcon", Coin);
        coin.OutlineWidth = 4f;
        coin.OutlineColor = new Color(0.8f, 0.5f, 0.05f);
        return chip.Add(Amount);
    }
}
