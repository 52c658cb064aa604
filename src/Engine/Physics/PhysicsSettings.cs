using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Project-wide physics settings shared by every scene's world: gravity, the layer collision
/// matrix, solver effort and query defaults. Worlds read them at each step, so changes apply at once.
/// </summary>
public static class PhysicsSettings
{
    /// <summary>Layer 2 is skipped by queries that pass no mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    // Row a: bit b set when layer a collides with layer b. Kept symmetric.
    static readonly uint[] CollisionMasks = new uint[32];
    static Vector3 _gravity;
    static int _substeps;
    static int _jointSubsteps;
    static int _solverIterations;
    static int _relaxIterations;

    static PhysicsSettings() => Reset();

    public static Vector3 Gravity
    {
        get => _gravity;
        set => _gravity = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : _gravity;
    }

    /// <summary>Solver substeps per fixed step (1 = none). More is steadier for stacks and joints, and slower.</summary>
    public static int SubstepCount
    {
        get => _substeps;
        set => _substeps = Math.Clamp(value, 1, 8);
    }

    /// <summary>Substeps used instead while any body on a joint is awake (ragdolls hold together under impacts).</summary>
    public static int JointSubstepCount
    {
        get => _jointSubsteps;
        set => _jointSubsteps = Math.Clamp(value, 1, 8);
    }

    /// <summary>Constraint solver iterations per substep.</summary>
    public static int SolverIterations
    {
        get => _solverIterations;
        set => _solverIterations = Math.Clamp(value, 1, 64);
    }

    /// <summary>Velocity relaxation iterations per substep.</summary>
    public static int RelaxationIterations
    {
        get => _relaxIterations;
        set => _relaxIterations = Math.Clamp(value, 0, 64);
    }

    /// <summary>Whether queries report trigger volumes when they pass <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Restores the defaults: earth gravity, every layer colliding with every layer.</summary>
    public static void Reset()
    {
        _gravity = new Vector3(0f, -9.81f, 0f);
        for (int i = 0; i < 32; i++) CollisionMasks[i] = uint.MaxValue;
        _substeps = 1;
        _jointSubsteps = 2;
        _solverIterations = 6;
        _relaxIterations = 4;
        QueriesHitTriggers = true;
        MatrixVersion++;
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        Check(layerA);
        Check(layerB);
        if (ignore)
        {
            CollisionMasks[layerA] &= ~(1u << layerB);
            CollisionMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            CollisionMasks[layerA] |= 1u << layerB;
            CollisionMasks[layerB] |= 1u << layerA;
        }
        MatrixVersion++;
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        Check(layerA);
        Check(layerB);
        return (CollisionMasks[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The layers that touch <paramref name="layer"/>, as a query mask.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        Check(layer);
        return unchecked((int)CollisionMasks[layer]);
    }

    internal static int MatrixVersion { get; private set; }

    internal static bool LayersCollide(int a, int b) => (CollisionMasks[a] & (1u << b)) != 0;

    static void Check(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }
}
