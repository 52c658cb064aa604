using System.Numerics;
using Engine.Scene;
using Engine.Ui;

namespace Game.Bike;

/// <summary>
/// On-screen buttons that end a crash on, or reset, the switcher's current motorbike. A motorbike
/// ridden off the edge of its ground is reset too, once it has fallen below <see cref="fallHeight"/>.
/// </summary>
public class ResetBike : Behaviour
{
    public BikeSwitcher? bikeSwitcher;
    public Button? UnRagdollBikeButton;
    public Button? resetBikeButton;
    public float fallHeight = -20f;

    protected override void Update()
    {
        var bike = bikeSwitcher?.GetCurrentBike();
        if (bike != null && bike.SceneObject.ActiveInHierarchy && bike.Node.Position.Y < fallHeight) ResetCurrentBike();
    }

    protected override void Start()
    {
        UnRagdollBikeButton?.OnClick.AddListener(UnRagdollBike);
        resetBikeButton?.OnClick.AddListener(ResetCurrentBike);
    }

    /// <summary>Ends a crash on the current motorbike.</summary>
    public void UnRagdollBike()
    {
        var bike = bikeSwitcher?.GetCurrentBike();
        bike?.bikeReferences.ragdollActivator?.ReEnableBike();
    }

    /// <summary>Stops the current motorbike, straightens it and puts it back at its parent's origin.</summary>
    public void ResetCurrentBike()
    {
        var bike = bikeSwitcher?.GetCurrentBike();
        if (bike == null) return;
        var refs = bike.bikeReferences;
        var body = refs.BikeRb;
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (refs.Rotator != null) refs.Rotator.LocalRotation = Quaternion.Identity;
        bike.Node.LocalPosition = Vector3.Zero;
        refs.ragdollActivator?.ReEnableBike();
    }
}
