using Engine.Scene;

namespace Game.Levels;

/// <summary>A node of a <see cref="PathVisual"/> chain: its neighbours and how the level editor draws it.</summary>
public class NodeVisual : Behaviour
{
    public NodeVisual? previousNode, nextNode;
    public float widthDistance = 5f;
    public Engine.Mathematics.Color nodeColor = new(0f, 1f, 0f, 1f);
    public bool firistNode, lastNode;
}
