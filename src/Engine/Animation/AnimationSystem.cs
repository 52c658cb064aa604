using Engine.Time;

namespace Engine.Animation;

/// <summary>
/// A scene's animated characters, evaluated once per frame in the late pass, after every frame
/// hook has moved its targets: first every animator (state pose, then its inverse-kinematics
/// pass), then every rig's constraints, then the look-at constraints; each group in the order its
/// members were enabled. Whichever member's late hook runs first in a frame evaluates them all.
/// </summary>
internal sealed class AnimationSystem
{
    readonly List<Animator> _animators = new();
    readonly List<RigBuilder> _rigs = new();
    readonly List<LookAtConstraint> _lookAts = new();
    int _lastFrame = -1;

    public static AnimationSystem For(Scene.Scene scene) => scene.GetService(static _ => new AnimationSystem());

    public void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    public void Remove(Animator a) => _animators.Remove(a);
    public void Add(RigBuilder r) { if (!_rigs.Contains(r)) _rigs.Add(r); }
    public void Remove(RigBuilder r) => _rigs.Remove(r);
    public void Add(LookAtConstraint l) { if (!_lookAts.Contains(l)) _lookAts.Add(l); }
    public void Remove(LookAtConstraint l) => _lookAts.Remove(l);

    public void Tick()
    {
        int frame = GameTime.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        float dt = GameTime.DeltaTime;
        // Index loops with a live count: an inverse-kinematics handler may switch members off.
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.IsActiveAndEnabled) a.Evaluate(dt);
        }
        for (int i = 0; i < _rigs.Count; i++)
        {
            var r = _rigs[i];
            if (r.IsActiveAndEnabled) r.Evaluate();
        }
        for (int i = 0; i < _lookAts.Count; i++)
        {
            var l = _lookAts[i];
            if (l.IsActiveAndEnabled) l.Evaluate();
        }
    }
}
