using System.Collections;
using System.Numerics;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Game.Gameplay;
using Game.Progress;
using Game.Ui;
using Kits.Car;

namespace Game.Levels;

/// <summary>
/// Prepares the gameplay scene when it starts and owns the level's surroundings: the player's
/// vehicle, the on-foot start in free roaming, day, night and rain with lightning, the phone's
/// teleports, the reset-car button and the countdown to the next mission call.
/// <para>
/// In free roaming (stored game mode exactly "free") missions arrive as calls, one after another.
/// In every other mode the scene is a challenge level: the level's mission is shown as the
/// objective and started once the objective is closed; passing it completes the level and losing
/// it fails the level; no calls are offered.
/// </para>
/// </summary>
public class LevelManager : Behaviour, ILevelHub, IMissionProgress, ILevelManagerUi
{
    public const string FreeGameMode = "free";
    public const float LaterCallSeconds = 90f;
    public const string OcclusionStrength = "_OcclusionStrength";
    public const string Exposure = "_Exposure";

    public SceneObject?[] Players = [];
    public MissionManager? currentMissionManager;
    public SceneObject? SelectedPlayer;
    public SceneObject? TpsPlayer { get; set; }
    public SceneObject? FreeMode;
    /// <summary>The map/HUD canvas, hidden and shown with the gameplay controls.</summary>
    public SceneObject? canvashud;
    public CarCamera? VehicleCamera { get; set; }
    public SceneObject? Snow;
    public SceneObject? RainParticles;
    public Material? daySkybox, RainSkybox, nightSkybox;
    public SceneObject? DirectionLightDay;
    /// <summary>Road materials darkened at night and in the rain (the scene's set-up fills it).</summary>
    public Material?[] roadMaterial = [];
    /// <summary>Where the current car is put back on the road after a mission.</summary>
    public Node?[] positions = [];
    public float targetExposure = 6f;
    public float minExposure = 1.2f;
    public float transitionDuration = 2f;
    public float lightningInterval = 5f;
    public AudioClip? Thunder, Nightclip;
    public AudioSource? WeatherSoundPlayer;
    public bool StopRain;
    bool isup;
    public Material? CarEffect;
    public float multiplier;
    float offset;
    public bool isPanelOn;
    public float timer = 60f;
    public Node? position1, position2;
    bool isAtPosition1 = true;
    public Node? SeaSide1, SeaSide2;
    public Node? ZipLine01, ZipLine02;
    public Node? train;
    public Node? AirportPosition;
    public Node? home;
    public Node? Pool;
    public Node? SkyFall;
    public SceneObject? AirPlane;

    // ---- beyond the phone's weather bar: the light of each weather and the challenge levels

    /// <summary>Ambient light and fog of each weather; a missing one leaves the scene's light alone.</summary>
    public EnvironmentLook? dayLook, nightLook, rainLook, snowLook, desertLook;
    public Material? snowSkybox, desertSkybox;
    /// <summary>What the snow and desert sets add to the scene (snow caps, dust), switched on with their weather.</summary>
    public SceneObject? SnowCover, Dust;
    /// <summary>Share of the tyres' grip left on snow.</summary>
    public float snowGrip = 0.72f;

    /// <summary>Every challenge level of the three sets.</summary>
    public ChallengeLevel[] ChallengeLevels = [];

    bool _challenge;
    ChallengeLevel? _level;
    WaitForSeconds? _lightningWait;
    readonly WaitForSeconds _flashHold = new(0.1f);

    /// <summary>The stars of the last finish of this level in this scene (0 before one).</summary>
    public int LastStars { get; set; }

    /// <summary>True in a challenge level (any stored game mode but exactly "free").</summary>
    public bool IsChallenge => _challenge;

    /// <summary>The challenge level being played, or null in free roaming.</summary>
    public ChallengeLevel? Level => _level;

    /// <summary>A mission (or a challenge level's mission) is running.</summary>
    public bool IsMissionOrLevelInProgress => currentMissionManager is { IsMissionTime: true };

    public bool IsAtPosition1 => isAtPosition1;
    public bool IsLifted => isup;
    public float TextureOffset => offset;

    UiManagerObject? Ui => Service<UiManagerObject>();

    // The interface manager's view of the level.
    SceneObject? ILevelManagerUi.CanvasHud => canvashud;
    bool ILevelManagerUi.IsPanelOn { get => isPanelOn; set => isPanelOn = value; }
    float ILevelManagerUi.Timer { get => timer; set => timer = value; }
    IMissionManagerUi? ILevelManagerUi.CurrentMissionManager => currentMissionManager;
    GameManager? Hub => Service<GameManager>();

    // ---- set-up -----------------------------------------------------------------------------

    protected override void Awake()
    {
        var scene = SceneObject.Scene;
        scene?.AddService(this);
        scene?.AddService<ILevelHub>(this);
        scene?.AddService<IMissionProgress>(this);
        scene?.AddService<ILevelManagerUi>(this);
        if (currentMissionManager == null)
            LevelTools.WarnOnce(scene, "LevelManager.missions", "LevelManager: the scene has no mission list; no missions will be offered.");

        _challenge = StoredIsChallenge;
        if (!_challenge)
        {
            GameTime.TimeScale = 1f;
            FreeMode?.SetActive(true);
            if (Players.Length > 0)
            {
                int index = SelectedVehicle.For(SceneObject.Scene!).ForGamePlay(Players.Length);
                if (Players[index] != null) SelectedPlayer = Players[index];
                else Log.Warning($"LevelManager: vehicle {index} is missing from the level; the scene's vehicle is kept.");
            }
            SetTransform(currentMissionManager?.PlayerPosition);
        }
        else if (scene != null && Players.Length > 0)
        {
            // A level hands over its own car: a test drive chosen before it is given back here,
            // so it never comes out later as a locked car in free roaming.
            var choice = SelectedVehicle.For(scene);
            choice.CancelTestDrive();
            choice.EnsureAllowed(Players.Length);
        }
        SelectedPlayer?.SetActive(true);
        TpsPlayer?.SetActive(true);
        LevelTools.PrepareVehicle(SelectedPlayer);

        if (_challenge) SetUpChallenge();
    }

    protected override void Start()
    {
        if (!_challenge) return;
        // Here rather than at creation: the weather's sounds and effects are awake by now.
        if (_level != null) ApplyWeather(_level.Weather);
        if (currentMissionManager != null) StartCoroutine(ChallengeStart());
    }

    protected override void OnDestroy()
    {
        var scene = SceneObject.Scene;
        scene?.RemoveService(this);
        scene?.RemoveService<ILevelHub>(this);
        scene?.RemoveService<IMissionProgress>(this);
        scene?.RemoveService<ILevelManagerUi>(this);
    }

    /// <summary>The stored game mode is a challenge level (anything but exactly "free").</summary>
    public static bool StoredIsChallenge => !string.Equals(Prefs.GetGameMode(), FreeGameMode, StringComparison.Ordinal);

    /// <summary>The stored set and level (level 1 when the stored number is out of range).</summary>
    public static void StoredLevel(out int set, out int number)
    {
        set = Prefs.GetLevelMode();
        number = LevelProgress.LevelOrDefault(set, Prefs.GetCurrentLevel());
    }

    /// <summary>Picks the stored level of the stored set (level 1 when the number is out of range) and its weather.</summary>
    void SetUpChallenge()
    {
        isPanelOn = true; // challenge levels are not interrupted by calls
        StoredLevel(out int set, out int number);
        foreach (var l in ChallengeLevels)
            if (l.Set == set && l.Number == number) { _level = l; break; }
        var missions = currentMissionManager;
        if (_level == null || missions == null) return;
        missions.challengeMission = _level.Mission;
        if (missions.ChallengeProperty is { } property && _level.TimeForMission > 0) property.TimeForMission = _level.TimeForMission;
    }

    /// <summary>Shows the objective, waits until the player closes it (and the start cover is gone), then starts the mission.</summary>
    IEnumerator ChallengeStart()
    {
        yield return null; // the interface sets itself up in its first frame
        var missions = currentMissionManager;
        if (missions == null) yield break;
        var ui = Ui;
        ui?.ShowObjective(missions.GetCurrentMissionStatement());
        if (ui?.ObjectivePanel is { } panel) yield return new WaitWhile(() => panel.ActiveSelf && !panel.IsDestroyed);
        if (ui?.blankimage is { } cover) yield return new WaitWhile(() => cover.ActiveSelf && !cover.IsDestroyed);
        if (!missions.IsMissionTime) missions.AcceptMission();
    }

    // ---- each frame ---------------------------------------------------------------------------

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        if (CarEffect != null)
        {
            // Wrapped: the texture repeats, and a bounded offset keeps its precision in long sessions.
            offset = (offset + dt * multiplier) % 1f;
            CarEffect.MainTextureOffset = new Vector2(0f, offset);
        }
        if (isPanelOn || _challenge) return;
        timer -= dt;
        if (timer > 0f) return;
        isPanelOn = true; // the interface sets it as well; without one the call is still made only once
        var ui = Ui;
        if (ui != null) ui.CallMission();
        else LevelTools.WarnOnce(SceneObject.Scene, "LevelManager.ui", "LevelManager: no interface manager to offer the mission call.");
    }

    // ---- operations ---------------------------------------------------------------------------

    /// <summary>Puts the on-foot player at a placement.</summary>
    public void SetTransform(Node? playerposition) => LevelTools.CopyPose(TpsPlayer, playerposition);

    /// <summary>After a mission ends while driving: the current car goes to a random road spawn point.</summary>
    public void SetPlayerPosition()
    {
        CoverFor(1f);
        if (positions.Length == 0)
        {
            Log.Warning("No positions available to set!");
            return;
        }
        var spot = positions[GameRandom.Range(0, positions.Length)];
        var car = Hub?.CurrentCar;
        if (spot == null || car == null) return;
        LevelTools.CopyPose(car, spot);
        LevelTools.ZeroVelocity(car);
        Log.Info("Player position set to: " + spot.Owner.Name);
    }

    /// <summary>The reset-car button: back to the mission's car placement during a mission, else a 3 m upright lift.</summary>
    public void RestCar()
    {
        var car = Hub?.CurrentCar;
        if (car == null) return;
        var missions = currentMissionManager;
        if (missions is { IsMissionTime: true })
        {
            LevelTools.CopyPose(car, missions.currentProperty?.Carposition, rest: false);
            return;
        }
        if (isup) return;
        var position = car.Node.Position + new Vector3(0f, 3f, 0f);
        var body = car.GetComponent<Engine.Physics.RigidBody>();
        if (body != null)
        {
            body.Position = position;
            body.Rotation = Quaternion.Identity;
        }
        car.Node.SetPositionAndRotation(position, Quaternion.Identity);
        isup = true;
        Invoke(nameof(Offup), 1.5f);
    }

    void Offup() => isup = false;

    /// <summary>The next call comes 90 s from now.</summary>
    public void ResetTimer()
    {
        isPanelOn = false;
        timer = LaterCallSeconds;
    }

    // ---- teleports ----------------------------------------------------------------------------

    public void SwitchWheelPosition()
    {
        Teleport(isAtPosition1 ? position2 : position1);
        isAtPosition1 = !isAtPosition1;
    }

    public void SwitchSeaSidePosition()
    {
        Teleport(isAtPosition1 ? SeaSide1 : SeaSide2);
        isAtPosition1 = !isAtPosition1;
    }

    public void ZipLine()
    {
        Teleport(isAtPosition1 ? ZipLine01 : ZipLine02);
        isAtPosition1 = !isAtPosition1;
    }

    public void Train() => Teleport(train);

    public void TeleportToAirport()
    {
        BeginTeleport(1f);
        if (TpsPlayer == null || AirportPosition == null) return;
        LevelTools.CopyPose(TpsPlayer, AirportPosition, rotation: false);
        // The aeroplane starts its take-off again.
        if (AirPlane is { IsDestroyed: false } plane)
        {
            plane.SetActive(false);
            plane.SetActive(true);
        }
        var body = TpsPlayer.GetComponent<Engine.Physics.RigidBody>();
        if (body != null) body.Rotation = AirportPosition.Rotation;
        TpsPlayer.Node.Rotation = AirportPosition.Rotation;
    }

    public void Home() => Teleport(home);

    /// <summary>A teleport to any placement, for phone buttons beyond the fixed eight.</summary>
    public void TeleportTo(Node? target) => Teleport(target);

    public void TeleportToPool() => Teleport(Pool);

    public void SkyFalling()
    {
        BeginTeleport(2f);
        LevelTools.CopyPose(TpsPlayer, SkyFall, rotation: false);
    }

    void Teleport(Node? target)
    {
        BeginTeleport(1f);
        LevelTools.CopyPose(TpsPlayer, target);
    }

    void BeginTeleport(float cover)
    {
        Ui?.blankimage?.SetActive(true);
        ClosePhone();
        LevelTools.SetKeepBehind(Hub, true);
        CancelInvoke(nameof(OffImage));
        Invoke(nameof(OffImage), cover);
    }

    void ClosePhone()
    {
        if (TpsPlayer != null) TpsPlayer.GetComponent<OnFootTriggers>()?.ClosePhone();
    }

    /// <summary>Ends a teleport's cover.</summary>
    public void OffImage()
    {
        Ui?.blankimage?.SetActive(false);
        LevelTools.SetKeepBehind(Hub, false);
    }

    void CoverFor(float seconds)
    {
        Ui?.blankimage?.SetActive(true);
        CancelInvoke(nameof(OffImage));
        Invoke(nameof(OffImage), seconds);
    }

    /// <summary>Brings the selected vehicle back to the phone-car drop point, ready to drive.</summary>
    public void MyPlayer()
    {
        LevelTools.PrepareVehicle(SelectedPlayer);
        LevelTools.CopyPose(SelectedPlayer, Hub?.DefaultCarPositionInTps);
    }

    // ---- weather ------------------------------------------------------------------------------

    public void DAy()
    {
        BeginWeatherChange();
        ApplyWeather(WeatherKind.Day);
    }

    public void Night()
    {
        BeginWeatherChange();
        ApplyWeather(WeatherKind.Night);
    }

    public void Rain()
    {
        BeginWeatherChange();
        ApplyWeather(WeatherKind.Rain);
    }

    void BeginWeatherChange()
    {
        Ui?.blankimage?.SetActive(true);
        ClosePhone();
        CancelInvoke(nameof(OffImage));
        Invoke(nameof(OffImage), 1f);
    }

    /// <summary>Sky, sun, particles, road shading, light and sounds of a weather.</summary>
    public void ApplyWeather(WeatherKind weather)
    {
        var scene = SceneObject.Scene;
        var settings = scene != null ? RenderSettings.For(scene) : null;
        if (scene != null) Engine.Physics.Physics.SetTyreGrip(scene, weather == WeatherKind.Snow ? snowGrip : 1f);
        SnowCover?.SetActive(weather == WeatherKind.Snow);
        Dust?.SetActive(weather == WeatherKind.Desert);
        switch (weather)
        {
            case WeatherKind.Day:
            case WeatherKind.Desert:
                bool desert = weather == WeatherKind.Desert;
                if (settings != null && (desert ? desertSkybox ?? daySkybox : daySkybox) is { } daySky) settings.Skybox = daySky;
                DirectionLightDay?.SetActive(true);
                Snow?.SetActive(false);
                RainParticles?.SetActive(false);
                DaySetting();
                StopRain = false;
                if (WeatherSoundPlayer != null)
                {
                    WeatherSoundPlayer.Stop();
                    WeatherSoundPlayer.Loop = false;
                }
                ApplyLook(settings, desert ? desertLook ?? dayLook : dayLook);
                break;
            case WeatherKind.Night:
            case WeatherKind.Snow:
                // The snow set is a snowy night: the night's light with its own sky and look.
                bool snow = weather == WeatherKind.Snow;
                if (settings != null && (snow ? snowSkybox ?? nightSkybox : nightSkybox) is { } nightSky) settings.Skybox = nightSky;
                DirectionLightDay?.SetActive(false);
                Snow?.SetActive(true);
                RainParticles?.SetActive(false);
                NightRoad();
                StopRain = false;
                if (WeatherSoundPlayer != null)
                {
                    WeatherSoundPlayer.Clip = Nightclip;
                    WeatherSoundPlayer.PlayOneShot(Nightclip);
                    WeatherSoundPlayer.Loop = true;
                }
                ApplyLook(settings, snow ? snowLook ?? nightLook : nightLook);
                break;
            case WeatherKind.Rain:
                if (settings != null && RainSkybox != null) settings.Skybox = RainSkybox;
                DirectionLightDay?.SetActive(false);
                Snow?.SetActive(false);
                RainParticles?.SetActive(true);
                NightRoad();
                StopRain = true;
                ApplyLook(settings, rainLook);
                if (RainSkybox != null) StartThunder();
                break;
        }
    }

    void NightRoad() => SetRoadOcclusion(0.88f);

    void DaySetting() => SetRoadOcclusion(0f);

    void SetRoadOcclusion(float value)
    {
        foreach (var m in roadMaterial) m?.SetFloat(OcclusionStrength, value);
    }

    static void ApplyLook(RenderSettings? settings, EnvironmentLook? look)
    {
        if (settings == null || look == null) return;
        settings.AmbientSkyColor = look.AmbientSky;
        settings.AmbientEquatorColor = look.AmbientEquator;
        settings.AmbientGroundColor = look.AmbientGround;
        settings.AmbientIntensity = look.AmbientIntensity;
        settings.Fog = look.Fog;
        settings.FogColor = look.FogColor;
        settings.FogStartDistance = look.FogStart;
        settings.FogEndDistance = look.FogEnd;
    }

    void StartThunder() => StartCoroutine(LightningEffectLoop());

    IEnumerator LightningEffectLoop()
    {
        while (true)
        {
            StartCoroutine(LightningEffect());
            if (_lightningWait == null || _lightningWait.Seconds != lightningInterval) _lightningWait = new WaitForSeconds(lightningInterval);
            yield return _lightningWait;
        }
    }

    IEnumerator LightningEffect()
    {
        var sky = RainSkybox;
        if (sky == null) yield break;
        sky.SetFloat(Exposure, targetExposure);
        if (StopRain && WeatherSoundPlayer != null)
        {
            WeatherSoundPlayer.Clip = Thunder;
            WeatherSoundPlayer.PlayOneShot(Thunder);
            WeatherSoundPlayer.Loop = true;
        }
        yield return _flashHold;
        float elapsed = 0f;
        while (elapsed < transitionDuration)
        {
            elapsed += GameTime.DeltaTime;
            float k = transitionDuration > 0f ? MathX.Clamp01(elapsed / transitionDuration) : 1f;
            sky.SetFloat(Exposure, targetExposure + k * (minExposure - targetExposure));
            yield return null;
        }
        sky.SetFloat(Exposure, minExposure);
    }
}
