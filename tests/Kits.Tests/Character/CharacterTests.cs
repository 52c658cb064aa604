/*
 * Exercises the on-foot character through simulated keys: walking, jumping, dying and the camera
 * that follows it. Each test builds its own CharacterRig, steps it at 0.02 s a frame and reads
 * speed, position and state from the controller. Key presses take effect through the frames
 * stepped after them, so an assertion on movement has to follow a Step.
 */
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Kits.Character;

namespace Kits.Tests.Character;

public class CharacterTests
{
    [Theory]
    [InlineData(false, 4.6f)]
    [InlineData(true, 7f)]
    public void Walking_forward_goes_where_the_camera_looks_at_running_or_sprinting_speed(bool sprint, float expected)
    {
        using var rig = new CharacterRig();
        rig.Camera.Yaw = 90f; // looking along +x
        rig.Host.Step();
        rig.Host.Press(Key.W);
        if (sprint) rig.Host.Press(Key.LeftShift);
        var start = rig.Position;
        // Two seconds, enough to reach a steady speed, which is then compared to one decimal
        // place.
        rig.Host.Step(100);
        Assert.Equal(expected, rig.Controller.Speed, 1);
        var moved = rig.Position - start;
        Assert.True(moved.X > 2f * MathF.Abs(moved.Z), $"moved {moved}");
        Assert.True(rig.Controller.Node.Forward.X > 0.9f, "turned to face its way");
        Assert.True(rig.Controller.IsGrounded);
        Assert.Equal(0f, rig.Position.Y, 1);
    }

    [Fact]
    public void A_jump_leaves_the_ground_to_about_its_height_and_lands()
    {
        using var rig = new CharacterRig();
        float top = 0f;
        bool left = false;
        rig.Host.Tap(Key.Space);
        for (int i = 0; i < 100; i++)
        {
            rig.Host.Step();
            top = MathF.Max(top, rig.Position.Y);
            // Latches once the character is airborne; by the end of the loop it has landed, so the
            // final state alone could not show the jump.
            left |= !rig.Controller.IsGrounded;
        }
        Assert.True(left);
        Assert.InRange(top, rig.Controller.jumpHeight * 0.8f, rig.Controller.jumpHeight * 1.2f);
        Assert.True(rig.Controller.IsGrounded);
        Assert.False(rig.Controller.IsJumping);
    }

    [Fact]
    public void A_dead_character_stops_and_tells_its_listeners_once()
    {
        using var rig = new CharacterRig();
        int deaths = 0;
        rig.Controller.OnDead.AddListener(() => deaths++);
        rig.Host.Press(Key.W);
        rig.Host.Step(50);
        // Two hits of 60 bracket the health: the first must leave the character alive and the
        // second must kill it. The Die call after them must not raise the event again.
        rig.Controller.TakeDamage(60f);
        Assert.False(rig.Controller.isDead);
        rig.Controller.TakeDamage(60f);
        rig.Controller.Die();
        Assert.True(rig.Controller.isDead);
        Assert.Equal(1, deaths);
        rig.Host.Step(50);
        Assert.True(rig.Controller.Speed < 0.05f);
        var at = rig.Position;
        // A jump key on a dead character must not move it, while W is still held down from before.
        rig.Host.Tap(Key.Space);
        rig.Host.Step(30);
        Assert.True(Vector3.Distance(at, rig.Position) < 0.05f);
    }

    [Fact]
    public void Keep_behind_swings_the_camera_round_behind_the_character()
    {
        using var rig = new CharacterRig();
        rig.Controller.Body!.Rotation = MathX.Euler(0f, 120f, 0f);
        // Exactly opposite the character's heading of 120 degrees, so the camera starts in front
        // of it and has the longest way to swing.
        rig.Camera.Yaw = -60f;
        rig.Host.Step(60);
        Assert.True(MathF.Abs(MathX.DeltaAngle(-60f, rig.Camera.Yaw)) < 1f, "a free camera stays where it was left");
        rig.Camera.keepBehindPlayer = true;
        rig.Host.Step(120);
        Assert.True(MathF.Abs(MathX.DeltaAngle(120f, rig.Camera.Yaw)) < 3f, $"yaw {rig.Camera.Yaw:F1}");
        var toCamera = rig.Camera.Node.Position - rig.Position;
        // The dot product is the camera's offset along the facing direction; below -2 means more
        // than two metres behind.
        Assert.True(Vector3.Dot(toCamera, rig.Controller.Node.Forward) < -2f, "the camera is behind");
    }
}
