using System.Collections;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Gameplay;

namespace Game.Rides;

/// <summary>
/// The fun-fair wheel: turns <see cref="wheel"/> about its forward axis at a speed that eases
/// toward <see cref="targetValue"/>, and keeps the cabins level. It goes on turning after a ride
/// ends; the rides only switch its camera and on-screen object and set its target speed.
/// </summary>
public class WheelController : Behaviour, IRideIdentity
{
    public Node? wheel;
    /// <summary>The ride's camera object, active only during the ride.</summary>
    public SceneObject? Camera;
    /// <summary>The ride's on-screen object, active only during the ride.</summary>
    public SceneObject? hudPlayer;
    /// <summary>The cabins, kept level whatever the wheel's angle.</summary>
    public Node?[] buggies = [];
    public float rotationSpeed = 20f;
    public Slider? WheelSlider;
    /// <summary>Easing rate of the speed, per second.</summary>
    public float smoothSpeed = 5f;
    float currentValue;
    /// <summary>Speed the wheel eases towards, degrees per second.</summary>
    public float targetValue;

    Routine? _turning;

    public RideKind RideKind => RideKind.Wheel;

    /// <summary>Current turning speed, degrees per second.</summary>
    public float CurrentValue => currentValue;

    protected override void OnEnable()
    {
        if (_turning == null || _turning.IsDone) _turning = StartCoroutine(Turn());
        targetValue = 10f;
    }

    protected override void Update()
    {
        currentValue += (targetValue - currentValue) * MathX.Clamp(GameTime.DeltaTime * smoothSpeed, 0f, 1f);
    }

    IEnumerator Turn()
    {
        while (true)
        {
            if (wheel != null) wheel.LocalRotation = System.Numerics.Quaternion.Normalize(wheel.LocalRotation * MathX.AngleAxis(currentValue * GameTime.DeltaTime, UnitZ));
            // Cabins hang level and face out of the wheel's plane however the wheel stands, so
            // the rider's window looks out over the city, never along a spoke.
            var upright = wheel?.Parent?.Rotation ?? System.Numerics.Quaternion.Identity;
            foreach (var b in buggies)
                if (b != null) b.Rotation = upright;
            yield return null;
        }
    }

    static readonly System.Numerics.Vector3 UnitZ = System.Numerics.Vector3.UnitZ;
}
