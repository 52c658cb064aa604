using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// Queries and settings the game reads physics through. Queries act on the active scene's world
/// unless a scene is passed. Layer masks are 32-bit: bit n set means layer n is tested. Queries that
/// start inside a collider do not report it. The list and array forms allocate nothing.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;
    /// <summary>Every layer but <see cref="PhysicsSettings.IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << PhysicsSettings.IgnoreRaycastLayer);

    public static Vector3 Gravity
    {
        get => PhysicsSettings.Gravity;
        set => PhysicsSettings.Gravity = value;
    }

    public static bool QueriesHitTriggers
    {
        get => PhysicsSettings.QueriesHitTriggers;
        set => PhysicsSettings.QueriesHitTriggers = value;
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => PhysicsSettings.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => PhysicsSettings.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>How much of its grip every tyre in <paramref name="scene"/> has (1 = a dry road, less on snow and ice).</summary>
    public static void SetTyreGrip(Scene.Scene scene, float grip)
    {
        ArgumentNullException.ThrowIfNull(scene);
        PhysicsWorld.For(scene).TyreGrip = Math.Clamp(grip, 0.05f, 2f);
    }

    public static float GetTyreGrip(Scene.Scene scene) => PhysicsWorld.Existing(scene)?.TyreGrip ?? 1f;

    /// <summary>Stops (or restores) contacts between two particular colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var scene = a.SceneObject.Scene ?? b.SceneObject.Scene;
        if (scene == null) return;
        PhysicsWorld.For(scene).SetIgnoreCollision(a, b, ignore);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) =>
        PhysicsWorld.Existing(a.SceneObject.Scene)?.IsCollisionIgnored(a, b) ?? false;

    static PhysicsWorld? Active => PhysicsWorld.Existing(SceneManager.Current?.ActiveScene);

    // ---- ray casts

    /// <summary>Closest hit along the ray. <paramref name="ignoreBody"/>: colliders of that body are passed through.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, RigidBody? ignoreBody = null)
    {
        hit = default;
        return Active?.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, ignoreBody) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, RigidBody? ignoreBody = null) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers, ignoreBody);

    public static bool Raycast(Scene.Scene scene, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, RigidBody? ignoreBody = null)
    {
        hit = default;
        return PhysicsWorld.Existing(scene)?.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, ignoreBody) ?? false;
    }

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, RigidBody? ignoreBody = null)
    {
        results.Clear();
        return Active?.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers, ignoreBody) ?? 0;
    }

    public static int RaycastAll(Scene.Scene scene, Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, RigidBody? ignoreBody = null)
    {
        results.Clear();
        return PhysicsWorld.Existing(scene)?.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers, ignoreBody) ?? 0;
    }

    [ThreadStatic] static List<RaycastHit>? t_hits;

    /// <summary>The nearest hits that fit into <paramref name="results"/>, nearest first; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, RigidBody? ignoreBody = null)
    {
        var list = t_hits ??= new List<RaycastHit>(16);
        int n = RaycastAll(origin, direction, list, maxDistance, layerMask, triggers, ignoreBody);
        n = Math.Min(n, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        list.Clear();
        return n;
    }

    // ---- sphere casts

    /// <summary>Sweeps a sphere along the ray; reports the first collider it would touch (not ones it starts in).</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, RigidBody? ignoreBody = null)
    {
        hit = default;
        return Active?.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers, ignoreBody) ?? false;
    }

    public static bool SphereCast(Scene.Scene scene, Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, RigidBody? ignoreBody = null)
    {
        hit = default;
        return PhysicsWorld.Existing(scene)?.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers, ignoreBody) ?? false;
    }

    // ---- overlaps

    /// <summary>Colliders touching or inside the sphere, each once, into <paramref name="results"/> (cleared first).</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, RigidBody? ignoreBody = null)
    {
        results.Clear();
        return Active?.OverlapSphere(center, radius, results, layerMask, triggers, ignoreBody) ?? 0;
    }

    public static int OverlapSphere(Scene.Scene scene, Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, RigidBody? ignoreBody = null)
    {
        results.Clear();
        return PhysicsWorld.Existing(scene)?.OverlapSphere(center, radius, results, layerMask, triggers, ignoreBody) ?? 0;
    }

    [ThreadStatic] static List<Collider>? t_colliders;

    /// <summary>Fills <paramref name="results"/> with up to its length of overlapping colliders; returns how many.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = t_colliders ??= new List<Collider>(16);
        int n = Math.Min(OverlapSphere(center, radius, list, layerMask, triggers), results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        list.Clear();
        return n;
    }

    /// <summary>Allocating convenience form.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = t_colliders ??= new List<Collider>(16);
        bool any = OverlapSphere(center, radius, list, layerMask, triggers) > 0;
        list.Clear();
        return any;
    }
}
