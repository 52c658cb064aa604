using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;

namespace Game.Gameplay;

/// <summary>How a ride is boarded: into a seat through a door, or astride with a leg swung over.</summary>
public enum BoardingStyle { Seat, Astride }

/// <summary>Where a ride's figure is in getting on or off.</summary>
public enum BoardingPhase
{
    /// <summary>Not on the ride (the figure is put away).</summary>
    Away,
    StepToDoor,
    ReachIn,
    SitDown,
    Seated,
    Rise,
    StepOut,
}

/// <summary>
/// The person on a ride: a humanoid figure under the vehicle (its <see cref="Skeleton"/> on this
/// object) that walks from where the player stood to the door, reaches in and sits with its hands
/// on the controls, and on the way out rises, steps out and hands over to the on-foot player at the
/// place the exit put him (whose own figure is hidden meanwhile). Drawing only: the hub's routines
/// switch the ride as they always did; a ride that moves off hurries the figure into its seat, and
/// an on-foot player who walks off ends the stepping out at once. Posing runs only while the figure
/// moves between phases; seated, the bones hold their pose at no cost.
/// </summary>
public sealed class RideFigure : Behaviour
{
    public Skeleton? Skeleton;
    public BoardingStyle Style;
    /// <summary>Where the person stands to get on, on the ground, in the parent's space.</summary>
    public Vector3 Door;
    /// <summary>Height of the step (a skid, a gunwale, the cab's ladder) crossed on the way in.</summary>
    public float Climb;
    /// <summary>What the hands hold and the feet rest on while riding.</summary>
    public Node? LeftHand, RightHand, LeftFoot, RightFoot;
    /// <summary>Where the hips settle, when not where the figure rests (a rig's seated pose).</summary>
    public Node? Saddle;
    /// <summary>Forward lean of the upper body while riding, degrees.</summary>
    public float SeatedLean = -6f;
    /// <summary>
    /// A body drawn see-through only while someone is in it: <see cref="Body"/> shows
    /// <see cref="OpenBody"/> and <see cref="Glass"/> from getting in until the figure is out again,
    /// its closed mesh otherwise (a parked car costs no glass to draw).
    /// </summary>
    public Engine.Rendering.MeshRenderer? Body;
    public Engine.Rendering.Mesh? OpenBody;
    public SceneObject? Glass;
    Engine.Rendering.Mesh? _closedBody;
    /// <summary>Whether the rig of the figure (if any) takes over once seated.</summary>
    public bool RigWhileSeated = true;

    public BoardingPhase Phase { get; private set; } = BoardingPhase.Away;
    /// <summary>0 standing at the door, 1 in the seat: how far the legs and hips have gone in.</summary>
    public float Settle => _settle;
    /// <summary>0 arms free, 1 hands on the controls.</summary>
    public float Reach => _reach;

    const float StandHeight = 0.95f, WalkSpeed = 2.4f, ReachSeconds = 0.3f, SitSeconds = 0.55f, RiseSeconds = 0.45f;
    /// <summary>Farther than this from the door, the figure starts at the door (a mission put the player elsewhere).</summary>
    const float FarStart = 5f;

    Vector3 _seatHips, _hipsRest, _restPosition;
    Quaternion _restRotation;
    bool _measured;

    // The figure's state, in the parent's space; each phase eases it from where it was to its goal.
    Vector3 _hips, _fromHips, _toHips;
    float _yaw, _fromYaw, _toYaw, _settle, _fromSettle, _toSettle, _reach, _fromReach, _toReach;
    float _time, _duration, _stride, _walk;
    Vector3 _lastHips;
    SceneObject? _hiddenModel;
    Node? _exitPlayer;
    Vector3 _exitAt;
    RigBuilder? _rig;
    Engine.Physics.RigidBody? _body;
    // A rider's helmet goes on as he sits and comes off as he steps away: his own head meanwhile.
    Engine.Rendering.MeshRenderer? _head;
    Engine.Rendering.Mesh? _helmetMesh, _ownHeadMesh;
    Engine.Rendering.Material? _helmetMaterial, _ownHeadMaterial, _helmetNeck, _ownNeck;
    Engine.Rendering.MeshRenderer? _neck;

    /// <summary>The ride's figure: on the vehicle or below it.</summary>
    public static RideFigure? Of(SceneObject? vehicle) =>
        vehicle == null ? null : vehicle.GetComponent<RideFigure>() ?? vehicle.GetComponentInChildren<RideFigure>(includeInactive: true);

    protected override void Awake() => Measure();

    void Measure()
    {
        if (_measured) return;
        _measured = true;
        _restPosition = Node.LocalPosition;
        _restRotation = Node.LocalRotation;
        var hips = Skeleton?.GetBone(HumanBodyBones.Hips);
        _hipsRest = hips?.LocalPosition ?? new Vector3(0f, StandHeight, 0f);
        _seatHips = _restPosition + Vector3.Transform(_hipsRest, _restRotation);
        if (Saddle != null && Node.Parent is { } parent) _seatHips = parent.InverseTransformPoint(Saddle.Position);
        _rig = GetComponent<RigBuilder>();
        _body = SceneObject.GetComponentInParent<Engine.Physics.RigidBody>();
        var head = Skeleton?.GetBone(HumanBodyBones.Head);
        if (head is { ChildCount: > 0 } && head.GetChild(0) is { ChildCount: > 0 })
        {
            _head = FirstPiece(head);
            _helmetMesh = _head?.Mesh;
            _helmetMaterial = _head?.SharedMaterial;
            _neck = FirstPiece(Skeleton?.GetBone(HumanBodyBones.Neck));
            _helmetNeck = _neck?.SharedMaterial;
        }
    }

    void Open(bool open)
    {
        if (Body == null || OpenBody == null) return;
        _closedBody ??= Body.Mesh;
        Body.Mesh = open ? OpenBody : _closedBody;
        Glass?.SetActive(open);
    }

    void Helmet(bool on)
    {
        if (_head == null) return;
        bool bare = !on && _ownHeadMesh != null;
        _head.Mesh = bare ? _ownHeadMesh : _helmetMesh;
        _head.SharedMaterial = bare ? _ownHeadMaterial : _helmetMaterial;
        for (int i = 0; i < _head.Node.ChildCount; i++) _head.Node.GetChild(i).Owner.SetActive(!bare);
        if (_neck != null) _neck.SharedMaterial = bare && _ownNeck != null ? _ownNeck : _helmetNeck;
    }

    static Engine.Rendering.MeshRenderer? FirstPiece(Node? bone) =>
        bone is { ChildCount: > 0 } ? bone.GetChild(0).Owner.GetComponent<Engine.Rendering.MeshRenderer>() : null;

    /// <summary>Gets on from where <paramref name="player"/> stands, dressed as him.</summary>
    public void BeginEntry(SceneObject? player)
    {
        Measure();
        ShowModel();
        var onFoot = ModelOf(player);
        if (onFoot != null) Dress(onFoot);
        SceneObject.SetActive(true);
        var parent = Node.Parent;
        var door = DoorHips;
        Vector3 from = door;
        float yaw = 0f;
        if (player != null && parent != null)
        {
            from = parent.InverseTransformPoint(player.Node.Position) + new Vector3(0f, StandHeight, 0f);
            var f = parent.InverseTransformDirection(player.Node.Forward);
            yaw = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
            // Far off (a mission put him there) or across the ride: he is at the door already, not walking through it.
            bool across = (from.X - _seatHips.X) * (door.X - _seatHips.X) < 0f && MathF.Abs(from.X - _seatHips.X) > 0.5f;
            if (across || Vector3.Distance(from, door) > FarStart) { from = door; yaw = 0f; }
        }
        if (Phase == BoardingPhase.Away) { _hips = from; _yaw = yaw; _settle = 0f; _reach = 0f; }
        Helmet(false);
        Open(true);
        SetRig(false);
        Go(BoardingPhase.StepToDoor, door, 0f, 0f, 0f, WalkTime(_hips, door));
    }

    /// <summary>Gets off towards where the exit put <paramref name="player"/>, whose own figure waits hidden.</summary>
    public void BeginExit(SceneObject? player)
    {
        Measure();
        var onFoot = ModelOf(player);
        if (onFoot != null) Dress(onFoot);
        SceneObject.SetActive(true);
        if (!SceneObject.ActiveInHierarchy)
        {
            // The ride put its body away (a car handed back to traffic): nobody to see getting out.
            Phase = BoardingPhase.Away;
            Open(false);
            SceneObject.SetActive(false);
            return;
        }
        if (Phase is BoardingPhase.Away or BoardingPhase.Seated)
        {
            _hips = _seatHips;
            _yaw = 0f;
            _settle = 1f;
            _reach = 1f;
        }
        SetRig(false);
        ShowModel();
        if (onFoot != null)
        {
            onFoot.SetActive(false);
            _hiddenModel = onFoot;
        }
        _exitPlayer = player?.Node;
        _exitAt = player?.Node.Position ?? Vector3.Zero;
        Go(BoardingPhase.Rise, DoorHips, 0f, 0f, 0.3f, RiseSeconds * MathF.Max(0.3f, _settle));
    }

    Vector3 DoorHips => Door + new Vector3(0f, StandHeight, 0f);

    static float WalkTime(Vector3 a, Vector3 b) => Math.Clamp(Vector3.Distance(a, b) / WalkSpeed, 0.15f, 0.8f);

    void Go(BoardingPhase phase, Vector3 hips, float yaw, float settle, float reach, float seconds)
    {
        Phase = phase;
        _fromHips = _hips;
        _toHips = hips;
        _fromYaw = _yaw;
        _toYaw = yaw;
        _fromSettle = _settle;
        _toSettle = settle;
        _fromReach = _reach;
        _toReach = reach;
        _time = 0f;
        _duration = MathF.Max(0.01f, seconds);
        _lastHips = _hips;
    }

    protected override void LateUpdate()
    {
        if (Phase is BoardingPhase.Away or BoardingPhase.Seated) return;
        float dt = GameTime.DeltaTime;
        if (dt <= 0f) return;
        // A ride that drives off takes its driver along: the rest of the way in goes at once.
        float rate = (Phase is BoardingPhase.StepToDoor or BoardingPhase.ReachIn or BoardingPhase.SitDown) && Moving() ? 4f : 1f;
        _time += dt * rate;
        float t = MathX.Clamp01(_time / _duration);
        float e = t * t * (3f - 2f * t);
        _hips = Vector3.Lerp(_fromHips, _toHips, Phase is BoardingPhase.StepToDoor or BoardingPhase.StepOut ? t : e);
        _yaw = MathX.LerpAngle(_fromYaw, _toYaw, e);
        _settle = MathX.Lerp(_fromSettle, _toSettle, e);
        _reach = MathX.Lerp(_fromReach, _toReach, e);
        float arc = MathF.Sin(MathF.PI * e);
        if (Phase is BoardingPhase.SitDown or BoardingPhase.Rise)
            _hips.Y += Style == BoardingStyle.Astride ? 0.12f * arc : Climb * arc - 0.1f * arc;
        var moved = _hips - _lastHips;
        _lastHips = _hips;
        _walk = Phase is BoardingPhase.StepToDoor or BoardingPhase.StepOut ? MathX.MoveTowards(_walk, 1f, dt * 6f) : MathX.MoveTowards(_walk, 0f, dt * 6f);
        _stride = (_stride + new Vector2(moved.X, moved.Z).Length() * 0.75f * MathF.PI) % (MathF.PI * 2f);
        Pose(Phase switch { BoardingPhase.SitDown => e, BoardingPhase.Rise => 1f - e, BoardingPhase.ReachIn => 0f, _ => -1f }, arc);

        if (Phase is BoardingPhase.Rise or BoardingPhase.StepOut && _exitPlayer != null && Vector3.DistanceSquared(_exitPlayer.Position, _exitAt) > 0.3f * 0.3f)
        {
            Finish(); // the player walked off: he is himself again at once
            return;
        }
        if (t < 1f) return;
        switch (Phase)
        {
            case BoardingPhase.StepToDoor: Go(BoardingPhase.ReachIn, DoorHips + Inward(0.12f) - new Vector3(0f, 0.06f, 0f), 0f, 0.1f, 1f, ReachSeconds); break;
            case BoardingPhase.ReachIn:
                Helmet(true);
                Go(BoardingPhase.SitDown, _seatHips, 0f, 1f, 1f, SitSeconds);
                break;
            case BoardingPhase.SitDown: Seat(); break;
            case BoardingPhase.Rise:
                Helmet(false);
                var to = _hips;
                if (_exitPlayer != null && Node.Parent is { } p) to = p.InverseTransformPoint(_exitPlayer.Position) + new Vector3(0f, StandHeight, 0f);
                var f = _exitPlayer != null && Node.Parent is { } q ? q.InverseTransformDirection(_exitPlayer.Forward) : Vector3.UnitZ;
                Go(BoardingPhase.StepOut, to, MathF.Atan2(f.X, f.Z) * (180f / MathF.PI), 0f, 0f, WalkTime(_hips, to));
                break;
            case BoardingPhase.StepOut: Finish(); break;
        }
    }

    /// <summary>Sideways from the door towards the seat, in the parent's space.</summary>
    Vector3 Inward(float metres)
    {
        var d = _seatHips - DoorHips;
        d.Y = 0f;
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) * metres : Vector3.Zero;
    }

    bool Moving() => _body is { IsKinematic: false } b && b.Velocity.LengthSquared() > 1.5f * 1.5f;

    void Seat()
    {
        _hips = _seatHips;
        _yaw = 0f;
        _settle = 1f;
        _reach = 1f;
        Pose(1f, 0f);
        Phase = BoardingPhase.Seated;
        if (RigWhileSeated && _rig != null) Node.SetLocalPose(_restPosition, _restRotation);
        SetRig(true);
    }

    void Finish()
    {
        Phase = BoardingPhase.Away;
        Helmet(true);
        Open(false);
        ShowModel();
        _exitPlayer = null;
        Node.SetLocalPose(_restPosition, _restRotation);
        SetRig(true);
        SceneObject.SetActive(false);
    }

    /// <summary>The figure riding as it does after getting on: seated, hands on the controls.</summary>
    public void SitNow()
    {
        Measure();
        SetRig(false);
        Seat();
    }

    protected override void OnDisable()
    {
        // Put away half on or off (a crash, the ride taken from the world): the player shows again
        // and the figure is back at rest for whoever shows it next.
        ShowModel();
        if (Phase is BoardingPhase.Away or BoardingPhase.Seated) return;
        Phase = BoardingPhase.Away;
        _exitPlayer = null;
        Helmet(true);
        Open(false);
        Node.SetLocalPose(_restPosition, _restRotation);
        SetRig(true);
    }

    void ShowModel()
    {
        if (_hiddenModel is { IsDestroyed: false } m) m.SetActive(true);
        _hiddenModel = null;
    }

    void SetRig(bool on)
    {
        if (_rig != null) _rig.Enabled = on && RigWhileSeated;
    }

    // ---- the pose -------------------------------------------------------------------------------

    /// <summary>
    /// Poses the figure from its state. <paramref name="sit"/>: progress of sitting down or rising
    /// (−1 walking, 0 at the door); <paramref name="arc"/>: the middle of that move (a leg over, a duck).
    /// </summary>
    void Pose(float sit, float arc)
    {
        var s = Skeleton;
        if (s == null) return;
        var rotation = MathX.Euler(0f, _yaw, 0f);
        Node.SetLocalPose(_hips - Vector3.Transform(_hipsRest, rotation), rotation);

        // Walking: legs and arms swing against each other.
        float swing = MathF.Sin(_stride) * 32f * _walk;
        float knee = MathF.Max(0f, MathF.Cos(_stride)) * 38f * _walk, knee2 = MathF.Max(0f, -MathF.Cos(_stride)) * 38f * _walk;
        bool astride = Style == BoardingStyle.Astride;
        float duck = astride ? 0f : 28f * arc;
        float lean = _reach * (1f - _settle) * 18f + _settle * SeatedLean + duck;
        Set(s, HumanBodyBones.Hips, _settle * (astride ? 4f : -10f));
        Set(s, HumanBodyBones.Spine, lean * 0.5f);
        Set(s, HumanBodyBones.Chest, lean * 0.5f);
        Set(s, HumanBodyBones.Head, -lean * 0.6f);
        Set(s, HumanBodyBones.LeftUpperLeg, -swing);
        Set(s, HumanBodyBones.RightUpperLeg, swing);
        Set(s, HumanBodyBones.LeftLowerLeg, knee);
        Set(s, HumanBodyBones.RightLowerLeg, knee2);
        Set(s, HumanBodyBones.LeftFoot, 0f);
        Set(s, HumanBodyBones.RightFoot, 0f);
        Set(s, HumanBodyBones.LeftUpperArm, swing * 0.8f);
        Set(s, HumanBodyBones.RightUpperArm, -swing * 0.8f);
        Set(s, HumanBodyBones.LeftLowerArm, -MathF.Abs(swing) * 0.5f - 10f);
        Set(s, HumanBodyBones.RightLowerArm, -MathF.Abs(swing) * 0.5f - 10f);
        Set(s, HumanBodyBones.LeftHand, 0f);
        Set(s, HumanBodyBones.RightHand, 0f);

        var parent = Node.Parent;
        if (parent == null) return;
        // Feet: into the footwell (or onto the pegs); astride, the right leg goes up and over the back.
        if (_settle > 0.001f)
        {
            var up = Node.Up;
            var fwd = Node.Forward;
            var right = Node.Right;
            var kneeHint = Node.TransformPoint(new Vector3(0f, StandHeight + 0.3f, 0.9f));
            Leg(s, HumanBodyBones.LeftUpperLeg, LeftFoot, _settle, kneeHint - right * 0.15f, Vector3.Zero);
            if (astride && sit >= 0f && sit < 1f && RightFoot != null)
            {
                // From beside the left foot, up behind the seat, down on the far side.
                var start = parent.TransformPoint(Door + new Vector3(0.15f, 0.1f, 0f));
                var end = RightFoot.Position;
                var over = Vector3.Lerp(start, end, sit) + up * (0.95f * MathF.Sin(MathF.PI * sit)) - fwd * (0.45f * MathF.Sin(MathF.PI * sit));
                Leg(s, HumanBodyBones.RightUpperLeg, null, 1f, Node.TransformPoint(new Vector3(0.7f, StandHeight + 0.2f, 0.4f)), over);
            }
            else Leg(s, HumanBodyBones.RightUpperLeg, RightFoot, _settle, kneeHint + right * 0.15f, Vector3.Zero);
        }
        // Hands: to the wheel, the bars or the stick, elbows out and down.
        if (_reach > 0.001f)
        {
            Arm(s, HumanBodyBones.LeftUpperArm, LeftHand, _reach, Node.TransformPoint(new Vector3(-0.6f, StandHeight + 0.1f, -0.25f)));
            Arm(s, HumanBodyBones.RightUpperArm, RightHand, _reach, Node.TransformPoint(new Vector3(0.6f, StandHeight + 0.1f, -0.25f)));
        }
    }

    static void Leg(Skeleton s, HumanBodyBones upper, Node? target, float weight, Vector3 hint, Vector3 at)
    {
        var a = s.GetBone(upper);
        var b = s.GetBone(upper + 1);
        var c = s.GetBone(upper + 2);
        if (a == null || b == null || c == null) return;
        var goal = target?.Position ?? at;
        TwoBoneIK.Solve(a, b, c, goal, Quaternion.Identity, weight, 0f, hint, 1f);
    }

    static void Arm(Skeleton s, HumanBodyBones upper, Node? target, float weight, Vector3 hint)
    {
        var a = s.GetBone(upper);
        var b = s.GetBone(upper + 1);
        var c = s.GetBone(upper + 2);
        if (a == null || b == null || c == null || target == null) return;
        TwoBoneIK.Solve(a, b, c, target.Position, target.Rotation, weight, weight, hint, 1f);
    }

    static void Set(Skeleton s, HumanBodyBones bone, float pitch)
    {
        var n = s.GetBone(bone);
        if (n != null) n.LocalRotation = MathX.Euler(pitch, 0f, 0f);
    }

    // ---- the look -------------------------------------------------------------------------------

    static SceneObject? ModelOf(SceneObject? player) => player?.GetComponentInChildren<Skeleton>(includeInactive: true)?.SceneObject;

    /// <summary>
    /// Wears the clothes, skin and hair of <paramref name="model"/>'s figure, bone by bone; a figure
    /// in a helmet keeps its helmet.
    /// </summary>
    void Dress(SceneObject model)
    {
        if (model.GetComponent<Skeleton>() is not { } from || Skeleton is not { } to) return;
        DressLike(to, from);
        var own = FirstPiece(from.GetBone(HumanBodyBones.Head));
        _ownHeadMesh = own?.Mesh;
        _ownHeadMaterial = own?.SharedMaterial;
        _ownNeck = FirstPiece(from.GetBone(HumanBodyBones.Neck))?.SharedMaterial;
    }

    /// <summary>Gives <paramref name="to"/>'s pieces the meshes and materials of <paramref name="from"/>'s, bone by bone; a helmet stays on.</summary>
    public static void DressLike(Skeleton to, Skeleton from)
    {
        if (from == to) return;
        var head = to.GetBone(HumanBodyBones.Head);
        bool helmet = head != null && head.ChildCount > 0 && head.GetChild(0).ChildCount > 0;
        for (int i = 0; i < Skeleton.BoneCount; i++)
        {
            var b = (HumanBodyBones)i;
            if (helmet && b is HumanBodyBones.Head or HumanBodyBones.Neck) continue;
            var src = from.GetBone(b);
            var dst = to.GetBone(b);
            if (src == null || dst == null) continue;
            for (int k = 0; k < src.ChildCount; k++)
            {
                var piece = src.GetChild(k).Owner.GetComponent<Engine.Rendering.MeshRenderer>();
                if (piece == null) continue;
                var mine = dst.Find(piece.SceneObject.Name)?.Owner.GetComponent<Engine.Rendering.MeshRenderer>();
                if (mine == null) continue;
                mine.Mesh = piece.Mesh;
                mine.SharedMaterial = piece.SharedMaterial;
            }
        }
    }
}
