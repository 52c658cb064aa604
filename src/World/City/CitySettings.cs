namespace World.City;

/// <summary>The knobs of the city generator. The defaults make a city of about 1.5 km² inside its ring road.</summary>
public sealed record CitySettings
{
    /// <summary>Grid roads running north-south and east-west (node columns and rows).</summary>
    public int Columns { get; init; } = 9;
    public int Rows { get; init; } = 8;
    /// <summary>Spacing between neighbouring grid roads, drawn per gap.</summary>
    public float SpacingMin { get; init; } = 110f;
    public float SpacingMax { get; init; } = 180f;
    /// <summary>How far each grid node may stray from its regular position.</summary>
    public float Jitter { get; init; } = 22f;
    /// <summary>Share of interior grid roads taken out to make larger, irregular blocks.</summary>
    public float RoadRemoval { get; init; } = 0.16f;
    /// <summary>Distance from the outermost grid roads to the ring road.</summary>
    public float RingMargin { get; init; } = 95f;
    public float RingCornerRadius { get; init; } = 170f;
    /// <summary>Distance between the ring road and the rail loop, centre line to centre line.</summary>
    public float RailGap { get; init; } = 50f;
    public float LaneWidth { get; init; } = 3.5f;
    public float SidewalkWidth { get; init; } = 4f;
    public float AvenueSidewalkWidth { get; init; } = 5f;
    public int Missions { get; init; } = 6;
    public int Parks { get; init; } = 3;
}
