using Engine.Scene;

namespace Game.Services;

/// <summary>
/// Registration of the components that live for the whole run: they sit in the persistent scene
/// of their own scene manager, so two runs (two hosts in one process) never see each other's.
/// </summary>
public static class RunServices
{
    /// <summary>The persistent scene of the run <paramref name="component"/> belongs to; null outside every scene.</summary>
    public static Scene? PersistentOf(Component component) => component.SceneObject.Scene?.Manager.PersistentScene;

    /// <summary>
    /// Registers <paramref name="component"/> as the run's <typeparamref name="T"/> unless a live one
    /// is registered already; false means it is a later copy, which should remove itself.
    /// </summary>
    public static bool RegisterFirst<T>(T component) where T : Component
    {
        var persistent = PersistentOf(component);
        if (persistent == null) return true;
        if (persistent.Service<T>() is { IsDestroyed: false } first && !ReferenceEquals(first, component)) return false;
        persistent.AddService(component);
        return true;
    }

    /// <summary>Registers <paramref name="component"/> as the run's <typeparamref name="T"/>, replacing an earlier one.</summary>
    public static void RegisterLast<T>(T component) where T : Component => PersistentOf(component)?.AddService(component);

    /// <summary>Unregisters <paramref name="component"/> if it is still the run's <typeparamref name="T"/>.</summary>
    public static void Unregister<T>(T component) where T : Component => PersistentOf(component)?.RemoveService(component);

    /// <summary>The live <typeparamref name="T"/> of the run <paramref name="scene"/> belongs to, if any.</summary>
    public static T? Live<T>(Scene? scene) where T : Component => scene?.Service<T>() is { IsDestroyed: false } live ? live : null;
}
