/*
 * Drives cars into standing figures in a headless street scene and checks when a figure is
 * switched off and a thrown ragdoll copy takes its place. The constructor builds the ragdoll
 * template and loads the street with its GameManager; each test then sets the player's mode,
 * places a figure with Person, sends a body at it with Car and steps the host. Results are read
 * from the scene roots through Ragdolls and from the analytics log file through Errors. The last
 * test covers ReplacedOnDeath, which makes the same swap without a collision.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.Gameplay;
using Game.Streets;
using Kits.Analytics;
using Kits.Pedestrians;
using Game.Crash;

namespace Game.Tests.Crash;

public sealed class RagdollTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives each case its
    /// own log and Errors can expect exact counts.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ragdoll-tests-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost _host = new();
    GameManager _hub = null!;
    SceneObject _ragdoll = null!;

    readonly AnalyticsSdk _analytics;

    public RagdollTests()
    {
        _analytics = new AnalyticsSdk(_dir);
        _host.Scenes.PersistentScene.AddService(_analytics);
        // The template is made with the constructor, not through the scene. It shares the name
        // prefix that Ragdolls looks for, yet the cases without a replacement expect a count of 0,
        // so it must stay out of the scene's roots.
        _ragdoll = new SceneObject("Ragdoll");
        var b = _ragdoll.AddComponent<RigidBody>();
        b.UseGravity = false;
        _ragdoll.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1.6f, 0.3f);
        _ragdoll.AddComponent<AudioSource>().PlayOnAwake = false;
        _host.Load("Street", scene => _hub = scene.CreateObject("GameManager").AddComponent<GameManager>());
    }

    public void Dispose()
    {
        // The host goes first, so the scene has ended before its log folder is deleted. A folder
        // that can't be removed because of an IOException is left behind and doesn't fail the
        // test.
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A walker (or a traffic entity with <paramref name="owned"/> false: no owner at all) at <paramref name="at"/>.</summary>
    (SceneObject Root, KnockDownToRagdoll Hit) Person(Vector3 at, bool human = true, bool owned = true)
    {
        var root = _host.Scene.CreateObject("Person");
        root.Node.Position = at;
        var body = root.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.4f;
        // The capsule spans heights 0.35 to 1.75 (1.05 ± 0.7) and a car's box at 0.8 spans 0.2 to
        // 1.4, so a car on the same line does reach it.
        capsule.Center = new Vector3(0f, 1.05f, 0f);
        capsule.IsTrigger = true;
        if (owned) root.AddComponent<PedestrianAI>();
        var hit = root.AddComponent<KnockDownToRagdoll>();
        hit.RagDoll = _ragdoll;
        hit.HumanAi = human;
        hit.clip = StandardClips.ButtonClick;
        return (root, hit);
    }

    SceneObject Car(string tag, Vector3 at, Vector3 velocity, float width = 1.8f)
    {
        var o = _host.Scene.CreateObject("Car");
        o.Tag = tag;
        o.Node.Position = at;
        var body = o.AddComponent<RigidBody>();
        // Without gravity the car holds its height and speed. From z = 0 its front is at 2 and a
        // walker at z = 6 begins at 5.7, so at 10 m/s they meet after about 0.37 s.
        body.UseGravity = false;
        body.Mass = 1200f;
        body.Velocity = velocity;
        o.AddComponent<BoxCollider>().Size = new Vector3(width, 1.2f, 4f);
        return o;
    }

    /// <summary>
    /// Matches on the prefix, so a copy counts whatever is added after the template's name, and one
    /// already destroyed does not.
    /// </summary>
    int Ragdolls() => _host.Scene.Roots.Count(r => r.Name.StartsWith("Ragdoll", StringComparison.Ordinal) && !r.IsDestroyed);

    /// <summary>
    /// No log file yet, or a null path, counts as no errors, because File.Exists returns false for
    /// both. The search text must match the logged spelling letter for letter.
    /// </summary>
    int Errors() => File.Exists(_analytics.FilePath) ? File.ReadAllLines(_analytics.FilePath!).Count(l => l.Contains("Exception at InstiateNow")) : 0;

    [Theory]
    [InlineData(PlayerStatus.CarDriving, true, "Player", true)]
    [InlineData(PlayerStatus.CarDriving, false, "Player", true)]
    [InlineData(PlayerStatus.CarDriving, false, "TrafficCar", true)]
    [InlineData(PlayerStatus.BikeDriving, true, "Player", true)]
    [InlineData(PlayerStatus.BikeDriving, false, "Player", false)]
    [InlineData(PlayerStatus.ThirdPerson, true, "Player", false)]
    [InlineData(PlayerStatus.Heli, true, "Player", false)]
    [InlineData(PlayerStatus.CarDriving, true, "Vehicle", false)]
    public void Who_is_knocked_down_depends_on_the_players_mode_and_whether_it_is_a_pedestrian(PlayerStatus mode, bool human, string tag, bool replaced)
    {
        _hub.TpsStatus = mode;
        var (person, hit) = Person(new Vector3(0f, 0f, 6f), human);
        _host.Step(2);
        Car(tag, new Vector3(0f, 0.8f, 0f), new Vector3(0f, 0f, 10f));
        // The wait ends early once the figure is switched off; for rows that expect no replacement
        // it runs through all 60 steps, long enough for the car to arrive.
        Assert.Equal(replaced, _host.StepUntil(() => !person.ActiveSelf, 60));
        Assert.Equal(replaced ? 1 : 0, Ragdolls());
        if (replaced)
        {
            var copy = hit.LastRagdoll!;
            Assert.True(copy.GetComponent<RigidBody>()!.Velocity.Z > 3f, "the ragdoll was not thrown along");
            // The hit sound plays from the copy, and only for a pedestrian.
            Assert.Equal(human ? 1 : 0, copy.GetComponent<AudioSource>()!.OneShotCount);
        }
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void A_pedestrian_is_replaced_once_however_many_contacts_the_hit_brings()
    {
        _hub.TpsStatus = PlayerStatus.CarDriving;
        var (person, hit) = Person(new Vector3(0f, 0f, 6f));
        _host.Step(2);
        // Two bodies reach it in the same step, and one of them also calls it directly.
        Car("Player", new Vector3(-1.2f, 0.8f, 0f), new Vector3(0f, 0f, 10f), width: 1.2f);
        Car("TrafficCar", new Vector3(1.2f, 0.8f, 0f), new Vector3(0f, 0f, 10f), width: 1.2f);
        _host.StepSeconds(1f);
        hit.InstantiateNow();
        Assert.False(person.ActiveSelf);
        Assert.Equal(1, Ragdolls());
        Assert.True(hit.IsReplaced);

        // Recycled (switched on again elsewhere): it can be knocked down again.
        person.Node.Position = new Vector3(30f, 0f, 6f);
        person.SetActive(true);
        // Checked with no step in between: switching the object on is enough to clear the replaced
        // state.
        Assert.False(hit.IsReplaced);
        Car("Player", new Vector3(30f, 0.8f, 0f), new Vector3(0f, 0f, 10f));
        _host.StepSeconds(1f);
        // Two, because the first ragdoll is still in the scene beside the new one.
        Assert.Equal(2, Ragdolls());
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void An_entity_with_no_owner_is_replaced_with_one_error_report_and_does_not_stand_beside_its_ragdoll()
    {
        _hub.TpsStatus = PlayerStatus.CarDriving;
        var (person, _) = Person(new Vector3(0f, 0f, 6f), owned: false);
        _host.Step(2);
        Car("Player", new Vector3(0f, 0.8f, 0f), new Vector3(0f, 0f, 10f));
        _host.StepSeconds(1.5f);
        Assert.Equal(1, Ragdolls());
        Assert.False(person.ActiveSelf);
        Assert.Equal(1, Errors());
    }

    [Fact]
    public void AmDead_swaps_its_object_for_the_wreck_and_reports_a_missing_one()
    {
        var wreck = _host.Scene.CreateObject("Tower");
        var dead = wreck.AddComponent<ReplacedOnDeath>();
        dead.RagDoll = _ragdoll;
        // The swap happens inside the call; the assertions follow without stepping the host.
        dead.KillMe();
        Assert.False(wreck.ActiveSelf);
        Assert.Equal(1, Ragdolls());

        var bare = _host.Scene.CreateObject("Bare").AddComponent<ReplacedOnDeath>();
        // With no RagDoll set the call both throws and logs one error, and the object stays active
        // instead of vanishing with nothing in its place.
        Assert.Throws<InvalidOperationException>(bare.InstantiateNow);
        Assert.Equal(1, Errors());
        Assert.True(bare.SceneObject.ActiveSelf);
    }
}
