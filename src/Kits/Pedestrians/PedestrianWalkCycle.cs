using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;

namespace Kits.Pedestrians;

/// <summary>
/// Swings a figure's legs and arms in step with its <see cref="PedestrianAI"/>'s walking speed,
/// with a little bob of the hips; standing still, the limbs settle back to rest. Works on the
/// humanoid bones below it (found by their names: "Hips", "LeftUpperLeg"...), whatever their rest pose.
/// </summary>
public class PedestrianWalkCycle : Behaviour
{
    /// <summary>Distance covered by one step, m.</summary>
    public float strideLength = 0.75f;
    public float legSwing = 28f;
    public float kneeBend = 35f;
    public float armSwing = 22f;
    public float hipBob = 0.035f;

    PedestrianAI? _walker;
    Node? _hips, _lUpperLeg, _rUpperLeg, _lLowerLeg, _rLowerLeg, _lUpperArm, _rUpperArm, _lLowerArm, _rLowerArm;
    Quaternion _hipsRest, _luRest, _ruRest, _llRest, _rlRest, _laRest, _raRest, _lfRest, _rfRest;
    Vector3 _hipsPos;
    float _phase, _amount;
    bool _ready;

    protected override void Start()
    {
        _walker = GetComponentInParent<PedestrianAI>();
        // Bones by their humanoid names, as figures name them.
        var root = Node;
        _hips = root.FindDeep("Hips");
        _lUpperLeg = root.FindDeep("LeftUpperLeg");
        _rUpperLeg = root.FindDeep("RightUpperLeg");
        _lLowerLeg = root.FindDeep("LeftLowerLeg");
        _rLowerLeg = root.FindDeep("RightLowerLeg");
        _lUpperArm = root.FindDeep("LeftUpperArm");
        _rUpperArm = root.FindDeep("RightUpperArm");
        _lLowerArm = root.FindDeep("LeftLowerArm");
        _rLowerArm = root.FindDeep("RightLowerArm");
        _hipsRest = _hips?.LocalRotation ?? Quaternion.Identity;
        _hipsPos = _hips?.LocalPosition ?? Vector3.Zero;
        _luRest = _lUpperLeg?.LocalRotation ?? Quaternion.Identity;
        _ruRest = _rUpperLeg?.LocalRotation ?? Quaternion.Identity;
        _llRest = _lLowerLeg?.LocalRotation ?? Quaternion.Identity;
        _rlRest = _rLowerLeg?.LocalRotation ?? Quaternion.Identity;
        _laRest = _lUpperArm?.LocalRotation ?? Quaternion.Identity;
        _raRest = _rUpperArm?.LocalRotation ?? Quaternion.Identity;
        _lfRest = _lLowerArm?.LocalRotation ?? Quaternion.Identity;
        _rfRest = _rLowerArm?.LocalRotation ?? Quaternion.Identity;
        _phase = GameRandomPhase();
        _ready = _hips != null;
    }

    static float GameRandomPhase() => GameRandom.Value * MathF.Tau;

    protected override void LateUpdate()
    {
        if (!_ready || _walker == null) return;
        // Far walkers are not seen moving their legs.
        if (!_walker.FullRate && _amount <= 0f) return;
        float dt = GameTime.DeltaTime;
        float speed = _walker.isDead ? 0f : _walker.Speed;
        float target = MathX.Clamp01(speed / 0.8f);
        _amount = MathX.MoveTowards(_amount, target, dt * 4f);
        if (_amount <= 0f && target <= 0f)
        {
            // Settled: leave the bones at rest until it walks again.
            Pose(0f, 0f);
            return;
        }
        _phase = MathX.Repeat(_phase + speed * dt / strideLength * MathF.PI, MathF.Tau);
        Pose(MathF.Sin(_phase), _amount);
    }

    void Pose(float swing, float amount)
    {
        float leg = swing * legSwing * amount;
        // Pitch forward is a negative angle about the right axis.
        Set(_lUpperLeg, _luRest, -leg);
        Set(_rUpperLeg, _ruRest, leg);
        Set(_lLowerLeg, _llRest, kneeBend * amount * MathF.Max(0f, -swing) * 1f);
        Set(_rLowerLeg, _rlRest, kneeBend * amount * MathF.Max(0f, swing) * 1f);
        float arm = leg * armSwing / MathF.Max(legSwing, 1e-3f);
        Set(_lUpperArm, _laRest, arm);
        Set(_rUpperArm, _raRest, -arm);
        // Elbows a little bent, more on the arm swinging forward.
        Set(_lLowerArm, _lfRest, -(8f * amount + 0.8f * MathF.Max(0f, -arm)));
        Set(_rLowerArm, _rfRest, -(8f * amount + 0.8f * MathF.Max(0f, arm)));
        if (_hips != null)
        {
            _hips.LocalPosition = _hipsPos + new Vector3(0f, -hipBob * amount * MathF.Abs(swing), 0f);
            _hips.LocalRotation = _hipsRest * MathX.Euler(0f, swing * 4f * amount, 0f);
        }
    }

    static void Set(Node? bone, Quaternion rest, float pitch)
    {
        if (bone != null) bone.LocalRotation = rest * MathX.Euler(pitch, 0f, 0f);
    }
}
