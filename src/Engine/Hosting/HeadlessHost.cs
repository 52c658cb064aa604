using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Time;

namespace Engine.Hosting;

/// <summary>
/// Runs the game's frame loop with no window: builds scenes, steps frames of a chosen length
/// and injects keyboard and pointer input. Tests, the soak and tools drive the game through it;
/// the window runs the very same <see cref="FrameLoop"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(params SceneDefinition[] buildOrder)
    {
        Loop = new FrameLoop();
        foreach (var d in buildOrder) Loop.Scenes.AddToBuildOrder(d);
    }

    public FrameLoop Loop { get; }
    public SceneManager Scenes => Loop.Scenes;
    public Engine.Scene.Scene Scene => Loop.Scenes.ActiveScene;
    public InputState Input => Loop.Input;
    public Clock Clock => Loop.Clock;

    /// <summary>Frame length used when a step names none.</summary>
    public float FrameTime { get; set; } = DefaultFrameTime;

    /// <summary>Builds a scene from code and makes it the active one, its objects live at once.</summary>
    public Engine.Scene.Scene Load(string name, Action<Engine.Scene.Scene> build) => Loop.Scenes.LoadNow(name, build);

    /// <summary>Loads a scene of the build order and runs the frame that switches to it.</summary>
    public Engine.Scene.Scene LoadScene(string name)
    {
        Loop.Scenes.LoadScene(name);
        Step();
        return Scene;
    }

    public void Step(int frames = 1) => Step(frames, FrameTime);

    public void Step(int frames, float frameTime)
    {
        for (int i = 0; i < frames; i++) Loop.RunFrame(frameTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time passed.</summary>
    public void StepSeconds(float seconds, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Step(frames, dt);
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Press(Key key) => Input.SetKey(key, true);
    public void Release(Key key) => Input.SetKey(key, false);

    /// <summary>Holds a key for one frame and releases it.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
    }

    /// <summary>A pointer click at a window position: down for one frame, then up for one.</summary>
    public void Click(Vector2 position)
    {
        Input.SetPointer(position);
        Input.SetPointerButton(PointerButton.Left, true);
        Step();
        Input.SetPointerButton(PointerButton.Left, false);
        Step();
    }

    /// <summary>Shuts the run down; what it kept in the thread's default store goes with it.</summary>
    public void Dispose()
    {
        Loop.Shutdown();
        Engine.Storage.PersistentStore.ForgetThreadDefault();
    }
}
