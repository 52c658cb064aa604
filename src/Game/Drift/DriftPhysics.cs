using System.Numerics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;
using Kits.Car;

namespace Game.Drift;

/// <summary>
/// Drift scoring of a car. While a drift is asked for, a gauge fills; from full it scores points
/// at 100 per second times a multiplier that climbs from 1 to 5; once the request ends and the
/// gauge has run empty, the drift is banked and paid at one coin per 10 points. A collision with
/// anything but a kerb, the road or a pushable prop fails it and blocks a new one for 1 s.
/// <para>
/// Only the car being driven (its controller enabled) reacts to collisions: a parked car that is
/// bumped keeps the shared display quiet.
/// </para>
/// </summary>
public class DriftPhysics : Behaviour
{
    public const string RigidKineTag = "RigidKine", TrafficCarTag = "TrafficCar", DriftOKTag = "DriftOK";

    RigidBody? thisRigidbody;
    Node? thisTransform;
    /// <summary>Forward speed, m/s (negative backwards).</summary>
    public float Speed;
    public float Speed01;
    CarController? Car;
    float maxspeedDelayDrift = 0.055f;
    float accspeedDelayDrift = 0.1f;
    int sensDrift = -1;
    public int driftPointTotal;
    public bool isDrifting;
    public bool isDriftScoring;
    /// <summary>The gauge, 0 to 1.2; it scores from 1.</summary>
    public float delayDrift;
    public float speedDelayDrift;
    public float driftPoint;
    /// <summary>The multiplier, 0 (none) to 5.</summary>
    public int driftFactor;
    public float waitDriftFailed;
    /// <summary>While true no points are earned.</summary>
    public bool isWrongWay;
    public DriftCanvasManager? driftCanvasManager;
    Vector3 currentVel;
    Vector3 currentVelAngle;
    public float MaxSpeed;
    public float[] TargetValues = [1f, 200f, 1200f, 3200f, 9200f, 12000f];
    public float[] TargetValuesDivided = [1f, 20f, 120f, 320f, 920f, 1200f];
    int DevidedNumber;

    /// <summary>+1 while a drift is asked for, −1 otherwise.</summary>
    public int DriftRequest => sensDrift;
    /// <summary>The progress number last shown after the multiplier.</summary>
    public int ProgressNumber => DevidedNumber;

    protected override void Awake() => Initialize();

    /// <summary>The set-up run when the component is created.</summary>
    public void Initialize()
    {
        driftCanvasManager?.SceneObject.SetActive(true);
        thisRigidbody = GetComponent<RigidBody>();
        Car = GetComponent<CarController>();
        thisTransform = Node;
        if (Car != null)
        {
            Car.applyCounterSteering = true;
            Car.antiRollFrontHorizontal /= 1.5f;
            Car.antiRollRearHorizontal /= 1.5f;
        }
        speedDelayDrift = maxspeedDelayDrift;
    }

    /// <summary>The drift request (the drift control held or released).</summary>
    public void UpdateDriftStatus(bool isdrift)
    {
        if (isdrift)
        {
            if (!isDrifting && waitDriftFailed <= 0f)
            {
                isDrifting = true;
                driftCanvasManager?.canvasWheelAll?.SetActive(true);
            }
            sensDrift = 1;
        }
        else sensDrift = -1;
    }

    protected override void FixedUpdate()
    {
        var body = thisRigidbody;
        if (body == null) return;
        currentVel = body.Velocity;
        currentVelAngle = body.AngularVelocity;
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        var body = thisRigidbody;
        var node = thisTransform ?? Node;
        if (body != null)
        {
            Speed = Vector3.Dot(body.Velocity, node.Forward);
            Speed01 = MathF.Min(MathF.Abs(Speed) / 30f, 1f);
            if (!body.UseGravity) body.AddForce(-Vector3.UnitY, ForceMode.Acceleration);
        }

        if (isDrifting) StepGauge(dt);
        if (waitDriftFailed > 0f) waitDriftFailed -= dt;
    }

    void StepGauge(float dt)
    {
        speedDelayDrift = Math.Clamp(speedDelayDrift + dt * accspeedDelayDrift * sensDrift, -0.48f * maxspeedDelayDrift, 1.1f * maxspeedDelayDrift);
        delayDrift += dt * speedDelayDrift * 50f;
        driftCanvasManager?.UpdateWheel(delayDrift);
        isDriftScoring = false;
        if (delayDrift <= 0f)
        {
            delayDrift = 0f;
            DriftEnd(true);
            return;
        }
        if (delayDrift < 1f) return;
        isDriftScoring = true;
        if (delayDrift >= 1.2f)
        {
            delayDrift = 1.2f;
            speedDelayDrift = 0f;
        }
        if (isWrongWay) return;
        int f = driftFactor;
        driftPoint += dt * f * 100f;
        driftCanvasManager?.UpdatePoint(driftPoint);
        DevidedNumber = (int)(driftPoint / TargetValuesDivided[Math.Clamp(f, 0, TargetValuesDivided.Length - 1)]);
        driftFactor = f switch
        {
            0 => 1,
            1 when driftPoint > 200f => 2,
            2 when driftPoint > 1200f => 3,
            3 when driftPoint > 3200f => 4,
            4 when driftPoint > 9200f => 5,
            _ => f,
        };
        driftCanvasManager?.UpdateFactor(driftFactor, DevidedNumber);
    }

    /// <summary>Ends the drift: banked and paid when <paramref name="isOK"/>, else failed with a 1 s block.</summary>
    public void DriftEnd(bool isOK)
    {
        driftCanvasManager?.UpdatePointEnd(isOK);
        if (isOK)
        {
            int p = (int)MathF.Round(driftPoint, MidpointRounding.ToEven);
            driftPointTotal += p;
            driftCanvasManager?.UpdatePointFreeFlight(p);
        }
        else waitDriftFailed = 1f;
        driftPoint = 0f;
        driftCanvasManager?.UpdatePoint(0f);
        driftFactor = 0;
        driftCanvasManager?.UpdateFactor(0, 0);
        speedDelayDrift = maxspeedDelayDrift;
        driftCanvasManager?.canvasWheelAll?.SetActive(false);
        isDrifting = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Car is { Enabled: false }) return; // parked: not the player's drift
        var other = collision.SceneObject;
        var otherBody = collision.RigidBody;
        bool pushable = Tagged(other, otherBody, RigidKineTag), traffic = Tagged(other, otherBody, TrafficCarTag);
        if (pushable || traffic)
        {
            if (otherBody != null) otherBody.IsKinematic = false;
            // The impact does not slow the car.
            if (thisRigidbody is { IsKinematic: false } self)
            {
                self.Velocity = currentVel;
                self.AngularVelocity = currentVelAngle;
            }
        }
        if (waitDriftFailed <= 0f && !pushable && !Tagged(other, otherBody, DriftOKTag)) DriftEnd(false);
    }

    static bool Tagged(SceneObject o, RigidBody? body, string tag) =>
        o.CompareTag(tag) || (body != null && body.SceneObject.CompareTag(tag));
}
