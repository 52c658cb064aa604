using Engine.Scene;

namespace Kits.Weapons;

/// <summary>
/// Hit points of something that can be destroyed: rockets and rams take them away, and at zero
/// the object is replaced by its wreck effect and switched off. <see cref="IsAmReadytodestry"/>
/// shields it (a vehicle being flown cannot be destroyed).
/// </summary>
public class Damage : Behaviour
{
    public float MaxHP = 100f;
    public float HP = 100f;
    /// <summary>While false, hits do nothing and <see cref="Dead"/> is refused.</summary>
    public bool IsReadyToDestroy = true;
    /// <summary>Spawned where the object stood when it is destroyed (a wreck or an explosion); may be empty.</summary>
    public SceneObject? Effect;
    /// <summary>Destroy the object instead of deactivating it (deactivated objects can be recycled).</summary>
    public bool DestroyOnDead;

    /// <summary>Raised once when the object is destroyed, before it goes away.</summary>
    public EventHook OnDead { get; } = new();

    public bool IsDead { get; private set; }

    /// <summary>Takes <paramref name="amount"/> hit points; at zero the object is destroyed.</summary>
    public void ApplyDamage(float amount)
    {
        if (IsDead || !IsReadyToDestroy || !(amount > 0f)) return;
        HP -= amount;
        if (HP <= 0f) Dead();
    }

    /// <summary>Destroys the object at once (its wreck appears in its place).</summary>
    public void Dead()
    {
        if (IsDead || !IsReadyToDestroy) return;
        IsDead = true;
        HP = 0f;
        OnDead.Invoke();
        var scene = SceneObject.Scene;
        if (Effect != null && scene != null)
            SceneObject.Instantiate(Effect, scene, Node.Position, Node.Rotation);
        if (DestroyOnDead) SceneObject.Destroy(SceneObject);
        else SceneObject.SetActive(false);
    }

    /// <summary>Back to full health, ready to be used again (a recycled traffic car).</summary>
    public void Revive()
    {
        IsDead = false;
        HP = MaxHP;
    }
}
