using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsKit;

namespace Engine.Tests.Physics;

public class BroadPhaseTests
{
    /// <summary>
    /// A street of touching statics (kerbs, walls, ground tiles) keeps no pairs among them: the
    /// broad phase walks its pairs every step, and the city's 100,000 static pairs made the first
    /// seconds of a level ten times slower to step until they were weeded out.
    /// </summary>
    [Fact]
    public void Overlapping_statics_leave_the_broad_phase_only_the_pairs_a_moving_body_makes()
    {
        using var host = Host();
        Engine.Scene.Scene scene = null!;
        host.Load("Street", s =>
        {
            scene = s;
            Ground(s);
            for (int i = 0; i < 300; i++)
            {
                var o = s.CreateObject($"kerb{i}");
                o.Node.Position = new Vector3(i * 0.5f, 0.25f, 0f);
                o.Node.LocalScale = new Vector3(1f, 0.5f, 1f);
                o.AddComponent<BoxCollider>();
            }
            Box(s, "crate", new Vector3(10f, 1f, 0f), Vector3.One);
        });
        host.Step(2);
        var world = (PhysicsWorld)scene.Physics!;
        Assert.InRange(world.J.DynamicTree.HashSetInfo.Item2, 1, 20);
    }
}
