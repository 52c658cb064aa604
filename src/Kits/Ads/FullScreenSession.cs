using System.Globalization;
using Engine.Time;
using Engine.Ui;

namespace Kits.Ads;

/// <summary>
/// A test screen on show and what the player can press on it: the close button (interstitials
/// after a countdown, rewarded videos at any time, early closing asking first), "Learn more",
/// and for rewarded videos the confirm panel's "Resume" and "Close video".
/// </summary>
public sealed class AdScreen
{
    internal AdScreen(AdFormatKind format, Engine.Scene.SceneObject root) { Format = format; Root = root; }

    public AdFormatKind Format { get; }
    public Engine.Scene.SceneObject Root { get; }

    /// <summary>Closes the ad (interstitial: once the countdown is over; rewarded: asks first while the video runs; app-open: "Continue to app").</summary>
    public Button CloseButton { get; internal set; } = null!;
    public Button LearnMoreButton { get; internal set; } = null!;
    public Engine.Scene.SceneObject? ConfirmPanel { get; internal set; }
    public Button? ResumeButton { get; internal set; }
    public Button? ConfirmCloseButton { get; internal set; }

    public Text Status { get; internal set; } = null!;
    public Image? Progress { get; internal set; }

    internal void Destroy() => Engine.Scene.SceneObject.Destroy(Root);
}

/// <summary>One full-screen ad from show to close.</summary>
internal sealed class FullScreenSession
{
    readonly AdMediationSdk _sdk;
    int _shownSecond = -1;

    public FullScreenSession(AdMediationSdk sdk, AdUnit unit, AdInfo info)
    {
        _sdk = sdk;
        Unit = unit;
        Info = info;
    }

    public AdUnit Unit { get; }
    public AdInfo Info { get; }
    public AdScreen? Screen { get; set; }

    public Clock? HeldClock;
    public bool SavedAudioPause;
    public FrameLoop? PausedLoop;

    public float Elapsed { get; private set; }
    public bool CanClose { get; private set; }
    public bool RewardEarned { get; private set; }
    public bool ConfirmOpen { get; private set; }

    float Length => Unit.Format switch
    {
        AdFormatKind.Rewarded => MathF.Max(0.1f, _sdk.Simulation.RewardedSeconds),
        AdFormatKind.Interstitial => MathF.Max(0f, _sdk.Simulation.InterstitialCloseSeconds),
        _ => MathF.Max(0f, _sdk.Simulation.AppOpenCloseSeconds),
    };

    public void Tick(float realDelta)
    {
        if (ConfirmOpen || Screen == null) return; // the video waits while the player decides
        Elapsed += MathF.Max(0f, realDelta);
        float length = Length;
        float remaining = MathF.Max(0f, length - Elapsed);
        switch (Unit.Format)
        {
            case AdFormatKind.Rewarded:
                if (Screen.Progress != null) Screen.Progress.FillAmount = Elapsed / length;
                if (!RewardEarned && remaining <= 0f)
                {
                    RewardEarned = true;
                    CanClose = true;
                    Screen.Status.Value = "Reward earned";
                    _sdk.OnRewardEarned(this);
                }
                else if (!RewardEarned) ShowSeconds(remaining, "Reward in {0} s");
                break;
            case AdFormatKind.Interstitial:
                if (!CanClose && remaining <= 0f)
                {
                    CanClose = true;
                    Screen.Status.SceneObject.SetActive(false);
                    Screen.CloseButton.SceneObject.SetActive(true);
                }
                else if (!CanClose) ShowSeconds(remaining, "Close in {0}");
                break;
            default:
                if (!CanClose && remaining <= 0f)
                {
                    CanClose = true;
                    Screen.CloseButton.SceneObject.SetActive(true);
                }
                break;
        }
    }

    // Text changes once a second, not every frame, and each second's text is made once.
    void ShowSeconds(float remaining, string format)
    {
        int s = (int)MathF.Ceiling(remaining);
        if (s == _shownSecond) return;
        _shownSecond = s;
        Screen!.Status.Value = SecondsText(format, s);
    }

    static readonly Dictionary<string, string[]> s_secondsTexts = new(StringComparer.Ordinal);

    static string SecondsText(string format, int seconds)
    {
        if ((uint)seconds >= 128) return string.Format(CultureInfo.InvariantCulture, format, seconds);
        string[]? texts;
        lock (s_secondsTexts)
            if (!s_secondsTexts.TryGetValue(format, out texts)) s_secondsTexts[format] = texts = new string[128];
        return texts[seconds] ??= string.Format(CultureInfo.InvariantCulture, format, seconds);
    }

    public void OnClosePressed()
    {
        switch (Unit.Format)
        {
            case AdFormatKind.Rewarded when !RewardEarned:
                ConfirmOpen = true;
                Screen?.ConfirmPanel?.SetActive(true);
                break;
            default:
                if (CanClose) _sdk.Close(this);
                break;
        }
    }

    public void OnResumePressed()
    {
        ConfirmOpen = false;
        Screen?.ConfirmPanel?.SetActive(false);
    }

    public void OnConfirmClosePressed()
    {
        if (!ConfirmOpen) return;
        ConfirmOpen = false;
        _sdk.Close(this); // closed early: no reward
    }

    public void OnLearnMorePressed() => _sdk.OnClicked(this);
}
