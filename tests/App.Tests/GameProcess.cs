/*
 * Runs the built program as a child process through the dotnet host and gathers its two output
 * streams in memory while it runs. Start finds the program, sets up its environment and returns a
 * wrapper that is already reading; Run adds a wait with a time limit. Callers then wait, poll the
 * output or read the exit code, and must dispose the object, which also kills a child that is
 * still running.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace App.Tests;

/// <summary>Starts the built executable (not an in-process copy) and collects what it prints.</summary>
public sealed class GameProcess : IDisposable
{
    readonly Process _process;
    /// <summary>
    /// The output events arrive on other threads while a test may be reading, so each buffer is
    /// only touched under a lock on itself.
    /// </summary>
    readonly StringBuilder _out = new(), _err = new();

    GameProcess(Process p)
    {
        _process = p;
        // A null line marks the end of the stream and is not stored.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        // Both streams are read from the start, after the handlers are attached. Otherwise a child
        // that prints a lot could fill a pipe and block.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    public string StandardOutput { get { lock (_out) return _out.ToString(); } }
    public string StandardError { get { lock (_err) return _err.ToString(); } }
    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    /// <summary>
    /// Valid only once the process has exited; reading it earlier throws.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>The CityRider build next to this test build (src/App/bin/&lt;configuration&gt;/net10.0).</summary>
    public static string ProgramPath()
    {
        // A path given in the environment wins and is returned without checking that it exists.
        var overridePath = Environment.GetEnvironmentVariable("CITYRIDER_APP");
        if (!string.IsNullOrEmpty(overridePath)) return overridePath;
        // The test assembly's own configuration picks the folder, so a Release test run looks for
        // the Release program.
        var config = typeof(GameProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        // Climbs from the test's folder to the one holding the solution file. The search stops
        // there even if the program is not built, and the copy beside the tests is tried next.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "App", "bin", config, "net10.0", "CityRider.dll");
            if (File.Exists(dll)) return dll;
            break;
        }
        var local = Path.Combine(AppContext.BaseDirectory, "CityRider.dll");
        if (File.Exists(local)) return local;
        throw new FileNotFoundException("CityRider.dll was not found: build src/App first.");
    }

    public static GameProcess Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var dll = ProgramPath();
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        // The program's path must come first, because dotnet takes it as what to run and passes
        // the rest on.
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Entries are applied on top of the inherited environment: null removes a variable, and
        // other values set or replace it.
        if (environment != null)
            foreach (var (k, v) in environment)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        return new GameProcess(Process.Start(psi)!);
    }

    /// <summary>Runs to the end; fails the test if it takes longer than the timeout.</summary>
    public static GameProcess Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 180)
    {
        var p = Start(args, environment);
        if (!p.WaitForExit(timeoutSeconds))
        {
            p.Kill();
            throw new TimeoutException($"CityRider did not finish in {timeoutSeconds} s.\nstdout:\n{p.StandardOutput}\nstderr:\n{p.StandardError}");
        }
        return p;
    }

    public bool WaitForExit(int seconds)
    {
        if (!_process.WaitForExit(seconds * 1000)) return false;
        _process.WaitForExit(); // drains the output readers
        return true;
    }

    public bool WaitForOutput(string text, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (StandardOutput.Contains(text, StringComparison.Ordinal)) return true;
            // The last text may have arrived between the check above and the exit, so the output
            // is searched once more before giving up.
            if (_process.HasExited) return StandardOutput.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>A polite stop (SIGTERM), as a session manager would send.</summary>
    public void Terminate() => Process.Start("kill", ["-TERM", _process.Id.ToString()])!.WaitForExit();

    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
    }

    /// <summary>
    /// Shows exit -1 while the process is still running, since it has no exit code yet.
    /// </summary>
    public string Describe() => $"exit {(_process.HasExited ? _process.ExitCode : -1)}\nstdout:\n{StandardOutput}\nstderr:\n{StandardError}";

    public void Dispose()
    {
        // Disposing a Process only releases the handle, so the child is killed first.
        Kill();
        _process.Dispose();
    }
}
