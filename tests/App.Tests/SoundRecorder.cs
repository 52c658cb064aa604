using System.Diagnostics;
using System.Numerics;

namespace App.Tests;

/// <summary>
/// A software sound server for the window tests, so the game's sound is heard on a machine without
/// a sound card: a private PulseAudio with a null sink, whose monitor is recorded from the moment
/// <see cref="StartRecording"/> is called. Times are seconds since then, on the recorder's clock.
/// </summary>
public sealed class SoundRecorder : IDisposable
{
    public const int Rate = 44_100;

    readonly string _dir;
    readonly Process _server;
    Process? _recorder;
    Thread? _reader;
    readonly MemoryStream _pcm = new();
    short[]? _samples;

    SoundRecorder(string dir, Process server)
    {
        _dir = dir;
        _server = server;
    }

    string Socket => Path.Combine(_dir, "native");

    /// <summary>What the game needs in its environment to play into this server.</summary>
    public Dictionary<string, string?> GameEnvironment => new() { ["PULSE_SERVER"] = "unix:" + Socket, ["PULSE_SINK"] = "game" };

    /// <summary>Starts the server; throws with the packages to install when the tools are missing.</summary>
    public static SoundRecorder Start()
    {
        var pulse = DisplayFixture.FindTool("pulseaudio") ?? throw new InvalidOperationException("The sound test needs PulseAudio (apt-get install -y pulseaudio pulseaudio-utils).");
        if (DisplayFixture.FindTool("parec") == null) throw new InvalidOperationException("The sound test needs parec (apt-get install -y pulseaudio-utils).");
        var dir = Directory.CreateTempSubdirectory("cityrider-sound-").FullName;
        var psi = new ProcessStartInfo(pulse) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
                 {
                     "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "-n", "--log-target=stderr",
                     $"--load=module-native-protocol-unix socket={Path.Combine(dir, "native")} auth-anonymous=1",
                     $"--load=module-null-sink sink_name=game rate={Rate} channels=1",
                 })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        psi.Environment["HOME"] = dir;
        var server = Process.Start(psi)!;
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var recorder = new SoundRecorder(dir, server);
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until && !server.HasExited && !File.Exists(recorder.Socket)) Thread.Sleep(50);
        if (server.HasExited || !File.Exists(recorder.Socket))
        {
            recorder.Dispose();
            throw new InvalidOperationException("PulseAudio did not start.");
        }
        return recorder;
    }

    public void StartRecording()
    {
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--server=unix:" + Socket, "-d", "game.monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw", "--latency-msec=20" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = _dir;
        psi.Environment["HOME"] = _dir;
        _recorder = Process.Start(psi)!;
        _recorder.BeginErrorReadLine();
        var output = _recorder.StandardOutput.BaseStream;
        _reader = new Thread(() =>
        {
            var buffer = new byte[8192];
            int n;
            while ((n = output.Read(buffer, 0, buffer.Length)) > 0)
                lock (_pcm) _pcm.Write(buffer, 0, n);
        }) { IsBackground = true };
        _reader.Start();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Now == 0 && DateTime.UtcNow < until) Thread.Sleep(10);
    }

    /// <summary>Seconds of sound recorded so far: the recording's own timeline, which a wall clock
    /// started beside it would drift from by the server's start-up and buffering.</summary>
    public double Now { get { lock (_pcm) return _pcm.Length / 2.0 / Rate; } }

    /// <summary>Ends the recording; the analysis below reads what was recorded until then.</summary>
    public void StopRecording()
    {
        if (_recorder is { HasExited: false }) _recorder.Kill();
        _recorder?.WaitForExit(5000);
        _reader?.Join(5000);
        lock (_pcm)
        {
            var bytes = _pcm.ToArray();
            _samples = new short[bytes.Length / 2];
            Buffer.BlockCopy(bytes, 0, _samples, 0, _samples.Length * 2);
        }
    }

    public double Length => Samples.Length / (double)Rate;

    short[] Samples => _samples ?? throw new InvalidOperationException("Stop the recording first.");

    ReadOnlySpan<short> Span(double from, double to)
    {
        var s = Samples;
        int a = Math.Clamp((int)(from * Rate), 0, s.Length), b = Math.Clamp((int)(to * Rate), a, s.Length);
        return s.AsSpan(a, b - a);
    }

    /// <summary>Loudness of the recording between two times, as a fraction of full scale.</summary>
    public double Rms(double from, double to)
    {
        var s = Span(from, to);
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length) / short.MaxValue;
    }

    /// <summary>
    /// How closely the recording between two times contains <paramref name="clip"/> at some moment:
    /// the best normalised correlation (1: the clip alone, exactly; near 0: nothing like it) and when.
    /// Worked on a quarter of the sample rate, which keeps everything below 5 kHz.
    /// </summary>
    public (double Match, double At) Find(ReadOnlySpan<short> clip, double from, double to)
    {
        const int Step = 4;
        var x = Decimate(Span(from, to), Step);
        var c = Decimate(clip, Step);
        if (c.Length == 0 || x.Length < c.Length) return (0, from);
        double cNorm = Math.Sqrt(Dot(c, c));
        // Running energy of the recording under the clip, for the normalisation.
        double energy = Dot(x.AsSpan(0, c.Length), x.AsSpan(0, c.Length));
        double best = 0;
        int bestLag = 0;
        for (int lag = 0; lag + c.Length <= x.Length; lag++)
        {
            if (lag > 0) energy += (double)x[lag + c.Length - 1] * x[lag + c.Length - 1] - (double)x[lag - 1] * x[lag - 1];
            if (energy <= 1e-9) continue;
            double r = Dot(x.AsSpan(lag, c.Length), c) / (cNorm * Math.Sqrt(energy));
            if (r > best) { best = r; bestLag = lag; }
        }
        return (best, from + bestLag * Step / (double)Rate);
    }

    /// <summary>
    /// How a looping engine voice sounds in the recording between two times: the pitch it is played
    /// at (1 as recorded in the clip), how loud (the recording's share of the clip at full volume) and
    /// how well it matches. The clip repeats every <paramref name="cycleSamples"/>, so one cycle of
    /// offsets is searched at every pitch; other sounds (traffic, music) only lower the match.
    /// </summary>
    public (double Pitch, double Level, double Match) Voice(ReadOnlySpan<short> loop, int cycleSamples, double from, double to)
    {
        const int Step = 4;
        var x = Decimate(Span(from, to), Step);
        double xNorm = Math.Sqrt(Dot(x, x));
        var t = new float[x.Length];
        (double Pitch, double Level, double Match) best = (0, 0, 0);
        if (xNorm <= 0 || loop.Length == 0) return best;
        for (int k = 0; k <= 90; k++)
        {
            double pitch = 0.4 + k * 0.02;
            for (int offset = 0; offset < cycleSamples; offset += Step)
            {
                for (int i = 0; i < t.Length; i++)
                {
                    double at = (offset + i * Step * pitch) % loop.Length;
                    int i0 = (int)at;
                    double f = at - i0;
                    t[i] = (float)((loop[i0] * (1 - f) + loop[(i0 + 1) % loop.Length] * f) / short.MaxValue);
                }
                double tt = Dot(t, t);
                if (tt <= 0) continue;
                double xt = Dot(x, t), match = xt / (xNorm * Math.Sqrt(tt));
                if (match > best.Match) best = (pitch, xt / tt, match);
            }
        }
        return best;
    }

    static float[] Decimate(ReadOnlySpan<short> s, int step)
    {
        var o = new float[s.Length / step];
        for (int i = 0; i < o.Length; i++)
        {
            float sum = 0;
            for (int k = 0; k < step; k++) sum += s[i * step + k];
            o[i] = sum / (step * (float)short.MaxValue);
        }
        return o;
    }

    static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int n = a.Length, i = 0, w = Vector<float>.Count;
        var acc = Vector<float>.Zero;
        for (; i + w <= n; i += w) acc += new Vector<float>(a.Slice(i, w)) * new Vector<float>(b.Slice(i, w));
        double sum = Vector.Sum(acc);
        for (; i < n; i++) sum += a[i] * b[i];
        return sum;
    }

    /// <summary>Writes the recording as a WAV file, for whoever wants to listen to a run.</summary>
    public void Save(string path)
    {
        var s = Samples;
        using var w = new BinaryWriter(File.Create(path));
        int bytes = s.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var v in s) w.Write(v);
    }

    public void Dispose()
    {
        try { if (_recorder is { HasExited: false }) _recorder.Kill(); } catch (InvalidOperationException) { }
        try { if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _recorder?.Dispose();
        _server.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
