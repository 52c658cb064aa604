using Engine.Scene;

namespace Game.Ui;

/// <summary>The in-game phone: its main page and the car and weather pages.</summary>
public class PhoneMenu : Behaviour
{
    public SceneObject? MainBar, CarBar, WeatherBar, Mobile;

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
    }

    static void Set(SceneObject? o, bool on)
    {
        if (o is { IsDestroyed: false }) o.SetActive(on);
    }
}
