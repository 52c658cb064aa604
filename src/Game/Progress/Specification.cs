namespace Game.Progress;

/// <summary>A vehicle's specification values, one record per vehicle of the selection screen.</summary>
public sealed class Specification
{
    public int[] Values = [];
}
