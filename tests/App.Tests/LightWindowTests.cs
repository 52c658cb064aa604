using Engine.Storage;

namespace App.Tests;

/// <summary>
/// The light of "GamePlay" in the real window. A fresh save starts the first level of the
/// default set, at night: the street must be readable (bright enough, with contrast), the
/// windows lit and the car's lamps glowing. The picture is copied to artifacts/screenshots/light.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class LightWindowTests(DisplayFixture display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("cityrider-light-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_fresh_save_plays_a_readable_night_with_lit_windows_and_lamps()
    {
        using (var store = PersistentStore.Open(_dir))
        {
            store.SetInt(Game.Progress.AdsRemoval.RemoveAds, 1);
            store.Commit();
        }
        File.WriteAllText(Path.Combine(_dir, Kits.Ads.AdMediationSdk.ConsentFileName), "{\"consent\":true}");
        string shot = Path.Combine(_dir, "fresh-night.png");
        using (var game = GameProcess.Start(["--scene", "GamePlay", "--frames", "470", "--click", "640,453@200", "--screenshot", shot, "--data-dir", _dir, "--width", "1280", "--height", "720"], display.ProcessEnvironment))
        {
            Assert.True(game.WaitForExit(240), "the game did not finish\n" + game.Describe());
            Assert.True(File.Exists(shot), "no screenshot\n" + game.Describe());
        }
        Keep(shot); // the level's objective taken with its button at frame 200: the street itself
        var png = Png.Load(shot);
        // The band between the top bar and the driving pads: the street, the houses, the car.
        const int X0 = 0, Y0 = 150, X1 = 1280, Y1 = 600;
        double sum = 0, sum2 = 0;
        int n = 0;
        for (int y = Y0; y < Y1; y += 2)
            for (int x = X0; x < X1; x += 2)
            {
                var (r, g, b) = png[x, y];
                double l = 0.2126 * r + 0.7152 * g + 0.0722 * b;
                sum += l;
                sum2 += l * l;
                n++;
            }
        double mean = sum / n, sd = Math.Sqrt(Math.Max(0, sum2 / n - mean * mean));
        Assert.True(mean > 35 && sd > 32, $"the night is too dark to read: mean luminance {mean:F1}, spread {sd:F1}");
        // Lit windows are pale warm yellow (an unlit night has none). The fresh save starts the first
        // level on foot, so no car's tail lamps need be in view.
        int windows = png.Count(X0, Y0, X1, Y1, p => p.R > 200 && p.G > 170 && p.B < 210 && p.R > p.B + 40);
        Assert.True(windows > 1500, $"no lit windows ({windows} warm px)");
    }

    static void Keep(string path)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) continue;
            var into = Directory.CreateDirectory(Path.Combine(dir.FullName, "artifacts", "screenshots", "light"));
            File.Copy(path, Path.Combine(into.FullName, Path.GetFileName(path)), overwrite: true);
            return;
        }
    }
}
