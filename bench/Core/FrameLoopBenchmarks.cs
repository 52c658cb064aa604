using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scene;

namespace Bench.Core;

/// <summary>One frame of the loop with 10,000 behaviours that each do a little work per frame and per step.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    HeadlessHost _host = null!;

    sealed class Spinner : Behaviour
    {
        float _angle, _steps;
        protected override void Update() => _angle += 1f;
        protected override void FixedUpdate() => _steps += 1f;
        protected override void LateUpdate() => _angle *= 0.5f;
    }

    sealed class Idle : Behaviour { }

    [Params(10_000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Load("Bench", scene =>
        {
            for (int i = 0; i < Behaviours; i++)
            {
                var o = scene.CreateObject("B" + i);
                o.AddComponent<Spinner>();
                o.AddComponent<Idle>(); // components without per-frame hooks must cost nothing per frame
            }
        });
        _host.Step(10, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A 50 Hz frame: one fixed step, one frame pass of every hook list.</summary>
    [Benchmark]
    public void Frame() => _host.Loop.RunFrame(0.02f);
}
