namespace Game.Progress;

/// <summary>A vehicle's rating numbers, one record per vehicle of the selection screen (the game's own name).</summary>
public sealed class Specification
{
    public int[] Values = [];
}
