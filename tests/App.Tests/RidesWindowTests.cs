using Engine.Storage;
using World.Scenes;

namespace App.Tests;

/// <summary>
/// Each of the other rides in the real window: the test grounds board the helicopter, a boat, the
/// train or the wheel through the hub and work the ride's own on-screen controls; the picture must
/// show the ride's panel (its red exit button, its speed slider) and the ride itself.
/// The pictures are kept under artifacts/screenshots/rides/ for a person to look at.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class RidesWindowTests(DisplayFixture display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("cityrider-rides-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // The exit button's red (UiStyle.Danger), the slider's blue fill, the helicopter's white
    // paint, the boat's white hull, the train's red engine and the sky.
    static bool IsExitRed((byte R, byte G, byte B) p) => p.R > 170 && p.G < 90 && p.B < 90;
    static bool IsSliderBlue((byte R, byte G, byte B) p) => p.B > 150 && p.B > p.R + 90 && p.G > 70 && p.G < 140;
    static bool IsWhitePaint((byte R, byte G, byte B) p) => p.R > 175 && p.G > 175 && p.B > 175;
    static bool IsTrainRed((byte R, byte G, byte B) p) => p.R > 120 && p.R > p.G * 2.2 && p.R > p.B * 2.2;
    static bool IsSky((byte R, byte G, byte B) p) => p.B > 150 && p.B > p.R + 25;

    // The exit button sits under the pause button (300×96 at 30,150 of the 1920×1080 layout);
    // the speed slider's tile is centred above the key hints.
    static readonly (int X0, int Y0, int X1, int Y1) ExitButton = (25, 105, 215, 160);
    static readonly (int X0, int Y0, int X1, int Y1) SpeedSlider = (440, 555, 860, 600);

    public static TheoryData<string, string> Rides => new()
    {
        { RidesTestScene.Name, "helicopter" },
        { RidesTestScene.Name + "Boat", "boat" },
        { RidesTestScene.Name + "Train", "train" },
        { RidesTestScene.Name + "Wheel", "wheel" },
    };

    [Theory]
    [MemberData(nameof(Rides))]
    public void Each_ride_shows_its_panel_and_the_ride_from_its_camera(string scene, string ride)
    {
        // Free roaming in daylight, no ads or consent question in the way of the picture.
        using (var store = PersistentStore.Open(_dir))
        {
            store.SetInt(Game.Progress.AdsRemoval.RemoveAds, 1);
            store.SetString(Game.Progress.Prefs.GameMode, "free");
            store.Commit();
        }
        File.WriteAllText(Path.Combine(_dir, Kits.Ads.AdMediationSdk.ConsentFileName), "{\"consent\":true}");

        var shot = Path.Combine(_dir, $"{ride}.png");
        using var game = GameProcess.Run(
            ["--scene", scene, "--frames", "1100", "--screenshot", shot, "--data-dir", _dir, "--width", "1280", "--height", "720"],
            display.ProcessEnvironment, timeoutSeconds: 240);
        Assert.True(game.ExitCode == 0, game.Describe());
        Assert.True(File.Exists(shot), game.Describe());
        Keep(shot);

        var png = Png.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        int exit = Count(png, ExitButton, IsExitRed);
        Assert.True(exit > 4000, $"no exit button on the {ride}'s panel ({exit} red pixels)");
        var middle = (320, 140, 960, 600);
        switch (ride)
        {
            case "helicopter":
                int heli = Count(png, middle, IsWhitePaint);
                Assert.True(heli > 1500, $"the helicopter is not in the middle of the view ({heli} white pixels)");
                break;
            case "boat":
                int hull = Count(png, middle, IsWhitePaint);
                Assert.True(hull > 1500, $"the boat is not in the middle of the view ({hull} white pixels)");
                break;
            case "train":
                Assert.True(Count(png, SpeedSlider, IsSliderBlue) > 300, "no speed slider on the train's panel");
                int engine = Count(png, middle, IsTrainRed);
                Assert.True(engine > 1500, $"the train is not in the view ({engine} red pixels)");
                break;
            default:
                Assert.True(Count(png, SpeedSlider, IsSliderBlue) > 150, "no speed slider on the wheel's panel");
                // From the cabin, which faces out of the wheel: sky over the skyline in the top of the
                // view, and nothing of the wheel filling it.
                int sky = Count(png, (0, 0, 1280, 300), IsSky);
                Assert.True(sky > 1280 * 300 * 15 / 100, $"no open view from the cabin ({sky} sky pixels)");
                break;
        }
    }

    static int Count(Png png, (int X0, int Y0, int X1, int Y1) r, Func<(byte, byte, byte), bool> test)
    {
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
                if (test(png[x, y])) n++;
        return n;
    }

    /// <summary>Copies a picture to artifacts/screenshots/rides/ in the source tree (made on demand).</summary>
    static void Keep(string path)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) continue;
            var into = Path.Combine(dir.FullName, "artifacts", "screenshots", "rides");
            Directory.CreateDirectory(into);
            File.Copy(path, Path.Combine(into, Path.GetFileName(path)), overwrite: true);
            return;
        }
    }
}
