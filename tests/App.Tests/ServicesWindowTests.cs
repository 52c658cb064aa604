using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Net;
using Engine.Storage;
using Game.Services;
using World.Scenes;

namespace App.Tests;

/// <summary>
/// The online services in the real game, against a server of this test on 127.0.0.1 that the
/// game finds through the settings file in its data folder: the remote configuration announces
/// a newer build (the update panel stops the splash until "Later"), the main menu fills its
/// promotion shelf with the served pictures and a tap hands the served link to the opener, and
/// coming home from a ride brings the rating prompt, whose four stars lead to the review dialog.
/// Screens are kept in artifacts/screenshots/services of the checkout.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ServicesWindowTests(DisplayFixture display) : IDisposable
{
    const string AppKey = "0f1e2d3c4b5a6978";
    static readonly (byte R, byte G, byte B)[] PromoColours = [(225, 40, 200), (30, 200, 230), (60, 215, 60)];

    readonly string _dir = Directory.CreateTempSubdirectory("cityrider-services-").FullName;
    readonly LoopbackServer _server = new();
    readonly string _shots = ShotFolder();
    string? _window;

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Update_panel_promotion_tiles_and_rating_prompt_come_from_the_local_services()
    {
        var xdotool = DisplayFixture.FindTool("xdotool") ?? throw new InvalidOperationException("This test needs xdotool (apt-get install -y xdotool).");
        var import = DisplayFixture.FindTool("import") ?? throw new InvalidOperationException("This test needs ImageMagick's import (apt-get install -y imagemagick).");

        var at = Layout.Centres(s =>
            {
                var host = s.CreateObject("Svc");
                ServicePanels.BuildUpdatePanel(host);
                ServicePanels.BuildRatingPanel(host, menu: true);
            },
            "Svc/UpdatePanel/Box/Later", "Svc/UpdatePanel/Box/UpdateButton", "Svc/UpdatePanel/Box/Title",
            "Svc/ReviewPanel/Box/Star1", "Svc/ReviewPanel/Box/Star4", "Svc/ReviewPanel/Box/Star5");
        var menu = Layout.Centres(s => MenuSceneBuilder.Build(s), "MenuUI/DailyRewards/Box/Close", "MenuUI/MenuCanvas/PlayButton");
        var game = Layout.Centres(s => GamePlayUiBuilder.Build(s), "GamePlayUI/Pause/Box/TitleBar", "GamePlayUI/Pause/Box/Home");
        var submit = Layout.Centres(s => Kits.Review.ReviewDialog.Show(s, () => { }), "ReviewDialog/Box/Submit")["ReviewDialog/Box/Submit"];

        ServeConfig(updateVersionCode: 1_000_000);
        for (int i = 0; i < PromoColours.Length; i++)
        {
            _server.Map($"promo/promo{i}.png", Picture(PromoColours[i]), contentType: "image/png");
            _server.MapText($"promo/promo{i}.txt", $"https://apps.example/game{i}\n");
        }
        File.WriteAllText(Path.Combine(_dir, ServiceSettings.FileName), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            [ServiceSettings.RemoteConfigUrl] = _server.Url("config.json"),
            [ServiceSettings.CrossPromotionBaseUrl] = _server.Url("promo/"),
            [ServiceSettings.AttributionAppKey] = AppKey,
            [ServiceSettings.StorePagePrefix] = "https://store.example/details?id=",
        }));
        File.WriteAllText(Path.Combine(_dir, Kits.Ads.AdMediationSdk.ConsentFileName), "{\"consent\":true}");

        // ---- first launch: the update prompt over the splash, then the menu's promotions
        using (var first = Launch([], xdotool))
        {
            var update = at["Svc/UpdatePanel/Box/UpdateButton"];
            var title = at["Svc/UpdatePanel/Box/Title"];
            Assert.True(Shot(import, "01-update-panel", p => Count(p, Around(update, 140, 25), IsButtonBlue) > 3000
                                                            && Count(p, Around(title, 120, 20), IsWhite) > 400, 30) != null,
                "no update panel\n" + first.Describe());
            // The game stands still behind it: the splash does not move on to the menu.
            Thread.Sleep(1500);
            Assert.True(Shot(import, "skip", p => Count(p, Around(update, 140, 25), IsButtonBlue) > 3000, 2) != null, "the update panel went away by itself\n" + first.Describe());
            Click(xdotool, at["Svc/UpdatePanel/Box/Later"]);

            // "Later" lets the game run again: the splash loads the menu and its daily calendar.
            var close = menu["MenuUI/DailyRewards/Box/Close"];
            Assert.True(Shot(import, "02-daily", p => Count(p, Around(close, 60, 20), q => q.R > 60 && Math.Abs(q.R - q.B) < 30) > 1500
                                                      && Count(p, Around(update, 140, 25), IsButtonBlue) < 500, 30) != null,
                "the menu did not follow the update panel\n" + first.Describe());
            Click(xdotool, close);

            var play = menu["MenuUI/MenuCanvas/PlayButton"];
            var shelf = Shot(import, "03-menu-promotions", p => Count(p, Around(play, 150, 25), IsGo) > 3000 && PromoCentres(p).All(c => c != null), 30);
            Assert.True(shelf != null, "the promotion shelf did not fill\n" + first.Describe());
            var centres = PromoCentres(shelf!).Select(c => c!.Value).ToArray();
            // One column at the right edge, in the served order, clear of the menu buttons.
            Assert.All(centres, c => Assert.InRange(c.X, 1060f, 1270f));
            Assert.True(centres[0].Y < centres[1].Y && centres[1].Y < centres[2].Y, string.Join(" ", centres));

            // A tap hands the served link, and only it, to the opener.
            Click(xdotool, centres[0]);
            Assert.True(Logged(first, "link is https://apps.example/game0", 10), "the tile did not open its link\n" + first.Describe());
            Assert.Equal(1, _server.Hits("config.json"));

            // The served switch turned advertising off: no banner under the stage a while later.
            Thread.Sleep(1500);
            var later = Shot(import, "03b-menu-no-banner", _ => true, 1)!;
            Assert.True(Count(later, new(490, 675, 790, 715), IsBannerFill) < 3000, "a banner showed although the remote switch is off");
            Stop(first);
        }

        // The attribution kit started with the configured key and never wrote it down.
        var attribution = File.ReadAllLines(Path.Combine(_dir, Kits.Attribution.AttributionSdk.FileName));
        Assert.Contains(attribution, l => l.Contains("\"event\":\"init\"") && l.Contains("\"code\":0"));
        Assert.DoesNotContain(attribution, l => l.Contains(AppKey));

        // ---- second launch, straight into a ride: home to the menu brings the rating prompt
        ServeConfig(updateVersionCode: 0);
        using (var second = Launch(["--scene", GamePlayScene.Name], xdotool))
        {
            var pauseTitle = game["GamePlayUI/Pause/Box/TitleBar"];
            bool Paused(Png p) => Count(p, Around(pauseTitle, 90, 20), IsAccent) > 300;
            var until = DateTime.UtcNow.AddSeconds(90);
            Png? paused = null;
            while (paused == null && DateTime.UtcNow < until && !second.HasExited)
            {
                Key(xdotool, "Escape");
                paused = Shot(import, "04-pause", Paused, 3);
                if (paused == null) Key(xdotool, "Return"); // an objective in the way
            }
            Assert.True(paused != null, "the ride never paused\n" + second.Describe());
            Click(xdotool, game["GamePlayUI/Pause/Box/Home"]);

            var star1 = at["Svc/ReviewPanel/Box/Star1"];
            var star5 = at["Svc/ReviewPanel/Box/Star5"];
            Assert.True(Shot(import, "05-rate-us", p => Count(p, Around(star1, 30, 30), IsStarOff) > 400 && Count(p, Around(star5, 30, 30), IsStarOff) > 400
                                                        && Count(p, Around(star1, 30, 30), IsStarOn) < 50, 40) != null,
                "no rating prompt in the menu\n" + second.Describe());

            // Four stars: they light, and the review dialog comes up over the prompt.
            Click(xdotool, at["Svc/ReviewPanel/Box/Star4"]);
            // Its "Submit" waits for a star of its own, dim blue where the prompt has no button.
            Assert.True(Shot(import, "06-review-dialog", p => Count(p, Around(star1, 30, 30), IsStarOn) < 50 && Count(p, Around(submit, 100, 20), IsDimBlue) > 2000, 15) != null,
                "no review dialog\n" + second.Describe());
            Key(xdotool, "Escape"); // the dialog's "Not now"

            // The prompt shows the four stars lit, then closes and the menu is back.
            var play = menu["MenuUI/MenuCanvas/PlayButton"];
            Assert.True(Shot(import, "07-menu-after-rating", p => Count(p, Around(play, 150, 25), IsGo) > 3000 && Count(p, Around(star1, 30, 30), IsStarOn) < 50, 15) != null,
                "the rating prompt did not close\n" + second.Describe());
            Stop(second);
        }
        using var saved = PersistentStore.Open(_dir);
        Assert.Equal(5, saved.GetInt(RatingLinks.RateUsStatus, 0));
        Assert.True(saved.HasKey(Kits.Review.ReviewQuota.LastPromptDayKey), "the review dialog was not recorded");
    }

    // ---- the local services

    void ServeConfig(int updateVersionCode) =>
        _server.MapText("config.json", $$"""{ "ADSSwitch": false, "AdFrequencyTime": 30, "UpdateVersionCode": {{updateVersionCode}} }""", contentType: "application/json");

    /// <summary>A 160×160 promotion picture: the colour, darker towards the bottom, with a white disc.</summary>
    static byte[] Picture((byte R, byte G, byte B) c)
    {
        const int n = 160;
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                bool disc = (x - 80) * (x - 80) + (y - 70) * (y - 70) < 30 * 30;
                float k = 1f - 0.25f * y / n;
                rgba[i] = disc ? (byte)255 : (byte)(c.R * k);
                rgba[i + 1] = disc ? (byte)255 : (byte)(c.G * k);
                rgba[i + 2] = disc ? (byte)255 : (byte)(c.B * k);
                rgba[i + 3] = 255;
            }
        return Engine.Net.Png.Encode(n, n, rgba);
    }

    /// <summary>Where each promotion colour sits on screen (its pixels' centre), null while it is not there.</summary>
    static Vector2?[] PromoCentres(Png p)
    {
        var result = new Vector2?[PromoColours.Length];
        for (int k = 0; k < PromoColours.Length; k++)
        {
            var c = PromoColours[k];
            long sx = 0, sy = 0, n = 0;
            for (int y = 0; y < p.Height; y++)
                for (int x = p.Width / 2; x < p.Width; x++)
                {
                    var q = p[x, y];
                    // The picture's own colour, shaded up to a quarter darker.
                    if (Near(q.R, c.R) && Near(q.G, c.G) && Near(q.B, c.B)) { sx += x; sy += y; n++; }
                }
            if (n > 2000) result[k] = new Vector2(sx / (float)n, sy / (float)n);
        }
        return result;

        static bool Near(byte v, byte target) => v <= target + 12 && v >= target * 0.7f - 12;
    }

    // ---- the game process and the screen

    GameProcess Launch(string[] args, string xdotool)
    {
        var process = GameProcess.Start([.. args, "--frames", "100000", "--data-dir", _dir, "--width", "1280", "--height", "720", "--log"], display.ProcessEnvironment);
        _window = null;
        var until = DateTime.UtcNow.AddSeconds(60);
        while (_window == null && DateTime.UtcNow < until && !process.HasExited)
        {
            var found = Tool(xdotool, "search", "--name", "^CityRider$").Trim();
            if (found.Length > 0) _window = found.Split('\n')[0];
            else Thread.Sleep(100);
        }
        Assert.True(_window != null, "the window did not appear\n" + process.Describe());
        return process;
    }

    // The log goes to the error stream.
    static bool Logged(GameProcess process, string line, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!process.StandardError.Contains(line, StringComparison.Ordinal) && DateTime.UtcNow < until) Thread.Sleep(50);
        return process.StandardError.Contains(line, StringComparison.Ordinal);
    }

    static void Stop(GameProcess process)
    {
        process.Terminate();
        Assert.True(process.WaitForExit(30), "did not quit on SIGTERM\n" + process.Describe());
    }

    /// <summary>Captures the screen until <paramref name="test"/> holds; the picture, or null after the timeout.
    /// Either way the last capture is kept under <paramref name="name"/>.</summary>
    Png? Shot(string import, string name, Func<Png, bool> test, int seconds)
    {
        var path = Path.Combine(_dir, name + ".png");
        var until = DateTime.UtcNow.AddSeconds(seconds);
        Png? found = null;
        while (found == null)
        {
            Tool(import, "-window", "root", path);
            try
            {
                var png = Png.Load(path);
                if (png.Width >= DisplayFixture.Width && test(png)) found = png;
            }
            catch (Exception e) when (e is InvalidDataException or IOException) { }
            if (found == null && DateTime.UtcNow >= until) break;
            if (found == null) Thread.Sleep(100);
        }
        if (File.Exists(path) && name != "skip") File.Copy(path, Path.Combine(_shots, name + ".png"), overwrite: true);
        return found;
    }

    // One xdotool run each, the button and the key held a little: a press and release inside one frame is lost.
    void Click(string xdotool, Vector2 p) =>
        Tool(xdotool, "mousemove", "--window", _window!, ((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture),
            "sleep", "0.12", "mousedown", "1", "sleep", "0.12", "mouseup", "1", "sleep", "0.12");

    void Key(string xdotool, string key) =>
        Tool(xdotool, "windowfocus", "--sync", _window!, "keydown", key, "sleep", "0.12", "keyup", key, "sleep", "0.12");

    string Tool(string exe, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(exe, args)
        {
            UseShellExecute = false, RedirectStandardOutput = true, Environment = { ["DISPLAY"] = display.Display },
        })!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    static string ShotFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return Directory.CreateDirectory(Path.Combine(dir.FullName, "artifacts", "screenshots", "services")).FullName;
        return Directory.CreateTempSubdirectory("cityrider-services-shots-").FullName;
    }

    readonly record struct Box(int X0, int Y0, int X1, int Y1);

    static Box Around(Vector2 c, int halfWidth, int halfHeight) => new((int)c.X - halfWidth, (int)c.Y - halfHeight, (int)c.X + halfWidth, (int)c.Y + halfHeight);

    static int Count(Png png, Box b, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, b.Y0); y < Math.Min(png.Height, b.Y1); y++)
            for (int x = Math.Max(0, b.X0); x < Math.Min(png.Width, b.X1); x++)
                if (test(png[x, y])) n++;
        return n;
    }

    static bool IsButtonBlue((byte R, byte G, byte B) p) => p.B > 140 && p.B > p.R + 70 && p.G > 70;
    static bool IsWhite((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;
    static bool IsGo((byte R, byte G, byte B) p) => p.G > 110 && p.G > p.R + 50 && p.G > p.B + 30;
    static bool IsAccent((byte R, byte G, byte B) p) => p.R > 200 && p.G > 130 && p.G < 215 && p.B < 90;
    // The ad kit's banner fill, (38, 41, 50).
    static bool IsBannerFill((byte R, byte G, byte B) p) => Math.Abs(p.R - 38) < 8 && Math.Abs(p.G - 41) < 8 && Math.Abs(p.B - 50) < 8;
    static bool IsDimBlue((byte R, byte G, byte B) p) => p.B is > 60 and < 120 && p.B > p.R + 40;
    static bool IsStarOn((byte R, byte G, byte B) p) => p.R > 220 && p.G > 160 && p.G < 220 && p.B < 70;
    static bool IsStarOff((byte R, byte G, byte B) p) => p.R is > 90 and < 130 && p.B > p.R && p.B - p.R < 30 && Math.Abs(p.R - p.G) < 8;
}
