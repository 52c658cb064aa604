/*
 * Deep-copies a hierarchy of scene objects and hands it to a parent, a scene, or neither. Spawn
 * works in passes that share one original-to-copy map: CloneTree makes objects and nodes,
 * CloneComponents adds shallow component copies, then CopyFields replaces their reference fields
 * through CopyValue, which recurses into nested data. The map must hold the whole hierarchy before
 * the field pass, since a component may refer to one that comes later. The copy joins its parent
 * or scene last.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine.Scene;

/// <summary>Marks data that copies of a template share instead of copying (meshes, materials, clips).</summary>
public interface ISharedAsset { }

/// <summary>
/// Spawns deep copies of templates. References inside the copied hierarchy are pointed at the
/// copies (a wheel's reference to its own bike points at the new bike), references outside it
/// stay; settings objects, lists and arrays are copied so copies can be tuned apart.
/// </summary>
internal static class Templates
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// A given parent wins over the scene; with neither, the copy stays a template and receives no
    /// hooks. If only one of position and rotation is given, the other comes from the template's
    /// world pose; with both null the template's local pose is kept.
    /// </summary>
    public static SceneObject Spawn(SceneObject template, Node? parent, Vector3? position, Quaternion? rotation, Scene? scene)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot spawn destroyed '{template.Name}'.");
        // Keys compare by reference, so two settings objects that are equal by value still get
        // separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, map);

        var copies = new List<(Component original, Component copy)>();
        CloneComponents(template, map, copies);
        foreach (var (original, c) in copies) CopyFields(original, c, typeof(Component), map);
        // Runs only once every component has its final references, so one clone can look at
        // another; the copy has no scene yet.
        foreach (var (_, c) in copies) c.CallOnCloned();

        if (position.HasValue || rotation.HasValue)
        {
            // World pose wanted: place relative to the parent-to-be.
            var pos = position ?? template.Node.Position;
            var rot = rotation ?? template.Node.Rotation;
            if (parent != null)
            {
                // With an unrotated, unscaled parent at (10,0,0), position (12,0,0) becomes local
                // (2,0,0). The inverse parent rotation goes on the left so that parent rotation
                // times local rotation gives rot.
                copy.Node.SetLocalPose(parent.InverseTransformPoint(pos), Quaternion.Inverse(parent.Rotation) * rot);
            }
            else copy.Node.SetLocalPose(pos, rot);
        }

        // AddRoot ends in RefreshActive, which activates components if the scene is live, so
        // fields and pose must be finished by now.
        if (parent != null) copy.Node.SetParent(parent, worldPositionStays: false);
        else if (scene != null) scene.AddRoot(copy);
        return copy;
    }

    static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Node.SetLocalPose(src.Node.LocalPosition, src.Node.LocalRotation);
        dst.Node.LocalScale = src.Node.LocalScale;
        map[src] = dst;
        map[src.Node] = dst.Node;
        foreach (var child in src.Node.Children)
        {
            // A destroyed child gets no map entry; CloneComponents has to skip the same children,
            // or its map lookup would throw.
            if (child.Owner.IsDestroyed) continue;
            var c = CloneTree(child.Owner, map);
            c.Node.SetParent(dst.Node, worldPositionStays: false);
        }
        return dst;
    }

    static void CloneComponents(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> copies)
    {
        var dst = (SceneObject)map[src];
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)CloneMethod.Invoke(c, null)!;
            // Must precede AddComponent, which throws on a component that already has an owner.
            // AddComponent also calls OnAttached while the copy's fields still refer to the
            // template's data.
            copy.ResetForClone(c.Enabled);
            map[c] = copy;
            dst.AddComponent(copy);
            copies.Add((c, copy));
        }
        foreach (var child in src.Node.Children)
            if (!child.Owner.IsDestroyed) CloneComponents(child.Owner, map, copies);
    }

    static void CopyFields(object src, object dst, Type stopAt, Dictionary<object, object> map)
    {
        foreach (var f in Fields(src.GetType(), stopAt))
        {
            var value = f.GetValue(src);
            if (value == null) continue;
            var copied = CopyValue(value, map);
            if (!ReferenceEquals(copied, value)) f.SetValue(dst, copied);
        }
    }

    static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        if (value == null) return null;
        // Keeps aliases and cycles intact: a list held by two components is copied once and both
        // clones get that copy. For this, containers and objects below enter the map before their
        // contents are copied.
        if (map.TryGetValue(value, out var mapped)) return mapped;
        var type = value.GetType();
        if (type.IsValueType || value is string || value is Type || value is ISharedAsset) return value;
        if (value is SceneObject or Node or Component) return value; // outside the template: shared

        if (value is Delegate d) return RemapDelegate(d, map);

        if (value is Array array)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, array.Length);
            map[value] = copy;
            if (elem.IsValueType || elem == typeof(string))
                Array.Copy(array, copy, array.Length);
            else
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }

        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var src = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, src.Count)!;
                map[value] = copy;
                foreach (var item in src) copy.Add(CopyValue(item, map));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)value;
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = copy;
                foreach (DictionaryEntry e in src) copy[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
                return copy;
            }
            if (def == typeof(HashSet<>))
            {
                var copy = Activator.CreateInstance(type, value)!;
                map[value] = copy;
                return copy;
            }
        }

        // Framework types not handled above, such as Queue<T>, stay shared with the template.
        if (!IsOwnType(type)) return value;

        // A settings or state object of the game's own: copy it member by member.
        var clone = CloneMethod.Invoke(value, null)!;
        map[value] = clone;
        CopyFields(value, clone, typeof(object), map);
        return clone;
    }

    /// <summary>
    /// Rebinds each handler whose target is in the map and keeps static handlers and other targets.
    /// For a wheel inside the template and a hub outside it, the result calls the new wheel and the
    /// same hub.
    /// </summary>
    static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        var result = new Delegate[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target != null && map.TryGetValue(p.Target, out var target))
            {
                result[i] = Delegate.CreateDelegate(p.GetType(), target, p.Method);
                changed = true;
            }
            else result[i] = p;
        }
        return changed ? Delegate.Combine(result)! : d;
    }

    static bool IsOwnType(Type t)
    {
        var name = t.Assembly.GetName().Name ?? "";
        return !(name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
                 || name.StartsWith("Jitter", StringComparison.Ordinal) || name == "mscorlib" || name == "netstandard");
    }

    /// <summary>
    /// The cache key omits stopAt, which works because a type is only ever asked for with one
    /// value: Component for components, object for the rest. Base types are walked one by one
    /// because reflection does not return their private fields from a derived type.
    /// </summary>
    static FieldInfo[] Fields(Type type, Type stopAt) => FieldCache.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != stopAt && cur != typeof(object); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                    list.Add(f);
        return list.ToArray();
    });
}
