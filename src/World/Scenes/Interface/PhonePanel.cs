using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Gameplay;
using Game.Ui;

namespace World.Scenes;

/// <summary>The phone's parts: its page switcher and the buttons the scene and the level manager bind.</summary>
public sealed record PhoneParts(PhoneMenu Phone, Button[] Cars, Button[] Weathers, Button[] Teleports);

/// <summary>
/// The phone at the right of the screen: a main page (call a car, weather, travel, my ride, hang up), the
/// car page, the weather page and the travel page, and a close button.
/// </summary>
public static class PhonePanel
{
    public static readonly string[] CarNames = ["Sports car", "Taxi", "Jeep"];
    /// <summary>Travel buttons on the page (the first of the teleport names).</summary>
    public const int TravelButtons = 8;

    static readonly Spot Body = Spot.Right(-120f, 0f, 560f, 960f).Hang(1f, 0.5f);
    static readonly Spot Screen = Spot.Center(0f, 0f, 500f, 880f);
    /// <summary>Left of the close button, level with it.</summary>
    static readonly Spot Title = Spot.TopLeft(30f, -25f, 290f, 60f).Hang(0f, 1f);
    /// <summary>A page item: the first one's place, then one step down per item.</summary>
    static readonly Spot Item = Spot.Top(0f, -140f, 420f, 72f);
    const float ItemStep = 84f, ItemFont = 30f;
    static readonly Spot TravelItem = Spot.Top(0f, -130f, 420f, 66f);
    const float TravelStep = 78f, TravelFont = 28f;
    static readonly ButtonLook TravelBack = new("Back", "BACK", Spot.Bottom(0f, 40f, 420f, 66f), UiStyle.Muted, Font: TravelFont);
    /// <summary>Wide enough for the glyph on the left and the Esc cap on the right, side by side.</summary>
    static readonly ButtonLook Close = new("Esc", "×", Spot.TopRight(-20f, -20f, 150f, 70f).Hang(1f, 1f), UiStyle.Muted, Key.Escape, 40f);
    const float CloseGlyphWidth = 70f;

    public static PhoneParts Build(SceneObject ui, Func<GameManager?> hub)
    {
        var mobile = UiKit.Panel(ui, "Mobile");
        UiStyle.Dim(mobile, "Backdrop", new Color(0f, 0f, 0f, 0.4f));
        var body = mobile.Tile("Phone", new Color(0.05f, 0.05f, 0.07f), Body, 48f);
        body.OutlineWidth = 6f;
        body.OutlineColor = new Color(0.3f, 0.3f, 0.35f);
        var screen = body.SceneObject.Tile("Screen", new Color(0.12f, 0.18f, 0.3f), Screen, 32f).SceneObject;
        var phone = mobile.AddComponent<PhoneMenu>();
        phone.Mobile = mobile;

        SceneObject Page(string name, string title)
        {
            var page = UiKit.Panel(screen, name);
            page.Add(new LabelLook("Title", title, Title, 40f, UiStyle.Accent, TextAlign.MiddleLeft, Bold: true));
            return page;
        }
        Button Add(SceneObject page, string name, string label, int i, Action? click, Color? color = null) =>
            page.Add(new ButtonLook(name, label, Item.Moved(0f, -i * ItemStep), color ?? UiStyle.Primary, Font: ItemFont), click);
        void Recolour(Button b, Color c) => b.GetComponent<Image>()!.Color = c;

        var main = Page("MainBar", "PHONE");
        Add(main, "Cars", "CALL A CAR", 0, phone.Cars);
        Add(main, "Weather", "WEATHER", 1, phone.Weather);
        Add(main, "Teleport", "TRAVEL", 2, phone.Monster);
        Add(main, "MyRide", "MY RIDE", 3, null); // the level manager brings the chosen vehicle (bound by the scene)
        Recolour(Add(main, "Close", "HANG UP", 4, () => mobile.SetActive(false)), UiStyle.Danger);

        var carPage = Page("CarBar", "CALL A CAR");
        var cars = new Button[CarNames.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            int index = i;
            // A called car comes through a rewarded video: greyed, with the reason, while none can play.
            cars[i] = Game.Services.RewardButtonState.Attach(
                Add(carPage, "Car" + i, CarNames[i], i, () => { hub()?.ForMobileCars(index); mobile.SetActive(false); })).Target!;
        }
        Recolour(Add(carPage, "Back", "BACK", cars.Length, phone.Main), UiStyle.Muted);

        var weatherPage = Page("WeatherBar", "WEATHER");
        var weathers = new Button[GamePlayUiBuilder.WeatherNames.Length];
        for (int i = 0; i < weathers.Length; i++) weathers[i] = Add(weatherPage, "Weather" + i, GamePlayUiBuilder.WeatherNames[i], i, null);
        Recolour(Add(weatherPage, "Back", "BACK", weathers.Length, phone.Main), UiStyle.Muted);

        // Travel has a page of its own, shown while the phone's table leaves every bar off.
        var travel = Page("TravelBar", "TRAVEL");
        var teleports = new Button[TravelButtons];
        for (int i = 0; i < teleports.Length; i++)
            teleports[i] = travel.Add(new ButtonLook("Teleport" + i, GamePlayUiBuilder.TeleportNames[i], TravelItem.Moved(0f, -i * TravelStep), UiStyle.Primary, Font: TravelFont));
        travel.Add(TravelBack, phone.Main);
        travel.SetActive(false);
        phone.TravelBar = travel;

        phone.MainBar = main;
        phone.CarBar = carPage;
        phone.WeatherBar = weatherPage;
        var close = screen.Add(Close, () => mobile.SetActive(false));
        close.SceneObject.FindChild("Label")?.GetComponent<RectNode>()?.Stretch(0f, 0f, Close.Spot.W - CloseGlyphWidth, 0f);
        mobile.SetActive(false);
        return new PhoneParts(phone, cars, weathers, teleports);
    }
}
