namespace Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log. Game code writes through here; the host decides where lines go
/// (stderr by default, a file with --log) and whether they go anywhere at all.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static Action<LogLevel, string>? _sink = DefaultSink;
    static Action<string> _reportSink = DefaultReportSink;

    /// <summary>When false every line is dropped (the game switches log output off at start-up).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Lowest level that is written.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Replaces where lines go; null restores the default (stderr).</summary>
    public static void SetSink(Action<LogLevel, string>? sink) { lock (Gate) _sink = sink ?? DefaultSink; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled || level < MinimumLevel) return;
        Action<LogLevel, string>? sink;
        lock (Gate) sink = _sink;
        sink?.Invoke(level, message);
    }

    /// <summary>Writes even while output is switched off: for faults a player must hear about
    /// (a save that could not be read, a missing display).</summary>
    public static void Always(LogLevel level, string message)
    {
        Action<LogLevel, string>? sink;
        lock (Gate) sink = _sink;
        sink?.Invoke(level, message);
    }

    /// <summary>
    /// A result line for whoever runs the game (a test, a script): standard output by default,
    /// written even while logging is off, never mixed with log lines.
    /// </summary>
    public static void Report(string line)
    {
        Action<string> sink;
        lock (Gate) sink = _reportSink;
        sink(line);
    }

    /// <summary>Replaces where <see cref="Report"/> lines go; null restores standard output.</summary>
    public static void SetReportSink(Action<string>? sink) { lock (Gate) _reportSink = sink ?? DefaultReportSink; }

    // The one place game code reaches the terminal.
#pragma warning disable RS0030
    static void DefaultSink(LogLevel level, string message)
    {
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + message);
    }

    static void DefaultReportSink(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
#pragma warning restore RS0030
}
