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

    static bool s_enabled = true;
    static LogLevel s_minimum = LogLevel.Info;

    /// <summary>When false every line is dropped (the game switches log output off at start-up).
    /// Inside a <see cref="UseInThisFlow"/> scope it is that flow's own switch.</summary>
    public static bool Enabled
    {
        get => FlowSink.Value?.Enabled ?? s_enabled;
        set { if (FlowSink.Value is { } f) f.Enabled = value; else s_enabled = value; }
    }

    /// <summary>Lowest level that is written; inside a <see cref="UseInThisFlow"/> scope, that flow's own.</summary>
    public static LogLevel MinimumLevel
    {
        get => FlowSink.Value?.Minimum ?? s_minimum;
        set { if (FlowSink.Value is { } f) f.Minimum = value; else s_minimum = value; }
    }

    /// <summary>Replaces where lines go; null restores the default (stderr).</summary>
    public static void SetSink(Action<LogLevel, string>? sink) { lock (Gate) _sink = sink ?? DefaultSink; }

    sealed class Flow(Action<LogLevel, string> sink)
    {
        public readonly Action<LogLevel, string> Sink = sink;
        public bool Enabled = true;
        public LogLevel Minimum = LogLevel.Info;
    }

    static readonly AsyncLocal<Flow?> FlowSink = new();

    /// <summary>
    /// Sends the lines written on this thread and the async work it starts to
    /// <paramref name="sink"/>, with a switch and level of their own (on, from Info), until the
    /// handle is disposed (or null is given). Tests running in parallel hear only their own lines.
    /// </summary>
    public static IDisposable UseInThisFlow(Action<LogLevel, string>? sink)
    {
        var previous = FlowSink.Value;
        FlowSink.Value = sink == null ? null : new Flow(sink);
        return new FlowScope(previous);
    }

    sealed class FlowScope(Flow? previous) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            FlowSink.Value = previous;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        if (FlowSink.Value is { } flow)
        {
            if (flow.Enabled && level >= flow.Minimum) flow.Sink(level, message);
            return;
        }
        if (!s_enabled || level < s_minimum) return;
        Action<LogLevel, string>? sink;
        lock (Gate) sink = _sink;
        sink?.Invoke(level, message);
    }

    /// <summary>Writes even while output is switched off: for faults a player must hear about
    /// (a save that could not be read, a missing display).</summary>
    public static void Always(LogLevel level, string message)
    {
        if (FlowSink.Value is { } flow) { flow.Sink(level, message); return; }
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
