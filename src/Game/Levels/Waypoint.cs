using Engine.Rendering;
using Engine.Scene;

namespace Game.Levels;

/// <summary>Hides the visible marker of a waypoint object when the game runs.</summary>
public class Waypoint : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Renderer>() is { } r) r.Enabled = false;
    }
}
