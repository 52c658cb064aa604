/*
 * Spawns the ragdoll at this object's position and rotation, then switches the object off; a
 * missing scene or ragdoll throws, and any failure is reported to analytics and rethrown to the
 * caller.
 */
using Engine.Scene;
using Kits.Analytics;

namespace Game.Crash;

/// <summary>An entity (a wreck-to-be) that the scene replaces by its ragdoll or wreck.</summary>
public class ReplacedOnDeath : Behaviour
{
    public SceneObject? RagDoll;

    public void InstantiateNow()
    {
        try
        {
            var scene = SceneObject.Scene ?? throw new InvalidOperationException($"{Name} is not in a scene.");
            if (RagDoll == null) throw new InvalidOperationException($"{Name} has no ragdoll to spawn.");
            SceneObject.Instantiate(RagDoll, scene, Node.Position, Node.Rotation);
            // Reached only after the spawn succeeds, so a failed call leaves this object active.
            SceneObject.SetActive(false);
        }
        catch (Exception e)
        {
            Service<AnalyticsSdk>()?.NewErrorEvent(ErrorSeverity.Error, "Exception at InstiateNow " + e.Message);
            throw;
        }
    }

    public void KillMe() => InstantiateNow();
}
