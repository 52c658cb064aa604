using System.Numerics;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Scene;

namespace Game.Levels;

/// <summary>
/// A hand-placed route: its children are the nodes (each with a <see cref="NodeVisual"/>), and
/// <see cref="GenerateArrows"/> lays arrow copies along the chain in a sibling object "Arrows".
/// </summary>
public class PathVisual : Behaviour
{
    public Engine.Mathematics.Color pathColor = new(1f, 0.5f, 0f, 1f);
    public SceneObject? ArrowPrefabs;
    public float PathLength;
    public int segmentsToCreate;
    /// <summary>Spacing of the arrows.</summary>
    public float Distance = 5f;
    NodeVisual? nodeComponent;
    Vector3 instantiatePosition;
    float lerpValue;
    float distance;
    SceneObject? Arrow;
    SceneObject? parent;
    NodeVisual? nextNode, beforeNode;

    /// <summary>The container the arrows go into.</summary>
    public SceneObject? ArrowContainer => parent;

    /// <summary>Builds the arrow trail along the whole chain.</summary>
    public void GenerateArrows()
    {
        var scene = SceneObject.Scene;
        if (ArrowPrefabs == null || scene == null) return;
        var nodes = SceneObject.Node.Children;
        PathLength = 0f;
        for (int i = 0; i < nodes.Count - 1; i++)
        {
            var start = nodes[i].Position;
            var end = nodes[i + 1].Position;
            beforeNode = nodes[i].Owner.GetComponent<NodeVisual>();
            nextNode = nodes[i + 1].Owner.GetComponent<NodeVisual>();
            nodeComponent = beforeNode;
            if (parent == null || parent.IsDestroyed)
            {
                parent = scene.CreateObject("Arrows", SceneObject.Node.Parent);
            }
            lerpValue = 0f;
            distance = Vector3.Distance(start, end);
            PathLength += distance;
            // A spacing of zero or less would ask for endless arrows: treat it like a segment too short for one.
            segmentsToCreate = Distance > 0f ? (int)Math.Round(distance / Distance, MidpointRounding.ToEven) : 0;
            if (segmentsToCreate <= 0)
            {
                Log.Info("Check");
                instantiatePosition = (start + end) * 0.5f;
                Arrow = Place(instantiatePosition, end, null);
                continue;
            }
            float step = 0.9f / segmentsToCreate;
            for (int k = 1; k <= segmentsToCreate; k++)
            {
                lerpValue += step;
                instantiatePosition = start + (end - start) * MathF.Min(lerpValue, 1f);
                Arrow = Place(instantiatePosition, end, "ChildArrow");
            }
        }
    }

    SceneObject Place(Vector3 position, Vector3 lookAt, string? name)
    {
        var arrow = SceneObject.Instantiate(ArrowPrefabs!, position, Node.Rotation, parent!.Node);
        if (name != null) arrow.Name = name;
        var forward = lookAt - position;
        if (forward.LengthSquared() > 1e-8f) arrow.Node.Rotation = Engine.Mathematics.MathX.LookRotation(forward);
        return arrow;
    }

    /// <summary>Appends a node at <paramref name="pos"/>, named by the number of nodes before it.</summary>
    public SceneObject GenerateNewPoint(Vector3 pos)
    {
        var scene = SceneObject.Scene ?? throw new InvalidOperationException("Route nodes are added in a scene.");
        int index = SceneObject.Node.Children.Count;
        var node = scene.CreateObject(index.ToString(System.Globalization.CultureInfo.InvariantCulture), SceneObject.Node);
        node.Node.SetPositionAndRotation(pos, Quaternion.Identity);
        node.AddComponent<NodeVisual>();
        node.AddComponent<BoxCollider>();
        return node;
    }
}
