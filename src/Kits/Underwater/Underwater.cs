using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;

namespace Kits.Underwater;

/// <summary>
/// The camera's underwater mover: while enabled it keeps its camera node at or above
/// <see cref="minHeight"/> (the water's underwater level, so the camera never sinks to the bottom)
/// and rocks it gently as if in a swell. It runs after the camera rigs have placed the camera.
/// </summary>
public class UnderwaterCameraMover : Behaviour
{
    public float minHeight;
    /// <summary>Height of the swell, m, and its period, s.</summary>
    public float swayAmplitude = 0.06f;
    public float swayPeriod = 3.2f;
    /// <summary>Roll of the swell, degrees.</summary>
    public float rollAmplitude = 1.2f;

    float _time, _sway, _roll;

    protected override void OnEnable() => _time = _sway = _roll = 0f;

    protected override void OnDisable()
    {
        // Take the swell back out, in case no rig moves the camera this frame.
        if (OwnerOrNullScene == null) return;
        var n = Node;
        var e = n.EulerAngles;
        n.SetPositionAndRotation(n.Position - new System.Numerics.Vector3(0f, _sway, 0f), MathX.Euler(e.X, e.Y, e.Z - _roll));
        _sway = _roll = 0f;
    }

    Engine.Scene.Scene? OwnerOrNullScene => IsDestroyed ? null : SceneObject.Scene;

    protected override void LateUpdate()
    {
        _time += GameTime.DeltaTime;
        var n = Node;
        float w = MathF.Tau / MathF.Max(swayPeriod, 0.1f);
        // Applied as a change on the previous frame's swell: a rig that does not reset the camera
        // each frame still sees it rock round where it put it.
        float sway = MathF.Sin(_time * w) * swayAmplitude, roll = MathF.Sin(_time * w * 0.7f) * rollAmplitude;
        var p = n.Position;
        p.Y += sway - _sway;
        if (p.Y < minHeight) p.Y = minHeight;
        var e = n.EulerAngles;
        n.SetPositionAndRotation(p, MathX.Euler(e.X, e.Y, e.Z + roll - _roll));
        _sway = sway;
        _roll = roll;
    }
}

/// <summary>
/// The underwater screen effect: a blue-green tint over the picture that fades in when enabled
/// and out when disabled, with a slow shimmer. It drives a <see cref="ScreenOverlay"/> on the same
/// object (made when missing).
/// </summary>
public class UnderwaterEffect : Behaviour
{
    public Color tint = new(0.05f, 0.3f, 0.38f, 0.45f);
    public float fadeSeconds = 0.35f;
    public float shimmer = 0.06f;

    ScreenOverlay? _overlay;
    float _amount;
    bool _on;

    public ScreenOverlay? Overlay => _overlay;
    /// <summary>How far the tint has faded in, 0..1.</summary>
    public float Amount => _amount;

    protected override void Awake()
    {
        _overlay = GetComponent<ScreenOverlay>() ?? AddComponent<ScreenOverlay>();
        _overlay.Color = tint with { A = 0f };
    }

    protected override void OnEnable() => _on = true;

    protected override void OnDisable()
    {
        // Leaving the water clears the screen at once: the frame hooks that would fade it stop here.
        _on = false;
        _amount = 0f;
        if (_overlay != null) _overlay.Color = tint with { A = 0f };
    }

    protected override void Update()
    {
        if (_overlay == null) return;
        float dt = GameTime.DeltaTime;
        _amount = MathX.MoveTowards(_amount, _on ? 1f : 0f, dt / MathF.Max(fadeSeconds, 1e-3f));
        float wobble = 1f + MathF.Sin(GameTime.Time * 1.7f) * shimmer;
        _overlay.Color = tint with { A = MathX.Clamp01(tint.A * _amount * wobble) };
    }
}

/// <summary>
/// The water surface's scrolling texture, and the height below which a camera in this water is
/// under water (<see cref="ForuderwaterValue"/>, world units).
/// </summary>
public class WaterTextureScroll : Behaviour
{
    public float ForUnderwaterValue;
    public float scrollX = 0.02f;
    public float scrollY = 0.035f;
    /// <summary>The surface's renderer; the first one below this object when empty.</summary>
    public Renderer? surface;

    protected override void Start() => surface ??= GetComponentInChildren<Renderer>();

    protected override void Update()
    {
        var m = surface?.SharedMaterial;
        if (m == null) return;
        float t = GameTime.Time;
        m.MainTextureOffset = new System.Numerics.Vector2(MathX.Repeat(t * scrollX, 1f), MathX.Repeat(t * scrollY, 1f));
    }
}
