using System.Numerics;
using Engine.Animation;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Game.Gameplay;
using Game.Progress;
using Game.Ui;
using World.Scenes;
using World.Templates;

namespace World.Tests.PlayThrough;

/// <summary>
/// Getting on and off in the real "GamePlay", with E: the ride's figure, dressed as the player,
/// steps to the door, reaches in and sits with its hands on the controls (on the motorbike, the
/// right foot goes up over the seat), and on the way out rises and steps out to where the player
/// stands, whose own figure is hidden until then. The hub's mode still commits as soon as it did.
/// </summary>
public sealed class BoardingPoseTests : IDisposable
{
    readonly GameSession _s = new();

    public void Dispose() => _s.Dispose();

    GamePlayWorld Enter()
    {
        Prefs.SetGameMode("free");
        _s.Host.LoadScene(GamePlayScene.Name);
        _s.WaitForScene(GamePlayScene.Name);
        _s.WaitFor(() => !_s.Shown("GamePlayUI/BlankImage") && _s.Scene.Service<UiManagerObject>() != null, 10f, "the start cover stayed");
        return _s.World!;
    }

    /// <summary>Steps frame by frame until <paramref name="done"/>, noting each new phase and what <paramref name="watch"/> reports.</summary>
    List<BoardingPhase> Phases(RideFigure figure, Func<bool> done, Action? watch = null, float seconds = 4f)
    {
        var seen = new List<BoardingPhase> { figure.Phase };
        for (int i = 0; i < seconds / _s.Host.FrameTime && !done(); i++)
        {
            _s.Step();
            watch?.Invoke();
            if (figure.Phase != seen[^1]) seen.Add(figure.Phase);
        }
        Assert.True(done(), $"the figure stopped at {figure.Phase} after {string.Join(", ", seen)}");
        return seen;
    }

    static float HandGap(RideFigure f)
    {
        var s = f.Skeleton!;
        return MathF.Max(Vector3.Distance(s.GetBone(HumanBodyBones.LeftHand)!.Position, f.LeftHand!.Position),
            Vector3.Distance(s.GetBone(HumanBodyBones.RightHand)!.Position, f.RightHand!.Position));
    }

    static Material? Jacket(Skeleton s) => s.GetBone(HumanBodyBones.Chest)!.GetChild(0).Owner.GetComponent<MeshRenderer>()!.SharedMaterial;

    void GetsOffTo(GamePlayWorld world, RideFigure figure, SceneObject model)
    {
        _s.Tap(Key.E);
        Assert.True(world.Player.ActiveSelf);
        Assert.False(model.ActiveSelf, "the on-foot figure shows while the ride's figure is still getting out");
        var hipsBone = figure.Skeleton!.GetBone(HumanBodyBones.Hips)!;
        var last = hipsBone.Position;
        var off = Phases(figure, () => figure.Phase == BoardingPhase.Away, () => { if (figure.Phase == BoardingPhase.StepOut) last = hipsBone.Position; });
        Assert.Equal([BoardingPhase.Rise, BoardingPhase.StepOut, BoardingPhase.Away], off);
        Assert.Equal(PlayerStatus.ThirdPerson, world.Hub.TpsStatus);
        Assert.False(figure.SceneObject.ActiveSelf);
        Assert.True(model.ActiveSelf);
        // It ends where the player stands, so the hand-over does not jump.
        var playerHips = model.GetComponent<Skeleton>()!.GetBone(HumanBodyBones.Hips)!.Position;
        Assert.True(Vector3.Distance(last, playerHips) < 0.25f, $"the figure stepped out to {last}, the player's hips are at {playerHips}");
    }

    [Fact]
    public void Getting_into_and_out_of_a_car_passes_through_the_door_poses()
    {
        var world = Enter();
        var car = world.Parked["Parked_Car0"];
        var figure = RideFigure.Of(car)!;
        Assert.False(figure.SceneObject.ActiveSelf); // parked: nobody inside, and no glass to see through
        Assert.False(figure.Glass!.ActiveSelf);
        var model = world.Player.GetComponentInChildren<Skeleton>()!.SceneObject;
        GameSession.Teleport(world.Player, car.GetComponent<VehicleProperties>()!.TpsPosition!.Position);
        _s.WaitFor(() => world.Controls.getInVehicle!.ActiveSelf, 2f, "no entry button at the car");

        _s.Tap(Key.E);
        // The hub's switch is not held up by the poses: the car is the player's within its own short wait.
        _s.WaitFor(() => world.Hub.TpsStatus == PlayerStatus.CarDriving, 0.2f, "the car entry committed late");
        Assert.Equal(BoardingPhase.StepToDoor, figure.Phase);
        Assert.True(figure.SceneObject.ActiveSelf);
        Assert.Same(Jacket(model.GetComponent<Skeleton>()!), Jacket(figure.Skeleton!));
        float reachedWhileOut = 0f;
        var on = Phases(figure, () => figure.Phase == BoardingPhase.Seated,
            () => { if (figure.Phase == BoardingPhase.ReachIn) reachedWhileOut = MathF.Max(reachedWhileOut, figure.Reach); });
        Assert.Equal([BoardingPhase.StepToDoor, BoardingPhase.ReachIn, BoardingPhase.SitDown, BoardingPhase.Seated], on);
        Assert.True(reachedWhileOut > 0.9f, $"the arm only reached {reachedWhileOut:F2} in at the door");
        Assert.True(HandGap(figure) < 0.08f, $"the hands are {HandGap(figure):F2} m off the wheel");
        Assert.True(figure.Glass!.ActiveInHierarchy, "the driver sits behind closed bodywork");
        // Seated inside the cabin, not standing by the door.
        var local = car.Node.InverseTransformPoint(figure.Skeleton!.GetBone(HumanBodyBones.Hips)!.Position);
        Assert.True(MathF.Abs(local.X) < 0.6f, $"the driver sits at {local}");

        GetsOffTo(world, figure, model);
        Assert.False(figure.Glass!.ActiveSelf);
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void Getting_on_the_motorbike_swings_a_leg_over_and_hands_the_rider_to_the_rig()
    {
        var world = Enter();
        var bike = Assert.Single(world.Level.Players, v => v!.ActiveSelf)!;
        var figure = RideFigure.Of(bike)!;
        var rig = figure.GetComponent<RigBuilder>()!;
        var model = world.Player.GetComponentInChildren<Skeleton>()!.SceneObject;
        GameSession.Teleport(world.Player, bike.GetComponent<BikeProperties>()!.bikePos!.Position + Vector3.UnitY * 0.1f);
        _s.WaitFor(() => world.Controls.getInBike!.ActiveSelf, 2f, "no ride button at the motorbike");

        _s.Tap(Key.E);
        _s.WaitFor(() => world.Hub.TpsStatus == PlayerStatus.BikeDriving, 0.2f, "the motorbike entry committed late");
        Assert.False(rig.Enabled, "the rig poses the rider while he is still getting on");
        // The helmet goes on as he sits: walking up, he shows his own head.
        var visor = figure.Skeleton!.GetBone(HumanBodyBones.Head)!.GetChild(0).GetChild(0).Owner;
        Assert.False(visor.ActiveSelf, "the helmet is on before the rider reached the motorbike");
        var foot = figure.Skeleton!.GetBone(HumanBodyBones.RightFoot)!;
        var lean = figure.Node.Parent!;
        float highest = float.MinValue, leftmost = float.MaxValue;
        var on = Phases(figure, () => figure.Phase == BoardingPhase.Seated, () =>
        {
            var at = lean.InverseTransformPoint(foot.Position);
            if (figure.Phase == BoardingPhase.SitDown) highest = MathF.Max(highest, at.Y);
            leftmost = MathF.Min(leftmost, at.X);
        });
        Assert.Equal([BoardingPhase.StepToDoor, BoardingPhase.ReachIn, BoardingPhase.SitDown, BoardingPhase.Seated], on);
        // The right foot starts on the left of the frame and goes over the seat (0.85 m up).
        Assert.True(leftmost < -0.2f, $"the right foot never stood left of the motorbike ({leftmost:F2})");
        Assert.True(highest > 0.95f, $"the right leg only rose to {highest:F2} m");
        Assert.True(rig.Enabled, "seated, the rig should pose the rider");
        Assert.True(visor.ActiveSelf, "seated without the helmet");
        _s.Seconds(0.3f);
        Assert.True(HandGap(figure) < 0.08f, $"the hands are {HandGap(figure):F2} m off the grips");

        GetsOffTo(world, figure, model);
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void Getting_out_of_a_car_handed_back_to_traffic_shows_the_player_at_once()
    {
        var world = Enter();
        _s.WaitFor(() => SceneObject.FindObjectsOfType<ChangeCarTrafficToPlayer>().Any(t => t.SceneObject.ActiveInHierarchy), 5f, "no traffic");
        var car = SceneObject.FindObjectsOfType<ChangeCarTrafficToPlayer>().First(t => t.SceneObject.ActiveInHierarchy).SceneObject;
        var figure = RideFigure.Of(car)!;
        var model = world.Player.GetComponentInChildren<Skeleton>()!.SceneObject;
        world.Hub.CurrentCar = car;
        world.Hub.GetInVehicle();
        _s.WaitFor(() => figure.Phase == BoardingPhase.Seated, 3f, "the driver never sat down");

        world.Hub.GetOutVehicle();
        _s.Step();
        // The car drives on under its traffic body: no figure steps out, and the player is seen at once.
        Assert.True(model.ActiveInHierarchy, "the on-foot figure stayed hidden");
        Assert.Equal(BoardingPhase.Away, figure.Phase);
        _s.Seconds(2f);
        Assert.True(model.ActiveInHierarchy);
        Assert.Equal(PlayerStatus.ThirdPerson, world.Hub.TpsStatus);
    }
}
