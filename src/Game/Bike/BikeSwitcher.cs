using Engine.Scene;
using Engine.Ui;

namespace Game.Bike;

/// <summary>
/// Keeps exactly one motorbike of a list active, with next and previous buttons; the reset
/// buttons act on its current one. Each switch ends a crash in progress on the motorbike it
/// leaves, so no thrown rider is left behind and no pending restore revives it.
/// </summary>
public class BikeSwitcher : Behaviour
{
    public MotorbikeController?[] bikes = [];
    public Button? nextBikeButton;
    public Button? previousBikeButton;
    public int currentBikeIndex;

    protected override void Start()
    {
        foreach (var bike in bikes)
        {
            if (bike == null) continue;
            bike.SceneObject.SetActive(false);
            bike.bikeReferences.cameraController?.SceneObject.SetActive(false);
        }
        if (Count > 0) EnableBike(currentBikeIndex);
        nextBikeButton?.OnClick.AddListener(SwitchToNextBike);
        previousBikeButton?.OnClick.AddListener(SwitchToPreviousBike);
    }

    int Count => bikes?.Length ?? 0;

    public void SwitchToNextBike()
    {
        int n = Count;
        if (n == 0) return;
        DisableBike(currentBikeIndex);
        currentBikeIndex = Wrap(currentBikeIndex + 1, n);
        EnableBike(currentBikeIndex);
    }

    public void SwitchToPreviousBike()
    {
        int n = Count;
        if (n == 0) return;
        DisableBike(currentBikeIndex);
        currentBikeIndex = Wrap(currentBikeIndex + n - 1, n);
        EnableBike(currentBikeIndex);
    }

    /// <summary>The motorbike at <see cref="currentBikeIndex"/>, or null when the list is empty or the index is outside it.</summary>
    public MotorbikeController? GetCurrentBike() =>
        currentBikeIndex >= 0 && currentBikeIndex < Count ? bikes[currentBikeIndex] : null;

    public void EnableBike(int index)
    {
        if (index < 0 || index >= Count) return;
        var bike = bikes[index];
        if (bike == null) return;
        bike.SceneObject.SetActive(true);
        bike.bikeReferences.ragdollActivator?.ReEnableBike();
        var rig = bike.bikeReferences.cameraController;
        if (rig != null)
        {
            rig.SceneObject.SetActive(true);
            rig.SceneObject.Name = "CameraController_" + RemovePrefix(bike.SceneObject.Name, "Vantor");
        }
    }

    public void DisableBike(int index)
    {
        if (index < 0 || index >= Count) return;
        var bike = bikes[index];
        if (bike == null) return;
        // A crash in progress ends first: its copies go and its restore will not revive this motorbike.
        bike.bikeReferences.ragdollActivator?.ReEnableBike();
        bike.SceneObject.SetActive(false);
        bike.bikeReferences.cameraController?.SceneObject.SetActive(false);
    }

    /// <inheritdoc cref="CameraController.RemovePrefix"/>
    public static string RemovePrefix(string name, string prefix) => MotorbikeCamera.RemovePrefix(name, prefix);

    static int Wrap(int i, int n) => ((i % n) + n) % n;
}
