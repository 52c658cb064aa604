using System.Numerics;
using Engine.Storage;
using World.Scenes;

namespace App.Tests;

/// <summary>
/// The light of "GamePlay" in the real window. A fresh save starts the first level of the
/// default set, at night: once the player has taken the objective and the cut-scene has played,
/// the street seen from behind the car must be readable (bright enough, with contrast), with the
/// windows lit. The states are waited for on screen, not counted in frames: a busy machine plays
/// the cut-scene over fewer frames. The picture is copied to artifacts/screenshots/light.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class LightWindowTests(DisplayFixture display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("cityrider-light-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static bool IsGo((byte R, byte G, byte B) p) => p.G > 110 && p.G > p.R + 50 && p.G > p.B + 30;
    static bool IsExitRed((byte R, byte G, byte B) p) => p.R > 170 && p.G < 90 && p.B < 90;
    // Lit windows are pale warm yellow (an unlit night has none).
    static bool IsLitWindow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 170 && p.B < 210 && p.R > p.B + 40;

    // The band between the top bar and the driving pads: the street, the houses, the car.
    const int X0 = 0, Y0 = 150, X1 = 1280, Y1 = 600;

    [Fact]
    public void A_fresh_save_plays_a_readable_night_with_lit_windows()
    {
        var xdotool = DisplayFixture.FindTool("xdotool") ?? throw new InvalidOperationException("This test needs xdotool (apt-get install -y xdotool).");
        var import = DisplayFixture.FindTool("import") ?? throw new InvalidOperationException("This test needs ImageMagick's import (apt-get install -y imagemagick).");
        var at = Layout.Centres(s => GamePlayUiBuilder.Build(s), "GamePlayUI/ObjectivePannel/Box/Ok", "GamePlayUI/CarControle/ExitButton");
        var go = at["GamePlayUI/ObjectivePannel/Box/Ok"];
        var exit = at["GamePlayUI/CarControle/ExitButton"];
        using (var store = PersistentStore.Open(_dir))
        {
            store.SetInt(Game.Progress.AdsRemoval.RemoveAds, 1);
            store.Commit();
        }
        File.WriteAllText(Path.Combine(_dir, Kits.Ads.AdMediationSdk.ConsentFileName), "{\"consent\":true}");

        using var game = GameProcess.Start(["--scene", "GamePlay", "--frames", "100000", "--data-dir", _dir, "--width", "1280", "--height", "720"], display.ProcessEnvironment);
        var window = display.WaitForWindow(xdotool, game, 60);
        Assert.True(window != null, "the window did not appear\n" + game.Describe());
        string shot = Path.Combine(_dir, "fresh-night.png");
        bool Near(Png p, Vector2 c, int rx, int ry, Func<(byte, byte, byte), bool> test, int least) =>
            XTools.Count(p, (int)c.X - rx, (int)c.Y - ry, (int)c.X + rx, (int)c.Y + ry, test) > least;
        bool ObjectiveShown(Png p) => Near(p, go, 110, 25, IsGo, 3000);

        Assert.True(XTools.CaptureUntil(display.Display, import, shot, ObjectiveShown, 90) != null, "no objective panel\n" + game.Describe());
        for (int tries = 0; tries < 5 && XTools.CaptureUntil(display.Display, import, shot, p => !ObjectiveShown(p), 3) == null; tries++)
            XTools.Click(display.Display, xdotool, window!, go);
        // The cut-scene flies round the level and hands over to the camera behind the car.
        var png = XTools.CaptureUntil(display.Display, import, shot, p => Near(p, exit, 90, 28, IsExitRed, 3000), 60);
        Thread.Sleep(1500); // the camera settles behind the car
        png = XTools.CaptureUntil(display.Display, import, shot, p => true, 10);
        Keep(shot);
        game.Kill();
        Assert.True(png != null && Near(png, exit, 90, 28, IsExitRed, 3000), "the level's play view did not come after the cut-scene\n" + game.Describe());

        double sum = 0, sum2 = 0;
        int n = 0;
        for (int y = Y0; y < Y1; y += 2)
            for (int x = X0; x < X1; x += 2)
            {
                var (r, g, b) = png![x, y];
                double l = 0.2126 * r + 0.7152 * g + 0.0722 * b;
                sum += l;
                sum2 += l * l;
                n++;
            }
        double mean = sum / n, sd = Math.Sqrt(Math.Max(0, sum2 / n - mean * mean));
        Assert.True(mean > 35 && sd > 32, $"the night is too dark to read: mean luminance {mean:F1}, spread {sd:F1}");
        int windows = png!.Count(X0, Y0, X1, Y1, IsLitWindow);
        Assert.True(windows > 1500, $"no lit windows ({windows} warm px)");
    }

    static void Keep(string path)
    {
        if (File.Exists(path) && XTools.ShotsFolder("light") is { } into)
            File.Copy(path, Path.Combine(into, Path.GetFileName(path)), overwrite: true);
    }
}
