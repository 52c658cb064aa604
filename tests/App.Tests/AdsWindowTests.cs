using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Net;
using Engine.Storage;
using Game.Progress;
using World.Scenes;

namespace App.Tests;

/// <summary>
/// Advertising in the real window on the ads test ground (the gameplay city, the player in a car):
/// getting out shows the exit's test interstitial, which closes after its countdown; the
/// completion panel that follows offers the double-coins video, which pays once watched to the
/// end. The remote configuration comes from a local server and lifts the gap between
/// interstitials. The menu's store pays its coins once an offer's videos were watched. The
/// pictures are kept in artifacts/screenshots/ads of the working tree.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class AdsWindowTests(DisplayFixture display) : IDisposable
{
    const int StartCoins = 1000;

    // The kit's test screens are laid out on 1280×720, the window's own size.
    static readonly Vector2 InterstitialClose = new(1171f, 50f), RewardedClose = new(1171f, 110f);

    readonly string _dir = Directory.CreateTempSubdirectory("cityrider-ads-").FullName;
    readonly string _shots = ShotsFolder();
    string? _window;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static bool IsAccent((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.G < 215 && p.B < 90;
    static bool IsExitRed((byte R, byte G, byte B) p) => p.R > 170 && p.G < 90 && p.B < 90;
    static bool IsGo((byte R, byte G, byte B) p) => p.G > 110 && p.G > p.R + 50 && p.G > p.B + 30;
    static bool IsPrimary((byte R, byte G, byte B) p) => p.B > 140 && p.B > p.R + 70 && p.G > 70;
    static bool IsInterstitialCreative((byte R, byte G, byte B) p) => p.R < 70 && p.G is > 85 and < 140 && p.B is > 105 and < 160;
    // The progress bar is full to its right end (840 px from x 220) only once the reward is earned.
    static bool VideoWatched(Png p) => Count(p, 1052, 636, 1058, 646, IsAccent) > 50;
    static bool IsRewardedCreative((byte R, byte G, byte B) p) => p.R is > 75 and < 135 && p.G is > 45 and < 100 && p.B > 130 && p.B > p.G + 50;

    [Fact]
    public void An_interstitial_follows_the_car_exit_and_the_double_coins_video_watched_to_the_end_pays_once()
    {
        var xdotool = DisplayFixture.FindTool("xdotool") ?? throw new InvalidOperationException("This test needs xdotool (apt-get install -y xdotool).");
        var import = DisplayFixture.FindTool("import") ?? throw new InvalidOperationException("This test needs ImageMagick's import (apt-get install -y imagemagick).");

        var at = Layout.Centres(s => AdsTestScene.Build(s),
            "GamePlayUI/CarControle/ExitButton", "GamePlayUI/Complete/Box/DoubleReward", "GamePlayUI/Complete/Box/Buttons/Next");
        var getOut = at["GamePlayUI/CarControle/ExitButton"];
        var doubleCoins = at["GamePlayUI/Complete/Box/DoubleReward"];
        var next = at["GamePlayUI/Complete/Box/Buttons/Next"];

        // A free-roaming save with coins, the consent question answered, and a remote
        // configuration that switches advertising on with no gap between interstitials.
        using (var store = PersistentStore.Open(_dir))
        {
            store.SetString(Prefs.GameMode, "free");
            store.SetInt(Prefs.CoinsEarned, StartCoins);
            store.Commit();
        }
        File.WriteAllText(Path.Combine(_dir, Kits.Ads.AdMediationSdk.ConsentFileName), "{\"consent\":true}");
        using var server = new LoopbackServer();
        server.MapText("config.json", """{ "ADSSwitch": true, "AdFrequencyTime": 0, "UpdateVersionCode": 0 }""", contentType: "application/json");
        var environment = display.ProcessEnvironment;
        environment[Game.Services.ServiceSettings.EnvironmentName(Game.Services.ServiceSettings.RemoteConfigUrl)] = server.Url("config.json");

        using var game = GameProcess.Start(["--scene", AdsTestScene.Name, "--frames", "100000", "--data-dir", _dir, "--width", "1280", "--height", "720"], environment);
        FindWindow(xdotool, game);

        // Seated in the car: its GET OUT button at the top, no advertisement on screen.
        bool GetOutShown(Png p) => Count(p, getOut, 140, 28, IsExitRed) > 3000;
        Assert.True(WaitFor(import, "01-in-the-car", GetOutShown, 60) != null, "the player was not put in the car\n" + game.Describe());
        Assert.True(server.Hits("config.json") > 0, "the remote configuration was not fetched");
        Thread.Sleep(2500); // the ads load in a simulated second

        // E gets out; the exit asks for an interstitial: the labelled test screen with its countdown.
        Key(xdotool, "e");
        bool InterstitialShown(Png p) => Count(p, 24, 24, 174, 70, IsAccent) > 3000 && Count(p, 220, 330, 1060, 550, IsInterstitialCreative) > 100_000;
        Assert.True(WaitFor(import, "02-interstitial", InterstitialShown, 15) != null, "no interstitial after the car exit\n" + game.Describe());
        // The close button comes after the countdown, which runs on the game's clock: clicked until the ad is gone.
        Assert.True(ClickUntil(xdotool, import, InterstitialClose, "03-after-interstitial", p => !InterstitialShown(p), 30) != null, "the interstitial did not close\n" + game.Describe());

        // The completion panel counts the coins up, then shows its buttons and the video offer.
        bool PanelDone(Png p) => Count(p, next, 120, 25, IsGo) > 3000;
        bool OfferShown(Png p) => Count(p, doubleCoins, 130, 14, IsPrimary) > 4000;
        Assert.True(WaitFor(import, "04-completion", p => PanelDone(p) && OfferShown(p), 30) != null, "no completion panel with its double-coins offer\n" + game.Describe());

        // The video plays to the end (its progress bar fills to the right end), then closes; the offer is gone.
        Click(xdotool, doubleCoins);
        bool RewardedShown(Png p) => Count(p, 24, 24, 174, 70, IsAccent) > 3000 && Count(p, 220, 330, 1060, 550, IsRewardedCreative) > 100_000;
        Assert.True(WaitFor(import, "05-rewarded", RewardedShown, 15) != null, "the double-coins video did not start\n" + game.Describe());
        Assert.True(WaitFor(import, "06-rewarded-watched", p => RewardedShown(p) && VideoWatched(p), 20) != null,
            "the video did not run to its end\n" + game.Describe());
        Click(xdotool, RewardedClose);
        Assert.True(WaitFor(import, "07-doubled", p => !RewardedShown(p) && PanelDone(p) && !OfferShown(p), 15) != null, "the panel did not come back without its offer\n" + game.Describe());

        game.Terminate();
        Assert.True(game.WaitForExit(30), "did not quit on SIGTERM\n" + game.Describe());
        using var saved = PersistentStore.Open(_dir);
        Assert.Equal(StartCoins + 2 * World.Missions.MissionContent.CompletionReward, saved.GetInt(Prefs.CoinsEarned, 0));

        // What the kits recorded, in order: the exit's interstitial, the video, its one reward.
        var ads = JsonLines(Kits.Analytics.AnalyticsSdk.FileName).Where(e => e.GetProperty("event").GetString() == "ad")
            .Select(e => e.GetProperty("placement").GetString()).ToList();
        Assert.Equal(["Interstitial_Show", "Rewarded_Show", "Get_2X_Coins"], ads);
        var formats = JsonLines(Kits.Analytics.AppAnalytics.FileName).Where(e => e.GetProperty("name").GetString() == "ad_impression")
            .Select(e => e.GetProperty("params").GetProperty("ad_format").GetString()).ToList();
        Assert.Equal(["INTER", "REWARDED"], formats);
    }

    [Fact]
    public void The_menu_store_pays_its_coins_after_the_offer_s_videos_were_watched()
    {
        var xdotool = DisplayFixture.FindTool("xdotool") ?? throw new InvalidOperationException("This test needs xdotool (apt-get install -y xdotool).");
        var import = DisplayFixture.FindTool("import") ?? throw new InvalidOperationException("This test needs ImageMagick's import (apt-get install -y imagemagick).");
        var at = Layout.Centres(s => MenuSceneBuilder.Build(s), "MenuUI/MenuCanvas/StoreButton", "MenuUI/Store/Box/Offer0/Watch");
        var storeButton = at["MenuUI/MenuCanvas/StoreButton"];
        var watch = at["MenuUI/Store/Box/Offer0/Watch"];
        File.WriteAllText(Path.Combine(_dir, Kits.Ads.AdMediationSdk.ConsentFileName), "{\"consent\":true}");

        using var game = GameProcess.Start(["--scene", MenuSceneBuilder.Name, "--frames", "100000", "--data-dir", _dir, "--width", "1280", "--height", "720"], display.ProcessEnvironment);
        FindWindow(xdotool, game);
        Assert.True(WaitFor(import, "11-menu", p => Count(p, storeButton, 120, 25, IsGo) > 3000, 60) != null, "no store button on the menu\n" + game.Describe());
        Click(xdotool, storeButton);
        bool StoreShown(Png p) => Count(p, watch, 120, 25, IsPrimary) > 3000;
        Assert.True(WaitFor(import, "12-store", StoreShown, 15) != null, "the store did not open\n" + game.Describe());

        bool RewardedShown(Png p) => Count(p, 24, 24, 174, 70, IsAccent) > 3000 && Count(p, 220, 330, 1060, 550, IsRewardedCreative) > 100_000;
        for (int video = 1; video <= StorePanelBuilder.Videos[0]; video++)
        {
            Thread.Sleep(1500); // the next video loads in a simulated second after the last one closed
            Click(xdotool, watch);
            Assert.True(WaitFor(import, "13-store-video", p => RewardedShown(p) && VideoWatched(p), 20) != null,
                $"video {video} did not run to its end\n" + game.Describe());
            Click(xdotool, RewardedClose);
            Assert.True(WaitFor(import, "14-store-after-" + video.ToString(CultureInfo.InvariantCulture), p => !RewardedShown(p) && StoreShown(p), 15) != null,
                "the store did not come back\n" + game.Describe());
        }

        game.Terminate();
        Assert.True(game.WaitForExit(30), "did not quit on SIGTERM\n" + game.Describe());
        using var saved = PersistentStore.Open(_dir);
        Assert.Equal(StorePanelBuilder.Rewards[0], saved.GetInt(Prefs.CoinsEarned, 0));
        Assert.Equal(0, saved.GetInt(StoreOffers.WatchVideoKey(0), -1)); // paid: the offer starts again
        var rewards = JsonLines(Kits.Analytics.AnalyticsSdk.FileName).Where(e => e.GetProperty("event").GetString() == "ad" && e.GetProperty("action").GetString() == "RewardReceived")
            .Select(e => e.GetProperty("placement").GetString()).ToList();
        Assert.Equal(["Get_Watch Status", "Get_Watch Status"], rewards);
    }

    void FindWindow(string xdotool, GameProcess game)
    {
        var until = DateTime.UtcNow.AddSeconds(90);
        while (_window == null && DateTime.UtcNow < until && !game.HasExited)
        {
            var found = Tool(xdotool, "search", "--name", "^CityRider$").Trim();
            if (found.Length > 0) _window = found.Split('\n')[0];
            else Thread.Sleep(100);
        }
        Assert.True(_window != null, "the window did not appear\n" + game.Describe());
    }

    List<JsonElement> JsonLines(string file)
    {
        var path = Path.Combine(_dir, file);
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>artifacts/screenshots/ads of the working tree (found by its Game.slnx), else beside the test build.</summary>
    static string ShotsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return Path.Combine(dir.FullName, "artifacts", "screenshots", "ads");
        return Path.Combine(AppContext.BaseDirectory, "screenshots", "ads");
    }

    /// <summary>Captures the display until <paramref name="test"/> holds; the picture, or null after the timeout. Either way the last one is kept.</summary>
    Png? WaitFor(string import, string name, Func<Png, bool> test, int seconds)
    {
        var path = Path.Combine(_dir, name + ".png");
        var result = XTools.CaptureUntil(display.Display, import, path, test, seconds);
        if (File.Exists(path))
        {
            Directory.CreateDirectory(_shots);
            File.Copy(path, Path.Combine(_shots, name + ".png"), overwrite: true);
        }
        return result;
    }

    /// <summary>Clicks until the screen shows what the click leads to; for a button that appears
    /// later where a click before it does nothing.</summary>
    Png? ClickUntil(string xdotool, string import, Vector2 at, string name, Func<Png, bool> test, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        Png? shown = null;
        while (shown == null && DateTime.UtcNow < until)
        {
            Click(xdotool, at);
            shown = WaitFor(import, name, test, 3);
        }
        return shown;
    }

    void Click(string xdotool, Vector2 at) => XTools.Click(display.Display, xdotool, _window!, at);
    void Key(string xdotool, string key) => XTools.Key(display.Display, xdotool, _window!, key);
    string Tool(string exe, params string[] args) => XTools.Run(display.Display, exe, args);

    static int Count(Png png, Vector2 centre, int halfWidth, int halfHeight, Func<(byte R, byte G, byte B), bool> test) =>
        Count(png, (int)centre.X - halfWidth, (int)centre.Y - halfHeight, (int)centre.X + halfWidth, (int)centre.Y + halfHeight, test);

    static int Count(Png png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test) => XTools.Count(png, x0, y0, x1, y1, test);
}
