using Engine.Scene;
using Engine.Ui;

namespace Game.Services;

/// <summary>
/// On a button that plays a rewarded video: while no video can be shown (none filled, one still
/// loading after the last, videos switched off, ads removed) the button is greyed out and its
/// label says why in a few words; it comes back as it was the frame a video is ready. The check
/// is a look-up and allocates nothing, so it runs every frame (under a held clock too).
/// </summary>
public class RewardButtonState : Behaviour
{
    public Button? Target;
    public Text? Label;

    string? _caption, _shown;

    /// <summary>Adds the state to <paramref name="button"/>, using its first text as the label.</summary>
    public static RewardButtonState Attach(Button button)
    {
        var state = button.SceneObject.GetComponent<RewardButtonState>() ?? button.SceneObject.AddComponent<RewardButtonState>();
        state.Target = button;
        state.Label = button.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        return state;
    }

    /// <summary>The reason on show, or null while a video is ready.</summary>
    public string? Reason => _shown;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    public void Refresh()
    {
        var button = Target ?? GetComponent<Button>();
        if (button == null) return;
        if (Label != null) _caption ??= Label.Value;
        // No ad handler (a test ground, a development start) counts as no video.
        string? reason = Service<AdsHandler>() is { } ads ? ads.RewardedUnavailable : RewardReasons.NoVideo;
        if (ReferenceEquals(reason, _shown) && button.Interactable == (reason == null)) return;
        _shown = reason;
        button.Interactable = reason == null;
        if (Label != null) Label.Value = reason ?? _caption ?? Label.Value;
    }
}
