using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// Analytic two-bone inverse kinematics (upper limb, lower limb, end bone): bends the middle
/// joint so the limb spans the distance to the target, swings the limb root onto the target,
/// turns the bending plane toward a hint, and gives the end bone the target's rotation.
/// A target out of reach straightens the limb toward it; degenerate input (zero-length bones,
/// a target on the root, non-finite values) never writes a non-finite pose.
/// </summary>
public static class TwoBoneIK
{
    const float Epsilon = 1e-8f;

    /// <summary>
    /// Solves in place on the three nodes. Weights blend from the current pose (0) to the solved
    /// one (1): <paramref name="positionWeight"/> moves the target from the end bone's current
    /// position, <paramref name="rotationWeight"/> the end bone's rotation, <paramref name="hintWeight"/>
    /// how far the bending plane turns toward <paramref name="hint"/>.
    /// </summary>
    public static void Solve(Node root, Node mid, Node tip, Vector3 target, Quaternion targetRotation,
        float positionWeight, float rotationWeight, Vector3 hint, float hintWeight)
    {
        positionWeight = MathX.Clamp01(positionWeight);
        rotationWeight = MathX.Clamp01(rotationWeight);
        hintWeight = MathX.Clamp01(hintWeight);
        if (!IsFinite(target)) return;
        if (!IsFinite(hint)) hintWeight = 0f;
        if (!IsFinite(targetRotation)) rotationWeight = 0f; // an unset rotation keeps the end bone's own

        Vector3 a = root.Position, b = mid.Position, c = tip.Position;
        Quaternion tipStart = tip.Rotation;
        Vector3 t = Vector3.Lerp(c, target, positionWeight);
        Quaternion tRot = rotationWeight > 0f ? Quaternion.Slerp(tipStart, Quaternion.Normalize(targetRotation), rotationWeight) : tipStart;

        if (positionWeight > 0f && SolveRotations(a, b, c, t, hint, hintWeight, out var midDelta, out var rootDelta, out var hintDelta))
        {
            mid.Rotation = midDelta * mid.Rotation;
            root.Rotation = rootDelta * root.Rotation;
            if (hintDelta != Quaternion.Identity) root.Rotation = hintDelta * root.Rotation;
        }
        if (rotationWeight > 0f && IsFinite(tRot)) tip.Rotation = tRot;
    }

    /// <summary>
    /// The pure form: given root, middle and end positions, a target and a hint, the three world
    /// turns that solve the limb, applied in order: <paramref name="midDelta"/> to the middle bone,
    /// then <paramref name="rootDelta"/> and <paramref name="hintDelta"/> to the root. False (and
    /// identity turns) when the limb is degenerate.
    /// </summary>
    public static bool SolveRotations(Vector3 a, Vector3 b, Vector3 c, Vector3 t, Vector3 hint, float hintWeight,
        out Quaternion midDelta, out Quaternion rootDelta, out Quaternion hintDelta)
    {
        midDelta = rootDelta = hintDelta = Quaternion.Identity;
        Vector3 ab = b - a, bc = c - b, ac = c - a, at = t - a;
        float abLen = ab.Length(), bcLen = bc.Length(), acLen = ac.Length(), atLen = at.Length();
        if (!(abLen > 1e-6f) || !(bcLen > 1e-6f) || !float.IsFinite(atLen)) return false;

        // Bend the middle joint so the root-to-end distance becomes the root-to-target distance.
        float oldAngle = TriangleAngle(acLen, abLen, bcLen);
        float newAngle = TriangleAngle(atLen, abLen, bcLen);
        Vector3 axis = Vector3.Cross(ab, bc);
        bool useHint = hintWeight > 0f;
        if (axis.LengthSquared() < Epsilon && useHint) axis = Vector3.Cross(hint - a, bc);
        if (axis.LengthSquared() < Epsilon) axis = Vector3.Cross(at, bc);
        if (axis.LengthSquared() < Epsilon) axis = Vector3.Cross(ab, Vector3.UnitY);
        if (axis.LengthSquared() < Epsilon) axis = Vector3.Cross(ab, Vector3.UnitX);
        axis = Vector3.Normalize(axis);
        float half = 0.5f * (oldAngle - newAngle);
        midDelta = new Quaternion(axis * MathF.Sin(half), MathF.Cos(half));

        // Where the end bone lands after the bend, then swing the root so it points at the target.
        Vector3 c2 = b + Vector3.Transform(bc, midDelta);
        Vector3 ac2 = c2 - a;
        if (atLen > 1e-6f) rootDelta = MathX.FromToRotation(ac2, at);

        if (useHint && atLen > 1e-6f)
        {
            // Turn about the root-to-target line until the middle joint faces the hint.
            Vector3 b2 = a + Vector3.Transform(ab, rootDelta);
            Vector3 c3 = a + Vector3.Transform(ac2, rootDelta);
            Vector3 acN = MathX.Normalize(c3 - a);
            Vector3 ab2 = b2 - a;
            Vector3 ah = hint - a;
            Vector3 abProj = ab2 - acN * Vector3.Dot(ab2, acN);
            Vector3 ahProj = ah - acN * Vector3.Dot(ah, acN);
            float reach = abLen + bcLen;
            if (acN != Vector3.Zero && abProj.LengthSquared() > reach * reach * 0.001f && ahProj.LengthSquared() > Epsilon)
            {
                float angle = MathX.SignedAngle(abProj, ahProj, acN) * hintWeight;
                hintDelta = MathX.AngleAxis(angle, acN);
            }
        }

        if (!IsFinite(midDelta) || !IsFinite(rootDelta) || !IsFinite(hintDelta))
        {
            midDelta = rootDelta = hintDelta = Quaternion.Identity;
            return false;
        }
        return true;
    }

    /// <summary>The angle (radians) opposite side <paramref name="opposite"/> in a triangle with the two other sides.</summary>
    static float TriangleAngle(float opposite, float side1, float side2)
    {
        float c = (side1 * side1 + side2 * side2 - opposite * opposite) / (2f * side1 * side2);
        return MathF.Acos(Math.Clamp(c, -1f, 1f));
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)
                                          && q.LengthSquared() > 1e-12f;
}
