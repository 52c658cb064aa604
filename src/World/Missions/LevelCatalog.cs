using System.Numerics;
using Game.Levels;
using World.City;
using World.Templates;

namespace World.Missions;

/// <summary>What a level is before it meets a city: its kind, name, car and how hard it is.</summary>
public sealed record LevelDefinition
{
    public required int Set { get; init; }
    public required int Number { get; init; }
    public required MissionKind Kind { get; init; }
    public required string Title { get; init; }
    /// <summary>What is carried or chased, for the call and the briefing.</summary>
    public required string Subject { get; init; }
    public required CarModel Car { get; init; }
    /// <summary>0 on a set's first level, 1 on its last.</summary>
    public required float Difficulty { get; init; }
    /// <summary>How many levels of the same kind come before it in its set.</summary>
    public required int Occurrence { get; init; }

    /// <summary>The set's name and the level's: "CITY 3 · PARCEL RUSH".</summary>
    public string Heading => $"{LevelCatalog.SetNames[Set]} {Number}  ·  {Title.ToUpperInvariant()}";
}

/// <summary>A level laid out in a city: where it starts and ends, its lines and its clock.</summary>
public sealed record LevelPlan
{
    public required LevelDefinition Level { get; init; }
    public required MissionSite Site { get; init; }
    public required string Call { get; init; }
    public required string Briefing { get; init; }
    public required int TimeLimit { get; init; }
    /// <summary>Quarry speed in a chase, metres per second.</summary>
    public float ChaseSpeed { get; init; }
    /// <summary>Seconds a hard knock takes off the clock on a cargo run.</summary>
    public float DamagePenalty { get; init; }
}

/// <summary>
/// The levels of the three sets. Each level has its own kind (from a rotation that differs per set
/// and always opens with a plain delivery), name, car and place in the seeded city; routes get
/// longer, quarries faster and clocks tighter through a set. The same seed gives the same levels.
/// </summary>
public static class LevelCatalog
{
    public static readonly string[] SetNames = ["CITY", "SNOW", "DESERT"];

    /// <summary>The kinds a set cycles through; each set starts the cycle at its own place.</summary>
    static readonly MissionKind[] Rotation =
    [
        MissionKind.DriveToPoint, MissionKind.TakeTheCar, MissionKind.CheckpointRace, MissionKind.OnFoot, MissionKind.CargoRun,
        MissionKind.Chase, MissionKind.DriveToPoint, MissionKind.Stunt, MissionKind.CheckpointRace, MissionKind.CargoRun,
    ];

    /// <summary>Stunt levels per set: the city has only so many ramps, and every jump is its own.</summary>
    public const int StuntsPerSet = 2;

    static readonly Dictionary<MissionKind, (string Title, string Subject)[]> Names = new()
    {
        [MissionKind.DriveToPoint] =
        [
            ("Parcel Rush", "parcel"), ("Flower Express", "bouquet"), ("Late Pizza", "pizzas"), ("Spare Parts", "gearbox"),
            ("Birthday Cake", "cake"), ("Lost Passport", "passport"), ("Vinyl Drop", "records"), ("Lunch Order", "lunch boxes"),
            ("Medicine Run", "medicine"), ("Wedding Rings", "rings"), ("Press Deadline", "film"), ("Key Handover", "keys"),
        ],
        [MissionKind.TakeTheCar] =
        [
            ("Valet Service", "guest's car"), ("Borrowed Wheels", "neighbour's car"), ("Repo Job", "unpaid car"), ("Garage Return", "repaired car"),
            ("Rental Return", "rental"), ("Showroom Fetch", "demo car"), ("Hotel Pickup", "guest's car"), ("Dealer Swap", "trade-in"),
            ("Doctor's Car", "doctor's car"), ("Test Drive", "new model"), ("Impound Rescue", "towed car"), ("Night Shift", "cab"),
        ],
        [MissionKind.OnFoot] =
        [
            ("Missed Bus", "bus"), ("Morning Jog", "finish line"), ("Lost Dog", "dog"), ("Ticket Queue", "box office"),
            ("Street Dash", "corner shop"), ("Late for Class", "school"), ("Coffee Run", "café"), ("Phone Left Behind", "phone"),
            ("Meet-Up", "friends"), ("Shop Closing", "shop"), ("Parking Meter", "meter"), ("Last Call", "bar"),
        ],
        [MissionKind.Stunt] =
        [
            ("Big Air", "ramp"), ("Sky Hop", "ramp"), ("Flying Start", "ramp"), ("Long Leap", "ramp"), ("Ramp Show", "ramp"), ("Air Time", "ramp"),
        ],
        [MissionKind.Chase] =
        [
            ("Getaway Van", "getaway van"), ("Stolen Goods", "thieves' van"), ("Bank Job", "robbers' van"), ("Hit and Run", "runaway van"),
            ("Smugglers", "smugglers' van"), ("Joyriders", "stolen van"), ("Fake Couriers", "courier van"), ("Last Escape", "escape van"),
        ],
        [MissionKind.CheckpointRace] =
        [
            ("Street Race", "checkpoints"), ("Night Circuit", "checkpoints"), ("Block Sprint", "checkpoints"), ("Rally Stage", "checkpoints"),
            ("Time Trial", "checkpoints"), ("Corner Cutter", "checkpoints"), ("Rush Hour", "checkpoints"), ("Grand Tour", "checkpoints"),
            ("Flag Hunt", "checkpoints"), ("Final Lap", "checkpoints"),
        ],
        [MissionKind.CargoRun] =
        [
            ("Glass Delivery", "glass panes"), ("Egg Crates", "eggs"), ("China Shop", "china"), ("Aquarium", "fish tank"),
            ("Art Transfer", "paintings"), ("Piano Movers", "piano"), ("Lab Samples", "samples"), ("Wine Cellar", "wine"),
            ("Chandelier", "chandelier"), ("Ice Sculpture", "sculpture"),
        ],
    };

    /// <summary>Every level of every set, in order, without a city.</summary>
    public static IReadOnlyList<LevelDefinition> All { get; } = BuildAll();

    static LevelDefinition[] BuildAll()
    {
        var all = new List<LevelDefinition>();
        for (int set = 0; set < LevelProgress.SetCount; set++)
        {
            int count = LevelProgress.LevelCount(set);
            var seen = new Dictionary<MissionKind, int>();
            for (int n = 1; n <= count; n++)
            {
                var kind = n == 1 ? MissionKind.DriveToPoint : Rotation[(n - 1 + set * 3) % Rotation.Length];
                if (kind == MissionKind.Stunt && seen.GetValueOrDefault(kind) >= StuntsPerSet) kind = MissionKind.TakeTheCar;
                int occurrence = seen.GetValueOrDefault(kind);
                seen[kind] = occurrence + 1;
                var names = Names[kind];
                var (title, subject) = names[(occurrence + set * (kind == MissionKind.Stunt ? StuntsPerSet : 3)) % names.Length];
                float difficulty = count > 1 ? (n - 1) / (float)(count - 1) : 0f;
                all.Add(new LevelDefinition
                {
                    Set = set, Number = n, Kind = kind, Title = title, Subject = subject, Difficulty = difficulty, Occurrence = occurrence,
                    Car = CarFor(kind, n + set),
                });
            }
        }
        return all.ToArray();
    }

    static CarModel CarFor(MissionKind kind, int n) => kind switch
    {
        MissionKind.CargoRun => CarModel.Pickup,
        MissionKind.Chase or MissionKind.CheckpointRace => n % 2 == 0 ? CarModel.SportsCar : CarModel.Taxi,
        MissionKind.Stunt => CarModel.SportsCar,
        _ => n % 3 == 0 ? CarModel.Taxi : n % 3 == 1 ? CarModel.FamilyCar : CarModel.SportsCar,
    };

    /// <summary>Level <paramref name="number"/> of <paramref name="set"/>, or null when there is none.</summary>
    public static LevelDefinition? Find(int set, int number)
    {
        foreach (var l in All)
            if (l.Set == set && l.Number == number) return l;
        return null;
    }

    /// <summary>The index of a level in <see cref="All"/> (−1 for none).</summary>
    public static int IndexOf(int set, int number)
    {
        for (int i = 0; i < All.Count; i++)
            if (All[i].Set == set && All[i].Number == number) return i;
        return -1;
    }

    /// <summary>Every level laid out in <paramref name="city"/>, in the order of <see cref="All"/>: no two share a start or a goal.</summary>
    public static LevelPlan[] Lay(CityScene city) => Lay(city.Plan, city.Graphs);

    public static LevelPlan[] Lay(CityPlan plan, CityGraphs graphs) => new LevelLayout(plan, graphs).LayAll(All);
}
