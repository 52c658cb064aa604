using System.Numerics;
using Engine.App;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;

namespace Kits.Review;

/// <summary>
/// The review dialog the review service shows: five stars, "Submit" and "Not now", over a dimmed
/// screen that takes every press so the game underneath cannot be touched. While it is up the
/// game is paused as if it were in the background (components are told, game time stops, sound
/// is held), as a store's review sheet would pause it; closing brings back what was there. It
/// lives in the persistent scene, so a scene change does not cut it off, registered there as a
/// service while it is on screen, and tells the service when it closes.
/// </summary>
public sealed class ReviewDialog : Behaviour
{
    public const int SortOrder = 30000;
    static readonly Color StarOff = new(0.45f, 0.45f, 0.5f);
    static readonly Color StarOn = new(1f, 0.78f, 0.1f);

    readonly Text[] _stars = new Text[5];
    Button? _submit;
    Action? _onClosed;
    bool _closed;
    float _savedTimeScale = 1f;
    bool _savedAudioPause;
    FrameLoop? _pausedLoop;

    /// <summary>Stars chosen so far, 0 for none.</summary>
    public int Rating { get; private set; }

    public Button? SubmitButton => _submit;
    public Button? NotNowButton { get; private set; }
    public IReadOnlyList<Button> StarButtons { get; private set; } = Array.Empty<Button>();

    public static ReviewDialog Show(Engine.Scene.Scene scene, Action onClosed)
    {
        var root = scene.CreateObject("ReviewDialog");
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var dialog = root.AddComponent<ReviewDialog>();
        dialog._onClosed = onClosed;
        dialog.Build(root);
        dialog.PauseGame();
        scene.AddService(dialog);
        return dialog;
    }

    void PauseGame()
    {
        _savedTimeScale = GameTime.TimeScale;
        _savedAudioPause = AudioListener.Pause;
        GameTime.TimeScale = 0f;
        AudioListener.Pause = true;
        var loop = FrameLoop.Current;
        if (loop != null && !loop.IsPaused)
        {
            _pausedLoop = loop;
            loop.SetPaused(true);
        }
    }

    void ResumeGame()
    {
        // Whatever set its own time scale meanwhile keeps it.
        if (GameTime.TimeScale == 0f) GameTime.TimeScale = _savedTimeScale;
        AudioListener.Pause = _savedAudioPause;
        var loop = _pausedLoop;
        _pausedLoop = null;
        loop?.SetPaused(false);
    }

    void Build(SceneObject root)
    {
        UiBuild.Image(root, "Backdrop", new Color(0f, 0f, 0f, 0.6f)).Stretch();
        var box = UiBuild.Image(root, "Box", new Color(0.12f, 0.13f, 0.17f), 24f);
        box.Place(UiAnchor.Center, Vector2.Zero, new Vector2(860f, 520f));
        var title = UiBuild.Text(box.SceneObject, "Title", $"Enjoying {Application.ProductName}?", 48f);
        title.Bold = true;
        title.Place(UiAnchor.Top, new Vector2(0f, -70f), new Vector2(780f, 72f));
        UiBuild.Text(box.SceneObject, "Subtitle", "Tap a star to rate it in the store.", 32f)
            .Place(UiAnchor.Top, new Vector2(0f, -140f), new Vector2(780f, 48f));

        var stars = new List<Button>(5);
        for (int i = 0; i < 5; i++)
        {
            int count = i + 1;
            var star = UiBuild.Image(box.SceneObject, $"Star{count}", Color.Clear);
            star.Place(UiAnchor.Center, new Vector2((i - 2) * 120f, 10f), new Vector2(104f, 104f));
            var button = star.SceneObject.AddComponent<Button>();
            button.ColorTransition = false;
            button.OnClick.AddListener(() => Rate(count));
            var glyph = UiBuild.Text(star.SceneObject, "Glyph", "★", 96f);
            glyph.Stretch();
            glyph.Color = StarOff;
            _stars[i] = glyph;
            stars.Add(button);
        }
        StarButtons = stars;

        NotNowButton = UiBuild.Button(box.SceneObject, "NotNow", "Not now", NotNow);
        NotNowButton.Place(UiAnchor.Bottom, new Vector2(-180f, 60f), new Vector2(300f, 88f));
        NotNowButton.GetComponent<Image>()!.Color = new Color(0.3f, 0.32f, 0.38f);
        NotNowButton.BoundKey = Key.Escape;
        _submit = UiBuild.Button(box.SceneObject, "Submit", "Submit", Submit);
        _submit.Place(UiAnchor.Bottom, new Vector2(180f, 60f), new Vector2(300f, 88f));
        _submit.Interactable = false;
    }

    public void Rate(int stars)
    {
        if (_closed) return;
        Rating = Math.Clamp(stars, 1, 5);
        for (int i = 0; i < _stars.Length; i++) _stars[i].Color = i < Rating ? StarOn : StarOff;
        if (_submit != null) _submit.Interactable = true;
    }

    public void Submit()
    {
        if (_closed || Rating == 0) return;
        Log.Info($"Review dialog: {Rating} stars submitted.");
        Close();
    }

    public void NotNow()
    {
        if (_closed) return;
        Close();
    }

    void Close()
    {
        _closed = true;
        SceneObject.Scene?.RemoveService(this);
        ResumeGame();
        SceneObject.Destroy(SceneObject);
        var done = _onClosed;
        _onClosed = null;
        done?.Invoke();
    }

    // Torn down by other means (the whole game unloading): the flow still completes.
    protected override void OnDestroy()
    {
        SceneObject.Scene?.RemoveService(this);
        if (_closed) return;
        _closed = true;
        ResumeGame();
        var done = _onClosed;
        _onClosed = null;
        done?.Invoke();
    }
}
