using Engine.App;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Scene;

namespace Engine.Time;

/// <summary>Draws a frame; the window backend implements it, the headless host has none.</summary>
public interface IFrameRenderer
{
    void Render(FrameLoop loop);
}

/// <summary>Chooses the length of each frame from the measured one (a replay plays back recorded times).</summary>
public interface IFrameTimeSource
{
    float NextFrameTime(float measuredSeconds);
}

/// <summary>
/// The one frame loop, the same headless and in the window. A frame, in order: read input; the
/// first-frame hooks of components that are new; as many fixed steps as the accumulated game time
/// needs (each: physics-step hooks, physics solve, contact hooks); first-frame hooks of components
/// new since; frame hooks; game-time routines; due delayed calls; due real-time continuations;
/// late-frame hooks; draw; end of frame (destruction, scene switch, end-of-frame work such as
/// committing the store).
/// </summary>
public sealed class FrameLoop
{
    /// <summary>Fixed steps are capped per frame so a huge time scale cannot stall the loop.</summary>
    public const int MaxStepsPerFrame = 64;

    readonly MainLoopSynchronizationContext _context;
    readonly List<Action> _endOfFrame = new();
    float _accumulator;
    bool _paused;

    public FrameLoop()
    {
        Clock = new Clock();
        Scenes = new SceneManager(Clock);
        Input = new InputState();
        _context = new MainLoopSynchronizationContext(Environment.CurrentManagedThreadId);
        MakeCurrent();
    }

    /// <summary>The loop that last ran a frame (or was created); static facades read through it.</summary>
    /// <remarks>Per thread: a loop runs on one thread, and loops on other threads stay apart. A
    /// worker thread sees the loop of the flow that started its work, so it can post back to it.</remarks>
    public static FrameLoop? Current
    {
        // The flow's loop first: a pool thread may still hold the loop of work it ran before.
        get => s_flow.Value ?? t_current;
        private set
        {
            t_current = value;
            // Only a change touches the execution context, so making the same loop current each frame allocates nothing.
            if (!ReferenceEquals(s_flow.Value, value)) s_flow.Value = value;
        }
    }
    [ThreadStatic] static FrameLoop? t_current;
    static readonly AsyncLocal<FrameLoop?> s_flow = new();

    public Clock Clock { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public IInputSource? InputSource { get; set; }
    /// <summary>When set, decides every frame's length before the frame runs (recording and replay).</summary>
    public IFrameTimeSource? FrameTimes { get; set; }
    public IFrameRenderer? Renderer { get; set; }
    public SynchronizationContext SynchronizationContext => _context;
    public bool IsPaused => _paused;

    /// <summary>Work run at the end of every frame, and at pause and quit (the store's commit).</summary>
    public void AddEndOfFrame(Action action) => _endOfFrame.Add(action);
    public void RemoveEndOfFrame(Action action) => _endOfFrame.Remove(action);

    public void MakeCurrent()
    {
        Current = this;
        GameTime.Current = Clock;
        Engine.Input.Input.Current = Input;
        SceneManager.Current = Scenes;
    }

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        MakeCurrent();
        try { Frame(realDeltaSeconds); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    void Frame(float realDelta)
    {
        if (FrameTimes != null) realDelta = FrameTimes.NextFrameTime(realDelta);
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        var clock = Clock;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = realDelta;
        clock.UnscaledTime += realDelta;
        float dt = MathF.Min(realDelta, Clock.MaxFrameTime) * clock.EffectiveTimeScale;
        clock.DeltaTime = dt;
        clock.Time += dt;

        if (InputSource != null) InputSource.Poll(Input);
        Input.BeginFrame();

        var life = Scenes.Lifecycle;
        life.RunPendingStarts();

        if (clock.EffectiveTimeScale > 0f)
        {
            _accumulator += dt;
            float step = clock.FixedDeltaTime;
            int steps = 0;
            // A small tolerance keeps 0.02 s frames from drifting into a missed step by rounding.
            while (_accumulator >= step - 1e-6f && steps < MaxStepsPerFrame)
            {
                _accumulator -= step;
                steps++;
                clock.InFixedStep = true;
                try { FixedStep(life, step); }
                finally { clock.InFixedStep = false; }
                clock.FixedTime += step;
            }
            if (steps == MaxStepsPerFrame) _accumulator = 0f;
            clock.FixedStepFraction = Math.Clamp(_accumulator / step, 0f, 1f);
        }

        life.RunPendingStarts();
        life.RunUpdate();
        life.RunRoutines();
        life.RunDelayedCalls();
        life.RunTimers();
        _context.Drain();
        life.RunLateUpdate();

        try { Renderer?.Render(this); }
        catch (Exception e) { Log.Exception(e, "render"); }

        EndOfFrame();
    }

    void FixedStep(Lifecycle life, float step)
    {
        life.RunFixedUpdate();
        Simulate(Scenes.PersistentScene, step);
        Simulate(Scenes.ActiveScene, step);
        Scenes.PersistentScene.Physics?.DispatchContacts();
        Scenes.ActiveScene.Physics?.DispatchContacts();
    }

    static void Simulate(Scene.Scene scene, float step)
    {
        var physics = scene.Physics;
        if (physics == null) return;
        try { physics.Simulate(step); }
        catch (Exception e) { Log.Exception(e, $"physics of '{scene.Name}'"); }
    }

    void EndOfFrame()
    {
        var life = Scenes.Lifecycle;
        life.ProcessDestroys();
        Scenes.ProcessLoads();
        RunEndOfFrameWork();
    }

    void RunEndOfFrameWork()
    {
        for (int i = 0; i < _endOfFrame.Count; i++)
        {
            try { _endOfFrame[i](); }
            catch (Exception e) { Log.Exception(e, "end of frame"); }
        }
    }

    internal void ScheduleRealtime(int milliseconds, Action continuation, Scene.Scene? scene) =>
        Scenes.Lifecycle.AddTimer(Clock.UnscaledTime + System.Math.Max(0, milliseconds) / 1000f, continuation, scene);

    /// <summary>The window was minimised or lost focus (true), or came back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Application.IsPaused = paused;
        MakeCurrent();
        Scenes.Lifecycle.DispatchPause(paused);
        if (paused) RunEndOfFrameWork();
    }

    /// <summary>Quitting: commit what is pending and unload every scene.</summary>
    public void Shutdown()
    {
        MakeCurrent();
        RunEndOfFrameWork();
        Scenes.UnloadAll();
        RunEndOfFrameWork();
        LetGoOfThread();
    }

    /// <summary>The thread's ambients forget this loop: a pool thread that ran it (a test, a
    /// worker) would otherwise keep its last world alive until it happens to run another loop.</summary>
    void LetGoOfThread()
    {
        if (!ReferenceEquals(t_current, this)) return;
        Current = null;
        GameTime.Current = null!;
        Engine.Input.Input.Current = null!;
        SceneManager.Current = null;
        Engine.Audio.AudioListener.Node = null;
    }
}
