using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;

namespace Kits.Train;

/// <summary>
/// Runs a train round its <see cref="Track"/>: while enabled with <see cref="EnableTrain"/> it
/// eases toward the speed the player set (<see cref="SetSpeed"/>), brakes to stop at the station
/// each time it comes round, waits there and sets off again. <see cref="DisableTrain"/> brings it
/// to a stop where it is. <see cref="Distance"/> is the front of the train along the loop; the
/// <see cref="TrainCarManager"/> poses the cars from it.
/// </summary>
public class TrainManager : Behaviour
{
    /// <summary>Exit marker beside the cab.</summary>
    public Node? Tpspos;
    public RailPath? Track;
    /// <summary>Distance along the track where the front of the train stops at the station.</summary>
    public float StationDistance;
    public float StationWait = 6f;
    public float MaxSpeed = 30f;
    public float Acceleration = 1.5f, BrakeDeceleration = 2f;
    /// <summary>Speed the player asked for, metres per second.</summary>
    public float TargetSpeed = 12f;
    /// <summary>Front of the train, metres along the loop.</summary>
    public float Distance;

    float _speed, _dwell, _travelled;
    bool _running, _leftStation;

    public float Speed => _speed;
    public bool IsRunning => _running;
    /// <summary>Standing at the station waiting to set off.</summary>
    public bool AtStation => _running && _dwell > 0f;
    /// <summary>Laps completed since <see cref="EnableTrain"/>.</summary>
    public int Laps { get; private set; }
    /// <summary>Raised each time the train comes to a stop at the station.</summary>
    public event Action? ArrivedAtStation;

    /// <summary>The player's speed control: clamped to 0..<see cref="MaxSpeed"/>.</summary>
    public void SetSpeed(float metresPerSecond) => TargetSpeed = Math.Clamp(float.IsFinite(metresPerSecond) ? metresPerSecond : 0f, 0f, MaxSpeed);

    public void EnableTrain()
    {
        _running = true;
        _dwell = 0f;
        _travelled = 0f;
        _leftStation = false;
        Laps = 0;
    }

    public void DisableTrain() => _running = false;

    // Switched off, the train stands where it is; switched on again, it sets off from rest.
    protected override void OnDisable() => _speed = 0f;

    protected override void FixedUpdate()
    {
        var track = Track;
        if (track == null) return;
        float dt = GameTime.DeltaTime;
        if (!_running)
        {
            _speed = MathX.MoveTowards(_speed, 0f, BrakeDeceleration * 2f * dt);
            Advance(track, _speed * dt);
            return;
        }
        if (_dwell > 0f)
        {
            _dwell -= dt;
            _speed = 0f;
            return;
        }

        float ahead = track.Wrap(StationDistance - Distance);
        float want = TargetSpeed;
        // Brake for the station once the train has left it, so it stops on the mark.
        if (_leftStation)
        {
            float stopping = MathF.Sqrt(2f * BrakeDeceleration * MathF.Max(ahead, 0f));
            want = MathF.Min(want, MathF.Max(stopping, 0.5f));
        }
        _speed = MathX.MoveTowards(_speed, want, (want < _speed ? BrakeDeceleration : Acceleration) * dt);
        float step = _speed * dt;
        if (_leftStation && step >= ahead)
        {
            Advance(track, ahead);
            _speed = 0f;
            _dwell = StationWait;
            _leftStation = false;
            _travelled = 0f;
            Laps++;
            ArrivedAtStation?.Invoke();
            return;
        }
        Advance(track, step);
        _travelled += step;
        if (!_leftStation && _travelled > 5f) _leftStation = true;
    }

    void Advance(RailPath track, float step) => Distance = track.Wrap(Distance + step);
}
