/*
 * Drives the rating panel, the rating prompt and their opener through a headless host, checking
 * what a click leaves in the store, the time scale, the volume and the analytics events. xUnit
 * builds a new instance for each test, so each one has its own ServiceWorld, which Dispose tears
 * down. A test loads a scene, steps a frame so that its components start, opens the panel or
 * prompt, acts on it, and then steps game time to see the delayed effects. GameTime and
 * AudioListener are reached statically, so tests set them to a known value before the action whose
 * effect they check.
 */
using Engine.Audio;
using Engine.Scene;
using Engine.Time;
using Game.Progress;
using Game.Services;
using Kits.Review;

namespace Game.Tests.Services;

public class RatingTests : IDisposable
{
    readonly ServiceWorld _w = new();

    /// <summary>
    /// Looked up again on each read, so it can be polled while frames are stepped; null means that
    /// no dialog is up at that moment.
    /// </summary>
    ReviewDialog? Dialog => _w.Host.Scenes.Service<ReviewDialog>();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The panel is built inside the scene callback and handed out through the captured variable,
    /// so the callback has to run before the return. The extra frame lets the new components start
    /// before a test touches them.
    /// </summary>
    RatingPanel Panel(bool menu = false)
    {
        RatingPanel panel = null!;
        _w.Host.Load(menu ? "MenuScene" : "GamePlay", s =>
        {
            var canvas = s.CreateObject("Canvas");
            panel = ServicePanels.BuildRatingPanel(canvas, menu);
        });
        _w.Host.Step();
        return panel;
    }

    // What the in-game interface does to show the panel.
    static void Open(RatingPanel panel)
    {
        // Time is stopped before the panel is activated because activation itself may start time
        // again: a panel that was already answered closes at once and sets the scale to 1. In the
        // other order this zero would overwrite that.
        GameTime.TimeScale = 0f;
        panel.Panel.SetActive(true);
    }

    /// <summary>
    /// The cases sit on both sides of the limit: star 2 lights two and asks for nothing, star 3
    /// lights three and asks for a review.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(5, 5, true)]
    public void A_star_lights_its_stars_remembers_the_answer_and_three_or_more_ask_for_a_review(int star, int lit, bool review)
    {
        var panel = Panel();
        var ads = new SceneObject("Ads").AddComponent<AdsHandler>();
        // Registered as a run service so that the panel's code can find it and the test can read
        // AdShowing afterwards.
        _w.Host.Scenes.PersistentScene.AddService(ads);
        // Muted beforehand, so that the volume of 1 asserted below shows that the answer restored
        // the sound.
        AudioListener.Volume = 0f;
        Open(panel);
        // Stars count from 1 and the button array from 0, so star 3 is StarButtons[2].
        Assert.True(panel.StarButtons[star - 1].SimulateClick());

        // Coming back from the review dialog must not bring an app-open ad.
        Assert.Equal(review, ads.AdShowing);
        Assert.Equal(lit, panel.Stars.Count(s => s.ActiveSelf));
        // The stored value is 5 whichever star was clicked, even for star 1: it marks the question
        // as answered and does not hold the rating.
        Assert.Equal(5, _w.Store.GetInt("RateUsStatus", 0));
        Assert.Equal(1, Prefs.GetRateUs());
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(panel.Hand.ActiveSelf);
        Assert.Equal(review, panel.ReviewObject.ActiveSelf);
        // Single also fails if one click records two events.
        Assert.Equal($"rate_star_{star}", ReadEvents().Single());

        // The review dialog comes up within a few frames and holds the game until it is closed.
        _w.Host.Step(3);
        Assert.Equal(review, Dialog != null);
        if (review)
        {
            // The answer had already set the scale to 1, so this zero comes from the dialog, and
            // NotNow has to give it back.
            Assert.Equal(0f, GameTime.TimeScale);
            Dialog!.NotNow();
            Assert.Equal(1f, GameTime.TimeScale);
        }

        // The panel closes half a second of game time after the answer.
        _w.Host.StepSeconds(0.4f);
        Assert.True(panel.Panel.ActiveSelf);
        _w.Host.StepSeconds(0.15f);
        Assert.False(panel.Panel.ActiveSelf);
    }

    [Fact]
    public void Stars_are_counted_in_single_precision_and_never_past_the_last_one()
    {
        // The float 0.6f lies slightly above 0.6. Five times it is about 3.0000001 in double but
        // rounds to exactly 3 in float, so the expected three stars depend on the product staying
        // in single precision. A fill of 1.4 would give 7, and the five objects cap it.
        var stars = Enumerable.Range(0, 5).Select(i => new SceneObject($"s{i}")).ToArray();
        foreach (var s in stars) s.SetActive(false);
        RateUsHandler.LightStars(stars, 0.6f);
        Assert.Equal(3, stars.Count(s => s.ActiveSelf));
        RateUsHandler.LightStars(stars, 1.4f);
        Assert.Equal(5, stars.Count(s => s.ActiveSelf));
    }

    [Fact]
    public void Once_answered_the_in_game_panel_closes_as_soon_as_it_is_opened_and_play_resumes()
    {
        var panel = Panel();
        // Written after the panel is built but before it opens, so the answer has to be read at
        // opening. No frame is stepped before the asserts: the closing happens within the
        // activation itself.
        _w.Store.SetInt("RateUsStatus", 5);
        Open(panel);
        Assert.False(panel.Panel.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void Not_now_closes_without_an_answer_and_restores_time_and_sound()
    {
        var panel = Panel();
        AudioListener.Volume = 0f;
        Open(panel);
        Assert.True(panel.CloseButton.SimulateClick());
        Assert.False(panel.Panel.ActiveSelf);
        Assert.Equal((1f, 1f), (GameTime.TimeScale, AudioListener.Volume));
        // Zero is the default passed in, so the question still counts as open and may be asked
        // again.
        Assert.Equal(0, _w.Store.GetInt("RateUsStatus", 0));
    }

    [Fact]
    public void The_review_is_requested_once_per_requester_however_often_five_stars_are_given()
    {
        // The quota is raised well above two so that it cannot be what holds back the second
        // dialog; the handler's own memory has to do it.
        ReviewQuota.For(_w.Host.Scenes).PromptsPerRun = 10;
        var panel = Panel();
        var handler = (RateUsHandler)panel.Handler;
        Open(panel);
        handler.FillStars(1f);
        // The limit of 2 is seconds of wall time, not frames or game time.
        Assert.True(_w.StepUntil(() => Dialog != null, 2));
        Dialog!.NotNow();
        _w.Host.Step(3);

        // Without this the stored answer would close the panel on opening, and the second request
        // would not be put to the test. The same handler is kept, so what it remembers survives
        // the cleared store.
        _w.Store.DeleteAll();
        Open(panel);
        handler.FillStars(1f);
        // Ten frames are well over the three within which a granted request shows its dialog, so a
        // null here is not just a dialog that is late.
        _w.Host.Step(10);
        Assert.Null(Dialog);
    }

    [Fact]
    public void The_menu_panel_stops_the_game_while_shown_and_a_low_rating_is_feedback()
    {
        var panel = Panel(menu: true);
        // Activated directly and not through Open, so the zero time scale below is the menu
        // panel's own doing.
        panel.Panel.SetActive(true);
        Assert.Equal(0f, GameTime.TimeScale);
        panel.StarButtons[0].SimulateClick();
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(5, _w.Store.GetInt("RateUsStatus", 0));
        Assert.False(panel.ReviewObject.ActiveSelf);
        _w.Host.StepSeconds(0.6f);
        Assert.False(panel.Panel.ActiveSelf);
    }

    [Fact]
    public void The_prompt_opens_only_while_the_player_has_not_answered()
    {
        RatingPrompt manager = null!;
        SceneObject prompt = null!;
        _w.Host.Load("MenuScene", s =>
        {
            var obj = s.CreateObject("RateUs");
            manager = obj.AddComponent<RatingPrompt>();
            // A child of the opener's object, so it goes along when that object moves to the
            // persistent scene.
            prompt = s.CreateObject("Prompt", obj.Node);
            prompt.SetActive(false);
            manager.rateUsObject = prompt;
        });
        _w.Host.Step();
        Assert.Same(manager, _w.Host.Scenes.PersistentScene.Service<RatingPrompt>());
        Assert.Same(_w.Host.Scenes.PersistentScene, manager.SceneObject.Scene);

        manager.ActiveRateUs();
        Assert.True(prompt.ActiveSelf);
        // The prompt slows the game to 0.3 rather than stopping it, and mutes the sound.
        Assert.Equal((0.3f, 0f), (GameTime.TimeScale, AudioListener.Volume));

        // Answered: nothing opens and the time scale stays.
        prompt.SetActive(false);
        // Back to normal speed, so that a refused opening which still touched the time scale would
        // show up below.
        GameTime.TimeScale = 1f;
        _w.Store.SetInt("RateUsStatus", 5);
        manager.ActiveRateUs();
        Assert.False(prompt.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void Coming_home_from_a_ride_brings_the_prompt_a_moment_later_once_a_run_but_never_the_first_menu()
    {
        SceneObject prompt = null!;
        _w.Host.Load("Splash", s =>
        {
            var obj = s.CreateObject("RateUs");
            var manager = obj.AddComponent<RatingPrompt>();
            prompt = s.CreateObject("Prompt", obj.Node);
            prompt.SetActive(false);
            manager.rateUsObject = prompt;
            obj.AddComponent<RateUsWhenHome>();
        });
        _w.Host.Step();
        // Loads an empty scene by name and lets it run; the opener reacts to the scene change
        // alone, as nothing in the scene calls it.
        void Visit(string scene, float seconds)
        {
            _w.Host.Load(scene, _ => { });
            _w.Host.StepSeconds(seconds);
        }

        // Two seconds are longer than the delay found below, so the prompt stays away because no
        // ride came first, not because time was short.
        Visit("MenuScene", 2f);
        Assert.False(prompt.ActiveSelf);
        Visit("GamePlay", 2f);
        // Together with the 0.3 s below this brackets the delay: nothing after 0.8 s, open by 1.1
        // s.
        Visit("MenuScene", 0.8f);
        Assert.False(prompt.ActiveSelf);
        _w.Host.StepSeconds(0.3f);
        Assert.True(prompt.ActiveSelf);

        // "Not now": not again after the next ride of this run.
        prompt.SetActive(false);
        // The open prompt had slowed time; at normal speed the waits below last as long as in the
        // first round, and the final assert can tell that nothing slowed it again.
        GameTime.TimeScale = 1f;
        Visit("GamePlay", 1f);
        Visit("MenuScene", 2f);
        Assert.False(prompt.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    /// <summary>
    /// The first opener wins and keeps the service slot, while the later one destroys its whole
    /// object, not just its component.
    /// </summary>
    [Fact]
    public void A_second_rating_opener_removes_itself()
    {
        RatingPrompt first = null!, second = null!;
        _w.Host.Load("A", s => first = s.CreateObject("R1").AddComponent<RatingPrompt>());
        _w.Host.Step();
        _w.Host.Load("B", s => second = s.CreateObject("R2").AddComponent<RatingPrompt>());
        _w.Host.Step(2);
        Assert.Same(first, _w.Host.Scenes.PersistentScene.Service<RatingPrompt>());
        Assert.True(second.SceneObject.IsDestroyed);
    }

    List<string> ReadEvents() => _w.AnalyticsEvents;
}
