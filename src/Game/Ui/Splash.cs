using System.Collections;
using Engine.App;
using Engine.Scene;
using Engine.Time;
using Game.Progress;
using Kits.Analytics;
using Kits.SceneLoading;

namespace Game.Ui;

/// <summary>
/// The first scene's one component: starts analytics, keeps the screen awake and, 0.4 s after
/// the first frame, has the loader bring in the main menu.
/// </summary>
public class Splash : Behaviour
{
    public const string MenuSceneName = "MenuScene";
    public const float Delay = 0.4f;

    public SceneLoader? loader;

    protected override void Awake() => Service<AnalyticsSdk>()?.Initialize();

    protected override void Start()
    {
        StartCoroutine(ChangeScene());
        Invoke(nameof(LoadAppOpenAd), 3f);
        Application.SleepTimeout = -1;
    }

    /// <summary>The app-open ad is the ad handler's own business on return to the game.</summary>
    public void LoadAppOpenAd() { }

    public IEnumerator ChangeScene()
    {
        yield return new WaitForSeconds(Delay);
        if (loader != null) loader.LoadScene(MenuSceneName);
        else SceneObject.Scene?.Manager.LoadScene(MenuSceneName);
        Prefs.SetComeFromSplash(1);
    }
}
