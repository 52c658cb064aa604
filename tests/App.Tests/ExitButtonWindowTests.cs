using System.Numerics;
using Engine.Storage;
using World.Scenes;

namespace App.Tests;

/// <summary>
/// The car's own exit in the real window, with the mouse alone: the player seated in a parked car
/// (the advertising test ground, ads removed) clicks the red GET OUT of the car controls and stands
/// at the car's door with GET IN offered; the completion panel that follows takes GET IN away.
/// The pictures are kept in artifacts/screenshots/exits of the working tree.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ExitButtonWindowTests(DisplayFixture display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("cityrider-exits-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static bool IsExitRed((byte R, byte G, byte B) p) => p.R > 170 && p.G < 90 && p.B < 90;
    static bool IsGo((byte R, byte G, byte B) p) => p.G > 110 && p.G > p.R + 50 && p.G > p.B + 30;

    [Fact]
    public void The_car_controls_get_out_button_clicked_puts_the_player_at_the_door()
    {
        var xdotool = DisplayFixture.FindTool("xdotool") ?? throw new InvalidOperationException("This test needs xdotool (apt-get install -y xdotool).");
        var import = DisplayFixture.FindTool("import") ?? throw new InvalidOperationException("This test needs ImageMagick's import (apt-get install -y imagemagick).");
        var at = Layout.Centres(s => AdsTestScene.Build(s), "GamePlayUI/CarControle/ExitButton", "GamePlayUI/EntryButtons/GetInVehicle",
            "GamePlayUI/Complete/Box/Buttons/Next");
        var exit = at["GamePlayUI/CarControle/ExitButton"];
        var getIn = at["GamePlayUI/EntryButtons/GetInVehicle"];
        var next = at["GamePlayUI/Complete/Box/Buttons/Next"];

        using (var store = PersistentStore.Open(_dir))
        {
            store.SetInt(Game.Progress.AdsRemoval.RemoveAds, 1);
            store.SetString(Game.Progress.Prefs.GameMode, "free");
            store.Commit();
        }
        File.WriteAllText(Path.Combine(_dir, Kits.Ads.AdMediationSdk.ConsentFileName), "{\"consent\":true}");

        using var game = GameProcess.Start(["--scene", AdsTestScene.Name, "--frames", "100000", "--data-dir", _dir, "--width", "1280", "--height", "720"], display.ProcessEnvironment);
        var window = display.WaitForWindow(xdotool, game, 60);
        Assert.True(window != null, "the window did not appear\n" + game.Describe());
        bool Near(Png p, Vector2 c, int rx, int ry, Func<(byte, byte, byte), bool> test, int least) =>
            XTools.Count(p, (int)c.X - rx, (int)c.Y - ry, (int)c.X + rx, (int)c.Y + ry, test) > least;
        bool ExitShown(Png p) => Near(p, exit, 90, 28, IsExitRed, 4000);
        bool GetInShown(Png p) => Near(p, getIn, 110, 28, IsGo, 4000);
        Png? Shot(string name, Func<Png, bool> test, int seconds)
        {
            var path = Path.Combine(_dir, name + ".png");
            var png = XTools.CaptureUntil(display.Display, import, path, test, seconds);
            if (File.Exists(path) && XTools.ShotsFolder("exits") is { } keep) File.Copy(path, Path.Combine(keep, name + ".png"), overwrite: true);
            return png;
        }

        Assert.True(Shot("01-car-controls", ExitShown, 60) != null, "no GET OUT on the car controls\n" + game.Describe());
        // Clicked until the player is out: a click while the entry's cover is still on (it lifts on
        // the game's clock, which slow frames hold back) does nothing.
        Png? atTheDoor = null;
        for (var until = DateTime.UtcNow.AddSeconds(30); atTheDoor == null && DateTime.UtcNow < until;)
        {
            XTools.Click(display.Display, xdotool, window!, exit);
            atTheDoor = Shot("02-at-the-door", p => !ExitShown(p) && GetInShown(p), 3);
        }
        Assert.True(atTheDoor != null, "the click did not get the player out at the door\n" + game.Describe());
        // Two seconds on, the test ground completes the level: its panel leaves no GET IN under it.
        Assert.True(Shot("03-completion", p => Near(p, next, 120, 25, IsGo, 3000) && !GetInShown(p), 30) != null, "GET IN stayed under the completion panel\n" + game.Describe());
        game.Kill();
    }
}
