using Game.Levels;
using World.City;

namespace World.Missions;

/// <summary>
/// One authored mission: what the caller says, the briefing typed over the opening cut-scene,
/// whether the player is handed a car or starts on foot (next to a parked one he may take), where
/// it is played and how long it may take.
/// </summary>
public sealed record MissionDefinition
{
    public required string Title { get; init; }
    public required MissionKind Kind { get; init; }
    /// <summary>The call panel's line and a challenge level's objective.</summary>
    public required string Call { get; init; }
    /// <summary>Typed during the opening cut-scene.</summary>
    public required string Briefing { get; init; }
    /// <summary>The player is put straight into a mission car; otherwise he starts on foot at the player placement.</summary>
    public bool HandsCar { get; init; } = true;
    public required Func<CityScene, MissionSite> Site { get; init; }
    /// <summary>Average speed the time limit allows for, metres per second, and the seconds added to it.</summary>
    public float Pace { get; init; } = 13f;
    public float Slack { get; init; } = 25f;
    public int MinTime { get; init; } = 45;
    public int MaxTime { get; init; } = 240;
    /// <summary>For stunts and chases, a fixed limit instead of one from the distance.</summary>
    public int FixedTime { get; init; }
    /// <summary>Quarry speed in a chase, metres per second.</summary>
    public float ChaseSpeed { get; init; } = 15f;
    /// <summary>Seconds of the countdown banner after the cut-scene: 3, 2, 1 and a second of GO.</summary>
    public int CountDown { get; init; } = 4;

    /// <summary>The time limit for a site: the street distance at <see cref="Pace"/> plus <see cref="Slack"/>, in whole 5 s.</summary>
    public int TimeLimit(MissionSite site)
    {
        if (FixedTime > 0) return FixedTime;
        float seconds = site.Distance / Pace + Slack;
        int rounded = (int)MathF.Ceiling(seconds / 5f) * 5;
        return Math.Clamp(rounded, MinTime, MaxTime);
    }
}

/// <summary>The game's missions, in the order calls offer them.</summary>
public static class MissionCatalog
{
    public static IReadOnlyList<MissionDefinition> All { get; } =
    [
        new()
        {
            Title = "Harbour Run", Kind = MissionKind.DriveToPoint,
            Call = "A crate for the harbour. Drive it down to the quay before the ship sails.",
            Briefing = "The ship sails on the hour. Get this car to the quay, and mind the crate in the back.",
            Site = c => MissionSites.Generated(c, 0),
        },
        new()
        {
            Title = "Station Pickup", Kind = MissionKind.TakeTheCar,
            Call = "My car is parked on your street. Take it to the station, I'm late for my train.",
            Briefing = "Keys are in it. Walk over, get in, and have it at the station before my train leaves.",
            HandsCar = false, Site = c => MissionSites.Generated(c, 1), Slack = 40f,
        },
        new()
        {
            Title = "Airport Delivery", Kind = MissionKind.DriveToPoint,
            Call = "A pilot forgot his flight case. Rush it to the airport apron.",
            Briefing = "The plane cannot leave without its papers. Find the apron and stop by the hangar.",
            Site = c => MissionSites.Generated(c, 2),
        },
        new()
        {
            Title = "Last Train", Kind = MissionKind.OnFoot,
            Call = "No time for cars: run to the station platform and catch the last train.",
            Briefing = "The traffic is solid. Leave the car, run for the platform and make that train.",
            HandsCar = false, Site = MissionSites.Platform, Pace = 4.2f, Slack = 25f, MinTime = 40, MaxTime = 150,
        },
        new()
        {
            Title = "Stunt Park", Kind = MissionKind.Stunt,
            Call = "The stunt park wants a show. Fly off the ramp through the target.",
            Briefing = "Full speed at the ramp and keep it straight. Land the jump through the marked air.",
            Site = c => MissionSites.Jump(c, null, 32f), FixedTime = 45,
        },
        new()
        {
            Title = "Mega Jump", Kind = MissionKind.Stunt,
            Call = "The mega ramp on the runway is set up. Jump it for the cameras.",
            Briefing = "The runway is all yours. Build up speed, hit the mega ramp dead centre and fly.",
            Site = c => MissionSites.Jump(c, "MegaRamp", 130f), FixedTime = 50,
        },
        new()
        {
            Title = "Ring Road Chase", Kind = MissionKind.Chase,
            Call = "A van just robbed the bank and is heading for the ring road. Catch it.",
            Briefing = "The getaway van is right ahead of you on the ring road. Run it down before it gets away.",
            Site = MissionSites.RingChase, FixedTime = 120, ChaseSpeed = 16f,
        },
        new()
        {
            Title = "Pool Party", Kind = MissionKind.OnFoot,
            Call = "The party at the pool started without you. Get there on foot, quick.",
            Briefing = "Everyone is at the pool already. Cut through the streets and get to the water.",
            HandsCar = false, Site = MissionSites.PoolParty, Pace = 4.2f, Slack = 30f, MinTime = 45, MaxTime = 200,
        },
        new()
        {
            Title = "Block Chase", Kind = MissionKind.Chase,
            Call = "A thief is circling downtown in a stolen van. Box him in.",
            Briefing = "He keeps going round the same block. Catch up with the van and ram it to stop him.",
            Site = MissionSites.BlockChase, FixedTime = 90, ChaseSpeed = 13f,
        },
        new()
        {
            Title = "Cross-Town Sprint", Kind = MissionKind.DriveToPoint,
            Call = "A bet: from the avenue to the station faster than the clock. Go!",
            Briefing = "Straight from the avenue across town to the station. The clock is tight, so no detours.",
            Site = c => MissionSites.Sprint(c, PlacementNames.Start("level0"), 1), Pace = 15f, Slack = 15f, MinTime = 35,
        },
    ];
}
