using System.Runtime.CompilerServices;
using Engine.Audio;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Hosting;

public class ShutdownTests
{
    /// <summary>Tests run on pool threads: a loop the thread still pointed at after its run kept a
    /// whole world alive per thread, hundreds of megabytes under a suite, and skewed heap checks.</summary>
    [Fact]
    public void A_shut_down_loop_leaves_nothing_of_its_world_on_the_thread()
    {
        var (loop, camera) = RunAndShutDown();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(loop.IsAlive, "the loop is still referenced");
        Assert.False(camera.IsAlive, "the listener's camera is still referenced");
        Assert.Null(AudioListener.Node);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference Loop, WeakReference Camera) RunAndShutDown()
    {
        var host = new HeadlessHost();
        Camera camera = null!;
        host.Load("World", s => camera = s.CreateObject("Camera").AddComponent<Camera>());
        host.Step(3);
        AudioListener.Node = camera.Node;
        host.Dispose();
        return (new WeakReference(host.Loop), new WeakReference(camera));
    }
}
