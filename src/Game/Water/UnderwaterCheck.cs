using Engine.Physics;
using Engine.Scene;
using Kits.Underwater;

namespace Game.Water;

/// <summary>
/// On the camera: switches the underwater camera mover and screen effect on exactly while the
/// camera is inside a water volume, sets the mover's lowest height from the water's underwater
/// level, and makes the water's box passable while the camera is in it (solid again when it leaves).
/// </summary>
public class UnderwaterCheck : Behaviour
{
    public UnderwaterCameraMover? cameraController;
    public UnderwaterEffect? waterCamera;
    public float groundCheckDistance = 1.1f;
    /// <summary>Layers of the water objects that count.</summary>
    public int groundLayerMask = Physics.DefaultRaycastLayers;
    public string waterTag = "Water";
    /// <summary>True while inside a water object of the right tag and layer.</summary>
    public bool IsOnGround;
    RaycastHit hit;

    public const string FixedWaterTag = "Water";

    protected override void OnTriggerEnter(Collider other) => InsideWater(other);
    protected override void OnTriggerStay(Collider other) => InsideWater(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsWaterTrigger(other, out var box, out _)) return;
        IsOnGround = false;
        box.IsTrigger = false;
    }

    protected override void OnCollisionEnter(Collision collision) => TouchWater(collision);
    protected override void OnCollisionStay(Collision collision) => TouchWater(collision);

    void InsideWater(Collider other)
    {
        if (!IsWaterTrigger(other, out var box, out var water)) return;
        IsOnGround = true;
        if (cameraController != null) cameraController.minHeight = water.ForUnderwaterValue;
        box.IsTrigger = true;
    }

    void TouchWater(Collision collision)
    {
        var o = collision.SceneObject;
        if (!o.CompareTag(FixedWaterTag)) return;
        var water = o.GetComponent<WaterTextureScroll>();
        var box = o.GetComponent<BoxCollider>();
        if (water == null || box == null) return;
        if (cameraController != null) cameraController.minHeight = water.ForUnderwaterValue;
        box.IsTrigger = true;
    }

    bool IsWaterTrigger(Collider other, out BoxCollider box, out WaterTextureScroll water)
    {
        box = null!;
        water = null!;
        var o = other.SceneObject;
        if (!o.CompareTag(waterTag) || (groundLayerMask & o.LayerMaskBit) == 0) return false;
        var b = o.GetComponent<BoxCollider>();
        var w = o.GetComponent<WaterTextureScroll>();
        if (b == null || w == null) return false; // not a water volume this check understands
        box = b;
        water = w;
        return true;
    }

    protected override void Update()
    {
        var scene = SceneObject.Scene;
        if (scene != null) Physics.Raycast(scene, Node.Position, -Node.Up, out hit, groundCheckDistance, groundLayerMask);
        if (cameraController != null && cameraController.Enabled != IsOnGround) cameraController.Enabled = IsOnGround;
        if (waterCamera != null && waterCamera.Enabled != IsOnGround) waterCamera.Enabled = IsOnGround;
    }

    /// <summary>Shows the interface's parachute button.</summary>
    public void OnPurchase() => Service<Game.Ui.UiManagerObject>()?.ParachuteButton?.SetActive(true);
}
