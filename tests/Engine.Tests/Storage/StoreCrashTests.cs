/*
 * Checks that committed data outlives a process killed without warning. The test starts a helper
 * in a child process, follows the commits it reports on standard output, kills it mid-run and
 * opens the same folder itself. What it reads may be newer than the last report, but must belong
 * to a single generation. HelperPath and DotnetHost also serve other tests that launch the helper.
 */
using System.Diagnostics;
using System.Reflection;
using Engine.Storage;

namespace Engine.Tests.Storage;

[Collection(ChildProcessCollection.Name)]
public class StoreCrashTests
{
    /// <summary>
    /// The path is compiled into the test assembly as metadata; Single throws if the entry is
    /// missing or doubled.
    /// </summary>
    internal static string HelperPath() =>
        typeof(StoreCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreKillHelperPath").Value!;

    /// <summary>
    /// Reuses the dotnet host running the tests, if there is one, and otherwise relies on the
    /// search path.
    /// </summary>
    internal static string DotnetHost() =>
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    [Fact]
    public async Task Committed_progress_survives_the_process_being_killed_mid_run()
    {
        string helper = HelperPath();
        Assert.True(File.Exists(helper), $"helper not built: {helper}");
        using var dir = new TempDir();

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(helper);
        start.ArgumentList.Add(dir.Path);

        int lastReported = 0;
        using (var child = Process.Start(start)!)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                // Kill while the child is still committing, a little after a reported commit.
                while (lastReported < 40)
                {
                    string? line = await child.StandardOutput.ReadLineAsync(timeout.Token);
                    if (line is null) Assert.Fail("helper stopped reporting: " + await child.StandardError.ReadToEndAsync());
                    Assert.StartsWith("committed ", line);
                    lastReported = int.Parse(line["committed ".Length..]);
                }
            }
            finally
            {
                child.Kill(); // SIGKILL: no finaliser, no Dispose, no checkpoint
                child.WaitForExit();
            }
            Assert.NotEqual(0, child.ExitCode);
        }

        using var s = PersistentStore.Open(dir.Path);
        Assert.Null(s.StartupProblem);
        int generation = s.GetInt("generation");
        // At least, not equal: the child may have committed again between the last line read and
        // the kill.
        Assert.True(generation >= lastReported, $"read generation {generation}, but {lastReported} was committed");
        // One transaction per generation: nothing from a half-written one is visible.
        Assert.Equal("gen" + generation, s.GetString("label"));
        for (int i = 0; i < 20; i++) Assert.Equal(generation, s.GetInt("slot" + i));
        Assert.True(float.IsNaN(s.GetFloat("nan")));
    }
}
