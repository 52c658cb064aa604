/*
 * Plays one challenge level per theory case, from loading the scene to the result panel, and
 * checks both the finish and what is saved for it. Levels turns a range of level numbers into
 * cases, and Play runs one of them. Play stores the choice of level, loads the scene, confirms the
 * objective and waits for the mission and then for its clock. From there one polling loop steers
 * the autopilot, records a trace and watches for the end panels. The sealed classes only supply
 * ranges.
 */
using Engine.Input;
using Game.Levels;
using Game.Progress;
using Game.Ui;
using World.Missions;
using World.Scenes;
using Xunit.Abstractions;

namespace World.Tests.PlayThrough;

/// <summary>
/// Every level of every set played through "GamePlay" by the autopilot, which drives (or runs)
/// the route the HUD shows: each must be finished within its time limit. The levels are split
/// over several classes so the test assembly plays them side by side.
/// </summary>
public abstract class LevelRuns(ITestOutputHelper output) : IDisposable
{
    const string Hud = "GamePlayUI";
    /// <summary>
    /// xUnit builds a new instance for each case, so every level starts in its own session.
    /// </summary>
    readonly GameSession _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// xUnit reads this through static member data, before a session exists. The upper bound is cut
    /// to the set's size: a range of 25 to 36 in a set of 30 gives 25 to 30. A range that starts
    /// past the end gives no cases.
    /// </summary>
    protected static TheoryData<int, int> Levels(int set, int from, int to)
    {
        var data = new TheoryData<int, int>();
        for (int n = from; n <= Math.Min(to, LevelProgress.LevelCount(set)); n++) data.Add(set, n);
        return data;
    }

    protected void Play(int set, int number)
    {
        _s.Host.FrameTime = 1f / 30f;
        // The traffic and the people are drawn from the game's random sequence: the same each run.
        Engine.Mathematics.GameRandom.Seed(set * 100 + number);
        Prefs.SetGameMode("challange");
        Prefs.SetLevelMode(set);
        Prefs.SetCurrentLevel(number);
        // Mode, set and number must be stored before the load; the tuple check below proves that
        // the scene came up with that level.
        _s.Host.LoadScene(GamePlayScene.Name);
        _s.WaitForScene(GamePlayScene.Name);
        var world = _s.World!;
        _s.WaitFor(() => !_s.Shown(Hud + "/BlankImage") && _s.Scene.Service<UiManagerObject>() != null, 10f, "the start cover stayed");
        var level = world.Level.Level!;
        Assert.Equal((set, number), (level.Set, level.Number));
        _s.ClickWhenShown(Hud + "/ObjectivePannel/Box/Ok");
        var missions = world.Level.currentMissionManager!;
        // The mission starts only after the objective is confirmed, so currentProperty is read
        // after this wait.
        _s.WaitFor(() => missions.IsMissionTime, 5f, "the level's mission did not start");
        var mission = missions.currentProperty!;
        var clock = _s.Scene.Service<TimeController>()!;
        _s.WaitFor(() => clock.IsRunning, 40f, "the level's clock never started");

        var pilot = new Autopilot(_s, world);
        // timeToCompleteLevel counts down, so its value at the start serves as the limit and limit
        // - left is the time used.
        float limit = clock.timeToCompleteLevel, left = limit, nextTrace = limit;
        var trace = new System.Text.StringBuilder();
        // The condition also does the driving: each poll gives the pilot one frame of input. The
        // extra 20 s let an end panel appear after the time has run out.
        bool done = _s.Until(() =>
        {
            // Once the clock stops, left keeps its last running value, which the checks after the
            // loop use.
            if (clock.IsRunning) left = clock.timeToCompleteLevel;
            if (left <= nextTrace)
            {
                // With a limit of 90, lines are written as left reaches 90, 85, 80 and so on,
                // about one per 5 s of play.
                nextTrace -= 5f;
                var p = world.Hub.CurrentCar?.Node.Position ?? world.Player.Node.Position;
                var line = world.Missions!.Route.line!;
                trace.Append(System.FormattableString.Invariant($"  t={limit - left:F0} {world.Hub.TpsStatus} at ({p.X:F0},{p.Z:F0}) line {line.PositionCount}"));
                if (line.PositionCount > 0) trace.Append(System.FormattableString.Invariant($" from ({line.GetPosition(0).X:F0},{line.GetPosition(0).Z:F0})"));
                if (_s.Scene.Service<Game.Gameplay.WorldRecovery>() is { Recoveries: > 0 } rec) trace.Append(System.FormattableString.Invariant($" put back {rec.Recoveries}x ({rec.LastReason})"));
                trace.Append(' ').Append(pilot.State).Append('\n');
            }
            // Either panel ends the loop, so done alone does not mean success; the assert below
            // also asks for the Complete panel.
            if (_s.Shown(Hud + "/Complete") || _s.Shown(Hud + "/Fail"))
            {
                var at = world.Hub.CurrentCar?.Node.Position ?? world.Player.Node.Position;
                trace.Append(System.FormattableString.Invariant($"  ended t={limit - left:F1} {world.Hub.TpsStatus} at ({at.X:F1},{at.Z:F1}) {pilot.State} dead={world.Player.GetComponent<Kits.Character.ThirdPersonController>()?.isDead} {_s.Find(Hud + "/Fail/Reason")?.GetComponent<Engine.Ui.Text>()?.Value}\n"));
                return true;
            }
            if (clock.IsRunning) pilot.Frame(mission, _s.Host.FrameTime);
            else pilot.Release(car: true);
            return false;
        }, limit + 20f);
        pilot.Release(car: true);
        pilot.Release(car: false);
        var where = world.Hub.CurrentCar?.Node.Position ?? world.Player.Node.Position;
        output.WriteLine($"{set}/{number} {level.Kind} '{level.Title}': {limit - left:F1} of {limit:F0} s, ended at {where}, goal {mission.Goal?.Position}");
        if (!_s.Shown(Hud + "/Complete"))
        {
            output.WriteLine(trace.ToString());
            // Colliders within 4 m of the last position, with their layers, show what the player
            // or car may have been stuck on.
            var near = new List<Engine.Physics.Collider>();
            Engine.Physics.Physics.OverlapSphere(_s.Scene, where, 4f, near);
            output.WriteLine("near the end: " + string.Join(", ", near.Select(c => c.SceneObject.Name + "@" + c.SceneObject.Layer)));
        }
        Assert.True(done && _s.Shown(Hud + "/Complete"),
            $"level {set}/{number} ({level.Kind} '{level.Title}') was not completed: {left:F1} of {limit:F0} s left, at {where}, goal {mission.Goal?.Position}");
        Assert.True(left > 0f);
        // A set's last level says the set is done and pays for it, once.
        Assert.Equal(LevelProgress.IsLast(set, number), _s.Shown(Hud + "/Complete/SetComplete"));
        // The fallback 0 covers a key that was never written, which is what every level but the
        // last of its set must leave behind.
        Assert.Equal(LevelProgress.IsLast(set, number) ? 1 : 0, _s.Store.GetInt(Game.Levels.SetCompleteNotice.Key(set), 0));
        // The finish earned stars and a best time, kept under the level's own keys.
        Assert.InRange(Game.Levels.LevelStars.Stars(set, number), 1, 3);
        Assert.InRange(Game.Levels.LevelStars.Best(set, number), 1f, limit);
    }
}

public sealed class CityLevelsA(ITestOutputHelper o) : LevelRuns(o)
{
    public static TheoryData<int, int> Cases => Levels(0, 1, 13);
    [Theory, MemberData(nameof(Cases))] public void Finishes(int set, int number) => Play(set, number);
}

public sealed class CityLevelsB(ITestOutputHelper o) : LevelRuns(o)
{
    /// <summary>
    /// Continues where the A class stops at 13. The ranges of a set must meet without a gap, and a
    /// level numbered above the last range would not be played.
    /// </summary>
    public static TheoryData<int, int> Cases => Levels(0, 14, 25);
    [Theory, MemberData(nameof(Cases))] public void Finishes(int set, int number) => Play(set, number);
}

public sealed class SnowLevelsA(ITestOutputHelper o) : LevelRuns(o)
{
    public static TheoryData<int, int> Cases => Levels(1, 1, 12);
    [Theory, MemberData(nameof(Cases))] public void Finishes(int set, int number) => Play(set, number);
}

public sealed class SnowLevelsB(ITestOutputHelper o) : LevelRuns(o)
{
    public static TheoryData<int, int> Cases => Levels(1, 13, 24);
    [Theory, MemberData(nameof(Cases))] public void Finishes(int set, int number) => Play(set, number);
}

public sealed class SnowLevelsC(ITestOutputHelper o) : LevelRuns(o)
{
    public static TheoryData<int, int> Cases => Levels(1, 25, 36);
    [Theory, MemberData(nameof(Cases))] public void Finishes(int set, int number) => Play(set, number);
}

public sealed class DesertLevelsA(ITestOutputHelper o) : LevelRuns(o)
{
    public static TheoryData<int, int> Cases => Levels(2, 1, 15);
    [Theory, MemberData(nameof(Cases))] public void Finishes(int set, int number) => Play(set, number);
}

public sealed class DesertLevelsB(ITestOutputHelper o) : LevelRuns(o)
{
    public static TheoryData<int, int> Cases => Levels(2, 16, 30);
    [Theory, MemberData(nameof(Cases))] public void Finishes(int set, int number) => Play(set, number);
}
