namespace Engine.Raylib;

/// <summary>Frame times and draw calls of a run, summarised as medians and percentiles.</summary>
public sealed class FrameStats
{
    double[] _frameMs, _workMs, _renderMs, _swapMs;
    int[] _drawCalls;
    int _count;

    public FrameStats(int capacity = 4096)
    {
        _frameMs = new double[Math.Max(16, capacity)];
        _workMs = new double[_frameMs.Length];
        _renderMs = new double[_frameMs.Length];
        _swapMs = new double[_frameMs.Length];
        _drawCalls = new int[_frameMs.Length];
    }

    public int Count => _count;

    /// <param name="frameMs">Wall time from one frame's start to the next.</param>
    /// <param name="workMs">Time the frame spent running the game and issuing its drawing (before the swap).</param>
    /// <param name="renderMs">Of the work, the time spent culling and submitting the 3D scene and interface.</param>
    /// <param name="swapMs">Time in the buffer swap after the work: the rasteriser finishing the frame, and any wait for the frame-rate cap.</param>
    public void Add(double frameMs, double workMs, int drawCalls, double renderMs = 0, double swapMs = 0)
    {
        if (_count == _frameMs.Length)
        {
            Array.Resize(ref _frameMs, _count * 2);
            Array.Resize(ref _workMs, _count * 2);
            Array.Resize(ref _renderMs, _count * 2);
            Array.Resize(ref _swapMs, _count * 2);
            Array.Resize(ref _drawCalls, _count * 2);
        }
        _frameMs[_count] = frameMs;
        _workMs[_count] = workMs;
        _renderMs[_count] = renderMs;
        _swapMs[_count] = swapMs;
        _drawCalls[_count] = drawCalls;
        _count++;
    }

    long _allocStart = -1, _allocBytes;
    int _allocFrom;

    /// <summary>Starts counting what the main thread allocates (call once start-up is past).</summary>
    public void StartAllocationCount()
    {
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _allocFrom = _count;
    }

    public void StopAllocationCount()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (_steadyStart >= 0)
        {
            _steadyBytes = now - _steadyStart;
            _steadyFrom = _count - _steadyFrom;
            _steadyStart = -1;
        }
        if (_allocStart < 0) return;
        _allocBytes = now - _allocStart;
        _allocFrom = _count - _allocFrom;
        _allocStart = -1;
    }

    /// <summary>Bytes the main thread allocated per frame while counting (0 when steady).</summary>
    public double AllocatedBytesPerFrame => _allocFrom > 0 ? _allocBytes / (double)_allocFrom : 0;

    long _steadyStart = -1, _steadyBytes;
    int _steadyFrom;

    /// <summary>
    /// Starts a second count, once a scene has settled: its first seconds make one-off objects
    /// (the interface's first showing, first uploads of what comes into view, caches finding their size).
    /// </summary>
    public void StartSteadyAllocationCount()
    {
        _steadyStart = GC.GetAllocatedBytesForCurrentThread();
        _steadyFrom = _count;
    }

    /// <summary>Bytes per frame of the second count (NaN when the run ended before it started).</summary>
    public double SteadyAllocatedBytesPerFrame => _steadyFrom > 0 ? _steadyBytes / (double)_steadyFrom : double.NaN;

    public void Clear() => _count = 0;

    /// <summary>The value below which the given fraction of samples lie (nearest rank).</summary>
    public static double Percentile(ReadOnlySpan<double> values, double fraction)
    {
        if (values.IsEmpty) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(fraction, 0, 1) * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public double MedianFrameMs => Percentile(_frameMs.AsSpan(0, _count), 0.5);
    /// <summary>99 % of frames took at most this long.</summary>
    public double P99FrameMs => Percentile(_frameMs.AsSpan(0, _count), 0.99);
    public double MedianFps => 1000.0 / MedianFrameMs;
    public double MedianWorkMs => Percentile(_workMs.AsSpan(0, _count), 0.5);
    public double MedianRenderMs => Percentile(_renderMs.AsSpan(0, _count), 0.5);
    public double MedianSwapMs => Percentile(_swapMs.AsSpan(0, _count), 0.5);
    /// <summary>The frame rate the slowest 1 % of frames fall to.</summary>
    public double P99Fps => 1000.0 / P99FrameMs;
    public int MaxDrawCalls { get { int m = 0; for (int i = 0; i < _count; i++) m = Math.Max(m, _drawCalls[i]); return m; } }
    public double MedianDrawCalls
    {
        get
        {
            var d = new double[_count];
            for (int i = 0; i < _count; i++) d[i] = _drawCalls[i];
            return Percentile(d, 0.5);
        }
    }

    public string Summary() => _count == 0
        ? "frames: 0"
        : FormattableString.Invariant(
            $"frames: {_count}, fps median {MedianFps:F1}, fps p99 {P99Fps:F1} (frame time median {MedianFrameMs:F2} ms, p99 {P99FrameMs:F2} ms; game and draw submission median {MedianWorkMs:F2} ms), draw calls median {MedianDrawCalls:F0}, max {MaxDrawCalls}, main-thread allocation {AllocatedBytesPerFrame:F0} bytes/frame, {SteadyAllocatedBytesPerFrame:F0} after the first {SteadyAfterFrames} frames");

    /// <summary>Frames after the start-up ones that the steady allocation count waits.</summary>
    public const int SteadyAfterFrames = 600;

    /// <summary>Where the frame goes: game update, scene and interface submission, buffer swap (medians and 99th percentiles).</summary>
    public string Breakdown()
    {
        if (_count == 0) return "frames: 0";
        var update = Difference(_workMs, _renderMs);
        return FormattableString.Invariant(
            $"frame breakdown (median / p99): game update {Percentile(update, 0.5):F2} / {Percentile(update, 0.99):F2} ms, render submission {MedianRenderMs:F2} / {Percentile(_renderMs.AsSpan(0, _count), 0.99):F2} ms, swap and rasteriser {MedianSwapMs:F2} / {Percentile(_swapMs.AsSpan(0, _count), 0.99):F2} ms");
    }

    /// <summary>The <paramref name="count"/> longest frames with their split, by frame number after the warm-up: where hitches come from.</summary>
    public string LongestFrames(int count = 12)
    {
        var order = new int[_count];
        for (int i = 0; i < _count; i++) order[i] = i;
        Array.Sort(order, (a, b) => _frameMs[b].CompareTo(_frameMs[a]));
        var text = new System.Text.StringBuilder("longest frames (frame: total = update + submission + swap, ms):");
        for (int k = 0; k < Math.Min(count, _count); k++)
        {
            int i = order[k];
            text.Append(FormattableString.Invariant($" #{i}: {_frameMs[i]:F1} = {_workMs[i] - _renderMs[i]:F1} + {_renderMs[i]:F1} + {_swapMs[i]:F1};"));
        }
        return text.ToString();
    }

    double[] Difference(double[] a, double[] b)
    {
        var d = new double[_count];
        for (int i = 0; i < _count; i++) d[i] = a[i] - b[i];
        return d;
    }
}
