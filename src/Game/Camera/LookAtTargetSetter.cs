using Engine.Animation;
using Engine.Diagnostics;
using Engine.Scene;

namespace Game.Cameras;

/// <summary>Aims a look-at constraint (a cut-scene camera) at one target the missions choose.</summary>
public sealed class LookAtTargetSetter : Behaviour
{
    public const string MissingConstraintWarning = "LookAtConstraint component is not assigned.";

    public LookAtConstraint? lookAtConstraint;

    protected override void Awake() => lookAtConstraint ??= GetComponent<LookAtConstraint>();

    public void SetTarget(SceneObject? newTarget) => SetTarget(newTarget?.Node);

    /// <summary>Replaces the constraint's first source with the target at weight 1 and switches it on.</summary>
    public void SetTarget(Node? newTarget)
    {
        var c = lookAtConstraint;
        if (c == null)
        {
            Log.Warning(MissingConstraintWarning);
            return;
        }
        if (newTarget == null)
        {
            Log.Warning($"LookAtTargetSetter on {Name}: no target given; the constraint keeps its sources.");
            return;
        }
        if (c.sources.Count > 0) c.sources.RemoveAt(0);
        c.AddSource(newTarget, 1f);
        c.constraintActive = true;
        c.Enabled = true;
    }
}
