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
    bool _stale = true;
    Engine.Mathematics.Color? _captionColor;

    /// <summary>Adds the state to <paramref name="button"/>, using its first text as the label.</summary>
    public static RewardButtonState Attach(Button button)
    {
        var state = button.SceneObject.GetComponent<RewardButtonState>() ?? button.SceneObject.AddComponent<RewardButtonState>();
        state.Target = button;
        var label = button.SceneObject.FindChild("Label")?.GetComponent<Text>() ?? button.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        if (state.Label != label)
        {
            state.Label = label;
            state._caption = null;
            if (label != null)
            {
                // A reason can be longer than the caption: it shrinks to the room beside the key cap.
                label.MaxSize = label.FontSize;
                label.MinSize = MathF.Min(label.FontSize, 16f);
                label.BestFit = true;
                label.Wrap = false; // on its one line, not two
            }
        }
        state._stale = true;
        state.Refresh();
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
        if (!_stale && ReferenceEquals(reason, _shown) && button.Interactable == (reason == null)) return;
        _stale = false;
        _shown = reason;
        button.Interactable = reason == null;
        if (Label == null) return;
        _captionColor ??= Label.Color;
        var color = _captionColor.Value;
        Label.Value = reason ?? _caption ?? Label.Value;
        Label.Color = reason == null ? color : color.WithAlpha(color.A * 0.6f);
    }
}
