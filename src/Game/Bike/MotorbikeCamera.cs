using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;
using Kits.Cameras;

namespace Game.Bike;

/// <summary>
/// The motorbike's camera rig: several virtual cameras, one live at a time. The field of view
/// widens with speed, the live camera shakes near top speed, the switch key cycles the cameras,
/// and the rig can be pointed at another node (the crash ragdoll's hips) and back. The rig leaves
/// the motorbike's hierarchy when created, so it is not carried by the frame's lean and pitch.
/// </summary>
public class MotorbikeCamera : Behaviour
{
    public VirtualCamera?[] cameras = [];
    public MotorbikeController? bikeController;
    public float speedThresholdForShake = 50f;
    public float shakeAmplitude = 1.2f;
    public float shakeFrequency = 2f;
    public Key switchCameraKey = Key.C;
    public float minFOV = 60f;
    public float maxFOV = 80f;
    public float FovSmoother = 5f;

    internal CameraNoise?[] cameraNoise = [];
    internal int currentCameraIndex;
    internal bool isShaking;
    internal Engine.Scene.Node?[] initialCameraFollowTargets = [];
    internal Engine.Scene.Node?[] initialCameraLookAtTargets = [];
    internal float bikeSpeed;
    internal float smoothFOV = 60f;

    bool _ready;

    public int CurrentCameraIndex => currentCameraIndex;
    public bool IsShaking => isShaking;
    public float SmoothFOV => smoothFOV;

    /// <summary>The live camera, or null for a rig without cameras.</summary>
    public VirtualCamera? LiveCamera => Count > 0 ? cameras[currentCameraIndex] : null;

    int Count => cameras?.Length ?? 0;

    protected override void Awake()
    {
        Node.SetParent(null, worldPositionStays: true);
        smoothFOV = 60f;
    }

    protected override void Start() => Prepare();

    void Prepare()
    {
        if (_ready) return;
        _ready = true;
        int n = Count;
        cameraNoise = new CameraNoise?[n];
        initialCameraFollowTargets = new Engine.Scene.Node?[n];
        initialCameraLookAtTargets = new Engine.Scene.Node?[n];
        if (n > 0) currentCameraIndex = Wrap(currentCameraIndex, n);
        for (int j = 0; j < n; j++)
        {
            var cam = cameras[j];
            if (cam == null) continue;
            cam.SceneObject.SetActive(j == currentCameraIndex);
            cameraNoise[j] = cam.GetComponent<CameraNoise>();
            initialCameraFollowTargets[j] = cam.Follow;
            initialCameraLookAtTargets[j] = cam.LookAt;
        }
    }

    protected override void Update()
    {
        if (Count == 0) return;
        // The switch key, and the game's change-camera action (C or the pad's back button, rebindable).
        if (Input.GetKeyDown(switchCameraKey) || InputActions.GetActionDown(InputActions.ChangeCamera)) SwitchCamera();
        var bike = bikeController;
        bikeSpeed = bike != null ? bike.LocalBikeVelocity.Length() : 0f;
        if (bikeSpeed > speedThresholdForShake && bike != null && bike.IsActiveAndEnabled) UpdateShake(bikeSpeed);
        else if (isShaking) StopShake();
        UpdateFOV(bikeSpeed);
    }

    /// <summary>Makes the next camera live (after the last, the first).</summary>
    public void SwitchCamera()
    {
        int n = Count;
        if (n == 0) return;
        Prepare();
        cameras[currentCameraIndex]?.SceneObject.SetActive(false);
        currentCameraIndex = (currentCameraIndex + 1) % n;
        cameras[currentCameraIndex]?.SceneObject.SetActive(true);
        StopShake();
    }

    /// <summary>Shakes the live camera in proportion to how far the speed is past the threshold.</summary>
    public void UpdateShake(float bikeSpeed)
    {
        if (Count == 0) return;
        isShaking = true;
        Prepare();
        var noise = cameraNoise[currentCameraIndex];
        if (noise == null) return;
        float t = ShakeFactor(bikeSpeed, speedThresholdForShake, MaxSpeed);
        noise.AmplitudeGain = shakeAmplitude * t;
        noise.FrequencyGain = shakeFrequency * t;
    }

    /// <summary>0 at the threshold, 1 at top speed; 0 when the two are equal.</summary>
    internal static float ShakeFactor(float speed, float threshold, float maxSpeed) =>
        threshold == maxSpeed ? 0f : MathX.Clamp01((speed - threshold) / (maxSpeed - threshold));

    /// <summary>Every camera stops shaking.</summary>
    public void StopShake()
    {
        isShaking = false;
        Prepare();
        foreach (var noise in cameraNoise)
        {
            if (noise == null) continue;
            noise.AmplitudeGain = 0f;
            noise.FrequencyGain = 0f;
        }
    }

    /// <summary>Eases the live camera's field of view toward the one for this speed.</summary>
    public void UpdateFOV(float bikeSpeed)
    {
        float max = MaxSpeed;
        float t = max != 0f ? MathX.Clamp01(bikeSpeed / max) : 0f;
        float wanted = minFOV + (maxFOV - minFOV) * t;
        smoothFOV += (wanted - smoothFOV) * MathX.Clamp01(GameTime.DeltaTime * FovSmoother);
        var live = LiveCamera;
        if (live != null) live.Lens.FieldOfView = smoothFOV;
    }

    /// <summary>Every camera follows <paramref name="followTarget"/> and looks at <paramref name="lookAtTarget"/>.</summary>
    public void SetCameratarget(Engine.Scene.Node? followTarget, Engine.Scene.Node? lookAtTarget)
    {
        Prepare();
        foreach (var cam in cameras)
        {
            if (cam == null) continue;
            cam.Follow = followTarget;
            cam.LookAt = lookAtTarget;
        }
        StopShake();
    }

    /// <summary>Every camera gets back the targets it had at first run.</summary>
    public void ResetCameraTarget()
    {
        Prepare();
        for (int j = 0; j < Count; j++)
        {
            var cam = cameras[j];
            if (cam == null) continue;
            cam.Follow = initialCameraFollowTargets[j];
            cam.LookAt = initialCameraLookAtTargets[j];
        }
        StopShake();
    }

    /// <summary>The name without <paramref name="prefix"/> when it starts with it; otherwise the name unchanged.</summary>
    public static string RemovePrefix(string name, string prefix) =>
        !string.IsNullOrEmpty(prefix) && name.StartsWith(prefix, StringComparison.Ordinal) ? name[prefix.Length..] : name;

    float MaxSpeed => bikeController?.bikeSettings.maxSpeed ?? 0f;

    static int Wrap(int i, int n) => ((i % n) + n) % n;
}
