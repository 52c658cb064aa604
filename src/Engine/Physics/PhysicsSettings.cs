using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The physics settings every scene's world on this thread reads: gravity, the layer collision
/// matrix, solver effort and query defaults. Worlds read them at each step, so changes apply at once.
/// </summary>
public static class PhysicsSettings
{
    /// <summary>Layer 2 is skipped by queries that pass no mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    // Per thread: the thread that runs a frame loop owns the settings its worlds read, so loops
    // on other threads (tests in parallel) keep their own matrix and solver effort.
    sealed class State
    {
        // Row a: bit b set when layer a collides with layer b. Kept symmetric.
        public readonly uint[] CollisionMasks = new uint[32];
        public Vector3 Gravity;
        public int Substeps, JointSubsteps, SolverIterations, RelaxIterations;
        public bool QueriesHitTriggers;
        public int MatrixVersion;
    }

    [ThreadStatic] static State? t_state;
    static State S
    {
        get
        {
            if (t_state != null) return t_state;
            t_state = new State();
            Reset();
            return t_state;
        }
    }

    public static Vector3 Gravity
    {
        get => S.Gravity;
        set => S.Gravity = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : S.Gravity;
    }

    /// <summary>Solver substeps per fixed step (1 = none). More is steadier for stacks and joints, and slower.</summary>
    public static int SubstepCount
    {
        get => S.Substeps;
        set => S.Substeps = Math.Clamp(value, 1, 8);
    }

    /// <summary>Substeps used instead while any body on a joint is awake (ragdolls hold together under impacts).</summary>
    public static int JointSubstepCount
    {
        get => S.JointSubsteps;
        set => S.JointSubsteps = Math.Clamp(value, 1, 8);
    }

    /// <summary>Constraint solver iterations per substep.</summary>
    public static int SolverIterations
    {
        get => S.SolverIterations;
        set => S.SolverIterations = Math.Clamp(value, 1, 64);
    }

    /// <summary>Velocity relaxation iterations per substep.</summary>
    public static int RelaxationIterations
    {
        get => S.RelaxIterations;
        set => S.RelaxIterations = Math.Clamp(value, 0, 64);
    }

    /// <summary>Whether queries report trigger volumes when they pass <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool QueriesHitTriggers { get => S.QueriesHitTriggers; set => S.QueriesHitTriggers = value; }

    /// <summary>Restores the defaults: earth gravity, every layer colliding with every layer.</summary>
    public static void Reset()
    {
        var s = S;
        s.Gravity = new Vector3(0f, -9.81f, 0f);
        for (int i = 0; i < 32; i++) s.CollisionMasks[i] = uint.MaxValue;
        s.Substeps = 1;
        s.JointSubsteps = 2;
        s.SolverIterations = 6;
        s.RelaxIterations = 4;
        s.QueriesHitTriggers = true;
        s.MatrixVersion++;
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        Check(layerA);
        Check(layerB);
        var masks = S.CollisionMasks;
        if (ignore)
        {
            masks[layerA] &= ~(1u << layerB);
            masks[layerB] &= ~(1u << layerA);
        }
        else
        {
            masks[layerA] |= 1u << layerB;
            masks[layerB] |= 1u << layerA;
        }
        S.MatrixVersion++;
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        Check(layerA);
        Check(layerB);
        return (S.CollisionMasks[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The layers that touch <paramref name="layer"/>, as a query mask.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        Check(layer);
        return unchecked((int)S.CollisionMasks[layer]);
    }

    internal static int MatrixVersion => S.MatrixVersion;

    internal static bool LayersCollide(int a, int b) => (S.CollisionMasks[a] & (1u << b)) != 0;

    static void Check(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }
}
