using Engine.Scene;

namespace Game.Ui;

/// <summary>The in-game phone: its main page, the car and weather pages, and the travel page.</summary>
public class PhoneMenu : Behaviour
{
    public SceneObject? MainBar, CarBar, WeatherBar, Mobile;
    /// <summary>The page shown with every bar off (travel): it goes whenever a bar shows, so a reopened phone starts on its main page.</summary>
    public SceneObject? TravelBar;

    protected override void OnEnable() => Main();

    protected override void OnDisable()
    {
        // Unloading the scene: the bars are going anyway.
        if (SceneObject.Scene is { Unloaded: true }) return;
        Bars(true, false, false);
        if (Mobile is { IsDestroyed: false } m) m.SetActive(false);
    }

    public void Main() => Bars(true, false, false);
    public void Cars() => Bars(false, true, false);
    public void Weather() => Bars(false, false, true);
    public void Monster() => Bars(false, false, false);
    public void Jeeps() => Bars(false, false, false);
    public void Bikes() => Bars(false, false, false);
    public void OffMobile() { }

    void Bars(bool main, bool car, bool weather)
    {
        Set(MainBar, main);
        Set(CarBar, car);
        Set(WeatherBar, weather);
        Set(TravelBar, !main && !car && !weather);
    }

    static void Set(SceneObject? o, bool on)
    {
        if (o is { IsDestroyed: false }) o.SetActive(on);
    }
}
