/*
 * Runs the menu's flows on plain objects: quality, volume, daily rewards, level choice, the
 * showroom, the loading bar and the sound manager. `MenuRig` builds the menu scene and exposes its
 * parts; `MenuTests` registers it beside an empty `GamePlay` scene whose loads are counted. Tests
 * there mostly write the stored preferences first, then call `Open`, since the menu reads them as
 * it starts, and afterwards call the same methods the buttons would. `LoadingAndSoundTests` needs
 * no rig and builds its own small scenes.
 */
using Engine.Audio;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Progress;
using Game.Ui;
using Kits.SceneLoading;

namespace Game.Tests.Ui;

/// <summary>A menu scene with the main menu, the showroom and the level selection on plain objects.</summary>
public sealed class MenuRig
{
    public MainMenu Menu = null!;
    public PlayerSelection Showroom = null!;
    public LevelSelection Levels = null!;
    public SceneObject MenuCanvas = null!, ShowroomCanvas = null!, LevelCanvas = null!, Loading = null!;
    public SceneObject HMark = null!, MMark = null!, LMark = null!, NotCash = null!, Lock = null!, Play = null!, Buy = null!, Next = null!, Back = null!;
    public Slider Volume = null!;
    /// <summary>
    /// Indexed by level set, 0 to 2; `Build` adds that set's eight locks in ID order.
    /// </summary>
    public readonly List<LevelLock>[] Buttons = [new(), new(), new()];

    public void Build(Engine.Scene.Scene scene)
    {
        // The manager lives in the persistent scene, where the tests look it up, so building the
        // menu a second time finds the first one again.
        SoundManager.Ensure(scene);
        var canvas = UiBuild.Canvas(scene, "Canvas").SceneObject;
        // Panels start hidden unless asked otherwise, so a test that finds one active knows the
        // code under test showed it.
        SceneObject Panel(SceneObject parent, string n, bool active = false)
        {
            var o = UiBuild.Rect(parent, n).SceneObject;
            o.SetActive(active);
            return o;
        }
        MenuCanvas = Panel(canvas, "Menu", true);
        ShowroomCanvas = Panel(canvas, "Showroom");
        LevelCanvas = Panel(canvas, "Levels");
        Loading = Panel(canvas, "Loading");
        var loader = UiBuild.Rect(Loading, "Loader").SceneObject.AddComponent<SceneLoader>();
        loader.LoadingScreen = Loading;

        var hub = scene.CreateObject("Menu");
        Menu = hub.AddComponent<MainMenu>();
        HMark = Panel(MenuCanvas, "H");
        MMark = Panel(MenuCanvas, "M");
        LMark = Panel(MenuCanvas, "L");
        Menu.HMark = HMark;
        Menu.MMark = MMark;
        Menu.lMark = LMark;
        Volume = UiBuild.Slider(MenuCanvas, "Volume", 0f, 1f, 1f);
        Menu.volume_value = Volume;

        Showroom = hub.AddComponent<PlayerSelection>();
        Showroom.menuCanvas = MenuCanvas;
        Showroom.dogSelectionCanvas = ShowroomCanvas;
        Showroom.levelSelectionCanvas = LevelCanvas;
        Showroom.LOADING = Loading;
        Showroom.selectedDogArray = [Panel(ShowroomCanvas, "V0"), Panel(ShowroomCanvas, "V1"), Panel(ShowroomCanvas, "V2")];
        // The index is the vehicle: 0 is free, 1 costs 500 and 2 costs 900. The array has to stay
        // as long as `selectedDogArray`.
        Showroom.Prices = [0, 500, 900];
        NotCash = Panel(ShowroomCanvas, "NotCash");
        Lock = Panel(ShowroomCanvas, "Lock");
        Play = Panel(ShowroomCanvas, "Play");
        Buy = Panel(ShowroomCanvas, "Buy");
        Next = Panel(ShowroomCanvas, "Next");
        Back = Panel(ShowroomCanvas, "Back");
        Showroom.notCash = NotCash;
        Showroom.lockSprite = Lock;
        Showroom.Play = Play;
        Showroom.unlockPlayerButton = Buy;
        Showroom.nextBtn = Next;
        Showroom.backBtn = Back;
        var priceTag = Panel(ShowroomCanvas, "PriceTag");
        Showroom.PriceText = UiBuild.Text(priceTag, "Price", "");

        // This component sits on a canvas that starts hidden, so tests activate `LevelCanvas`
        // before they use the level selection.
        Levels = LevelCanvas.AddComponent<LevelSelection>();
        Levels.Modes = Panel(LevelCanvas, "Modes");
        Levels.loading = Loading;
        var lists = new SceneObject[3];
        var all = new List<SceneObject>();
        for (int set = 0; set < 3; set++)
        {
            lists[set] = Panel(LevelCanvas, "Levels" + set);
            for (int n = 1; n <= 8; n++)
            {
                var b = UiBuild.Button(lists[set], "Level" + n, n.ToString());
                UiBuild.Rect(b.SceneObject, "Lock"); // child 1: the lock icon
                // Each button starts closed and with its lock icon showing, so one that counts as
                // open was opened by the level code.
                b.Interactable = false;
                var lm = b.SceneObject.AddComponent<LevelLock>();
                // IDs restart at 1 in each set, as the sets have separate unlock counters.
                lm.ID = n;
                Buttons[set].Add(lm);
                all.Add(b.SceneObject);
            }
        }
        Levels.Levels = lists;
        // One flat list, set after set: level n of a set is at set * 8 + n - 1, so level 3 of set
        // 2 is at 18.
        Levels.LevelContent = all.ToArray();
        Levels.snowmode = Panel(LevelCanvas, "Snow", true);
        // The overlay must be child 0, since the badge test finds it by that index.
        Panel(Levels.snowmode, "Overlay", true);
        Levels.Desertmode = Panel(LevelCanvas, "Desert", true);
        Panel(Levels.Desertmode, "Overlay", true);
    }

    /// <summary>
    /// A level counts as open when its button can be pressed and its lock icon is hidden. Checking
    /// both catches a button that changed in just one way.
    /// </summary>
    public int[] Open(int set) => Buttons[set].Where(b => b.GetComponent<Button>()!.Interactable && !b.SceneObject.Node.Children[1].Owner.ActiveSelf).Select(b => b.ID).ToArray();

    public int ListsShown => Levels.Levels.Count(l => l.ActiveSelf);
}

public class MenuTests : IDisposable
{
    readonly MenuRig _rig = new();
    readonly UiWorld _w;
    int _gamePlayLoads;

    public MenuTests()
    {
        // Each load of `MenuScene` runs `Build` again and points the rig's fields at the new
        // objects. `GamePlay` builds nothing; its builder counts how often a level really started.
        _w = new UiWorld(new SceneDefinition("MenuScene", s => _rig.Build(s)), new SceneDefinition("GamePlay", _ => _gamePlayLoads++));
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Preferences that the menu reads at start must be set before this call.
    /// </summary>
    void Open()
    {
        _w.Host.LoadScene("MenuScene");
        _w.Host.Step();
    }

    // ---- main menu

    [Theory]
    [InlineData(0, "H", 0)]
    [InlineData(1, "M", 1)]
    [InlineData(2, "L", 2)]
    public void The_stored_quality_is_shown_and_applied_at_start_without_a_click(int stored, string mark, int _)
    {
        Prefs.SetGameQuality(stored);
        Open();
        Assert.Equal(mark, new[] { ("H", _rig.HMark), ("M", _rig.MMark), ("L", _rig.LMark) }.Single(m => m.Item2.ActiveSelf).Item1);
        // The same meaning everywhere: stored 0 is the engine's best level and gets the long draw distances.
        Assert.Equal(2 - stored, QualitySettings.Level);
        Assert.Equal(stored != GraphicsQuality.Low, GraphicsQuality.LongDrawDistances());
        Assert.Equal(0, _w.Host.Scenes.PersistentScene.Service<SoundManager>()!.Effects!.PlaybackVersion); // no click at start
    }

    [Fact]
    public void Quality_steps_wrap_both_ways()
    {
        Prefs.SetGameQuality(2);
        Open();
        // One step past the last choice, 2, comes round to 0, and one step back from 0 returns to
        // 2.
        _rig.Menu.QualityClick(1);
        Assert.Equal(0, Prefs.GetGameQuality());
        Assert.True(_rig.HMark.ActiveSelf);
        _rig.Menu.QualityClick(-1);
        Assert.Equal(2, Prefs.GetGameQuality());
        Assert.True(_rig.LMark.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 1000)]
    [InlineData(3, 5000)]
    [InlineData(6, 25000)]
    [InlineData(8, 0)]
    [InlineData(0, 0)]
    public void Daily_claims_pay_by_the_day(int day, int coins)
    {
        Open();
        // The claim is raised on the loaded scene's own reward object, which the menu listens to.
        // Days 0 and 8 lie outside the reward week and pay nothing.
        Kits.Rewards.RewardClaims.For(_w.Host.Scene).RaiseDayClaimed(day);
        Assert.Equal(coins, Prefs.GetCoinsValue());
    }

    [Fact]
    public void Day_seven_unlocks_vehicle_three_and_the_menu_stops_listening_when_it_goes()
    {
        Open();
        Kits.Rewards.RewardClaims.For(_w.Host.Scene).RaiseDayClaimed(7);
        // Index 3 is beyond the rig's three showroom vehicles, so the unlock is checked in the
        // stored state.
        Assert.Equal(1, Prefs.GetPlayerState(3));
        Assert.Equal(3, Prefs.GetLastJeepUnlock());
        _rig.Menu.SceneObject.SetActive(false);
        Kits.Rewards.RewardClaims.For(_w.Host.Scene).RaiseDayClaimed(1);
        // Day 1 would have paid 1000 coins. The zero shows that the hidden menu no longer listens,
        // and also that day 7 paid no coins.
        Assert.Equal(0, Prefs.GetCoinsValue());
    }

    [Fact]
    public void Mute_keeps_the_volume_and_unmute_brings_the_sound_back_even_after_a_muted_restart()
    {
        Open();
        _rig.Volume.Value = 0.6f;
        Assert.Equal(0.6f, Prefs.GetSound(), 3);
        _rig.Menu.MuteEvent();
        Assert.Equal(0f, Prefs.GetSound());
        // Muting stores 0 but leaves the master volume and the slider at 0.6; the silence comes
        // from the disabled music source.
        Assert.Equal(0.6f, AudioListener.Volume, 3);
        Assert.Equal(0.6f, _rig.Volume.Value, 3);
        Assert.False(_w.Host.Scenes.PersistentScene.Service<SoundManager>()!.Music!.Enabled);

        _w.Host.LoadScene("MenuScene"); // restarting the menu: the stored 0 is the master volume
        _w.Host.Step();
        Assert.Equal(0f, AudioListener.Volume);
        // The stored 0 has replaced the 0.6, so after the restart unmuting goes to full volume.
        // `_rig.Menu` is the rebuilt menu here, not the one that was muted.
        _rig.Menu.UnMuteEvent();
        Assert.Equal(1f, Prefs.GetSound());
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1f, _rig.Volume.Value);
        Assert.True(_w.Host.Scenes.PersistentScene.Service<SoundManager>()!.Music!.Enabled);
    }

    // ---- mode and level selection

    [Theory]
    [InlineData(0, 3, new[] { 1, 2, 3 })]
    [InlineData(1, 5, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(2, 1, new[] { 1 })]
    public void Level_buttons_open_up_to_their_sets_counter(int set, int counter, int[] open)
    {
        // The other two sets get 8, so reading the wrong counter would open eight buttons and
        // fail. With set 1 at 5, levels 1 to 5 must be open.
        Prefs.SetLevelLocking(set == 0 ? counter : 8);
        Prefs.SetSnowLevelLocking(set == 1 ? counter : 8);
        Prefs.SetDesertLevelLocking(set == 2 ? counter : 8);
        Open();
        _rig.LevelCanvas.SetActive(true);
        _rig.Levels.ChallangeMode(set);
        Assert.Equal(open, _rig.Open(set));
        Assert.Equal(1, _rig.ListsShown);
    }

    [Fact]
    public void Only_one_level_list_shows_and_a_locked_level_never_starts()
    {
        Prefs.SetLevelLocking(2);
        Prefs.SetDesertLevelLocking(8);
        Open();
        _rig.LevelCanvas.SetActive(true);
        _rig.Levels.ChallangeMode(2);
        Assert.Equal(8, _rig.Open(2).Length);
        // Back to the showroom and in again, then the first set: the desert list must not linger.
        _rig.Showroom.BackFromLevelScreen();
        _rig.Showroom.SelectDogPlay();
        // Entering again shows no list until a mode is chosen.
        Assert.Equal(0, _rig.ListsShown);
        _rig.Levels.ChallangeMode(0);
        Assert.Equal(1, _rig.ListsShown);
        Assert.True(_rig.Levels.Levels[0].ActiveSelf);

        _rig.Showroom.SetLevelValue(5); // a locked level of set 0
        // Three seconds leave time for a load to happen, so a count of 0 means that it was refused
        // and not merely pending.
        _w.Host.StepSeconds(3f);
        Assert.Equal(0, _gamePlayLoads);
        Assert.Equal(0, Prefs.GetCurrentLevel());
        // The counter is 2, so level 2 is the last open one: the limit itself is included.
        _rig.Showroom.SetLevelValue(2);
        _w.Host.StepSeconds(3f);
        Assert.Equal(1, _gamePlayLoads);
        Assert.Equal(2, Prefs.GetCurrentLevel());
    }

    [Fact]
    public void Modes_store_their_names_and_the_set_badges_follow_the_first_sets_counter()
    {
        Prefs.SetLevelLocking(11);
        Open();
        _rig.LevelCanvas.SetActive(true);
        // At a counter of 11 the desert overlay is gone while the snow overlay still shows.
        Assert.False(_rig.Levels.Desertmode!.Node.Children[0].Owner.ActiveSelf);
        Assert.True(_rig.Levels.snowmode!.Node.Children[0].Owner.ActiveSelf);
        _rig.Levels.ChallangeMode(3);
        // `Modes` was built hidden, so it was shown when the canvas opened, and an unknown mode
        // must leave it up.
        Assert.True(_rig.Levels.Modes!.ActiveSelf); // not a set: nothing happens
        _rig.Levels.ChallangeMode(1);
        Assert.Equal("challange", Prefs.GetGameMode());
        Assert.Equal(1, Prefs.GetLevelMode());
        _rig.Levels.FreeMode();
        Assert.Equal("free", Prefs.GetGameMode());
        // Free mode starts the game without a level being picked. The load takes some frames, so
        // the test waits up to 300 steps for it.
        Assert.True(_w.Host.StepUntil(() => _gamePlayLoads == 1, 300));
    }

    // ---- showroom

    [Theory]
    [InlineData(900, 0, true)]
    [InlineData(899, 899, false)]
    public void Buying_spends_the_price_once_and_refuses_when_coins_are_short(int coins, int left, bool bought)
    {
        Open();
        // The two cases sit on either side of the price of 900: exactly 900 buys and leaves 0,
        // while 899 buys nothing and stays whole.
        Prefs.SetCoinsValue(coins);
        _rig.Showroom.RedirectToDogSelection();
        _rig.Showroom.ShowPlayerNow(2);
        Assert.True(_rig.Lock.ActiveSelf);
        Assert.True(_rig.Buy.ActiveSelf);
        Assert.False(_rig.Play.ActiveSelf);
        _rig.Showroom.UnlockSelectedDog();
        // After the purchase the vehicle is owned, so this call must neither charge again nor
        // raise the `NotCash` panel.
        _rig.Showroom.UnlockSelectedDog(); // a second press (or a second click in the same frame)
        Assert.Equal(left, Prefs.GetCoinsValue());
        Assert.Equal(bought ? 1 : 0, Prefs.GetPlayerState(2));
        Assert.Equal(!bought, _rig.NotCash.ActiveSelf);
        // Buying also selects the vehicle; a refusal leaves the stored selection at 0.
        Assert.Equal(bought ? 2 : 0, Prefs.GetSelectedPlayerValue());
        Assert.Equal(bought, _rig.Play.ActiveSelf);
    }

    [Fact]
    public void The_showroom_opens_on_the_stored_selection_with_the_step_buttons_at_the_ends()
    {
        // State 1 marks vehicle 1 as owned, which lets it be the stored selection.
        Prefs.SetPlayerState(1, 1);
        Prefs.SetSelectedPlayerValue(1);
        Prefs.SetLastJeepUnlock(0);
        Open();
        _rig.Showroom.RedirectToDogSelection();
        Assert.Equal(1, _rig.Showroom.ShownVehicle);
        Assert.True(_rig.Showroom.selectedDogArray[1].ActiveSelf);
        Assert.False(_rig.Showroom.selectedDogArray[0].ActiveSelf);
        Assert.True(_rig.Next.ActiveSelf && _rig.Back.ActiveSelf);
        _rig.Showroom.OnBackPressed();
        Assert.False(_rig.Back.ActiveSelf);
        // Vehicle 0 is open although the test never stored a state for it.
        Assert.False(_rig.Lock.ActiveSelf);
        _rig.Showroom.OnNextPressed();
        // The steps go from 0 to 1 to 2. Passing the owned vehicle 1 selects it, and viewing the
        // locked one must not replace that.
        _rig.Showroom.OnNextPressed();
        Assert.False(_rig.Next.ActiveSelf);
        Assert.True(_rig.Back.ActiveSelf);
        Assert.Equal(1, Prefs.GetSelectedPlayerValue()); // vehicle 2 is locked
        _rig.Showroom.ShowPlayerNow(99); // out of range: the first vehicle
        Assert.Equal(0, _rig.Showroom.ShownVehicle);
    }
}

public class LoadingAndSoundTests : IDisposable
{
    readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_loading_bar_reaches_its_ad_break_once_at_65_percent_and_closes_when_full()
    {
        LoadingScreen screen = null!;
        SceneObject cover = null!;
        _w.Host.Load("Menu", scene =>
        {
            var canvas = UiBuild.Canvas(scene, "Canvas").SceneObject;
            var panel = UiBuild.Rect(canvas, "Loading").SceneObject;
            screen = panel.AddComponent<LoadingScreen>();
            screen.loadingSlider = UiBuild.Slider(panel, "Bar");
            cover = UiBuild.Rect(canvas, "AdBreak").SceneObject;
            cover.SetActive(false);
            screen.AdBrake = cover;
        });
        // The bar takes 5 s, so 65 percent falls at 3.25 s. In steps of 0.05 s, 3.2 s gives 64
        // percent, and the next 0.1 s brings it to 66.
        _w.Host.StepSeconds(3.2f, 0.05f);
        Assert.Equal(0, screen.AdBreaks);
        _w.Host.StepSeconds(0.1f, 0.05f);
        Assert.Equal(1, screen.AdBreaks);
        Assert.False(cover.ActiveSelf); // no ad to follow it here (the cover with one: LoadingBarAdBreakTests)
        Assert.True(screen.SceneObject.ActiveSelf);
        // The total is now 4.7 s, or 94 percent, so the screen must still be up; the following 0.4
        // s passes the 5 s mark.
        _w.Host.StepSeconds(1.4f, 0.05f);
        Assert.True(screen.SceneObject.ActiveSelf);
        _w.Host.StepSeconds(0.4f, 0.05f);
        Assert.False(screen.SceneObject.ActiveSelf); // full after 5 s
        Assert.Equal(1, screen.AdBreaks);
        screen.SceneObject.SetActive(true); // a new showing starts again from 0
        // No frame is stepped after the activation, so the reset has to happen as the object is
        // switched on, not in a later update.
        Assert.Equal(0f, screen.loadingSlider!.Value);
    }

    [Fact]
    public void The_first_sound_manager_survives_scene_loads_and_a_copy_removes_itself()
    {
        SoundManager first = null!, copy = null!;
        // `Ensure` makes the manager here because none exists yet; the later `Menu` load replaces
        // this scene but must not take the manager with it.
        _w.Host.Load("Splash", scene => first = SoundManager.Ensure(scene));
        _w.Host.Step();
        Assert.Same(first, _w.Host.Scenes.PersistentScene.Service<SoundManager>());
        _w.Host.Load("Menu", scene =>
        {
            var obj = scene.CreateObject("SoundManager 2");
            obj.AddComponent<AudioSource>();
            // This copy is added directly, without `Ensure`, so it has to notice the existing
            // manager itself and give way to it.
            copy = obj.AddComponent<SoundManager>();
        });
        _w.Host.Step();
        Assert.Same(first, _w.Host.Scenes.PersistentScene.Service<SoundManager>());
        Assert.False(first.IsDestroyed);
        Assert.True(copy.IsDestroyed);
        Assert.False(first.isDeletePrefs);

        GameVolume.Music = 0.25f;
        first.PlayAudio(first.menuSound);
        Assert.Equal(0.25f, first.Music!.Volume, 3);
        // The timer stops the music and loops on the effects source at its own fixed volume,
        // separate from the music volume of 0.25 set above.
        first.PlayTimerSound();
        Assert.False(first.Music.IsPlaying);
        Assert.Equal(SoundManager.TimerVolume, first.Effects!.Volume, 3);
        Assert.True(first.Effects.Loop);
    }
}
