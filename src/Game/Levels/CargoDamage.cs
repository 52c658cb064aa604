using Engine.Physics;
using Engine.Scene;
using Engine.Ui;

namespace Game.Levels;

/// <summary>
/// A cargo run's fragile load, on the mission car: a hard knock while the clock runs takes
/// seconds off it and flashes the loss on the HUD. Knocks closer together than a second count once.
/// </summary>
public class CargoDamage : Behaviour
{
    /// <summary>Seconds a knock costs; 0 switches the damage off (the car is not on a cargo run).</summary>
    public float penalty;
    /// <summary>The collision impulse, in newton-seconds, of a knock that counts.</summary>
    public float threshold = 9000f;
    public Text? flash;
    public float flashSeconds = 1.5f;

    float _last = float.NegativeInfinity;
    int _knocks;
    string? _text;

    public int Knocks => _knocks;

    protected override void OnCollisionEnter(Collision collision)
    {
        var impulse = collision.Impulse;
        // Sideways and head-on knocks: a kerb under the wheels is not damage.
        if (penalty <= 0f || new System.Numerics.Vector2(impulse.X, impulse.Z).Length() < threshold) return;
        var clock = Service<TimeController>();
        if (clock is not { IsRunning: true }) return;
        float now = Engine.Time.GameTime.Time;
        if (now - _last < 1f) return;
        _last = now;
        _knocks++;
        clock.timeToCompleteLevel = MathF.Max(0.01f, clock.timeToCompleteLevel - penalty);
        if (flash == null) return;
        // Written once per car: the penalty does not change during a run.
        flash.Value = _text ??= "CARGO DAMAGED  −" + ((int)penalty).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        flash.SceneObject.SetActive(true);
        CancelInvoke(nameof(HideFlash));
        Invoke(nameof(HideFlash), flashSeconds);
    }

    void HideFlash() => flash?.SceneObject.SetActive(false);
}
