using System.Globalization;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;

namespace Kits.SceneLoading;

/// <summary>
/// Loads a scene of the build order in the background behind a loading screen. The bar shows
/// the load's own progress (the build counts as the whole job): it never runs ahead of the
/// load, and it is paced so that it takes at least <see cref="MinimumSeconds"/> of real time,
/// so the screen can be read even when the build is quick. The new scene is switched in once
/// the bar is full. Works at any time scale, because a paused game is often what is left.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>Shown when a load starts (the loader's own object when empty).</summary>
    public SceneObject? LoadingScreen;

    /// <summary>A filled image that shows the progress.</summary>
    public Image? ProgressBar;

    /// <summary>A slider that shows the progress (either or both of the two may be set).</summary>
    public Slider? ProgressSlider;

    /// <summary>Shows the progress as "Loading 45%".</summary>
    public Text? ProgressText;

    public string ProgressPrefix = "Loading ";

    /// <summary>Real seconds the bar takes at least, however quick the build is.</summary>
    public float MinimumSeconds = 1f;

    /// <summary>Raised with the shown progress, 0..1, whenever it changes.</summary>
    public EventHook<float> OnProgress { get; } = new();

    SceneLoadOperation? _operation;
    string _sceneName = "";
    float _shown, _elapsed;
    int _shownPercent = -1;

    /// <summary>A load was asked for and its scene is not live yet.</summary>
    public bool IsLoading => _operation is { IsDone: false };

    /// <summary>The progress shown, 0..1.</summary>
    public float Progress => _shown;

    public string SceneName => _sceneName;

    /// <summary>
    /// Starts loading <paramref name="sceneName"/> and shows the loading screen. False (and a
    /// log line) when the scene is not in the build order or a load is already running.
    /// </summary>
    public bool LoadScene(string sceneName)
    {
        var manager = Manager();
        if (manager == null) return false;
        if (manager.IndexOf(sceneName) < 0)
        {
            Log.Error($"SceneLoader: there is no scene '{sceneName}' in the build order.");
            return false;
        }
        return Begin(manager, sceneName, m => m.LoadSceneAsync(sceneName));
    }

    /// <summary>As <see cref="LoadScene(string)"/>, by position in the build order.</summary>
    public bool LoadScene(int buildIndex)
    {
        var manager = Manager();
        if (manager == null) return false;
        if ((uint)buildIndex >= (uint)manager.SceneCount)
        {
            Log.Error($"SceneLoader: there is no scene at build index {buildIndex.ToString(CultureInfo.InvariantCulture)}.");
            return false;
        }
        return Begin(manager, manager.BuildOrder[buildIndex].Name, m => m.LoadSceneAsync(buildIndex));
    }

    SceneManager? Manager()
    {
        var manager = SceneObject.Scene?.Manager ?? SceneManager.Current;
        if (manager == null) Log.Error("SceneLoader: no scene manager is running.");
        return manager;
    }

    bool Begin(SceneManager manager, string name, Func<SceneManager, SceneLoadOperation> start)
    {
        if (IsLoading)
        {
            Log.Warning($"SceneLoader: '{_sceneName}' is still loading; '{name}' was not started.");
            return false;
        }
        _sceneName = name;
        _shown = 0f;
        _elapsed = 0f;
        _shownPercent = -1;
        (LoadingScreen ?? SceneObject).SetActive(true);
        if (!SceneObject.ActiveInHierarchy) SceneObject.SetActive(true);
        Show(0f);
        _operation = start(manager);
        // Without a live loader nothing would ever release the switch; then it happens at once.
        _operation.AllowSceneActivation = !SceneObject.ActiveInHierarchy;
        if (_operation.AllowSceneActivation) Log.Warning($"SceneLoader: the loading screen for '{name}' is not shown (a parent is inactive).");
        return true;
    }

    protected override void Update()
    {
        var op = _operation;
        if (op == null || op.IsDone) return;
        _elapsed += GameTime.UnscaledDeltaTime;
        // 0.9 means built and waiting: that is the whole of the work.
        float real = Math.Clamp(op.Progress / 0.9f, 0f, 1f);
        float paced = MinimumSeconds > 0f ? Math.Clamp(_elapsed / MinimumSeconds, 0f, 1f) : 1f;
        Show(MathF.Min(real, paced));
        if (_shown >= 1f) op.AllowSceneActivation = true;
    }

    // Switched off mid-load (its screen closed by someone else): let the load finish anyway.
    protected override void OnDisable()
    {
        if (_operation is { IsDone: false } op) op.AllowSceneActivation = true;
    }

    void Show(float value)
    {
        bool changed = value != _shown || _shownPercent < 0;
        _shown = value;
        if (ProgressBar != null) ProgressBar.FillAmount = value;
        ProgressSlider?.SetValueWithoutNotify(value);
        int percent = (int)MathF.Floor(value * 100f + 0.0001f);
        if (ProgressText != null && percent != _shownPercent)
            ProgressText.Value = ProgressPrefix + percent.ToString(CultureInfo.InvariantCulture) + "%";
        _shownPercent = percent;
        if (changed) OnProgress.Invoke(value);
    }
}
