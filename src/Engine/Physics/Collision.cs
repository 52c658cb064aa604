namespace Engine.Physics;

/// <summary>What a collision hook receives about the contact with another collider.</summary>
public sealed partial class Collision
{
}
