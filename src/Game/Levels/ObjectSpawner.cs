using Engine.Scene;

namespace Game.Levels;

/// <summary>A placeholder component with no behaviour.</summary>
public class ObjectSpawner : Behaviour
{
}
