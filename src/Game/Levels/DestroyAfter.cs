using System.Numerics;
using Engine.Physics;
using Engine.Scene;
using Kits.Character;

namespace Game.Levels;

/// <summary>
/// On enemies and temporary objects: destroys itself after <see cref="time"/> seconds, or (for an
/// enemy) drops cash when it dies and, the next time it is switched on, stands again at its spawn
/// point fully healed.
/// </summary>
public class DestroyAfter : Behaviour
{
    public int time = 5;
    public bool useAuto = true;
    /// <summary>The cash pickup dropped on death.</summary>
    public SceneObject? Cash;
    /// <summary>Where the enemy stands again.</summary>
    public Node? FirstTransform;
    public Vector3 cashOffset = new(0f, 2f, 0f);
    public bool isMelee, isShooter, isUsedForAi;

    protected override void OnEnable()
    {
        if (useAuto) SceneObject.Destroy(SceneObject, time);
    }

    /// <summary>The enemy's death hook: drops cash and vanishes 5 s later.</summary>
    public void GiveCash()
    {
        Invoke(nameof(OffMe), 5f);
        if (Cash != null && SceneObject.Scene is { } scene)
            SceneObject.Instantiate(Cash, scene, Node.Position + cashOffset, Quaternion.Identity);
    }

    void OffMe() => SceneObject.SetActive(false);


    protected override void OnDisable()
    {
        if (!isUsedForAi || SceneObject.IsDestroyed) return;
        if (isMelee || isShooter)
        {
            var ai = GetComponent<ThirdPersonController>();
            if (ai != null)
            {
                ai.AddHealth(ai.maxHealth);
                ai.Revive();
            }
            var body = GetComponent<RigidBody>();
            if (body != null) body.IsKinematic = false;
            var capsule = GetComponent<CapsuleCollider>();
            if (capsule != null) capsule.Enabled = true;
        }
        LevelTools.CopyPose(SceneObject, FirstTransform);
    }
}
