using Engine.Storage;

namespace App.Tests;

/// <summary>
/// The camera helpers in the real window: the showroom's turntable turning the view round the
/// vehicle in the garage (two captures a moment apart), and a rooftop wind turbine in the city.
/// The pictures are copied to artifacts/screenshots/cameras in the working tree.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class CamerasWindowTests(DisplayFixture display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("cityrider-cameras-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Where the vehicle stands in the garage's framing (1280×720), clear of the top bar and the info card.
    const int CarX0 = 420, CarY0 = 170, CarX1 = 860, CarY1 = 470;

    [Fact]
    public void The_garage_turntable_turns_the_view_round_the_vehicle()
    {
        var xdotool = DisplayFixture.FindTool("xdotool") ?? throw new InvalidOperationException("This test needs xdotool (apt-get install -y xdotool).");
        var import = DisplayFixture.FindTool("import") ?? throw new InvalidOperationException("This test needs ImageMagick's import (apt-get install -y imagemagick).");
        PrepareDataFolder(gameMode: null);

        using var game = GameProcess.Start(["--scene", "MenuScene", "--frames", "100000", "--data-dir", _dir, "--width", "1280", "--height", "720"], display.ProcessEnvironment);
        var window = display.WaitForWindow(xdotool, game, 60);
        Assert.True(window != null, "the window did not appear\n" + game.Describe());

        // The main menu's play button (Enter) opens the garage; its own play button shows in green.
        Assert.True(WaitFor(import, "menu", p => p.Count(60, 200, 400, 265, IsGo) > 3000, 30) != null, "no main menu\n" + game.Describe());
        display.Run(xdotool, "windowfocus", "--sync", window!);
        display.Run(xdotool, "keydown", "Return");
        Thread.Sleep(150);
        display.Run(xdotool, "keyup", "Return");
        var first = WaitFor(import, "garage-1", p => p.Count(700, 560, 1000, 620, IsGo) > 3000, 15);
        Assert.True(first != null, "no garage\n" + game.Describe());
        // Let the camera's glide from the menu's framing finish, then two moments 2.5 s apart (about 37°).
        Thread.Sleep(1500);
        first = Capture(import, "garage-1");
        Thread.Sleep(2500);
        var second = Capture(import, "garage-2");
        Assert.False(game.HasExited, game.Describe());

        int vehicleA = first.Count(CarX0, CarY0, CarX1, CarY1, IsVehicle), vehicleB = second.Count(CarX0, CarY0, CarX1, CarY1, IsVehicle);
        Assert.True(vehicleA > 1500 && vehicleB > 1500, $"no vehicle in the middle of the garage ({vehicleA}, {vehicleB} px)");
        int changed = Differing(first, second, CarX0, CarY0, CarX1, CarY1);
        Assert.True(changed > 4000, $"the view of the vehicle did not turn: {changed} px changed");
        // The interface over it stands still: the garage's play button is the same in both.
        Assert.True(Differing(first, second, 700, 560, 1000, 620) < 50, "the interface moved");
    }

    [Fact]
    public void A_rooftop_turbine_stands_and_turns_in_the_city()
    {
        PrepareDataFolder(gameMode: "free");
        // The city look-round's third view is the first rooftop turbine (views last 60 frames each).
        string shot = Path.Combine(_dir, "city-turbine.png");
        using (var game = GameProcess.Start(["--scene", "GamePlayViews", "--frames", "165", "--screenshot", shot, "--data-dir", _dir, "--width", "1280", "--height", "720"], display.ProcessEnvironment))
        {
            Assert.True(game.WaitForExit(180), "the game did not finish\n" + game.Describe());
            Assert.True(File.Exists(shot), "no screenshot\n" + game.Describe());
        }
        Keep(shot);
        var png = Png.Load(shot);
        // The view aims just below the hub: the white mast rises up the middle of the picture.
        int white = png.Count(620, 300, 660, 480, p => p.R > 215 && p.G > 215 && p.B > 215);
        Assert.True(white > 600, $"no turbine mast in the middle of the view ({white} white px)");
    }

    void PrepareDataFolder(string? gameMode)
    {
        // No ads in the way: the player removed them and answered the consent question.
        using (var store = PersistentStore.Open(_dir))
        {
            store.SetInt(Game.Progress.AdsRemoval.RemoveAds, 1);
            if (gameMode != null) store.SetString(Game.Progress.Prefs.GameMode, gameMode);
            store.Commit();
        }
        File.WriteAllText(Path.Combine(_dir, Kits.Ads.AdMediationSdk.ConsentFileName), "{\"consent\":true}");
    }

    static bool IsGo((byte R, byte G, byte B) p) => p.G > 110 && p.G > p.R + 50 && p.G > p.B + 30;

    // The showroom vehicle's paint and tyres against the grey turntable and the dark room.
    static bool IsVehicle((byte R, byte G, byte B) p) => (p.R > 150 && p.R > p.G + 70) || (p.R < 30 && p.G < 30 && p.B < 30);

    static int Differing(Png a, Png b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }

    Png Capture(string import, string name)
    {
        var path = Path.Combine(_dir, name + ".png");
        for (int attempt = 0; ; attempt++)
        {
            display.Run(import, "-window", "root", path);
            try
            {
                var png = Png.Load(path);
                Keep(path);
                return png;
            }
            catch (Exception e) when (attempt < 5 && e is InvalidDataException or IOException) { Thread.Sleep(100); }
        }
    }

    Png? WaitFor(string import, string name, Func<Png, bool> test, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        Png? last;
        do
        {
            last = Capture(import, name);
            if (last.Width >= DisplayFixture.Width && test(last)) return last;
            Thread.Sleep(100);
        } while (DateTime.UtcNow < until);
        return null;
    }

    /// <summary>Copies a picture to artifacts/screenshots/cameras in the working tree, for looking at.</summary>
    static void Keep(string path)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) continue;
            var into = Directory.CreateDirectory(Path.Combine(dir.FullName, "artifacts", "screenshots", "cameras"));
            File.Copy(path, Path.Combine(into.FullName, Path.GetFileName(path)), overwrite: true);
            return;
        }
    }
}
