using System.Globalization;
using Engine.Animation;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Progress;

namespace Game.Drift;

/// <summary>
/// The drift display: the gauge while a drift runs, the points and the multiplier, the end-of-drift
/// result, and the coin total that counts up after each payout (a 1.3 s pause, then about half a
/// second of counting).
/// </summary>
public class DriftCanvasManager : Behaviour
{
    public SceneObject? canvasWheelAll;
    public Image? imgWheel;
    public Text? textFactor;
    public Text? textPoint;
    public Text? textPointEnd;
    public Text? totalCoins;
    public AudioSource? audioCoin;
    public AudioSource? audio4x;
    /// <summary>Shown when the display starts; may be empty.</summary>
    public SceneObject? FreeFlight;
    /// <summary>Colours of the end-of-drift text for a banked and a failed drift.</summary>
    public Color pointGoodColor = new(0.35f, 1f, 0.4f);
    public Color pointBadColor = new(1f, 0.3f, 0.25f);
    Animator? animPointEnd;
    int StepDrawCoins;
    float lastCoins;
    float lastCoinsCount;
    /// <summary>The coin total the display counts towards.</summary>
    public int Coins { get; private set; }

    int _lastFactor;

    /// <summary>0 idle, 1 pause, 2 counting.</summary>
    public int CountStage => StepDrawCoins;

    protected override void Awake()
    {
        canvasWheelAll?.SetActive(false);
        if (textPoint != null) textPoint.Value = "";
        if (textFactor != null) textFactor.Value = "";
        textPointEnd?.SceneObject.SetActive(false);
        Coins = Prefs.GetCoinsValue();
        if (totalCoins != null) totalCoins.Value = Game.Ui.Numbers.Format(Coins);
        animPointEnd = textPointEnd?.GetComponent<Animator>();
        StopRace();
    }

    public void UpdateWheel(float delaydrift)
    {
        if (imgWheel == null) return;
        imgWheel.FillAmount = MathX.Clamp01(delaydrift);
        // It spins while the drift scores.
        if (delaydrift >= 1f) imgWheel.Node.Rotate(new System.Numerics.Vector3(0f, 0f, -500f * GameTime.DeltaTime));
    }

    public void UpdatePoint(float point)
    {
        if (textPoint == null) return;
        textPoint.Value = point == 0f ? "" : point.ToString("F0", CultureInfo.InvariantCulture);
    }

    public void UpdateFactor(int factor, int pointfactor)
    {
        if (textFactor != null)
            textFactor.Value = factor == 0 ? "" : "x" + factor.ToString(CultureInfo.InvariantCulture) + "." + pointfactor.ToString(CultureInfo.InvariantCulture);
        // The x4 sound plays once as the multiplier reaches 4, not again on every scoring frame.
        if (factor == 4 && _lastFactor != 4 && IsActiveAndEnabled && audio4x is { IsActiveAndEnabled: true }) audio4x.Play();
        _lastFactor = factor;
    }

    public void UpdatePointEnd(bool ok)
    {
        if (textPointEnd == null) return;
        textPointEnd.GetComponent<AutoHide>()?.SetAutoDeactivate(3f);
        textPointEnd.SceneObject.SetActive(true);
        textPointEnd.Value = textPoint?.Value ?? "";
        textPointEnd.Color = ok ? pointGoodColor : pointBadColor;
        var own = GetComponent<AudioSource>();
        if (own is { IsActiveAndEnabled: true })
        {
            if (ok)
            {
                animPointEnd?.Play("PointGood");
                own.Play();
            }
            else animPointEnd?.Play("PointBad");
        }
    }

    /// <summary>The coin payout of a banked drift: one coin per 10 points.</summary>
    public void UpdatePointFreeFlight(int point)
    {
        lastCoinsCount = 0f;
        int stored = Prefs.GetCoinsValue();
        lastCoins = stored;
        Coins = stored;
        int gained = (int)MathF.Floor(point * 0.1f);
        Coins += gained;
        if (totalCoins != null)
            totalCoins.Value = Game.Ui.Numbers.Format((int)MathF.Floor(lastCoins)) + " <color=yellow><size=24>+" + Game.Ui.Numbers.Format(gained) + "</size></color>";
        StepDrawCoins = 1;
        Prefs.SetCoinsValue(stored + gained);
    }

    public void UpdateCoinsTotal()
    {
        if (totalCoins != null) totalCoins.Value = Game.Ui.Numbers.Format(Coins);
    }

    public void StopRace()
    {
        FreeFlight?.SetActive(true);
        UpdateCoinsTotal();
    }

    public void UpdateDrift(float point) { }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        if (StepDrawCoins == 1)
        {
            lastCoinsCount += dt;
            if (lastCoinsCount > 1.3f)
            {
                lastCoinsCount = 0f;
                StepDrawCoins = 2;
                if (audioCoin is { IsActiveAndEnabled: true }) audioCoin.Play();
            }
        }
        else if (StepDrawCoins == 2)
        {
            if (lastCoins >= Coins)
            {
                // Nothing was gained: the count ends on the total at once instead of never.
                StepDrawCoins = 0;
                UpdateCoinsTotal();
                return;
            }
            lastCoinsCount += dt * 1.8f;
            if (lastCoinsCount >= 1f)
            {
                StepDrawCoins = 0;
                UpdateCoinsTotal();
            }
            else if (totalCoins != null)
                totalCoins.Value = Game.Ui.Numbers.Format((int)MathF.Floor(lastCoins + MathX.Clamp01(lastCoinsCount) * (Coins - lastCoins)));
        }
    }
}
