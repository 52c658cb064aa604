/*
 * Pins the tag strings, layer numbers and collision rules that the rest of the game relies on.
 * Most checks only read the static tables; the last one also writes the collision matrix into the
 * shared physics settings and resets them afterwards.
 */
using World.Layout;

namespace World.Tests;

public class LayoutTests
{
    [Fact]
    public void Tags_are_the_games_strings_letter_for_letter()
    {
        string[] expected =
        [
            "Carhandle", "ForZip", "WheelForFun", "HeliTrigger", "BikeTrigger", "BoatHandle", "TrainHandle",
            "Coin", "Fail", "Water", "Player", "TrafficCar", "PlayerCar", "Vehicle", "AiCar", "RigidKine", "DriftOK",
        ];
        // This direction only: further tags may exist, but none of these may go missing or change
        // its spelling.
        foreach (var tag in expected) Assert.Contains(tag, Tags.All);
        Assert.Equal(Tags.All.Length, Tags.All.Distinct(StringComparer.Ordinal).Count());
        // The handles are the first seven names above, in that order, so reordering the list
        // breaks this check.
        Assert.Equal(expected[..7], Tags.Handles);
    }

    [Fact]
    public void Layers_have_unique_names_and_the_cull_slots_the_camera_writes()
    {
        // There are 32 layer slots, and an empty name marks a free one.
        var used = Enumerable.Range(0, 32).Where(l => Layers.LayerToName(l) != "").ToList();
        Assert.Equal(used.Count, used.Select(Layers.LayerToName).Distinct().Count());
        // Number to name and back must give the same number, which a name used twice would break.
        foreach (int l in used) Assert.Equal(l, Layers.NameToLayer(Layers.LayerToName(l)));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        Assert.Equal((20, 21, 8, 22), (Layers.LargeDistanceLayer, Layers.MedDistanceLayer, Layers.MedDistanceLayerExtra, Layers.SmallDistanceLayer));
    }

    [Fact]
    public void Collision_matrix_keeps_triggers_for_the_player_and_its_vehicles()
    {
        Assert.True(Layers.Collides(Layers.Player, Layers.Trigger));
        Assert.True(Layers.Collides(Layers.Vehicle, Layers.Trigger));
        Assert.True(Layers.Collides(Layers.Vehicle, Layers.Water));
        Assert.True(Layers.Collides(Layers.Traffic, Layers.Pedestrian));
        Assert.True(Layers.Collides(Layers.Props, Layers.Traffic));
        Assert.False(Layers.Collides(Layers.Trigger, Layers.Trigger));
        Assert.False(Layers.Collides(Layers.Traffic, Layers.Trigger));
        Assert.False(Layers.Collides(Layers.Pedestrian, Layers.Pedestrian));
        var applied = new List<(int, int)>();
        // The callback records the pairs without touching the physics settings, so the list itself
        // can be compared first.
        Layers.ApplyCollisionMatrix((a, b) => applied.Add((a, b)));
        Assert.Equal(Layers.IgnoredPairs, applied);
        // The pair is asked in reverse order, which proves that ignoring works both ways round.
        Assert.All(applied, p => Assert.False(Layers.Collides(p.Item2, p.Item1)));

        // Written into the physics settings, the matrix is what the solver and the queries see.
        try
        {
            Layers.ApplyCollisionMatrix();
            Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(Layers.Trigger, Layers.Trigger));
            Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(Layers.Pedestrian, Layers.Ragdoll));
            Assert.False(Engine.Physics.Physics.GetIgnoreLayerCollision(Layers.Trigger, Layers.Player));
            Assert.False(Engine.Physics.Physics.GetIgnoreLayerCollision(Layers.Road, Layers.Vehicle));
        }
        finally
        {
            // The settings are static and outlive the test, so they are reset even when an
            // assertion above fails.
            Engine.Physics.PhysicsSettings.Reset();
        }
    }
}
