using Engine.Physics;
using Engine.Scene;

namespace Game.Gameplay;

/// <summary>
/// A motorbike's parked and ridden looks: parked, the tyre colliders and the root box hold it up,
/// the handle volume offers the ride and the rider, camera angle and engine sound are away; ridden,
/// the reverse. The ridden motorbike that meets water throws the player off.
/// </summary>
public class BikeProperties : Behaviour
{
    public const string WaterTag = "Water";

    public SceneObject? CameraAngle;
    public SceneObject? Biker;
    public SceneObject? FrontTyre;
    public SceneObject? BackTyre;
    /// <summary>Parked-vehicle marker.</summary>
    public SceneObject? ConEffect;
    /// <summary>Exit marker: where the on-foot player is put down.</summary>
    public Node? bikePos;
    public SceneObject? Audios;
    /// <summary>The motorbike's handle volume ("BikeTrigger").</summary>
    public SceneObject? TpsTrigger;

    protected override void Awake() => BikeLeave();

    /// <summary>The ridden look.</summary>
    public void ChangeCollide() => SetLook(ridden: true);

    /// <summary>The parked look.</summary>
    public void BikeLeave() => SetLook(ridden: false);

    void SetLook(bool ridden)
    {
        SetColliders(FrontTyre, !ridden);
        SetColliders(BackTyre, !ridden);
        CameraAngle?.SetActive(ridden);
        Biker?.SetActive(ridden);
        Audios?.SetActive(ridden);
        TpsTrigger?.SetActive(!ridden);
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = !ridden;
    }

    static void SetColliders(SceneObject? o, bool enabled)
    {
        if (o == null) return;
        foreach (var c in o.GetComponents<Collider>()) c.Enabled = enabled;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.CompareTag(WaterTag)) IntoWater();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(WaterTag)) IntoWater();
    }

    // Only the motorbike being ridden throws its rider off; a parked one in the water changes nothing.
    void IntoWater()
    {
        var hub = Service<GameManager>();
        if (hub == null || hub.TpsStatus != PlayerStatus.BikeDriving || hub.CurrentCar != SceneObject) return;
        var bike = hub.CurrentCar;
        hub.GetOffBike();
        bike.SetActive(false);
    }
}
