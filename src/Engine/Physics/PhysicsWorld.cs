using System.Numerics;
using Engine.Diagnostics;
using Engine.Scene;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// One scene's physics: a solver world, the bodies and colliders registered in it, contact
/// bookkeeping and queries. Components register lazily (enable/disable only queue them); the queue
/// is applied at the start of each step and before every query, so a scene can be built in any
/// order. Stepping is single-threaded and gives the same result in every process.
/// </summary>
internal sealed partial class PhysicsWorld : IScenePhysics, ISharedAsset
{
    internal readonly Scene.Scene Scene;
    internal readonly World J;
    readonly WorldFilters _filters;

    internal readonly List<RigidBody> Bodies = new();
    readonly List<RigidBody> _writeOrder = new();
    bool _writeOrderDirty;
    readonly List<Collider> _statics = new();
    internal readonly List<WheelCollider> Wheels = new();

    readonly List<RigidBody> _queuedBodies = new();
    readonly List<Collider> _queuedColliders = new();
    readonly List<RigidBody> _massQueue = new();
    readonly List<Joint> _queuedJoints = new();
    readonly List<Joint> _waitingJoints = new();
    readonly List<RigidBodyShape> _shapeBuffer = new();
    /// <summary>Solver shape id to collider, to read contacts straight from the solver's buffers.</summary>
    readonly Dictionary<ulong, Collider> _shapeOwners = new();
    readonly List<Collider> _colliderBuffer = new();
    bool _flushing;
    bool _disposed;
    int _step;
    float _lastDt = 0.02f;
    int _awakeJointed;
    int _substep, _substeps = 1;

    PhysicsWorld(Scene.Scene scene)
    {
        Scene = scene;
        // Deterministic: the broadphase keeps its pairs in a hash set whose hash is seeded per
        // process, so the regular solver meets contacts in a different order in every process and
        // resting bodies drift apart by rounding; this mode solves them in a fixed order.
        J = new World { Gravity = JVector.Zero, AllowDeactivation = true, SolveMode = SolveMode.Deterministic };
        _filters = new WorldFilters(this, J.NarrowPhaseFilter);
        J.BroadPhaseFilter = _filters;
        J.NarrowPhaseFilter = _filters;
        // Two statics never touch, but the broad phase would keep a pair for every two that
        // overlap (about 100,000 in the city) and walk them all each step until it had weeded them
        // out, seconds later: every step of the first seconds cost ten times its due.
        var pairs = J.DynamicTree.Filter;
        J.DynamicTree.Filter = (a, b) => !(IsStatic(a) && IsStatic(b)) && pairs(a, b);
        InitQueries();
        J.PostSubStep += OnPostSubStep;
        ApplySettings(PhysicsSettings.SubstepCount);
    }

    /// <summary>The world of a scene, made on first use.</summary>
    internal static PhysicsWorld For(Scene.Scene scene)
    {
        if (scene.Physics is PhysicsWorld w && !w._disposed) return w;
        if (scene.Physics != null && scene.Physics is not PhysicsWorld)
            throw new InvalidOperationException($"Scene '{scene.Name}' already holds another physics implementation.");
        w = new PhysicsWorld(scene);
        scene.Physics = w;
        return w;
    }

    internal static PhysicsWorld? Existing(Scene.Scene? scene) => scene?.Physics as PhysicsWorld is { _disposed: false } w ? w : null;

    internal bool IsDisposed => _disposed;
    /// <summary>Scales every tyre's grip in this world (1 = dry road).</summary>
    internal float TyreGrip { get; set; } = 1f;
    internal int StepIndex => _step;
    internal float LastDt => _lastDt;

    int _matrixVersion;

    void ApplySettings(int substeps)
    {
        if (_matrixVersion != PhysicsSettings.MatrixVersion)
        {
            // Pairs made under the old matrix go; resting bodies wake to be tested again.
            _matrixVersion = PhysicsSettings.MatrixVersion;
            foreach (var b in Bodies)
            {
                b.Rt!.J!.ClearContactCache();
                b.Rt.J.SetActivationState(true);
            }
        }
        if (J.SubstepCount != substeps) J.SubstepCount = substeps;
        var it = (PhysicsSettings.SolverIterations, PhysicsSettings.RelaxationIterations);
        if (J.SolverIterations != it) J.SolverIterations = it;
    }

    // ---- registration queue

    internal void Queue(RigidBody b)
    {
        if (_disposed) return;
        var rt = b.Runtime;
        if (rt.World != null && rt.World != this && !rt.World._disposed) { rt.World.Queue(b); return; }
        if (rt.World != this) rt.Queued = false;
        rt.World = this;
        if (rt.Queued) return;
        rt.Queued = true;
        _queuedBodies.Add(b);
    }

    internal void Queue(Collider c)
    {
        if (_disposed) return;
        var rt = c.Rt ??= new ColliderRuntime(this);
        if (rt.World != this)
        {
            if (!rt.World._disposed) { rt.World.Queue(c); return; }
            rt = c.Rt = new ColliderRuntime(this);
        }
        if (rt.Queued) return;
        rt.Queued = true;
        _queuedColliders.Add(c);
    }

    internal void Queue(Joint j)
    {
        if (_disposed) return;
        var rt = j.Rt ??= new JointRuntime(this);
        if (rt.World != this)
        {
            if (!rt.World._disposed) { rt.World.Queue(j); return; }
            rt = j.Rt = new JointRuntime(this);
        }
        if (rt.Queued) return;
        rt.Queued = true;
        _queuedJoints.Add(j);
    }

    internal void MarkMassDirty(RigidBody b)
    {
        var rt = b.Rt;
        if (rt?.J == null || rt.MassQueued || _disposed) return;
        rt.MassQueued = true;
        _massQueue.Add(b);
    }

    /// <summary>A collider setting changed: shapes (size, centre) or only how it meets others.</summary>
    internal void OnColliderChanged(Collider c, bool shapesChanged)
    {
        var rt = c.Rt;
        if (rt == null || !rt.InWorld || _disposed) return;
        if (shapesChanged || c.HasShape && rt.Body != null && !c.IsTrigger != HadMass(c))
        {
            rt.ShapesDirty = true;
            if (rt.Body != null) MarkMassDirty(rt.Body);
            else Queue(c);
        }
        // Contacts made under the old layer, trigger flag or material are dropped and rebuilt.
        var j = rt.Body?.J ?? rt.Static;
        if (j != null)
        {
            j.ClearContactCache();
            ApplyMaterial(rt.Body, j, c);
            j.SetActivationState(true);
        }
    }

    static bool HadMass(Collider c) => c.Rt is { } rt && rt.CountedInMass;

    // ---- flush

    /// <summary>Applies queued registrations; runs before each step and each query.</summary>
    internal void Flush()
    {
        if (_flushing || _disposed) return;
        if (_queuedBodies.Count == 0 && _queuedColliders.Count == 0 && _massQueue.Count == 0 && _queuedJoints.Count == 0) return;
        _flushing = true;
        try
        {
            bool bodiesAdded = false;
            for (int i = 0; i < _queuedBodies.Count; i++) bodiesAdded |= FlushBody(_queuedBodies[i]);
            _queuedBodies.Clear();
            for (int i = 0; i < _queuedColliders.Count; i++) FlushCollider(_queuedColliders[i]);
            _queuedColliders.Clear();
            for (int i = 0; i < _massQueue.Count; i++) RebuildBody(_massQueue[i]);
            _massQueue.Clear();
            if (bodiesAdded)
            {
                for (int i = 0; i < _waitingJoints.Count; i++) Queue(_waitingJoints[i]);
                _waitingJoints.Clear();
            }
            for (int i = 0; i < _queuedJoints.Count; i++) FlushJoint(_queuedJoints[i]);
            _queuedJoints.Clear();
        }
        finally { _flushing = false; }
    }

    static bool WantsWorld(Component c) => c.IsActiveAndEnabled;

    /// <summary>
    /// A component that was queued here but whose object now lives in another scene (kept across
    /// loads) joins that scene's world instead. One already in this world stays until it leaves it.
    /// </summary>
    bool ForwardIfMoved(Component c)
    {
        var scene = c.SceneObject.Scene;
        if (scene == null || scene == Scene || !scene.IsLoaded && !scene.IsLive) return false;
        var world = For(scene);
        switch (c)
        {
            case RigidBody b: b.Runtime.World = null; world.Queue(b); break;
            case Collider col: col.Rt = null; world.Queue(col); break;
            case Joint j: j.Rt = null; world.Queue(j); break;
        }
        return true;
    }

    /// <returns>true when a body entered the world.</returns>
    bool FlushBody(RigidBody b)
    {
        var rt = b.Runtime;
        rt.Queued = false;
        bool want = WantsWorld(b);
        if (want && rt.J == null)
        {
            if (ForwardIfMoved(b)) return false;
            CreateBody(b);
            return true;
        }
        if (!want && rt.J != null) DestroyBody(b);
        return false;
    }

    void CreateBody(RigidBody b)
    {
        var rt = b.Runtime;
        var j = J.CreateRigidBody();
        j.Tag = b;
        j.AffectedByGravity = false;
        j.Damping = (0f, 0f);
        j.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AllowedMotion = Motion(b.Constraints);
        j.EnableCcd = b.ContinuousCollision;
        rt.AutoCcd = b.ContinuousCollision;
        ApplySleep(b, j);
        rt.J = j;
        rt.Com = Vector3.Zero;
        rt.Index = Bodies.Count;
        Bodies.Add(b);
        _writeOrderDirty = true;
        rt.Depth = Depth(b.Node);
        PlaceFromNode(b);
        b.Node.Body = b;
        rt.FromPos = rt.ToPos = b.Node.Position;
        rt.FromRot = rt.ToRot = b.Node.Rotation;
        rt.ToVersion = -1;
        if (!b.IsKinematic)
        {
            j.Velocity = MaskLinear(b.StoredVelocity, b.Constraints).J();
            j.AngularVelocity = MaskAngular(b.StoredAngularVelocity, b.Constraints).J();
        }
        b.ClearStoredVelocity();
        rt.KinVelocity = rt.KinAngular = Vector3.Zero;

        // Colliders below that now belong to this body re-resolve; so do joints on it.
        _colliderBuffer.Clear();
        CollectColliders(b.SceneObject, b, _colliderBuffer);
        foreach (var c in _colliderBuffer) Queue(c);
        _colliderBuffer.Clear();
        foreach (var comp in b.SceneObject.Components)
            if (comp is Joint joint) Queue(joint);
        MarkMassDirty(b);
    }

    void DestroyBody(RigidBody b)
    {
        var rt = b.Rt!;
        var j = rt.J!;
        // A body that comes back (re-enabled, re-activated) starts at rest where its node is.
        foreach (var c in rt.Colliders)
        {
            var crt = c.Rt!;
            ForgetShapes(crt);
            crt.Body = null;
            crt.InWorld = false;
            EndPairsOf(c);
            Queue(c); // may become static or join a body further up
        }
        rt.Colliders.Clear();
        foreach (var joint in rt.Joints) Queue(joint);
        J.Remove(j); // takes its constraints with it
        rt.J = null;
        if (b.Node.Body == b) b.Node.Body = null;
        int i = rt.Index;
        int last = Bodies.Count - 1;
        Bodies[i] = Bodies[last];
        Bodies[i].Rt!.Index = i;
        Bodies.RemoveAt(last);
        rt.Index = -1;
        _writeOrderDirty = true;
        rt.ClearPending();
        rt.HasMovePos = rt.HasMoveRot = false;
        if (rt.MassQueued) { rt.MassQueued = false; _massQueue.Remove(b); }
    }

    static int Depth(Node n)
    {
        int d = 0;
        for (var p = n.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Colliders on <paramref name="o"/> and below, down to (not into) other bodies' objects.</summary>
    static void CollectColliders(SceneObject o, RigidBody owner, List<Collider> into)
    {
        foreach (var comp in o.Components)
        {
            if (comp is RigidBody rb && rb != owner && rb.IsActiveAndEnabled) return;
        }
        foreach (var comp in o.Components)
            if (comp is Collider c && !c.IsDestroyed) into.Add(c);
        foreach (var child in o.Node.Children) CollectColliders(child.Owner, owner, into);
    }

    /// <summary>The nearest enabled body on the collider's object or above it.</summary>
    internal static RigidBody? FindBodyFor(Collider c)
    {
        if (c.OwnerOrNull == null) return null;
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            // Indexed: this runs every step for each child collider, and a foreach over the list interface allocates.
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.IsActiveAndEnabled && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    void FlushCollider(Collider c)
    {
        var rt = c.Rt!;
        rt.Queued = false;
        bool want = WantsWorld(c);
        if (want && !rt.InWorld && ForwardIfMoved(c)) return;
        RigidBody? target = null;
        if (want)
        {
            target = FindBodyFor(c);
            if (target != null && target.Rt?.J == null) target = null; // a body still waiting: it will queue us
            if (target != null && target.Rt!.World != this) target = null;
        }

        if (c is WheelCollider wheel)
        {
            if (want && target != null) wheel.AttachTo(target);
            else wheel.Detach();
            rt.InWorld = want && target != null;
            rt.Body = rt.InWorld ? target : null;
            return;
        }

        bool same = rt.InWorld && want && rt.Body == target && !rt.ShapesDirty;
        if (same) return;
        rt.ListenStamp = -1;
        Detach(c, endPairs: !want || rt.Body != target);
        if (!want) return;
        rt.ShapesDirty = false;
        if (target != null)
        {
            rt.Body = target;
            rt.InWorld = true;
            target.Rt!.Colliders.Add(c);
            MarkMassDirty(target);
        }
        else CreateStatic(c);
    }

    void Detach(Collider c, bool endPairs)
    {
        var rt = c.Rt!;
        if (rt.Body is { } b)
        {
            var brt = b.Rt!;
            brt.Colliders.Remove(c);
            if (brt.J != null)
            {
                foreach (var s in rt.Shapes) brt.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                ForgetShapes(rt);
                MarkMassDirty(b);
            }
            rt.Body = null;
        }
        if (rt.Static is { } s0)
        {
            J.Remove(s0);
            int i = rt.StaticIndex;
            int last = _statics.Count - 1;
            _statics[i] = _statics[last];
            _statics[i].Rt!.StaticIndex = i;
            _statics.RemoveAt(last);
            rt.Static = null;
            rt.StaticIndex = -1;
        }
        ForgetShapes(rt);
        rt.CountedInMass = false;
        rt.InWorld = false;
        if (endPairs) EndPairsOf(c);
    }

    static bool IsStatic(Jitter2.Collision.IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    void CreateStatic(Collider c)
    {
        var rt = c.Rt!;
        var node = c.Node;
        var j = J.CreateRigidBody();
        j.Tag = c;
        j.AffectedByGravity = false;
        var scale = Vector3.Abs(node.LossyScale);
        // Placed and made static before its shapes go in, so the broad phase sees them where they
        // are and as statics (see the pair filter).
        j.Position = node.TransformPoint(c.ShapeCenter).J();
        j.Orientation = (node.Rotation * c.PrimitiveRotation).J();
        j.MotionType = MotionType.Static;
        _shapeBuffer.Clear();
        c.CreateShapes(_shapeBuffer, Vector3.Zero, Quaternion.Identity, scale, forceWrap: false);
        foreach (var s in _shapeBuffer) AddShape(j, c, s);
        _shapeBuffer.Clear();
        ApplyMaterial(null, j, c);
        rt.Static = j;
        rt.Scale = scale;
        rt.NodeVersion = node.Version;
        rt.StaticIndex = _statics.Count;
        _statics.Add(c);
        rt.InWorld = true;
    }

    void AddShape(JBody j, Collider c, RigidBodyShape s)
    {
        j.AddShape(s, MassInertiaUpdateMode.Preserve);
        c.Rt!.Shapes.Add(s);
        _shapeOwners[s.ShapeId] = c;
    }

    /// <summary>Drops the collider's shape list (the caller removed them from the solver body, or the body went).</summary>
    void ForgetShapes(ColliderRuntime rt)
    {
        foreach (var s in rt.Shapes) _shapeOwners.Remove(s.ShapeId);
        rt.Shapes.Clear();
    }

    /// <summary>Recomputes a body's shapes, centre of mass and inertia from its colliders.</summary>
    void RebuildBody(RigidBody b)
    {
        var rt = b.Rt!;
        rt.MassQueued = false;
        var j = rt.J;
        if (j == null) return;
        foreach (var c in rt.Colliders)
        {
            foreach (var s in c.Rt!.Shapes) j.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            ForgetShapes(c.Rt);
        }

        var node = b.Node;
        var bodyPos = node.Position;
        var inv = Quaternion.Inverse(node.Rotation);
        float volume = 0f;
        var weighted = Vector3.Zero;
        rt.HasChildColliders = false;
        foreach (var c in rt.Colliders)
        {
            var crt = c.Rt!;
            var cn = c.Node;
            crt.Scale = Vector3.Abs(cn.LossyScale);
            crt.RelPos = Vector3.Transform(cn.TransformPoint(c.ShapeCenter) - bodyPos, inv);
            crt.RelRot = JX.Normalized(inv * cn.Rotation * c.PrimitiveRotation);
            crt.CountedInMass = !c.IsTrigger && c.MassProperties(crt.Scale, out float v, out _) && v > 0f;
            if (crt.CountedInMass)
            {
                c.MassProperties(crt.Scale, out float vol, out _);
                volume += vol;
                weighted += crt.RelPos * vol;
            }
            if (c.SceneObject != b.SceneObject) rt.HasChildColliders = true;
        }
        var autoCom = volume > 0f ? weighted / volume : Vector3.Zero;
        var com = b.AutoCenterOfMass ? autoCom : b.ManualCenterOfMass;

        // Inertia about the colliders' own centre of mass, per unit of mass.
        var inertia = new Sym3();
        if (volume > 0f)
        {
            foreach (var c in rt.Colliders)
            {
                var crt = c.Rt!;
                if (!crt.CountedInMass) continue;
                c.MassProperties(crt.Scale, out float vol, out var diag);
                var part = Sym3.Rotated(diag, crt.RelRot);
                part.AddPointMass(crt.RelPos - autoCom, vol);
                inertia.Add(part);
            }
            inertia = inertia.Scaled(1f / volume);
        }
        else inertia = Sym3.Diagonal(new Vector3(1f / 6f));
        rt.UnitInertia = inertia;

        foreach (var c in rt.Colliders)
        {
            var crt = c.Rt!;
            if (!c.HasShape) continue;
            _shapeBuffer.Clear();
            c.CreateShapes(_shapeBuffer, crt.RelPos - com, crt.RelRot, crt.Scale, forceWrap: c.SceneObject != b.SceneObject);
            foreach (var s in _shapeBuffer) AddShape(j, c, s);
            _shapeBuffer.Clear();
        }
        rt.Com = com;
        rt.Thickness = float.MaxValue;
        rt.Reach = 0f;
        foreach (var c in rt.Colliders)
        {
            if (!c.HasShape || c.IsTrigger) continue;
            var crt = c.Rt!;
            rt.Thickness = MathF.Min(rt.Thickness, c.Thickness(crt.Scale));
            var e = c.WorldBounds(Vector3.Zero, crt.RelRot, crt.Scale).Extents;
            rt.Reach = MathF.Max(rt.Reach, (crt.RelPos - com).Length() + e.Length());
        }
        ApplyMass(b);
        Collider? first = null;
        foreach (var c in rt.Colliders) if (!c.IsTrigger && c.HasShape) { first = c; break; }
        if (first != null) ApplyMaterial(b, j, first);
        PlaceFromNode(b);
        foreach (var joint in rt.Joints) Queue(joint); // anchors were taken against the old centre
    }

    internal static void ApplyMass(RigidBody b)
    {
        var rt = b.Rt;
        var j = rt?.J;
        if (j == null) return;
        var m = b.Mass;
        var inertia = rt!.UnitInertia.Scaled(m).J();
        try { j.SetMassInertia(inertia, m, false); }
        catch (ArgumentException) { j.SetMassInertia(m); }
    }

    internal void ApplyMotionType(RigidBody b)
    {
        var j = b.J;
        if (j == null) return;
        var rt = b.Rt!;
        if (b.IsKinematic)
        {
            j.MotionType = MotionType.Kinematic;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
        else
        {
            j.MotionType = MotionType.Dynamic;
            j.Velocity = rt.KinVelocity.J();
            j.AngularVelocity = rt.KinAngular.J();
            ApplyMass(b);
        }
        rt.KinVelocity = rt.KinAngular = Vector3.Zero;
        j.SetActivationState(true);
        // A mesh on the body is only simulated while kinematic.
        foreach (var c in rt.Colliders)
            if (c is MeshCollider) { MarkMassDirty(b); break; }
    }

    internal static void ApplySleep(RigidBody b, JBody j) =>
        j.DeactivationTime = b.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(36500);

    static void ApplyMaterial(RigidBody? b, JBody j, Collider c)
    {
        j.Friction = c.Friction;
        j.Restitution = c.Bounciness;
    }

    /// <summary>Puts the solver body where the object's node is.</summary>
    static void PlaceFromNode(RigidBody b)
    {
        var rt = b.Rt!;
        var j = rt.J!;
        var node = b.Node;
        var rot = node.Rotation;
        j.Position = (node.Position + Vector3.Transform(rt.Com, rot)).J();
        j.Orientation = rot.J();
        rt.LastPos = j.Position;
        rt.LastRot = j.Orientation;
        rt.NodeVersion = node.Version;
    }

    /// <summary>The object's node was set from code: move the body with it.</summary>
    internal static void TeleportFromNode(RigidBody b)
    {
        var rt = b.Rt;
        if (rt?.J == null) return;
        PlaceFromNode(b);
        rt.J.SetActivationState(true);
    }

    internal static MotionAxes Motion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal static Vector3 MaskLinear(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePosition) == 0) return v;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    internal static Vector3 MaskAngular(Vector3 w, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezeRotation) == 0) return w;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        return w;
    }

    // ---- the step

    public void Simulate(float dt)
    {
        if (_disposed || !(dt > 0f) || !float.IsFinite(dt)) return;
        _lastDt = dt;
        Flush();
        _step++;
        SyncStatics();
        _awakeJointed = 0;
        for (int i = 0; i < Bodies.Count; i++)
        {
            PreStep(Bodies[i], dt);
            StartPose(Bodies[i]);
        }
        // Chains of joints need finer steps to hold together under impacts; pay for it only while one moves.
        ApplySettings(_awakeJointed > 0 ? Math.Max(PhysicsSettings.SubstepCount, PhysicsSettings.JointSubstepCount) : PhysicsSettings.SubstepCount);
        Flush(); // moved child colliders or reparented statics
        StepWheels(dt);
        var g = PhysicsSettings.Gravity;
        for (int i = 0; i < Bodies.Count; i++) Integrate(Bodies[i], dt, g);

        _substep = 0;
        _substeps = J.SubstepCount;
        J.Step(dt, false); // contacts are read at its last substep

        if (_writeOrderDirty) RebuildWriteOrder();
        for (int i = 0; i < _writeOrder.Count; i++) PostStep(_writeOrder[i], dt, g);
        for (int i = 0; i < Bodies.Count; i++) EndPose(Bodies[i]);
        GatherKinematicTriggers();
        AgePairs();
    }

    /// <summary>Where the body's node starts the step (after any move from code).</summary>
    static void StartPose(RigidBody b)
    {
        var rt = b.Rt!;
        var node = b.Node;
        rt.FromPos = node.Position;
        rt.FromRot = node.Rotation;
    }

    /// <summary>Where the step left it: drawing runs from the start pose to this one.</summary>
    static void EndPose(RigidBody b)
    {
        var rt = b.Rt!;
        var node = b.Node;
        rt.ToPos = node.Position;
        rt.ToRot = node.Rotation;
        rt.ToVersion = node.Version;
    }

    void StepWheels(float dt)
    {
        if (Wheels.Count == 0) return;
        // Each wheel carries its share of the body, counted over the previous step's grounded wheels.
        for (int i = 0; i < Wheels.Count; i++) if (Wheels[i].BodyRuntime is { } rt) rt.WheelsGrounded = rt.WheelsGroundedNext;
        for (int i = 0; i < Wheels.Count; i++) if (Wheels[i].BodyRuntime is { } rt) rt.WheelsGroundedNext = 0;
        for (int i = 0; i < Wheels.Count; i++) Wheels[i].Step(this, dt);
    }

    /// <summary>The wheel pass alone, its forces thrown away (benchmarks).</summary>
    internal void StepWheelsForBenchmark(float dt)
    {
        StepWheels(dt);
        foreach (var b in Bodies) b.Rt!.ClearPending();
    }

    void RebuildWriteOrder()
    {
        _writeOrder.Clear();
        _writeOrder.AddRange(Bodies);
        // Parents before children: a child's world pose is written after its parent moved.
        _writeOrder.Sort(static (a, b) => a.Rt!.Depth != b.Rt!.Depth ? a.Rt.Depth.CompareTo(b.Rt.Depth) : a.Rt.Index.CompareTo(b.Rt.Index));
        _writeOrderDirty = false;
    }

    void SyncStatics()
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var rt = c.Rt!;
            var node = c.Node;
            if (node.Version == rt.NodeVersion) continue;
            rt.NodeVersion = node.Version;
            if (FindBodyFor(c) != null || Vector3.DistanceSquared(Vector3.Abs(node.LossyScale), rt.Scale) > 1e-10f)
            {
                rt.ShapesDirty = true; // now under a body, or resized
                Queue(c);
                continue;
            }
            var j = rt.Static!;
            j.Position = node.TransformPoint(c.ShapeCenter).J();
            j.Orientation = (node.Rotation * c.PrimitiveRotation).J();
        }
    }

    void PreStep(RigidBody b, float dt)
    {
        var rt = b.Rt!;
        var j = rt.J!;
        rt.AwakeBefore = j.IsActive;
        if (rt.Joints.Count > 0 && j.IsActive) _awakeJointed++;
        var node = b.Node;
        if (node.Version != rt.NodeVersion)
        {
            rt.Depth = Depth(node);
            _writeOrderDirty = true;
            PlaceFromNode(b);
            j.SetActivationState(true);
        }
        if (rt.HasChildColliders) CheckChildColliders(b);

        if (b.IsKinematic)
        {
            PrepareKinematic(b, dt);
            return;
        }
        if (rt.HasMovePos || rt.HasMoveRot)
        {
            // A dynamic body told to move is teleported there.
            var rot = rt.HasMoveRot ? rt.MoveRot : j.Orientation.Q();
            var pos = rt.HasMovePos ? rt.MovePos : j.Position.V() - Vector3.Transform(rt.Com, j.Orientation.Q());
            rt.HasMovePos = rt.HasMoveRot = false;
            node.SetPositionAndRotation(pos, rot);
            PlaceFromNode(b);
            j.SetActivationState(true);
        }
    }

    void CheckChildColliders(RigidBody b)
    {
        var rt = b.Rt!;
        var node = b.Node;
        var bodyPos = node.Position;
        var inv = Quaternion.Inverse(node.Rotation);
        foreach (var c in rt.Colliders)
        {
            if (c.SceneObject == b.SceneObject) continue;
            if (FindBodyFor(c) != b) { Queue(c); continue; }
            var crt = c.Rt!;
            var cn = c.Node;
            var rel = Vector3.Transform(cn.TransformPoint(c.ShapeCenter) - bodyPos, inv);
            var relRot = inv * cn.Rotation * c.PrimitiveRotation;
            if (Vector3.DistanceSquared(rel, crt.RelPos) < 1e-10f && MathF.Abs(Quaternion.Dot(relRot, crt.RelRot)) > 1f - 1e-9f) continue;
            bool resized = Vector3.DistanceSquared(Vector3.Abs(cn.LossyScale), crt.Scale) > 1e-10f;
            if (resized || crt.Shapes.Count != 1 || crt.Shapes[0] is not OffsetProxy op)
            {
                MarkMassDirty(b);
                continue;
            }
            // Moved within the body: slide the shape; the mass follows with the next rebuild only
            // when the centre of mass is computed and the move is large.
            crt.RelPos = rel;
            crt.RelRot = JX.Normalized(relRot);
            op.Translation = (rel - rt.Com).J();
            op.Transformation = crt.RelRot.M();
        }
    }

    static void PrepareKinematic(RigidBody b, float dt)
    {
        var rt = b.Rt!;
        var j = rt.J!;
        if (!rt.HasMovePos && !rt.HasMoveRot)
        {
            rt.KinVelocity = rt.KinAngular = Vector3.Zero;
            if (!j.Velocity.IsZero() || !j.AngularVelocity.IsZero())
            {
                j.Data.Velocity = JVector.Zero;
                j.Data.AngularVelocity = JVector.Zero;
            }
            rt.PreVelocity = rt.PreAngular = Vector3.Zero;
            return;
        }
        var rot = j.Orientation.Q();
        var targetRot = rt.HasMoveRot ? rt.MoveRot : rot;
        var targetCom = (rt.HasMovePos ? rt.MovePos : j.Position.V() - Vector3.Transform(rt.Com, rot)) + Vector3.Transform(rt.Com, targetRot);
        var v = (targetCom - j.Position.V()) / dt;
        var delta = targetRot * Quaternion.Inverse(rot);
        if (delta.W < 0f) delta = -delta;
        var w = Vector3.Zero;
        float s = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (s > 1e-9f)
        {
            float angle = 2f * MathF.Atan2(s, delta.W);
            w = new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt);
        }
        rt.HasMovePos = rt.HasMoveRot = false;
        rt.KinVelocity = v;
        rt.KinAngular = w;
        j.Velocity = v.J();
        j.AngularVelocity = w.J();
        j.SetActivationState(true);
        rt.PreVelocity = v;
        rt.PreAngular = w;
    }

    static void Integrate(RigidBody b, float dt, Vector3 g)
    {
        var rt = b.Rt!;
        var j = rt.J!;
        bool woken = rt.WakeRequested;
        rt.WakeRequested = false;
        if (b.IsKinematic)
        {
            if (rt.Pending) rt.ClearPending(); // forces do not move a kinematic body
            return;
        }
        if (!j.IsActive && !rt.Pending && !woken)
        {
            rt.PreVelocity = rt.PreAngular = Vector3.Zero;
            rt.HalfKick = false;
            return;
        }
        if (rt.Pending) j.SetActivationState(true);
        var v = j.Velocity.V();
        var w = j.AngularVelocity.V();
        bool pushed = rt.Pending;
        if (rt.Pending)
        {
            float m = b.Mass;
            v += (rt.Force / m + rt.Accel) * dt + rt.DeltaV;
            var angular = rt.Torque * dt + rt.TorqueAccel * (m * dt) + rt.AngularImpulse + rt.AngularImpulseMassless * m;
            if (angular != Vector3.Zero)
            {
                var inv = j.Data.InverseInertiaWorld;
                var a = angular.J();
                w += JVector.Transform(a, inv).V();
            }
            w += rt.AngAccel * dt + rt.DeltaW;
            rt.ClearPending();
        }
        rt.HalfKick = false;
        if (b.UseGravity)
        {
            // Free flight takes half the kick before the solve and half after (exact for a constant
            // pull); a body in contact, on a joint or held by forces (wheels, scripts) takes it whole
            // so it rests at zero velocity.
            if (j.Contacts.Count == 0 && j.Constraints.Count == 0 && !pushed)
            {
                rt.HalfKick = true;
                v += g * (0.5f * dt);
            }
            else v += g * dt;
        }
        if (b.Drag > 0f) v /= 1f + b.Drag * dt;
        if (b.AngularDrag > 0f) w /= 1f + b.AngularDrag * dt;
        float wl = w.LengthSquared();
        float cap = b.MaxAngularVelocity;
        if (wl > cap * cap) w *= cap / MathF.Sqrt(wl);
        v = MaskLinear(v, b.Constraints);
        w = MaskAngular(w, b.Constraints);
        // Swept contacts only while a step's travel is large against the body's thinnest part.
        float travel = (v.Length() + w.Length() * rt.Reach) * dt;
        bool ccd = b.ContinuousCollision || travel > MathF.Min(0.25f * rt.Thickness, 0.1f);
        if (ccd != rt.AutoCcd)
        {
            rt.AutoCcd = ccd;
            j.EnableCcd = ccd;
        }
        j.Data.Velocity = v.J(); // the raw state: the property setter would keep the body awake
        j.Data.AngularVelocity = w.J();
        rt.PreVelocity = v;
        rt.PreAngular = w;
    }

    static void PostStep(RigidBody b, float dt, Vector3 g)
    {
        var rt = b.Rt!;
        var j = rt.J!;
        if (!j.IsActive && !b.IsKinematic)
        {
            // The solver put it to sleep this step, before the kick given above was solved: it rests.
            rt.HalfKick = false;
            if (!j.Data.Velocity.IsZero() || !j.Data.AngularVelocity.IsZero())
            {
                j.Data.Velocity = JVector.Zero;
                j.Data.AngularVelocity = JVector.Zero;
            }
        }
        if (rt.HalfKick)
        {
            rt.HalfKick = false;
            j.Data.Velocity = (j.Data.Velocity.V() + MaskLinear(g * (0.5f * dt), b.Constraints)).J();
        }
        if (b.IsKinematic && (!j.Velocity.IsZero() || !j.AngularVelocity.IsZero()))
        {
            // Kinematic motion lasts one step per move call.
            j.Data.Velocity = JVector.Zero;
            j.Data.AngularVelocity = JVector.Zero;
        }
        var pos = j.Position;
        var ori = j.Orientation;
        if (pos.Equals(rt.LastPos) && ori.Equals(rt.LastRot) && b.Node.Version == rt.NodeVersion) return;
        rt.LastPos = pos;
        rt.LastRot = ori;
        var rot = ori.Q();
        var node = b.Node;
        node.SetPositionAndRotation(pos.V() - Vector3.Transform(rt.Com, rot), rot);
        rt.NodeVersion = node.Version;
    }

    // ---- teardown

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Objects moved to another scene (kept across loads) carry on in that scene's world.
        var movers = new List<Component>();
        foreach (var b in Bodies)
        {
            Keep(b);
            foreach (var c in b.Rt!.Colliders) { Keep(c); Reset(c); }
            foreach (var joint in b.Rt.Joints) { Keep(joint); joint.Rt = null; }
            b.Rt.J = null;
            if (b.Node.Body == b) b.Node.Body = null;
            b.Rt.Colliders.Clear();
            b.Rt.Joints.Clear();
            b.Rt.World = null;
            b.Rt.Index = -1;
            b.Rt.Queued = b.Rt.MassQueued = false;
        }
        foreach (var c in _statics) { Keep(c); Reset(c); }
        for (int i = Wheels.Count - 1; i >= 0; i--)
        {
            var w = Wheels[i];
            Keep(w);
            w.Detach();
            Reset(w);
        }
        foreach (var joint in _waitingJoints) { Keep(joint); joint.Rt = null; }
        foreach (var joint in _queuedJoints) { Keep(joint); joint.Rt = null; }
        foreach (var c in _queuedColliders) { Keep(c); Reset(c); }
        foreach (var b in _queuedBodies) { Keep(b); b.Runtime.World = null; b.Runtime.Queued = false; }
        Bodies.Clear();
        _statics.Clear();
        Wheels.Clear();
        _shapeOwners.Clear();
        ClearPairs();
        J.Dispose();
        if (Scene.Physics == this) Scene.Physics = null;
        foreach (var m in movers)
        {
            var scene = m.OwnerOrNull?.Scene;
            if (scene == null || !scene.IsLoaded || !m.IsActiveAndEnabled) continue;
            var world = For(scene);
            switch (m)
            {
                case RigidBody rb: world.Queue(rb); break;
                case Collider c: world.Queue(c); break;
                case Joint j: world.Queue(j); break;
            }
        }

        void Keep(Component c)
        {
            var scene = c.OwnerOrNull?.Scene;
            if (scene != null && scene != Scene && !c.IsDestroyed) movers.Add(c);
        }

        static void Reset(Collider c)
        {
            c.Rt = null;
        }
    }
}
