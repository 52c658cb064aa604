namespace Game.Progress;

/// <summary>A vehicle's rating numbers, one record per vehicle of the selection screen.</summary>
public sealed class VehicleRatings
{
    public int[] Values = [];
}
