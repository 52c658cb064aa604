using Engine.Scene;
using Engine.Time;

namespace Game.Gameplay;

/// <summary>
/// Brings picked-up objects (coins) back after a wait of game time. It lives on an object of its
/// own, so the wait outlasts whatever picked the object up, and it dies with the scene.
/// </summary>
public sealed class PickupTimers : Behaviour
{
    readonly List<(SceneObject Item, float Due)> _pending = new();

    public int PendingCount => _pending.Count;

    /// <summary>The scene's timer object, made on first use.</summary>
    public static PickupTimers For(Engine.Scene.Scene scene) =>
        scene.GetService<PickupTimers>(static s => s.CreateObject("Pickup Timers").AddComponent<PickupTimers>());

    /// <summary>Activates <paramref name="item"/> again after <paramref name="seconds"/> of game time.</summary>
    public void Reactivate(SceneObject item, float seconds) => _pending.Add((item, GameTime.Time + seconds));

    protected override void Update()
    {
        if (_pending.Count == 0) return;
        float now = GameTime.Time;
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var (item, due) = _pending[i];
            if (now < due) continue;
            _pending.RemoveAt(i);
            if (!item.IsDestroyed) item.SetActive(true);
        }
    }
}
