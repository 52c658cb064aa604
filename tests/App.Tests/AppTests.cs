/*
 * Tests the program's parts that need no window, from argument parsing to exit codes. The parser,
 * the window settings, the frame statistics and the address opener are called directly in the test
 * process, while ProgramTests launches the built executable through GameProcess and judges its
 * exit code and output streams. Tests that touch the disk create their own temporary folder and
 * delete it in a finally block, so a failed assertion leaves nothing behind for the next run.
 */
using System.Numerics;
using Engine.Raylib;
using Engine.Storage;

namespace App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// One long command line covers the options together, then shorter ones cover the cases where
    /// an option's value is missing, repeated or looks like a flag.
    /// </summary>
    [Fact]
    public void Every_flag_is_read()
    {
        // The parser's error text is passed as the assertion message, so an unexpected refusal
        // shows its reason in the test report.
        Assert.True(CommandLine.TryParse(
            ["--scene", "Showcase", "--data-dir", "/tmp/d", "--frames", "300", "--screenshot", "s.png", "--width", "1024", "--height", "600",
             "--fullscreen", "--seed", "-5", "--log", "game.log", "--click", "120.5,634@150", "--click", "1,2@3", "--dev"],
            out var o, out var error), error);
        Assert.Equal("Showcase", o.Scene);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(300, o.Frames);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal((1024, 600), (o.Width, o.Height));
        Assert.True(o.Fullscreen);
        Assert.Equal(-5, o.Seed);
        Assert.True(o.Log);
        Assert.Equal("game.log", o.LogFile);
        // A click is written X,Y@FRAME, so "120.5,634@150" becomes position (120.5, 634) at frame
        // 150. Repeated clicks accumulate in the order given, whereas a repeated --frames replaces
        // the earlier value.
        Assert.Equal([new ScriptedClick(new Vector2(120.5f, 634), 150), new ScriptedClick(new Vector2(1, 2), 3)], o.Clicks);
        Assert.True(o.Dev);

        // The file name after --log is optional: the next word starts with two dashes, so it is
        // read as an option and LogFile stays null.
        Assert.True(CommandLine.TryParse(["--log", "--frames", "2"], out o, out _));
        Assert.True(o.Log);
        Assert.Null(o.LogFile);
        Assert.True(CommandLine.TryParse(["-h"], out o, out _) && o.Help);
        Assert.True(CommandLine.TryParse(["--frames", "3", "--frames", "4", "--log", "-5"], out o, out error), error);
        Assert.Equal((4, "-5"), (o.Frames, o.LogFile)); // the last one given counts; a value may look like a short flag
    }

    /// <summary>
    /// The rows cover a missing value, a value out of range, text that is not a number, the wrong
    /// picture type, an incomplete click and an unknown option. Frame numbers start at 1, so both
    /// "--frames 0" and a click at frame 0 are refused.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--width", "-3")]
    [InlineData("--scene")]
    [InlineData("--scene", "--frames", "3")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--seed", "x")]
    [InlineData("--click", "10,10")]
    [InlineData("--click", "a,b@3")]
    [InlineData("--click", "10,10@0")]
    [InlineData("--bogus")]
    public void Bad_command_lines_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        // The exact wording is left to the next test; here a refusal only has to carry some text.
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    // Where a general-purpose parser would take a flag for a value, read a word of its own, or keep the first of two.
    [Theory]
    [InlineData("--scene needs a scene name.", "--scene", "--frames", "3")]
    [InlineData("--frames needs a whole number of frames, 1 or more.", "--frames", "3", "--frames")]
    [InlineData("--click needs X,Y@FRAME, for example --click 120,634@200.", "--click", "1,2@3", "--click")]
    [InlineData("--screenshot writes PNG files; 'b.jpg' does not end in .png.", "--screenshot", "a.png", "--screenshot", "b.jpg")]
    [InlineData("Unknown option '4,5@6'.", "--click", "1,2@3", "4,5@6")]
    [InlineData("Unknown option '--bogus'.", "--log", "--bogus")]
    [InlineData("Unknown option 'true'.", "--fullscreen", "true")]
    [InlineData("Unknown option '--'.", "--dev", "--")]
    [InlineData("Unknown option '[suggest]'.", "[suggest]")]
    [InlineData("Unknown option '@flags.txt'.", "@flags.txt")]
    [InlineData("Unknown option '--version'.", "--version")]
    [InlineData("Unknown option '/h'.", "/h")]
    public void The_reason_is_the_games_own(string reason, params string[] args)
    {
        // The whole message is compared, so rewording one in the parser means changing its row
        // here as well.
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Equal(reason, error);
    }
}

public class SettingsAndStatsTests
{
    [Fact]
    public void Window_choices_survive_a_restart_and_nonsense_sizes_fall_back()
    {
        var dir = Directory.CreateTempSubdirectory("cityrider-settings-").FullName;
        try
        {
            using (var store = PersistentStore.Open(dir))
            {
                // Nothing has been saved in this new folder yet, so loading has to give the
                // defaults.
                Assert.Equal(WindowSettings.Default, WindowSettings.Load(store));
                new WindowSettings(1600, 900, true, false, true).Save(store);
                // The store is committed and disposed before the folder is opened again, so the
                // second block reads what reached the disk and not values held in memory.
                store.Commit();
            }
            using (var store = PersistentStore.Open(dir))
            {
                Assert.Equal(new WindowSettings(1600, 900, true, false, true), WindowSettings.Load(store));
                // A width of 5 is written straight to its key, bypassing Save. Only the width
                // falls back to its default; the fullscreen choice saved earlier must survive.
                store.SetInt(WindowSettings.WidthKey, 5);
                Assert.Equal(WindowSettings.Default.Width, WindowSettings.Load(store).Width);
                Assert.True(WindowSettings.Load(store).Fullscreen);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Frame_figures_are_the_median_and_the_slowest_percent()
    {
        var stats = new FrameStats();
        // With 99 frames of 10 ms and one of 50 ms, the median frame is 10 ms, and 1000 / 10 gives
        // 100 frames per second.
        for (int i = 0; i < 99; i++) stats.Add(10, 4, 40);
        stats.Add(50, 4, 60);
        Assert.Equal(100.0, stats.MedianFps, 6);
        Assert.Equal(10.0, stats.P99FrameMs, 6); // 99 of 100 frames took at most 10 ms
        // A second slow frame makes 99 of 101 frames quick, about 98.02 percent. That no longer
        // covers 99 percent, so the figure jumps from 10 to 50 ms.
        stats.Add(50, 4, 60);
        Assert.Equal(50.0, stats.P99FrameMs, 6);
        Assert.Equal(60, stats.MaxDrawCalls);
        Assert.Contains("fps median 100.0", stats.Summary());
    }
}

public class PlatformTests
{
    /// <summary>A stand-in opener that writes how many arguments it got, then each one. The list is
    /// written aside and moved into place, so args.txt is whole from the moment it exists.</summary>
    static string FakeOpener(string dir)
    {
        var script = Path.Combine(dir, "opener.sh");
        File.WriteAllText(script, "#!/bin/sh\nd=\"$(dirname \"$0\")\"\nprintf '%s\\n' \"$#\" \"$@\" > \"$d/args.tmp\" && mv \"$d/args.tmp\" \"$d/args.txt\"\n");
        // The script must be executable to be started directly. The call is skipped on Windows,
        // where Unix file modes are not supported.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    [Fact]
    public void An_address_reaches_the_opener_as_one_argument_that_no_shell_reads()
    {
        var dir = Directory.CreateTempSubdirectory("cityrider-open-").FullName;
        try
        {
            var platform = new RaylibPlatform(FakeOpener(dir));
            var marker = Path.Combine(dir, "pwned");
            // The address holds a space, quotes, semicolons and a $( ) substitution. If a shell
            // evaluated it, one of the touch commands could create the marker file, which the last
            // assertion checks for.
            var url = new Uri($"https://example.com/store page?id=com.game&x=';touch {marker};'&y=$(touch {marker})");
            Assert.True(platform.OpenUrl(url));
            var args = Path.Combine(dir, "args.txt");
            // The opener runs as a separate process and may still be working when OpenUrl returns,
            // so its result is polled for up to 10 seconds. If the file never appears,
            // ReadAllLines throws and the test fails.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(args) && DateTime.UtcNow < until) Thread.Sleep(20);
            var lines = File.ReadAllLines(args);
            Assert.Equal("1", lines[0]);
            // AbsoluteUri is the escaped form, in which the space is %20, so the address fills
            // exactly one line of the file.
            Assert.Equal(url.AbsoluteUri, lines[1]);
            Assert.False(File.Exists(marker));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    public void Only_web_addresses_are_opened(string address)
    {
        var dir = Directory.CreateTempSubdirectory("cityrider-open-").FullName;
        try
        {
            var platform = new RaylibPlatform(FakeOpener(dir));
            Assert.False(platform.OpenUrl(new Uri(address)));
            // Absence can't be waited for, so an opener started by mistake gets 200 ms to write
            // its file before the check.
            Thread.Sleep(200);
            Assert.False(File.Exists(Path.Combine(dir, "args.txt")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_missing_opener_is_reported_not_thrown()
    {
        Assert.False(new RaylibPlatform("/nonexistent/opener").OpenUrl(new Uri("https://example.com")));
    }
}

/// <summary>The executable's answers that need no window.</summary>
public class ProgramTests
{
    /// <summary>
    /// A null value makes GameProcess.Start remove the variable from the child's environment, so a
    /// display in the tester's own session is not inherited.
    /// </summary>
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Without_a_display_it_says_so_and_exits_instead_of_crashing()
    {
        var dir = Directory.CreateTempSubdirectory("cityrider-nodisplay-").FullName;
        try
        {
            using var game = GameProcess.Run(["--scene", "Showcase", "--frames", "5", "--data-dir", dir], NoDisplay, timeoutSeconds: 60);
            // Describe adds the exit code and both output streams to the failure message.
            Assert.True(game.ExitCode == Program.ExitNoDisplay, game.Describe());
            Assert.Contains("DISPLAY", game.StandardError);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Help_lists_the_flags_and_bad_input_is_a_usage_error()
    {
        using var help = GameProcess.Run(["--help"], NoDisplay, timeoutSeconds: 60);
        Assert.Equal(Program.ExitOk, help.ExitCode);
        foreach (var flag in new[] { "--scene", "--data-dir", "--frames", "--screenshot", "--width", "--height", "--fullscreen", "--seed", "--log", "--help", "Showcase" })
            Assert.Contains(flag, help.StandardOutput);

        // GameProcess ends each line it collects with a line break, so the trailing one is trimmed
        // before comparing with the text built in this process.
        Assert.Equal(CommandLine.Usage(SceneCatalog.BuildOrder.Select(d => d.Name), SceneCatalog.DefaultScene), help.StandardOutput.TrimEnd('\n')); // read back line by line

        // "Nowhere" is well formed as an option value but names no scene, and this must end with
        // the same exit code as a malformed command line.
        using var bad = GameProcess.Run(["--scene", "Nowhere"], NoDisplay, timeoutSeconds: 60);
        Assert.Equal(Program.ExitUsage, bad.ExitCode);
        Assert.Contains("Nowhere", bad.StandardError);
    }

    [Theory]
    [InlineData("--width abc", "--width needs a whole number of pixels.")]
    [InlineData("--frames -1", "--frames needs a whole number of frames, 1 or more.")]
    [InlineData("--seed", "--seed needs a whole number.")]
    [InlineData("--fullscreen --widht 800", "Unknown option '--widht'.")]
    [InlineData("--help --bogus", "Unknown option '--bogus'.")]
    public void A_bad_command_line_says_why_on_stderr_and_exits_with_the_usage_code(string line, string reason)
    {
        // The row is cut at each space, so "--frames -1" becomes two arguments; a value containing
        // a space could not be written this way.
        using var bad = GameProcess.Run(line.Split(' '), NoDisplay, timeoutSeconds: 60);
        Assert.True(bad.ExitCode == Program.ExitUsage, bad.Describe());
        Assert.Equal("", bad.StandardOutput);
        // Only the start of the stream is compared, so further text after the hint does not fail
        // the test.
        Assert.StartsWith($"CityRider: {reason}{Environment.NewLine}Run CityRider --help for the options.", bad.StandardError);
    }
}
