/*
 * Runs two headless hosts in one process and checks that services are kept per run and not in
 * shared statics. Both hosts load a scene with a sound manager and a data component, and both are
 * alive throughout, so anything shared between them would show as the wrong instance. The test
 * then adds a second manager to one run and raises a claim there, and checks that the other run
 * notices neither.
 */
using Engine.Audio;
using Engine.Hosting;
using Game.Progress;
using Game.Ui;
using Kits.Rewards;

namespace Game.Tests.Services;

public class RunServicesTests
{
    // Two runs in one process (as parallel tests are) must not see each other's survivors.
    [Fact]
    public void Two_runs_side_by_side_keep_their_own_first_survivors_and_claims()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        SoundManager soundA = null!, soundB = null!, copy = null!;
        Data dataA = null!, dataB = null!;
        // Both scenes are loaded before either host steps, so the start-up of the two runs
        // overlaps.
        a.Load("A", s => { soundA = SoundManager.Ensure(s); dataA = s.CreateObject("Data").AddComponent<Data>(); });
        b.Load("B", s => { soundB = SoundManager.Ensure(s); dataB = s.CreateObject("Data").AddComponent<Data>(); });
        a.Step();
        b.Step();

        Assert.NotSame(soundA, soundB);
        Assert.Same(soundA, a.Scenes.PersistentScene.Service<SoundManager>());
        Assert.Same(soundB, b.Scenes.PersistentScene.Service<SoundManager>());
        Assert.Same(dataA, a.Scenes.PersistentScene.Service<Data>());
        Assert.Same(dataB, b.Scenes.PersistentScene.Service<Data>());

        // A later copy in one run removes itself; the other run's manager is not its business.
        a.Load("A2", s =>
        {
            var obj = s.CreateObject("SoundManager 2");
            obj.AddComponent<AudioSource>();
            copy = obj.AddComponent<SoundManager>();
        });
        a.Step();
        Assert.True(copy.IsDestroyed);
        // Asked through the current scene this time: the lookup has to reach the survivor in the
        // persistent scene, not the copy that this scene created.
        Assert.Same(soundA, a.Scene.Service<SoundManager>());
        Assert.Same(soundB, b.Scene.Service<SoundManager>());

        var daysA = new List<int>();
        var daysB = new List<int>();
        // Subscribing and raising go through separate For calls, so this also needs For to return
        // the same object each time within a run.
        RewardClaims.For(a.Scene).DayClaimed += daysA.Add;
        RewardClaims.For(b.Scene).DayClaimed += daysB.Add;
        RewardClaims.For(a.Scene).RaiseDayClaimed(3);
        Assert.Equal([3], daysA);
        Assert.Empty(daysB);
    }
}
