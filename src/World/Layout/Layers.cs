namespace World.Layout;

/// <summary>
/// The layer plan: what lives on each of the 32 layers, the masks the game's probes use and the
/// pairs of layers that never touch. One object has one layer, so it serves physics contacts,
/// query masks and the per-layer draw distances at once.
/// </summary>
/// <remarks>
/// The camera's draw distances are written to fixed layers: 20 gets the large distance,
/// 21 and 8 the medium one, 22 the small one. The content that sits on them is chosen for that:
/// buildings are seen from afar, trees and traffic from mid range, street props only close by.
/// Ground, roads, water and triggers sit on layers that are never culled before the far plane.
/// </remarks>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Terrain, grass, plazas, the sea bed, park lawns, piers, the airfield.</summary>
    public const int Ground = 1;
    /// <summary>Skipped by queries that pass no mask (the physics layer's convention).</summary>
    public const int IgnoreRaycast = Engine.Physics.PhysicsSettings.IgnoreRaycastLayer;
    /// <summary>Asphalt: roads, junctions, ramps.</summary>
    public const int Road = 3;
    /// <summary>Water volumes (sea, pool): tagged "Water".</summary>
    public const int Water = 4;
    public const int UI = 5;
    /// <summary>Raised kerbs and pavements.</summary>
    public const int Sidewalk = 6;
    /// <summary>Vehicles the player can take (parked, rewarded, the one being driven).</summary>
    public const int Vehicle = 7;
    /// <summary>Traffic cars; culled at the medium distance.</summary>
    public const int Traffic = 8;
    /// <summary>The on-foot player and its trigger.</summary>
    public const int Player = 9;
    public const int Pedestrian = 10;
    /// <summary>Trigger volumes: handles, goals, fail zones, coins, camber zones.</summary>
    public const int Trigger = 11;
    /// <summary>Thrown riders and knocked-down pedestrians.</summary>
    public const int Ragdoll = 12;
    /// <summary>The rail track and its sleepers.</summary>
    public const int Rail = 13;
    /// <summary>Buildings; culled at the large distance.</summary>
    public const int Buildings = 20;
    /// <summary>Trees, fences, the fun-fair, station and harbour structures; culled at the medium distance.</summary>
    public const int Scenery = 21;
    /// <summary>Loose street props (lamps, benches, cones, barrels, bins); culled at the small distance.</summary>
    public const int Props = 22;

    // The draw-distance slots, under the names of the distances the camera writes into them.
    public const int LargeDistanceLayer = Buildings;
    public const int MedDistanceLayer = Scenery;
    /// <summary>The second layer that takes the medium distance.</summary>
    public const int MedDistanceLayerExtra = Traffic;
    public const int SmallDistanceLayer = Props;

    static readonly string[] _names = MakeNames();

    static string[] MakeNames()
    {
        var n = new string[32];
        n[Default] = "Default";
        n[Ground] = "Ground";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Road] = "Road";
        n[Sidewalk] = "Sidewalk";
        n[Water] = "Water";
        n[UI] = "UI";
        n[Rail] = "Rail";
        n[Vehicle] = "Vehicle";
        n[Traffic] = "Traffic";
        n[Player] = "Player";
        n[Pedestrian] = "Pedestrian";
        n[Trigger] = "Trigger";
        n[Ragdoll] = "Ragdoll";
        n[Buildings] = "Buildings";
        n[Scenery] = "Scenery";
        n[Props] = "Props";
        for (int i = 0; i < 32; i++) n[i] ??= "";
        return n;
    }

    /// <summary>The layer's name; "" for an unused layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? _names[layer] : "";

    /// <summary>The layer of a name (exact); -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static int Mask(int layer) => 1 << layer;

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    // ---- masks the probes use

    /// <summary>What a wheel or a foot stands on.</summary>
    public static readonly int GroundMask = Mask(Ground, Road, Sidewalk, Rail);
    /// <summary>Ground plus everything solid and static a vehicle can hit.</summary>
    public static readonly int StaticMask = GroundMask | Mask(Buildings, Scenery);
    public static readonly int WaterMask = Mask(Water);
    /// <summary>Bodies that move: vehicles, traffic, people, props.</summary>
    public static readonly int DynamicMask = Mask(Vehicle, Traffic, Player, Pedestrian, Ragdoll, Props);

    // ---- the collision matrix

    /// <summary>
    /// Pairs of layers that never touch (contacts or trigger reports). Everything else touches.
    /// Static-against-static pairs are left out: static colliders never meet each other.
    /// </summary>
    public static readonly (int A, int B)[] IgnoredPairs =
    [
        // Triggers are for the player and the player's vehicles: the scenery, traffic, crowds and
        // other triggers (a car's handle volume must not collect coins) pass through unseen.
        (Trigger, Trigger), (Trigger, Ground), (Trigger, Road), (Trigger, Sidewalk), (Trigger, Water),
        (Trigger, Rail), (Trigger, Buildings), (Trigger, Scenery), (Trigger, Traffic),
        (Trigger, Pedestrian), (Trigger, Ragdoll), (Trigger, Props),
        // Crowds walk through each other; a thrown body does not knock the walkers or the player over.
        (Pedestrian, Pedestrian), (Ragdoll, Pedestrian), (Ragdoll, Player),
        (UI, Default), (UI, Ground), (UI, Road), (UI, Sidewalk), (UI, Water), (UI, Rail), (UI, Vehicle),
        (UI, Traffic), (UI, Player), (UI, Pedestrian), (UI, Trigger), (UI, Ragdoll), (UI, Buildings),
        (UI, Scenery), (UI, Props), (UI, UI),
    ];

    /// <summary>Whether two layers touch under the matrix above.</summary>
    public static bool Collides(int a, int b)
    {
        foreach (var (x, y) in IgnoredPairs)
            if ((x == a && y == b) || (x == b && y == a)) return false;
        return true;
    }

    /// <summary>Writes the matrix into the physics settings (every other pair is left as it is).</summary>
    public static void ApplyCollisionMatrix() =>
        ApplyCollisionMatrix((a, b) => Engine.Physics.Physics.IgnoreLayerCollision(a, b, true));

    /// <summary>
    /// Hands each ignored pair to a callback, e.g.
    /// <c>Layers.ApplyCollisionMatrix((a, b) =&gt; Physics.IgnoreLayerCollision(a, b, true))</c>.
    /// </summary>
    public static void ApplyCollisionMatrix(Action<int, int> ignore)
    {
        ArgumentNullException.ThrowIfNull(ignore);
        foreach (var (a, b) in IgnoredPairs) ignore(a, b);
    }
}
