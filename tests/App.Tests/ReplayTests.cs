using System.Text.RegularExpressions;
using Engine.Hosting;
using Engine.Input;
using Engine.Mathematics;
using Engine.Storage;
using World.Scenes;

namespace App.Tests;

/// <summary>A recorded motorbike ride, replayed from its file, ends in the very same body state.</summary>
public class ReplayHeadlessTests
{
    const int Seed = 1234, Frames = 400;

    // Uneven frame times, as a real window gives them: a replay has to use the recorded ones.
    static float FrameTime(int f) => f % 7 == 0 ? 1 / 24f : f % 3 == 0 ? 1 / 50f : 1 / 60f;

    static void Ride(InputState s, int f, bool steer)
    {
        s.SetKey(Key.W, f >= 10 && f < 330);
        s.SetKey(Key.D, steer && f >= 80 && f < 140);
        s.SetKey(Key.A, steer && f >= 220 && f < 260);
        s.SetKey(Key.Space, f >= 300 && f < 340);
        s.SetKey(Key.LeftShift, f >= 150 && f < 190);
    }

    /// <summary>Rides BikeTest from a fresh seed and store: scripted (recording to a file when given) or replayed.</summary>
    static ulong Run(string? recordTo = null, InputPlayer? replay = null, bool steer = true)
    {
        GameRandom.Seed(Seed);
        using var store = PersistentStore.CreateInMemory();
        using var _ = PersistentStore.UseInThisFlow(store);
        using var host = new HeadlessHost([.. SceneCatalog.BuildOrder]);
        InputRecorder? recorder = null;
        if (recordTo != null)
            recorder = InputRecording.Record(host.Loop, recordTo, new RecordingHeader { Scene = BikeTestScene.Name, Seed = Seed });
        if (replay != null) InputRecording.Play(host.Loop, replay);
        try
        {
            if (replay != null)
            {
                host.LoadScene(replay.Header.Scene);
                while (!replay.IsFinished) host.Step(1, 1 / 30f);
            }
            else
            {
                host.LoadScene(BikeTestScene.Name);
                for (int f = 0; f < Frames; f++)
                {
                    Ride(host.Input, f, steer);
                    host.Step(1, FrameTime(f));
                }
            }
            return BodyStateHash.Of(host.Scenes);
        }
        finally { recorder?.Dispose(); }
    }

    [Fact]
    public void A_recorded_ride_replays_from_its_file_to_the_same_body_state_and_other_input_does_not()
    {
        var path = Path.Combine(Path.GetTempPath(), $"ride-{Guid.NewGuid():N}.ride");
        try
        {
            ulong recorded = Run(recordTo: path);
            var player = InputPlayer.Load(path);
            Assert.Equal(BikeTestScene.Name, player.Header.Scene);
            Assert.Equal(Frames + 1, player.FrameCount); // and the frame that loads the scene

            Assert.Equal(BodyStateHash.Format(recorded), BodyStateHash.Format(Run(replay: player)));
            // The hash follows the ride: the same ride without the turns ends elsewhere.
            Assert.NotEqual(recorded, Run(steer: false));
        }
        finally { File.Delete(path); }
    }
}

/// <summary>The executable records a run with --record and plays it again with --replay.</summary>
[Collection(DisplayCollection.Name)]
public class ReplayWindowTests(DisplayFixture display)
{
    static readonly Regex HashLine = new(@"body state hash ([0-9a-f]{16}) after (\d+) frames");

    static (string Hash, string Frames) Hash(GameProcess p)
    {
        var m = HashLine.Match(p.StandardOutput);
        Assert.True(m.Success, p.Describe());
        return (m.Groups[1].Value, m.Groups[2].Value);
    }

    [Fact]
    public void A_window_run_recorded_with_clicks_on_the_pads_replays_to_the_same_hash()
    {
        var dir = Directory.CreateTempSubdirectory("cityrider-replay-test-").FullName;
        var file = Path.Combine(dir, "ride.ride");
        try
        {
            // GO held, then the right steering pad, so the recording carries pointer input.
            using var rec = GameProcess.Run(["--scene", BikeTestScene.Name, "--seed", "77", "--frames", "150", "--record", file, "--data-dir", dir,
                "--click", "1143,516@20", "--click", "270,570@60"], display.ProcessEnvironment);
            Assert.True(rec.ExitCode == 0, rec.Describe());
            using var play = GameProcess.Run(["--replay", file], display.ProcessEnvironment);
            Assert.True(play.ExitCode == 0, play.Describe());

            Assert.Equal(Hash(rec), Hash(play));
            Assert.Equal("150", Hash(play).Frames);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_GamePlay_recording_replays_to_the_same_hash_in_every_process()
    {
        // The city and traffic of this gameplay seed park cars whose resting contacts used to be
        // solved in a per-process order; two processes then parted within a few frames.
        const int GameSeed = 924332029, CitySeed = 1, Frames = 240;
        var dir = Directory.CreateTempSubdirectory("cityrider-gameplay-replay-").FullName;
        var file = Path.Combine(dir, "idle.ride");
        try
        {
            var header = Replays.Header(GamePlayScene.Name, GameSeed, CitySeed, 640, 360, fullscreen: false, dev: false, "test",
                new Dictionary<string, byte[]>());
            using (var recorder = new InputRecorder(File.Create(file), header, inner: null))
            {
                var idle = new InputState();
                for (int f = 0; f < Frames; f++)
                {
                    recorder.NextFrameTime(1 / 60f);
                    recorder.Poll(idle);
                }
            }
            // One after the other (a window that loses the focus pauses). Each process seeds its own
            // hash codes, and a fault shows in only some of them: three runs catch it almost always.
            var hashes = new List<(string Hash, string Frames)>();
            for (int run = 0; run < 3; run++)
            {
                using var p = GameProcess.Run(["--replay", file], display.ProcessEnvironment, timeoutSeconds: 90);
                Assert.True(p.ExitCode == 0, p.Describe());
                hashes.Add(Hash(p));
            }
            Assert.Equal(Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), hashes[0].Frames);
            Assert.All(hashes, h => Assert.Equal(hashes[0], h));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_broken_recording_is_refused_with_a_message_and_no_crash()
    {
        var file = Path.Combine(Path.GetTempPath(), $"broken-{Guid.NewGuid():N}.ride");
        File.WriteAllText(file, "not a ride");
        try
        {
            using var p = GameProcess.Run(["--replay", file], display.ProcessEnvironment);
            Assert.Equal(Program.ExitFailed, p.ExitCode);
            Assert.Contains("not a CityRider input recording", p.StandardError);
            Assert.DoesNotContain("Unhandled", p.StandardError);
        }
        finally { File.Delete(file); }
    }
}

public class ReplayCommandLineTests
{
    [Fact]
    public void Record_and_replay_take_a_file()
    {
        Assert.True(CommandLine.TryParse(["--record", "a.ride", "--scene", "BikeTest", "--seed", "3"], out var o, out var error), error);
        Assert.Equal("a.ride", o.Record);
        Assert.True(CommandLine.TryParse(["--replay", "a.ride", "--frames", "10", "--screenshot", "x.png"], out o, out error), error);
        Assert.Equal("a.ride", o.Replay);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_replay_starts_with_the_recorded_runs_development_shortcuts(bool dev)
    {
        var header = Replays.Header("GamePlay", 7, 1, 1280, 720, false, dev, "1.0.0", new Dictionary<string, byte[]>());
        Assert.True(CommandLine.TryParse(["--replay", "a.ride"], out var o, out var error), error);
        var start = Replays.StartupOptions(o, header);
        Assert.Equal(dev, start.Dev);
        Assert.Equal(("GamePlay", 1280, 720), (start.Scene, start.Width, start.Height));
    }

    [Theory]
    [InlineData("--record")]
    [InlineData("--replay")]
    [InlineData("--replay", "a.ride", "--record", "b.ride")]
    [InlineData("--replay", "a.ride", "--scene", "GamePlay")]
    [InlineData("--replay", "a.ride", "--seed", "4")]
    [InlineData("--replay", "a.ride", "--data-dir", "/tmp/x")]
    [InlineData("--replay", "a.ride", "--width", "1600")]
    [InlineData("--replay", "a.ride", "--click", "1,1@2")]
    public void A_replay_that_could_not_be_the_recorded_run_is_refused(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
