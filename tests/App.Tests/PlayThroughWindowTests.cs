using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Storage;
using World.Scenes;

namespace App.Tests;

/// <summary>
/// The play-through in the real window, by mouse and keyboard through xdotool: splash, menu,
/// showroom, free ride, a walk to the motorbike, a ride with a Left Ctrl wheelie into a wall and
/// the respawn, off again, the mission call accepted with its cut-scene, the mission car driven
/// and drifted for coins, a pedestrian knocked down, home, the city set's
/// first level with its objective, its goal reached, the completion panel counting the coins,
/// and home again. A picture of every step goes to artifacts/screenshots/playthrough/NN-step.png
/// in the worktree. The level is driven to its goal with the keys by <see cref="ScreenDriver"/>,
/// from the route ribbon and the speedometer on the screen. The game runs with --dev for two
/// shortcuts that spare waiting on the traffic: F9 puts the car before a walker, F10 turns the
/// motorbike to a wall.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class PlayThroughWindowTests(DisplayFixture display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("cityrider-play-").FullName;
    readonly string _shots = ShotFolder();
    string _xdotool = "", _import = "", _window = "";
    int _step;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>WT/artifacts/screenshots/playthrough, emptied for this run.</summary>
    static string ShotFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        var root = dir?.FullName ?? Path.GetTempPath();
        var shots = Path.Combine(root, "artifacts", "screenshots", "playthrough");
        if (Directory.Exists(shots)) foreach (var f in Directory.GetFiles(shots, "*.png")) File.Delete(f);
        Directory.CreateDirectory(shots);
        return shots;
    }

    static bool IsAccent((byte R, byte G, byte B) p) => p.R > 200 && p.G > 130 && p.G < 215 && p.B < 90;
    static bool IsGo((byte R, byte G, byte B) p) => p.G > 110 && p.G > p.R + 50 && p.G > p.B + 30;
    static bool IsPrimary((byte R, byte G, byte B) p) => p.B > 140 && p.B > p.R + 70 && p.G > 70;
    static bool IsMapRoad((byte R, byte G, byte B) p) => p.R > 190 && Math.Abs(p.R - p.B) < 20 && Math.Abs(p.R - p.G) < 20;
    static bool IsDark((byte R, byte G, byte B) p) => p.R + p.G + p.B < 120;
    static bool IsStarOff((byte R, byte G, byte B) p) => p.R is > 90 and < 130 && p.B > p.R && p.B - p.R < 30 && Math.Abs(p.R - p.G) < 8;
    static bool IsSoftText((byte R, byte G, byte B) p) => p.R is > 150 and < 215 && p.B > p.R + 12 && p.G > p.R && p.G < p.B;
    static bool IsMuted((byte R, byte G, byte B) p) => p.R is > 65 and < 90 && p.B > p.R + 15 && p.B < 120;

    [Fact]
    public void Every_character_the_panels_show_is_in_the_window_font()
    {
        // The atlas is the backend's own business; its list of codepoints is all this needs of it.
        var atlas = typeof(Engine.Raylib.RaylibHost).Assembly.GetType("Engine.Raylib.UiFontAtlas", throwOnError: true)!;
        var glyphs = ((int[])atlas.GetMethod("Codepoints")!.Invoke(null, null)!).ToHashSet();
        var missing = new SortedSet<string>();
        void Scan(Engine.Scene.Scene scene)
        {
            foreach (var o in scene.Walk(includeInactive: true))
                if (o.GetComponent<Engine.Ui.Text>() is { } t)
                    foreach (var r in t.Value.EnumerateRunes())
                        if (r.Value >= 0x20 && !glyphs.Contains(r.Value)) missing.Add($"U+{r.Value:X4} '{r}' in {o.Name}: \"{t.Value}\"");
        }
        Layout.Centres(s => { SplashSceneBuilder.Build(s); Scan(s); });
        Layout.Centres(s => { MenuSceneBuilder.Build(s); Scan(s); });
        Layout.Centres(s => { GamePlayUiBuilder.Build(s); Scan(s); });
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void The_game_played_through_in_the_window_from_the_splash_to_a_level_and_home()
    {
        _xdotool = DisplayFixture.FindTool("xdotool") ?? throw new InvalidOperationException("This test needs xdotool (apt-get install -y xdotool).");
        _import = DisplayFixture.FindTool("import") ?? throw new InvalidOperationException("This test needs ImageMagick's import (apt-get install -y imagemagick).");

        const string levels = "MenuUI/LevelSelectionCanvas";
        var menu = Layout.Centres(s => MenuSceneBuilder.Build(s),
            "MenuUI/DailyRewards/Box/Close", "MenuUI/MenuCanvas/PlayButton", "MenuUI/ShowroomCanvas/InfoCard/PlayButton",
            levels + "/Modes/ModeFREERIDE", levels + "/Modes/ModeCITY", levels + "/Levels0/Grid/Level1");
        var game = Layout.Centres(s => GamePlayUiBuilder.Build(s),
            "GamePlayUI/Map/View", "GamePlayUI/EntryButtons/GetInBike", "GamePlayUI/CallManager/Box/Accept", "GamePlayUI/HUD/TimeBar/Track",
            "GamePlayUI/Pause/Box/Home", "GamePlayUI/Pause/Box/TitleBar", "GamePlayUI/ObjectivePannel/Box/Ok", "GamePlayUI/BikeControles");
        // The completion panel's total and counter are wired in by the missions' builder: the whole scene it is.
        const string complete = "GamePlayUI/Complete/Box";
        const string phone = "GamePlayUI/Mobile/Phone/Screen";
        var done = Layout.Centres(s => GamePlayScene.Build(s, Game.Services.RunOptions.DefaultCitySeed, streetLife: false),
            complete + "/TitleBar", complete + "/Coins", complete + "/Total", complete + "/Buttons/Next", complete + "/Buttons/Home",
            "GamePlayUI/TpsControle/PhoneButton", phone + "/MainBar/Weather", phone + "/WeatherBar/Weather2", phone + "/MainBar/Cars",
            "GamePlayUI/CarControle/CarSpeedometer/KMH");

        using (var store = PersistentStore.Open(_dir))
        {
            store.SetInt(Game.Progress.AdsRemoval.RemoveAds, 1);
            store.Commit();
        }
        File.WriteAllText(Path.Combine(_dir, Kits.Ads.AdMediationSdk.ConsentFileName), "{\"consent\":true}");

        // The game plays into a software sound server, recorded throughout: the sound checks are at the end.
        using var sound = SoundRecorder.Start();
        var environment = display.ProcessEnvironment;
        foreach (var (k, v) in sound.GameEnvironment) environment[k] = v;
        sound.StartRecording();
        _soundClock = () => sound.Now;
        using var process = GameProcess.Start(["--dev", "--frames", "1000000", "--data-dir", _dir, "--width", "1280", "--height", "720"], environment);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (_window.Length == 0 && DateTime.UtcNow < until && !process.HasExited)
        {
            var found = Tool(_xdotool, "search", "--name", "^CityRider$").Trim();
            if (found.Length > 0) _window = found.Split('\n')[0];
            else Thread.Sleep(100);
        }
        Assert.True(_window.Length > 0, "the window did not appear\n" + process.Describe());
        void Check(Png? shot, string what) => Assert.True(shot != null, what + "\n" + process.Describe());
        bool Near(Png p, Vector2 at, int rx, int ry, Func<(byte, byte, byte), bool> test, int least) =>
            Count(p, (int)at.X - rx, (int)at.Y - ry, (int)at.X + rx, (int)at.Y + ry, test) > least;
        var mapAt = game["GamePlayUI/Map/View"];
        bool Playing(Png p) => Near(p, mapAt, 110, 110, IsMapRoad, 800);

        // The splash, then the menu (its daily calendar closed with the mouse).
        Check(Shot("splash", p => Count(p, 340, 180, 940, 300, IsAccent) > 2000, 20), "no splash");
        Check(Shot("daily-rewards", p => Count(p, 100, 220, 1180, 440, IsAccent) > 3000, 30), "no daily rewards");
        bool MenuShown(Png p) => Near(p, menu["MenuUI/MenuCanvas/PlayButton"], 150, 25, IsGo, 3000);
        Check(ClickUntil(menu["MenuUI/DailyRewards/Box/Close"], "menu", MenuShown), "no main menu");

        // Play: the showroom with the free motorbike, then the mode cards and free ride.
        var showroomPlay = menu["MenuUI/ShowroomCanvas/InfoCard/PlayButton"];
        bool ShowroomShown(Png p) => Near(p, showroomPlay, 120, 25, IsGo, 2500);
        Check(ClickUntil(menu["MenuUI/MenuCanvas/PlayButton"], "showroom", ShowroomShown), "no showroom");
        var freeRide = menu[levels + "/Modes/ModeFREERIDE"];
        Check(ClickUntil(showroomPlay, "modes", p => Near(p, freeRide, 100, 60, IsGo, 5000)), "no mode cards");
        Click(freeRide);
        var roaming = Shot("free-roam", p => Playing(p) && Count(p, 0, 0, 1280, 720, q => q.R + q.G + q.B < 40) < 300_000, 60);
        Check(roaming, "no free roaming");

        // On foot: W walks down the street.
        HoldKey("w", 1000);
        var walked = Shot("walking", p => Playing(p), 10);
        Check(walked, "no game after walking");
        Assert.True(Differs(roaming!, walked!) > 20_000, "the view did not change while walking");

        // To the motorbike: the camera dragged round to face it, then W until its ride button shows.
        Drag(new Vector2(640f, 360f), 54);
        var ride = game["GamePlayUI/EntryButtons/GetInBike"];
        KeyDown("w");
        var atBike = Shot("at-the-motorbike", p => Near(p, ride, 150, 30, IsGo, 4000), 15);
        Tool(_xdotool, "keyup", "w");
        double walkedAt = sound.Now;
        Check(atBike, "the walk did not reach the motorbike's ride button");

        // E: on the motorbike; W rides it down the road into the wall at its end.
        Key("e");
        Check(Shot("on-the-motorbike", p => !Near(p, ride, 150, 30, IsGo, 4000) && Playing(p), 10), "E did not take the ride");
        Thread.Sleep(2000); // the engine ticking over
        double throttleAt = sound.Now;
        KeyDown("w");
        Thread.Sleep(1500);
        var riding = Shot("riding", Playing, 5);
        Check(riding, "no game while riding");
        // Past a displayed hundred, Left Ctrl lifts the front wheel.
        Thread.Sleep(1200);
        Tool(_xdotool, "keydown", "Control_L");
        Thread.Sleep(900);
        Check(Shot("wheelie", Playing, 5), "no game in the wheelie");
        Tool(_xdotool, "keyup", "Control_L");
        // F10 (--dev): turned to the nearest wall at speed, so the crash does not wait on the traffic.
        Key("F10");
        // Full throttle until the view stops: the rider lies where the motorbike hit something.
        var stopped = UntilStill(20);
        double stillAt = sound.Now;
        Keep("crash");
        Tool(_xdotool, "keyup", "w");
        Check(stopped, "the motorbike never stopped against anything");
        Thread.Sleep(3500);
        Check(Shot("respawned", Playing, 5), "no game after the respawn");

        // E again: off, on foot. Then the first call rings a minute into the game.
        Key("e");
        Thread.Sleep(2500);
        Check(Shot("off-the-motorbike", Playing, 5), "no game after getting off");

        // Tab: the phone, on its main page; its weather page by the mouse, night chosen; Tab again: the phone by its button.
        var weather = done[phone + "/MainBar/Weather"];
        bool PhoneShown(Png p) => Near(p, weather, 150, 25, IsPrimary, 3000);
        Key("Tab");
        Check(Shot("phone", PhoneShown, 10), "Tab did not open the phone");
        // The phone slides in: on a slow machine a frame mid-slide shows the travel button where the weather one comes to rest.
        Check(Settled(PhoneShown, 10), "the phone never came to rest");
        Check(ClickUntil(weather, "phone-weather", p => Near(p, done[phone + "/WeatherBar/Weather2"], 150, 25, IsPrimary, 3000)), "no weather page");
        Click(done[phone + "/WeatherBar/Weather2"]);
        Check(Shot("night", p => !PhoneShown(p) && Playing(p) && Count(p, 0, 0, 1280, 200, IsDark) > 100_000, 10), "night did not fall");
        Check(ClickUntil(done["GamePlayUI/TpsControle/PhoneButton"], "phone-again", p => Near(p, done[phone + "/MainBar/Cars"], 150, 25, IsPrimary, 3000)), "the phone button did not open the phone");
        Key("Tab");
        Check(Shot("phone-hung-up", p => !PhoneShown(p) && Playing(p), 10), "Tab did not hang up");
        var accept = game["GamePlayUI/CallManager/Box/Accept"];
        Check(Shot("mission-call", p => Near(p, accept, 120, 25, IsGo, 2500), 120), "no mission call");
        double callAt = sound.Now;
        Thread.Sleep(1500); // a ring or two
        Click(accept);

        // The mission's opening: letterbox bars over the cut-scene, then the clock and the mission car.
        // The letterbox's top bar carries the mission's title in the accent colour.
        Check(Shot("mission-cut-scene", p => Count(p, 0, 0, 1280, 12, IsDark) > 12_000 && Count(p, 0, 700, 1280, 720, IsDark) > 20_000
                                             && Count(p, 300, 10, 980, 110, IsAccent) > 1500, 30), "no cut-scene");
        var clockAt = game["GamePlayUI/HUD/TimeBar/Track"];
        Check(Shot("mission-clock", p => Near(p, clockAt, 190, 6, IsAccent, 400) && Playing(p), 60), "the mission clock never showed");
        HoldKey("w", 2500);
        Check(Shot("mission-car-driving", p => Near(p, clockAt, 190, 6, IsAccent, 100) && Playing(p), 10), "no mission drive");

        // A hand-brake slide to the left at speed: the drift gauge fills, and once let go the drift pays its coins.
        int beforeDrift = SavedCoins();
        KeyDown("w");
        Tool(_xdotool, "keydown", "a");
        Tool(_xdotool, "keydown", "space");
        Thread.Sleep(1000);
        Capture();
        Keep("drifting");
        Thread.Sleep(500);
        foreach (var k in new[] { "space", "a", "w" }) Tool(_xdotool, "keyup", k);
        Thread.Sleep(2500);
        Check(Shot("drift-paid", Playing, 5), "no game after the drift");
        Assert.True(SavedCoins() > beforeDrift, $"the drift paid nothing ({beforeDrift} coins before and after)");

        // F9 (--dev) sets the car before a walker on the pavement; W runs the walker down.
        Key("F9");
        Thread.Sleep(300);
        Capture();
        Keep("before-a-pedestrian");
        HoldKey("w", 1500);
        Check(Shot("pedestrian-knocked-down", Playing, 5), "no game after the knock-down");

        // Escape, and home to the menu.
        Key("Escape");
        var title = game["GamePlayUI/Pause/Box/TitleBar"];
        Check(Shot("pause", p => Near(p, title, 90, 20, IsAccent, 300), 15), "no pause");
        Thread.Sleep(1200); // the pause's short ad-break cover
        // Home from a ride, the game asks once for a rating; the player says not now.
        var rating = Layout.Centres(s => Game.Services.ServicePanels.BuildRatingPanel(s.CreateObject("Svc"), menu: true),
            "Svc/ReviewPanel/Box/Star1", "Svc/ReviewPanel/Box/Close");
        bool RatingShown(Png p) => Near(p, rating["Svc/ReviewPanel/Box/Star1"], 30, 30, IsStarOff, 400);
        Check(ClickUntil(game["GamePlayUI/Pause/Box/Home"], "menu-again", p => MenuShown(p) || RatingShown(p), 60, perTry: 30), "home did not reach the menu");
        Check(Shot("rating-prompt", RatingShown, 15), "no rating prompt on coming home");
        Check(ClickUntil(rating["Svc/ReviewPanel/Box/Close"], "menu-after-rating", MenuShown), "the rating prompt stayed");

        // The city set's first level: its objective, taken with Enter, then the level's clock.
        Check(ClickUntil(menu["MenuUI/MenuCanvas/PlayButton"], "showroom-again", ShowroomShown), "no showroom");
        var city = menu[levels + "/Modes/ModeCITY"];
        Check(ClickUntil(showroomPlay, "modes-again", p => Near(p, city, 100, 60, IsPrimary, 5000)), "no mode cards");
        var level1 = menu[levels + "/Levels0/Grid/Level1"];
        Check(ClickUntil(city, "city-levels", p => Near(p, level1, 30, 30, IsPrimary, 1500)), "no city level list");
        Click(level1);
        var ok = game["GamePlayUI/ObjectivePannel/Box/Ok"];
        Check(Shot("level-objective", p => Near(p, ok, 100, 20, IsGo, 2500), 60), "no level objective");
        Key("Return");
        Check(Shot("level-clock", p => Near(p, clockAt, 190, 6, IsAccent, 400) && Playing(p), 60), "the level's clock never showed");
        HoldKey("w", 2000);
        Check(Shot("level-driving", Playing, 10), "no level drive");

        // Escape pauses the level; Escape again plays on.
        Key("Escape");
        Check(Shot("level-pause", p => Near(p, title, 90, 20, IsAccent, 300), 15), "no pause in the level");
        Thread.Sleep(1200);
        Key("Escape");
        Check(Shot("level-resumed", p => !Near(p, title, 90, 20, IsAccent, 300) && Playing(p), 15), "the level did not play on");

        // Driven to the level's goal along the ribbon, whose trigger completes the level. The panel
        // counts the reward up, then the player's new total; its buttons come when the count is done.
        int coins = SavedCoins();
        var next = done[complete + "/Buttons/Next"];
        bool CompleteShown(Png p) => Near(p, done[complete + "/TitleBar"], 150, 20, IsAccent, 600) && Near(p, done[complete + "/Coins"], 100, 35, IsAccent, 300);
        bool Counted(Png p) => CompleteShown(p) && Near(p, next, 120, 30, IsGo, 3000) && Near(p, done[complete + "/Buttons/Home"], 110, 30, IsMuted, 3000)
                               && Near(p, done[complete + "/Total"], 150, 16, IsSoftText, 60);
        // Counting: the reward is up (three digits, where the panel opens on a single "0") and the buttons still wait.
        bool Counting(Png p) => CompleteShown(p) && Near(p, done[complete + "/Coins"], 100, 35, IsAccent, 900) && !Near(p, next, 120, 30, IsGo, 3000);
        var driver = new ScreenDriver(Capture, KeyDown, k => Tool(_xdotool, "keyup", k), done["GamePlayUI/CarControle/CarSpeedometer/KMH"], Digit);
        var arrived = driver.DriveUntil(CompleteShown, 150, (name, _) => Keep(name));
        File.WriteAllText(Path.Combine(_shots, "drive.txt"), driver.Log);
        Keep("level-goal");
        Check(arrived, "the drive did not reach the level's goal (its log: drive.txt)");
        Check(Shot("level-complete", Counting, 20), "the level's coins were not counted up");
        Check(Shot("level-complete-coins", Counted, 15), "the coins were never counted");

        // MENU: home, with the reward in the saved progress and the set's level 2 open.
        Check(ClickUntil(done[complete + "/Buttons/Home"], "menu-at-the-end", MenuShown, 60, perTry: 30), "the completion panel's MENU did not reach the menu");

        process.Terminate();
        Assert.True(process.WaitForExit(30), "did not quit on SIGTERM\n" + process.Describe());
        Assert.DoesNotContain("Exception", process.StandardError, StringComparison.Ordinal);
        using var saved = PersistentStore.Open(_dir);
        Assert.Equal(1, saved.GetInt(Game.Progress.Prefs.CurrentLevel, 0));
        Assert.Equal("challange", saved.GetString(Game.Progress.Prefs.GameMode, ""));
        Assert.Equal(coins + World.Missions.MissionContent.CompletionReward, saved.GetInt(Game.Progress.Prefs.CoinsEarned, 0));
        Assert.Equal(2, saved.GetInt(Game.Progress.Prefs.UnlockedLevel, 1));

        sound.StopRecording();
        sound.Save(Path.Combine(_shots, "playthrough.wav"));
        CheckSound(sound, walkedAt, throttleAt, stillAt, callAt, string.Join(" ", _steps), Path.Combine(_shots, "playthrough-sound.txt"));
    }

    /// <summary>
    /// What the recording must hold: the motorbike's engine louder and higher under throttle than
    /// ticking over, the crash's impact, and the phone ringing while the call waited.
    /// </summary>
    static void CheckSound(SoundRecorder sound, double walkedAt, double throttleAt, double stillAt, double callAt, string steps, string summaryPath)
    {
        // Loudness over what was playing before the ride (the music): the engine's own share.
        double floor = sound.Rms(walkedAt - 1.2, walkedAt - 0.2);
        double Over(double rms) => Math.Sqrt(Math.Max(0, rms * rms - floor * floor));
        // The recording's clock runs a little off the key presses (the device's buffers), so the windows
        // keep clear of the moments things change: ticking over from just after E to well before W.
        double idleFrom = walkedAt + 0.6, idleTo = throttleAt - 0.7, rideFrom = throttleAt + 1.5, rideTo = Math.Min(stillAt - 0.5, throttleAt + 3.0);
        double idle = Over(sound.Rms(idleFrom, idleTo)), riding = Over(sound.Rms(rideFrom, rideTo));

        // Its pitch, from the motorbike's own voice, told apart from traffic and music by its waveform.
        var engine = Engine.Audio.StandardClips.MotorbikeEngine.Samples;
        int cycle = engine.Length / 48;
        // Ticking over: its lowest pitch while the player sat on it; under throttle: its highest.
        (double Pitch, double Match) ticking = (double.MaxValue, 0), revving = (0, 0);
        // A single window can match a multiple of the slow idle bark, so many short ones are tried from
        // just after E to just before W: the lowest is the idle.
        for (double t = walkedAt + 0.4; t + 0.3 <= throttleAt - 0.2; t += 0.1)
            if (sound.Voice(engine, cycle, t, t + 0.3) is { Match: > 0.3 } v && v.Pitch < ticking.Pitch) ticking = (v.Pitch, v.Match);
        for (double t = rideFrom; t + 0.3 <= rideTo; t += 0.2)
            if (sound.Voice(engine, cycle, t, t + 0.3) is { Match: > 0.3 } v && v.Pitch > revving.Pitch) revving = (v.Pitch, v.Match);

        var impact = sound.Find(Engine.Audio.StandardClips.Impact.Samples, throttleAt + 0.5, stillAt + 1.0);
        var ring = Engine.Audio.StandardClips.PhoneRing.Samples[..SoundRecorder.Rate];
        var rang = sound.Find(ring, callAt - 4.0, callAt + 1.5);

        string summary = string.Create(CultureInfo.InvariantCulture,
            $"engine level over the music {floor:0.000}: ticking over {idle:0.000}, under throttle {riding:0.000}; pitch {ticking.Pitch:0.00} -> {revving.Pitch:0.00} (match {ticking.Match:0.00} / {revving.Match:0.00}); impact match {impact.Match:0.00} at {impact.At:0.0} s; ring match {rang.Match:0.00} at {rang.At:0.0} s\n"
            + $"recorded {sound.Length:0.0} s; throttle at {throttleAt:0.0} s, still at {stillAt:0.0} s, call at {callAt:0.0} s; steps: {steps}\n");
        File.WriteAllText(summaryPath, summary);

        Assert.True(idle > 0.01, "the engine is not heard ticking over: " + summary);
        Assert.True(riding > 1.5 * idle, "the engine does not get louder with throttle: " + summary);
        Assert.True(ticking.Match > 0 && revving.Match > 0 && revving.Pitch > 1.3 * ticking.Pitch, "the engine does not rise with throttle: " + summary);
        Assert.True(impact.Match > 0.5, "no impact sound at the crash: " + summary);
        Assert.True(rang.Match > 0.5, "the call did not ring: " + summary);
    }

    /// <summary>The coins in the running game's save: the store is committed every frame, and a second reader does not disturb it.</summary>
    int SavedCoins()
    {
        Thread.Sleep(500); // a frame or two for the last commit
        using var store = PersistentStore.Open(_dir);
        return store.GetInt(Game.Progress.Prefs.CoinsEarned, 0);
    }

    /// <summary>Captures the screen until <paramref name="test"/> holds and keeps it as the next step's picture; null after the timeout.</summary>
    Png? Shot(string name, Func<Png, bool> test, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        Png? found = null;
        do
        {
            if (Capture() is { } p && test(p))
            {
                found = p;
                break;
            }
            Thread.Sleep(100);
        } while (DateTime.UtcNow < until);
        Keep(name); // what the screen showed, whether it passed or not, for whoever looks at the run
        return found;
    }

    string CapturePath => Path.Combine(_dir, "shot.png");

    /// <summary>A digit in the speedometer's font, white on black, drawn by ImageMagick.</summary>
    Png Digit(int d)
    {
        var convert = DisplayFixture.FindTool("convert") ?? throw new InvalidOperationException("This test needs ImageMagick's convert.");
        var path = Path.Combine(_dir, $"digit{d}.png");
        var font = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
        Tool(convert, "-background", "black", "-fill", "white", "-font", font, "-pointsize", "48", "label:" + d.ToString(CultureInfo.InvariantCulture), path);
        return Png.Load(path);
    }

    Png? Capture()
    {
        Tool(_import, "-window", "root", CapturePath);
        try { return File.Exists(CapturePath) && Png.Load(CapturePath) is { Width: >= DisplayFixture.Width } p ? p : null; }
        catch (Exception e) when (e is InvalidDataException or IOException) { return null; }
    }

    /// <summary>Each step's picture and when, on the sound recording's clock.</summary>
    readonly List<string> _steps = new();
    Func<double>? _soundClock;

    void Keep(string name)
    {
        if (_soundClock != null) _steps.Add(string.Create(CultureInfo.InvariantCulture, $"{name}@{_soundClock():0.0}"));
        if (File.Exists(CapturePath)) File.Copy(CapturePath, Path.Combine(_shots, $"{++_step:00}-{name}.png"), overwrite: true);
    }

    /// <summary>Captures until two pictures in a row pass <paramref name="test"/> and barely differ (a panel done sliding in); the second, or null.</summary>
    Png? Settled(Func<Png, bool> test, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        Png? previous = null;
        while (DateTime.UtcNow < until)
        {
            var now = Capture();
            if (now != null && test(now) && previous != null && Differs(previous, now) < 4000) return now;
            previous = now != null && test(now) ? now : null;
            Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>Captures until two pictures in a row barely differ (the view stopped moving); that picture, or null.</summary>
    Png? UntilStill(int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        Png? previous = null;
        while (DateTime.UtcNow < until)
        {
            var now = Capture();
            if (now != null && previous != null && Differs(previous, now) < 4000) return now;
            previous = now ?? previous;
            Thread.Sleep(250);
        }
        return null;
    }

    /// <summary>Clicks until the screen shows what the click leads to (a click in a panel's first frames can be lost).</summary>
    Png? ClickUntil(Vector2 at, string name, Func<Png, bool> test, int seconds = 15, int perTry = 3)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        Png? shown = null;
        while (shown == null && DateTime.UtcNow < until)
        {
            Click(at);
            shown = Shot(name, test, perTry);
            if (shown == null) _step--; // the retry's picture takes the same number
        }
        return shown;
    }

    static int Differs(Png a, Png b)
    {
        int n = 0;
        for (int y = 0; y < Math.Min(a.Height, b.Height); y += 2)
            for (int x = 0; x < Math.Min(a.Width, b.Width); x += 2)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }

    // Presses and releases inside one frame are lost by the window library: hold each a little.
    void Click(Vector2 at)
    {
        MoveTo(at);
        Tool(_xdotool, "mousedown", "1");
        Thread.Sleep(150); // a press and release inside one slow frame is lost by the window library
        Tool(_xdotool, "mouseup", "1");
        Thread.Sleep(250);
    }

    void MoveTo(Vector2 at)
    {
        Tool(_xdotool, "mousemove", "--window", _window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
    }

    /// <summary>A right-button drag <paramref name="pixels"/> to the right: the on-foot camera turns with it.</summary>
    void Drag(Vector2 from, int pixels)
    {
        MoveTo(from);
        Tool(_xdotool, "mousedown", "3");
        Thread.Sleep(100);
        for (int k = 1; k <= 6; k++)
        {
            MoveTo(from + new Vector2(pixels * k / 6f, 0f));
            Thread.Sleep(50);
        }
        Tool(_xdotool, "mouseup", "3");
        Thread.Sleep(200);
    }

    void Key(string key) => HoldKey(key, 150);

    void KeyDown(string key)
    {
        Tool(_xdotool, "windowfocus", "--sync", _window);
        Tool(_xdotool, "keydown", key);
    }

    void HoldKey(string key, int ms)
    {
        KeyDown(key);
        Thread.Sleep(ms);
        Tool(_xdotool, "keyup", key);
        Thread.Sleep(150);
    }

    string Tool(string exe, params string[] args) => XTools.Run(display.Display, exe, args);

    static int Count(Png png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test) => XTools.Count(png, x0, y0, x1, y1, test);
}
