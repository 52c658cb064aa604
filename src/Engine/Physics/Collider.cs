using Engine.Scene;

namespace Engine.Physics;

/// <summary>Base of every collider. The physics layer fills in the shape handling.</summary>
public abstract partial class Collider : Component
{
}
