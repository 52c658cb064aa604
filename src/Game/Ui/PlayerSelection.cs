using System.Globalization;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Ui;
using Game.Progress;
using Kits.SceneLoading;

namespace Game.Ui;

/// <summary>
/// The vehicle showroom of "MenuScene": steps through the vehicles with their prices and locks,
/// buys with coins, offers a test drive of a locked vehicle after a rewarded video, and moves
/// between the menu, showroom and level-selection canvases. Only unlocked vehicles become the
/// stored selection, except the one vehicle of a test drive, for that start.
/// </summary>
public class PlayerSelection : Behaviour, ITestDriveOffer, INoCashNotice
{
    public const string GamePlayScene = "GamePlay";

    public VehicleRatings[] Ratings = [];
    public SceneObject[] speedBar = [];
    public int[] Prices = [];
    int selectedPlayerValue;
    public SceneObject[] selectedDogArray = [];
    public SceneObject? nextBtn, backBtn;
    public SceneObject? dogSelectionCanvas, menuCanvas, levelSelectionCanvas;
    public SceneObject? lockSprite;
    public SceneObject? LOADING;
    public SceneObject? Play;
    public SceneObject? notCash;
    public SceneObject? successPanel;
    public SceneObject? unlockPlayerButton, TestDriveButton;
    public SceneObject? MainNextBack;
    public Text? PriceText;
    bool isReadyForPurchase;
    int ActivePlayervalue = 1;
    SceneObject? CurrentPlayer;

    /// <summary>Shows the coin balance; refreshed after every purchase (scene reference, optional).</summary>
    public Text? CoinsText;

    /// <summary>Display names by vehicle index, shown in <see cref="NameText"/> (optional).</summary>
    public string[] Names = [];
    public Text? NameText;

    public int ShownVehicle => ActivePlayervalue;
    public int SelectedPlayerValue => selectedPlayerValue;
    public SceneObject? ShownObject => CurrentPlayer;
    public bool IsReadyForPurchase => isReadyForPurchase;

    int Count => selectedDogArray.Length;

    protected override void Awake() => SceneObject.Scene?.AddService(this);

    protected override void Start() => ShowCoins();

    protected override void OnDestroy() => SceneObject.Scene?.RemoveService(this);

    int Clamp(int val) => (uint)val < (uint)Count ? val : 0;

    int PriceOf(int val) => (uint)val < (uint)Prices.Length ? Math.Max(0, Prices[val]) : 0;

    public void ShowPlayerNow(int val)
    {
        if (Count == 0) return;
        val = Clamp(val);
        ActivePlayervalue = val;
        Numbers.Show(PriceText, PriceOf(val));
        if (NameText != null) NameText.Value = (uint)val < (uint)Names.Length ? Names[val] : "";
        var priceTag = PriceText?.SceneObject.Parent;
        bool unlocked = SelectedVehicle.IsUnlocked(val);
        lockSprite?.SetActive(!unlocked);
        priceTag?.SetActive(!unlocked);
        Play?.SetActive(unlocked);
        unlockPlayerButton?.SetActive(!unlocked);
        TestDriveButton?.SetActive(!unlocked);

        foreach (var v in selectedDogArray) v?.SetActive(false);
        // A locked vehicle is only looked at: it becomes the selection once it is bought.
        if (unlocked) Prefs.SetSelectedPlayerValue(val);
        CurrentPlayer = selectedDogArray[val];
        CurrentPlayer?.SetActive(true);

        if (val == Count - 1)
        {
            nextBtn?.SetActive(false);
            backBtn?.SetActive(true);
        }
        else
        {
            nextBtn?.SetActive(true);
            backBtn?.SetActive(val != 0);
        }
        selectedPlayerValue = ActivePlayervalue;
    }

    public void OnNextPressed()
    {
        Service<SoundManager>()?.Click();
        if (selectedPlayerValue + 1 < Count) ShowPlayerNow(selectedPlayerValue + 1);
    }

    public void OnBackPressed()
    {
        Service<SoundManager>()?.Click();
        if (selectedPlayerValue - 1 >= 0) ShowPlayerNow(selectedPlayerValue - 1);
    }

    // ---- buying

    public void UnlockSelectedDog() => UnlockDog(PriceOf(ActivePlayervalue));

    public void UnlockDog(int dogVal)
    {
        Service<SoundManager>()?.Click();
        int vehicle = ActivePlayervalue;
        if (SelectedVehicle.IsUnlocked(vehicle)) return; // already owned: never paid twice
        dogVal = Math.Max(0, dogVal);
        int coins = Prefs.GetCoinsValue();
        if (coins < dogVal)
        {
            notCash?.SetActive(true);
            return;
        }
        Prefs.SetPlayerState(vehicle, 1); // also records it as the last unlocked
        Prefs.SetCoinsValue(coins - dogVal);
        SuccessPurchase();
        Prefs.SetLastJeepUnlock(vehicle);
        Prefs.SetSelectedPlayerValue(vehicle);
        Play?.SetActive(true);
        unlockPlayerButton?.SetActive(false);
        TestDriveButton?.SetActive(false);
        ShowCoins();
    }

    public void SuccessPurchase()
    {
        isReadyForPurchase = true;
        successPanel?.SetActive(true);
        lockSprite?.SetActive(false);
        unlockPlayerButton?.SetActive(false);
        Play?.SetActive(true);
        Invoke(nameof(Offsuccess), 3f);
        PriceText?.SceneObject.Parent?.SetActive(false);
    }

    public void Offsuccess() => successPanel?.SetActive(false);

    public void OffNoCash()
    {
        notCash?.SetActive(false);
        ShowCoins();
    }

    /// <summary>After the test-drive video: the vehicle on show, still locked, for the next start only.</summary>
    public void TestDrive()
    {
        lockSprite?.SetActive(false);
        PriceText?.SceneObject.Parent?.SetActive(false);
        Play?.SetActive(true);
        unlockPlayerButton?.SetActive(false);
        TestDriveButton?.SetActive(false);
        int vehicle = Clamp(selectedPlayerValue);
        SelectedVehicle.For(SceneObject.Scene!).BeginTestDrive(vehicle);
        Prefs.SetSelectedPlayerValue(vehicle);
        SelectDogPlay();
    }

    void ShowCoins()
    {
        Numbers.Show(CoinsText, Prefs.GetCoinsValue());
    }

    // ---- canvases

    public void RedirectToDogSelection()
    {
        Service<SoundManager>()?.Click();
        dogSelectionCanvas?.SetActive(true);
        menuCanvas?.SetActive(false);
        levelSelectionCanvas?.SetActive(false);
        MainNextBack?.SetActive(true);
        // The showroom opens on the stored selection (an unlocked vehicle unless a test drive is pending).
        SelectedVehicle.For(SceneObject.Scene!).EnsureAllowed(Math.Max(1, Count));
        selectedPlayerValue = Clamp(Prefs.GetSelectedPlayerValue());
        ShowPlayerNow(selectedPlayerValue);
        ShowCoins();
    }

    public void PlayEvent()
    {
        Service<SoundManager>()?.Click();
        GoToLevelSelect();
    }

    public void GoToLevelSelect()
    {
        foreach (var v in selectedDogArray) v?.SetActive(false);
        SelectDogPlay();
    }

    public void SelectDogPlay()
    {
        Service<SoundManager>()?.Click();
        levelSelectionCanvas?.SetActive(true);
    }

    public void BackFromLevelScreen()
    {
        Service<SoundManager>()?.Click();
        levelSelectionCanvas?.SetActive(false);
        dogSelectionCanvas?.SetActive(true);
        selectedPlayerValue = Clamp(Prefs.GetSelectedPlayerValue());
        ShowPlayerNow(selectedPlayerValue);
        MainNextBack?.SetActive(true);
    }

    public void BackToMainCanvas()
    {
        Service<SoundManager>()?.Click();
        dogSelectionCanvas?.SetActive(false);
        levelSelectionCanvas?.SetActive(false);
        menuCanvas?.SetActive(true);
        Log.Info("Enable Here");
    }

    /// <summary>The first level of the first set, straight from the menu.</summary>
    public void ForTutorialPlay()
    {
        levelSelectionCanvas?.SetActive(true);
        menuCanvas?.SetActive(false);
        Log.Info("Enable Here");
        Prefs.SetGameMode("challange");
        Prefs.SetCurrentLevel(1);
        Prefs.SetLevelMode(0);
        LoadGamePlay();
    }

    /// <summary>A level button: starts level <paramref name="lValue"/> of the stored set, if it is unlocked.</summary>
    public void SetLevelValue(int lValue)
    {
        if (!LevelSelection.IsLevelUnlocked(Prefs.GetLevelMode(), lValue))
        {
            Log.Warning($"Level {lValue.ToString(CultureInfo.InvariantCulture)} of set {Prefs.GetLevelMode().ToString(CultureInfo.InvariantCulture)} is locked; not started.");
            return;
        }
        LoadGamePlay();
        Service<SoundManager>()?.Click();
        Prefs.SetCurrentLevel(lValue);
    }

    public void LoadGamePlay()
    {
        SelectedVehicle.For(SceneObject.Scene!).EnsureAllowed(Math.Max(1, Count));
        LOADING?.SetActive(true);
        var loader = LOADING?.GetComponentInChildren<SceneLoader>(includeInactive: true);
        if (loader != null) loader.LoadScene(GamePlayScene);
        else SceneObject.Scene?.Manager.LoadScene(GamePlayScene);
        Log.Info("Called it");
    }
}
