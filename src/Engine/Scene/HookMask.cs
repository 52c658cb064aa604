/*
 * Finds by reflection which engine hooks a component type overrides and caches the answer per type
 * as bit flags. Component.Attach stores the mask on the component, and Lifecycle reads it to pick
 * the lists to join and to skip an empty Start.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

/// <summary>
/// Which per-frame hooks a component type overrides. Only those join the per-frame lists,
/// so ten thousand components that never override Update cost nothing each frame.
/// </summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Start = 8,
    ApplicationPause = 16,
}

internal static class HookMaskCache
{
    static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type) => Cache.GetOrAdd(type, Compute);

    static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, "Update")) mask |= HookMask.Update;
        if (Overrides(type, "FixedUpdate")) mask |= HookMask.FixedUpdate;
        if (Overrides(type, "LateUpdate")) mask |= HookMask.LateUpdate;
        if (Overrides(type, "Start")) mask |= HookMask.Start;
        if (Overrides(type, "OnApplicationPause")) mask |= HookMask.ApplicationPause;
        return mask;
    }

    static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Stops short of Component, so an override inherited from an intermediate base counts
        // while Component's own empty hook does not.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags | BindingFlags.DeclaredOnly);
            // A same-named method that merely hides the hook has a different base definition and
            // does not count.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
