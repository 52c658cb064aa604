using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Levels;
using World.Layout;

namespace World.Scenes;

/// <summary>
/// Free roaming's first hint: a trail of arrows on the pavement from where the player stands to
/// where the chosen vehicle waits, laid by a <see cref="PathVisual"/> over a node chain whose
/// authoring markers (<see cref="NodeVisual"/>, <see cref="Waypoint"/>) hide in play.
/// </summary>
public static class RideTrail
{
    /// <summary>Arrows every so many metres, and how far above the ground they lie.</summary>
    const float Spacing = 2.5f, Lift = 0.04f;

    public static PathVisual Build(Engine.Scene.Scene scene, Vector3 from, Vector3 to, Node? player = null)
    {
        var route = scene.CreateObject("RideTrail");
        var path = route.AddComponent<PathVisual>();
        if (player != null)
        {
            var follow = route.AddComponent<RideTrailFollow>();
            follow.Trail = path;
            follow.Player = player;
        }
        path.Distance = Spacing;
        path.ArrowPrefabs = Arrow();
        var marker = Mesh.CreateSphere(0.3f, 10, 6);
        var markerLook = new Material("Route Node") { Color = path.pathColor };
        NodeVisual? previous = null;
        foreach (var at in (ReadOnlySpan<Vector3>)[from, Vector3.Lerp(from, to, 0.5f), to])
        {
            var node = path.GenerateNewPoint(OnGround(scene, at));
            // The node's box is for picking it in an editor: nothing in play may bump into it.
            node.Layer = Layers.IgnoreRaycast;
            node.GetComponent<BoxCollider>()!.IsTrigger = true;
            var visual = node.GetComponent<NodeVisual>()!;
            visual.nodeColor = path.pathColor;
            visual.previousNode = previous;
            if (previous != null) previous.nextNode = visual;
            previous = visual;
            var mr = node.AddComponent<MeshRenderer>();
            mr.Mesh = marker;
            mr.SharedMaterial = markerLook;
            node.AddComponent<Waypoint>();
        }
        path.GenerateArrows();
        return path;
    }

    internal static Vector3 OnGround(Engine.Scene.Scene scene, Vector3 at) =>
        Physics.Raycast(scene, at + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 10f, Layers.StaticMask, QueryTriggerInteraction.Ignore)
            ? hit.Point + Vector3.UnitY * Lift
            : at + Vector3.UnitY * Lift;

    /// <summary>A flat glowing chevron pointing along +z.</summary>
    static SceneObject Arrow()
    {
        var arrow = new SceneObject("Arrow") { Layer = Layers.Props };
        var look = new Material("Route Arrow") { Color = new Color(1f, 0.6f, 0.1f), Emission = true, EmissionColor = new Color(0.6f, 0.3f, 0.02f) };
        var bar = Mesh.CreateBox(new Vector3(0.16f, 0.02f, 0.7f));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var half = new SceneObject("Side") { Layer = Layers.Props };
            half.Node.SetParent(arrow.Node, worldPositionStays: false);
            half.Node.SetLocalPose(new Vector3(side * 0.22f, 0f, 0f), MathX.Euler(0f, -side * 40f, 0f));
            var mr = half.AddComponent<MeshRenderer>();
            mr.Mesh = bar;
            mr.SharedMaterial = look;
            mr.ShadowCastingMode = ShadowCastingMode.Off;
        }
        return arrow;
    }
}
