namespace Game.Cameras;

/// <summary>
/// The older layer plan's draw distances: layers 11, 12 and 13 at first run, and 27, 26 and 25 on
/// a refresh. Kept for scenes laid out on that plan.
/// </summary>
public sealed class CameraCulling_old : CameraCullingBase
{
    public const int LargeLayer = 11, MedLayer = 12, SmallLayer = 13;
    public const int RefreshLargeLayer = 27, RefreshMedLayer = 26, RefreshSmallLayer = 25;

    protected override void WriteLong()
    {
        distances[LargeLayer] = LargeDistance;
        distances[MedLayer] = MedDistance;
        distances[SmallLayer] = SmallDistance;
    }

    protected override void WriteShort()
    {
        distances[LargeLayer] = LowLargeDistance;
        distances[MedLayer] = LowMedDistance;
        distances[SmallLayer] = LowSmallDistance;
    }

    protected override void WriteRefresh()
    {
        distances[RefreshLargeLayer] = LargeDistance;
        distances[RefreshMedLayer] = MedDistance;
        distances[RefreshSmallLayer] = SmallDistance;
    }
}
