using System.Numerics;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;
using Game.Cameras;

namespace Game.Tests.Cameras;

/// <summary>
/// A headless scene with a "Player" standing at <see cref="PlayerStart"/> and a main camera
/// carrying <see cref="CameraMove"/>; one physics step per frame.
/// </summary>
internal sealed class ChaseWorld : IDisposable
{
    public const float Dt = 0.02f;
    public static readonly Vector3 PlayerStart = new(5f, 0f, 10f);

    public HeadlessHost Host { get; }
    public SceneObject Player { get; private set; } = null!;
    public SceneObject CameraObject { get; private set; } = null!;
    public CameraMove Move { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;

    public ChaseWorld(float playerYaw = 0f, Action<Engine.Scene.Scene>? extra = null, bool withPlayer = true)
    {
        PhysicsSettings.Reset();
        Host = new HeadlessHost { FrameTime = Dt };
        Host.Load("ChaseTest", s =>
        {
            if (withPlayer)
            {
                Player = s.CreateObject(CameraMove.PlayerName);
                Player.Node.SetPositionAndRotation(PlayerStart, MathX.Euler(0f, playerYaw, 0f));
            }
            CameraObject = s.CreateObject("Main Camera");
            CameraObject.Tag = Camera.MainCameraTag;
            Camera = CameraObject.AddComponent<Camera>();
            CameraObject.AddComponent<FlareLayer>();
            Move = CameraObject.AddComponent<CameraMove>();
            extra?.Invoke(s);
        });
    }

    public Vector3 AimPoint => Player.Node.Position + Vector3.UnitY * Move.UpDefault;
    public float CameraDistance => Vector3.Distance(CameraObject.Node.Position, AimPoint);

    /// <summary>Signed bearing of the camera around the player, 0 straight behind, in degrees.</summary>
    public float Bearing
    {
        get
        {
            var behind = -Flat(Player.Node.Forward);
            var offset = Flat(CameraObject.Node.Position - Player.Node.Position);
            return MathX.SignedAngle(behind, offset, Vector3.UnitY);
        }
    }

    static Vector3 Flat(Vector3 v) => MathX.Normalize(new Vector3(v.X, 0f, v.Z));

    /// <summary>Steps until the intro swing has finished.</summary>
    public void Settle()
    {
        Host.Step();
        Assert.True(Host.StepUntil(() => !Move.isRotation, 1000), "the intro swing never settled");
    }

    /// <summary>A static wall across the view, inactive until the test switches it on.</summary>
    public static SceneObject Wall(Engine.Scene.Scene s, Vector3 center, int layer, bool trigger = false)
    {
        var w = s.CreateObject("Wall");
        w.Layer = layer;
        w.Node.Position = center;
        var box = w.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 20f, 0.5f);
        box.IsTrigger = trigger;
        w.SetActive(false);
        return w;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Collects log lines for one test, whatever the global switch says.</summary>
internal sealed class LogCapture : IDisposable
{
    readonly bool _enabled = Log.Enabled;
    readonly LogLevel _minimum = Log.MinimumLevel;
    public List<string> Warnings { get; } = new();

    public LogCapture()
    {
        Log.Enabled = true;
        Log.MinimumLevel = LogLevel.Info;
        Log.UseInThisFlow((level, m) => { if (level == LogLevel.Warning) lock (Warnings) Warnings.Add(m); });
    }

    public void Dispose()
    {
        Log.UseInThisFlow(null);
        Log.Enabled = _enabled;
        Log.MinimumLevel = _minimum;
    }
}

/// <summary>An in-memory store for the test's flow and a device memory size, both restored afterwards.</summary>
internal sealed class DeviceScope : IDisposable
{
    readonly int _memory = Engine.App.Application.SystemMemoryMB;
    readonly IDisposable _store;
    public PersistentStore Store { get; } = PersistentStore.CreateInMemory();

    public DeviceScope(int memoryMB)
    {
        _store = PersistentStore.UseInThisFlow(Store);
        Engine.App.Application.SystemMemoryMB = memoryMB;
    }

    public void Dispose()
    {
        Engine.App.Application.SystemMemoryMB = _memory;
        _store.Dispose();
        Store.Dispose();
    }
}
