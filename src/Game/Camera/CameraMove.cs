using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;

namespace Game.Cameras;

/// <summary>
/// Third-person chase camera. Follows <see cref="target"/> (by default the object named "Player")
/// from behind and above, trails its heading and height with damping, jumps in front of whatever
/// blocks the view and eases back out, and swings in from the side when the scene starts. Modes 1
/// and 2 only set up the lens and hold the camera; the unhook flight overrides every mode. Runs in
/// the physics step, so "frame time" below is the fixed step.
/// </summary>
public sealed class CameraMove : Behaviour
{
    public const string PlayerName = "Player";
    /// <summary>Layers 9, 14 and 15.</summary>
    public const int DefaultLayerMask = 0xc200;
    public const float NearPlaneOutside = 0.65f;
    public const float NearPlaneInterior = 0.1f;
    public const float LensFieldOfView = 60f;
    /// <summary>How long the unhook flight moves before it holds, in seconds.</summary>
    public const float DecrocheDuration = 25f;
    const float Pi = 3.1415927f;

    // ---- configuration
    public float DistanceDefault = 9f;
    public float AngleDefault = 19f;
    public float UpDefault = 3f;
    public float RightDefault;
    public float minAngle = -22f;
    public bool DynamicCam = true;
    public float heightDamping = 0.1f;
    public float rotationDamping = 0.13f;
    /// <summary>What is followed; left empty, the object named "Player" at first run.</summary>
    public Node? target;
    public float zoomOutRate = 2.5f;
    public float radiusCam = 0.6f;
    public int layerMask = DefaultLayerMask;
    public bool isReturnAngleNormal = true;
    public bool isFollowPitch;
    public int ModeAngle;
    /// <summary>Drawn over the screen during a fade; null draws plain white.</summary>
    public Texture2D? fadeTexture;

    // ---- state (public for the interface hooks and tests, as the designer sees it)
    public Node? thisTransform;
    public float distance;
    public float currentDistance;
    public Vector3 normalCam;
    public Quaternion currentRotation = Quaternion.Identity;
    public Vector3 direction;
    public Vector3 backwardUp;
    public Vector3 rotateView;
    public bool isRotation = true;
    public Vector3 velocity;
    public Node? Playertag;
    public Vector3 targetPosition;
    public float distanceFromheli;
    public RaycastHit hit;
    public float currentHeight;
    public float currentRotationAngle;
    public Vector3 newDirection;
    public bool isDecroching;
    public Vector3 decrochePos, decrocheView, decrocheDir;
    public float distDecroching;
    /// <summary>Fade phase in radians; the overlay's opacity is its sine.</summary>
    public float timeFade;

    ScreenOverlay? _fade;
    bool _ready;
    bool _warnedNoTarget;

    /// <summary>The full-screen image the fade draws with (on this object).</summary>
    public ScreenOverlay? FadeOverlay => _fade;

    protected override void Awake()
    {
        var cam = MainCamera();
        if (cam != null) cam.NearClipPlane = NearPlaneOutside;
        _fade = GetComponent<ScreenOverlay>() ?? AddComponent<ScreenOverlay>();
        _fade.Color = Color.Clear;
        _fade.Order = 100;
    }

    protected override void Start()
    {
        thisTransform = Node;
        distance = DistanceDefault;
        currentDistance = DistanceDefault;
        if (target == null)
        {
            var player = SceneObject.Scene?.Find(PlayerName) ?? SceneObject.Find(PlayerName);
            target = player?.Node;
        }
        Playertag = target;
        backwardUp = BackwardUp(AngleDefault);
        rotateView = new Vector3(0f, -110f, 0f);
        if (!HasTarget()) return;

        float yaw = target!.EulerAngles.Y;
        targetPosition = target.Position + Vector3.UnitY * UpDefault;
        var r = MathX.Euler(rotateView.X, yaw + rotateView.Y, rotateView.Z);
        normalCam = targetPosition + Vector3.Transform(backwardUp, r) * distance;
        currentHeight = normalCam.Y;
        currentRotationAngle = yaw;
        _ready = true;
    }

    protected override void FixedUpdate()
    {
        Step();
        _stepPos = Node.Position;
        _ownVersion = Node.Version;
        _stepped = HasTarget();
        if (_stepped) _targetAtStep = target!.Position;
    }

    Vector3 _stepPos, _targetAtStep;
    bool _stepped;
    int _ownVersion;

    // The chase is worked out in the physics step; drawn, it keeps its offset from where the
    // target is drawn (between its last two steps), so the target does not judder in the view.
    protected override void LateUpdate()
    {
        if (!_stepped || isDecroching || ModeAngle != 0 || !HasTarget()) return;
        // Placed by something else since the step (a parent moved it, code put it somewhere): that pose stands.
        if (Node.Version != _ownVersion) { _stepped = false; return; }
        // The step ran before the solve moved the target: the shift is from where it saw the target.
        var shift = Engine.Physics.RenderPose.Position(target!) - _targetAtStep;
        if (shift.LengthSquared() > 100f) return; // the target was put somewhere else
        Node.Position = _stepPos + shift;
        _ownVersion = Node.Version;
    }

    protected override void OnDisable() => _stepped = false;

    void Step()
    {
        float dt = GameTime.DeltaTime;
        if (isDecroching)
        {
            distDecroching += dt;
            if (distDecroching < DecrocheDuration) decrochePos += decrocheDir * (dt * 0.5f);
            Node.Position = decrochePos;
            Node.LookAt(decrocheView);
        }
        else if (ModeAngle == 0 && HasTarget())
        {
            if (!_ready) Start(); // the target appeared after the first frame
            ClassicFollow(dt);
            HeadingUpdate();
        }
        if (timeFade > 0f) timeFade = MathF.Max(0f, timeFade - dt * 1.4f);
    }

    // The fade is drawn each frame from the phase the physics step advances.
    protected override void Update()
    {
        if (_fade == null) return;
        _fade.Texture = fadeTexture;
        _fade.Color = timeFade > 0f ? new Color(1f, 1f, 1f, MathF.Sin(timeFade)) : Color.Clear;
    }

    void ClassicFollow(float dt)
    {
        if (isReturnAngleNormal && isRotation)
        {
            if (MathF.Abs(rotateView.X) < 0.1f && MathF.Abs(rotateView.Y) < 0.1f && MathF.Abs(rotateView.Z) < 0.1f)
            {
                rotateView = Vector3.Zero;
                isRotation = false;
            }
            else rotateView = MathX.SmoothDamp(rotateView, Vector3.Zero, ref velocity, 0.6f, 80f, dt);
        }
        var t = target!;
        if (isFollowPitch) backwardUp = BackwardUp(t.EulerAngles.X + AngleDefault);

        UpdateDirection();
        targetPosition = t.Position + Vector3.UnitY * UpDefault + t.Right * RightDefault;
        normalCam = new Vector3(targetPosition.X + direction.X * distance, currentHeight, targetPosition.Z + direction.Z * distance);
        distanceFromheli = distance;
        newDirection = MathX.Normalize(normalCam - targetPosition);

        float step = zoomOutRate * dt;
        var scene = SceneObject.Scene;
        bool blocked = scene != null && newDirection != Vector3.Zero &&
            Engine.Physics.Physics.SphereCast(scene, targetPosition, radiusCam, newDirection, out hit, distance, layerMask, QueryTriggerInteraction.Ignore);
        if (blocked)
        {
            // Farther than the next step out: keep opening gradually; nearer: jump in front of it.
            if (hit.Distance > currentDistance + step) currentDistance += step;
            else currentDistance = hit.Distance;
            Node.Position = targetPosition + newDirection * currentDistance;
        }
        else if (currentDistance < distanceFromheli)
        {
            currentDistance = MathF.Min(currentDistance + step, distanceFromheli);
            Node.Position = targetPosition + newDirection * currentDistance;
        }
        else Node.Position = normalCam;
        Node.LookAt(targetPosition);
    }

    void HeadingUpdate()
    {
        UpdateDirection();
        normalCam = targetPosition + direction * distance;
        float yaw = target!.EulerAngles.Y;
        if (DynamicCam)
        {
            currentRotationAngle += MathX.Clamp01(rotationDamping) * MathX.DeltaAngle(currentRotationAngle, yaw);
            currentHeight += (normalCam.Y - currentHeight) * MathX.Clamp01(heightDamping);
        }
        else
        {
            currentRotationAngle = yaw;
            currentHeight = normalCam.Y;
        }
    }

    void UpdateDirection()
    {
        currentRotation = MathX.Euler(rotateView.X, currentRotationAngle + rotateView.Y, rotateView.Z);
        direction = Vector3.Transform(backwardUp, currentRotation);
    }

    bool HasTarget()
    {
        if (target != null && !target.Owner.IsDestroyed) return true;
        if (!_warnedNoTarget)
        {
            _warnedNoTarget = true;
            Log.Warning($"CameraMove on {Name}: no \"{PlayerName}\" object to follow; the camera stays where it is.");
        }
        return false;
    }

    static Vector3 BackwardUp(float angleDegrees) =>
        MathX.Normalize(new Vector3(0f, MathF.Sin(angleDegrees * Pi / 180f), -1f));

    Camera? MainCamera() => Camera.Main ?? GetComponent<Camera>();

    // ---- interface hooks

    /// <summary>Adds to the manual view rotation (degrees); in the classic mode the pitch stays at or above <see cref="minAngle"/>.</summary>
    public void SetRotate(Vector3 rotate)
    {
        rotateView += rotate;
        if (ModeAngle == 0 && rotateView.X < minAngle) rotateView.X = minAngle;
        isRotation = true;
    }

    public void SetResetView(bool b) => isReturnAngleNormal = b;

    /// <summary>0 classic, 1 interior, 2 free: sets the lens; any other value only sets the mode.</summary>
    public void ChangeAngleCam(int mode)
    {
        ModeAngle = mode;
        if (mode is < 0 or > 2) return;
        var cam = MainCamera();
        if (cam == null) return;
        bool interior = mode == 1;
        cam.NearClipPlane = interior ? NearPlaneInterior : NearPlaneOutside;
        var flare = cam.GetComponent<FlareLayer>();
        if (flare != null) flare.Enabled = !interior;
        cam.FieldOfView = LensFieldOfView;
    }

    public void SetAngle(float angleY)
    {
        AngleDefault = angleY;
        backwardUp = BackwardUp(angleY);
    }

    /// <summary>Detaches the camera: it flies from pos along Direction at half its speed, looking at view.</summary>
    public void DecrocheAndGo(Vector3 pos, Vector3 view, Vector3 Direction)
    {
        isDecroching = true;
        decrochePos = pos;
        decrocheView = view;
        decrocheDir = Direction;
        distDecroching = 0f;
        SetFade();
    }

    /// <summary>Starts a fade: the image shows fully and clears in about 1.12 s.</summary>
    public void SetFade() => timeFade = Pi / 2f;

    public void StopDecroche(bool fade)
    {
        isDecroching = false;
        if (fade) SetFade();
    }
}
