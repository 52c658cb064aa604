using System.Numerics;
using Engine.Scene;

namespace Game.Levels;

/// <summary>
/// A race's checkpoints on the goal: the goal volume waits at each in turn, and only the last
/// one passes the mission. The route follows the goal, so the line always leads to the next one.
/// </summary>
public class CheckpointChain : Behaviour
{
    /// <summary>Where the goal volume's centre stands at each checkpoint, in order.</summary>
    public Vector3[] points = [];
    int _at;

    /// <summary>The checkpoint the goal stands at now (0 = the first).</summary>
    public int Current => _at;
    public int Count => points.Length;

    protected override void OnEnable()
    {
        _at = 0;
        if (points.Length > 0) Node.Position = points[0];
    }

    /// <summary>The player reached the current checkpoint: true when the goal moved on to the next, false at the last.</summary>
    public bool Advance()
    {
        if (_at >= points.Length - 1) return false;
        _at++;
        Node.Position = points[_at];
        return true;
    }
}
