/*
 * Turns the solver's contacts and trigger overlaps into enter, stay and exit hooks on components.
 * Solid contacts are gathered after a step's last substep, while overlaps come from the narrow
 * phase filter or the kinematic pass; both stamp a pooled ContactPair with the step number.
 * AgePairs then compares stamps with the current step, queues events and drops finished pairs, and
 * DispatchContacts runs the hooks. Aging has to follow gathering, and a dropped pair goes back to
 * the pool only after its exit is delivered. ShouldCollide supplies the layer and ignored pair
 * rules to both the solver's filter and the kinematic pass.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>Two colliders in contact (or overlap, for triggers), kept while they touch.</summary>
internal sealed class ContactPair
{
    /// <summary>
    /// The sides are fixed by whoever creates the pair. A later contact may name the two colliders
    /// the other way round, so code that uses a sign first checks which one is A.
    /// </summary>
    public Collider A = null!, B = null!;
    public long Key;
    public bool IsTrigger;
    /// <summary>Enter has been reported.</summary>
    public bool Touching;
    /// <summary>
    /// Set when a collider leaves the world. Age then drops the pair even if it was also seen in
    /// this step.
    /// </summary>
    public bool Ended;
    /// <summary>
    /// Step number of the last recording. Clear puts back -1 so that a pooled pair does not carry
    /// the stamp of its earlier use.
    /// </summary>
    public int Seen = -1;
    /// <summary>
    /// Captured at each recording, so an exit can still reach the body's object after the collider
    /// has lost its runtime state.
    /// </summary>
    public SceneObject? BodyObjA, BodyObjB;
    public RigidBody? BodyA, BodyB;

    // This step's contact, stored as B sees it: normals point from A towards B.
    public int Count;
    /// <summary>
    /// Parallel arrays, valid up to Count. One solver contact fills at most four entries; a pair
    /// made of several shapes can need more, and Add then grows them.
    /// </summary>
    public Vector3[] Points = new Vector3[4];
    public Vector3[] Normals = new Vector3[4];
    public float[] Separations = new float[4];
    public float[] Impulses = new float[4];
    /// <summary>
    /// Total for the step with friction included, summed over all solver contacts of the pair.
    /// </summary>
    public Vector3 ImpulseOnB;
    /// <summary>
    /// Velocity of A minus velocity of B. With A moving at 5 towards a static B this is 5 along the
    /// same axis.
    /// </summary>
    public Vector3 RelVelocityForB;

    /// <summary>
    /// Both views are made once and live as long as the pair, so dispatching an event needs no new
    /// Collision.
    /// </summary>
    public readonly Collision ForA, ForB;

    public ContactPair()
    {
        ForA = new Collision(this, sideB: false);
        ForB = new Collision(this, sideB: true);
    }

    public void Add(Vector3 point, Vector3 normalTowardB, float separation, float impulse)
    {
        // The arrays must grow together because one index serves them all: the fifth contact takes
        // each from 4 to 8.
        if (Count == Points.Length)
        {
            int n = Count * 2;
            Array.Resize(ref Points, n);
            Array.Resize(ref Normals, n);
            Array.Resize(ref Separations, n);
            Array.Resize(ref Impulses, n);
        }
        Points[Count] = point;
        Normals[Count] = normalTowardB;
        Separations[Count] = separation;
        Impulses[Count] = impulse;
        Count++;
    }

    /// <summary>
    /// Called on the first solver contact of a step. Touching is left alone, since Age needs it to
    /// tell a stay from an enter.
    /// </summary>
    public void ResetStep()
    {
        Count = 0;
        ImpulseOnB = Vector3.Zero;
        RelVelocityForB = Vector3.Zero;
    }

    /// <summary>
    /// Drops the references so the pool does not keep colliders and objects alive. Key and
    /// IsTrigger may stay, because GetPair overwrites them on reuse.
    /// </summary>
    public void Clear()
    {
        A = B = null!;
        BodyObjA = BodyObjB = null;
        BodyA = BodyB = null;
        Touching = Ended = false;
        Seen = -1;
        Count = 0;
        ImpulseOnB = RelVelocityForB = Vector3.Zero;
    }
}

/// <summary>Which component types override a collision hook, and whether a collider's objects hold one.</summary>
internal static class ContactHooks
{
    /// <summary>
    /// Reflection runs about once per component type. The cache is concurrent because worlds on
    /// different threads share it.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Cache = new();
    static readonly string[] HookNames = ["OnCollisionEnter", "OnCollisionStay", "OnCollisionExit"];
    static readonly Type[] ContactHookParameters = [typeof(Collision)];

    static bool Overrides(Type type) => Cache.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        // Walks from the concrete type up to Component, looking at each level's own methods, so a
        // hook overridden in a middle class is found too.
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var name in HookNames)
            {
                var m = k.GetMethod(name, flags, ContactHookParameters);
                // The base definition must lie in Component: a method that merely shares the name
                // and parameter, without overriding, has itself as base definition and does not
                // count.
                if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
            }
        return false;
    });

    static bool Any(SceneObject o)
    {
        foreach (var c in o.Components) if (Overrides(c.GetType())) return true;
        return false;
    }

    /// <summary>Whether the collider's object or its body's object has a collision hook (re-checked when their component counts change).</summary>
    public static bool Listens(Collider c)
    {
        var rt = c.Rt!;
        var o = c.SceneObject;
        var bo = rt.Body?.SceneObject;
        // When the body sits on the collider's own object, its components are already counted and
        // must not be searched twice.
        if (bo == o) bo = null;
        // Packs both component counts into one number: 3 components here and 2 on the body's
        // object give 3 + (3 << 16) = 196611, while no separate body gives 3. The added 1 keeps an
        // empty body object distinct from none.
        int stamp = o.Components.Count + (bo == null ? 0 : (bo.Components.Count + 1) << 16);
        if (stamp != rt.ListenStamp)
        {
            rt.ListenStamp = stamp;
            rt.Listens = Any(o) || bo != null && Any(bo);
        }
        return rt.Listens;
    }
}

/// <summary>Layer matrix, ignored pairs and trigger volumes, applied inside the solver's collision pipeline.</summary>
internal sealed class WorldFilters(PhysicsWorld world, INarrowPhaseFilter? inner) : IBroadPhaseFilter, INarrowPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Proxies that are not collider shapes have no layer or owner to check, so they are let
        // through.
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        return world.ShouldCollide(a.Owner, b.Owner);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // Returning false here keeps the solver from making a contact, so a trigger is only
        // recorded. Other pairs go on to the inner filter, or are accepted if there is none.
        if (shapeA is IColliderShape a && shapeB is IColliderShape b && (a.Owner.IsTrigger || b.Owner.IsTrigger))
        {
            // Volumes report and never push; the pipeline also shows separated pairs (negative depth).
            if (penetration > 0f) world.RecordTrigger(a.Owner, b.Owner);
            return false;
        }
        return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }
}

internal sealed partial class PhysicsWorld
{
    /// <summary>Gap below which a predicted contact counts as touching.</summary>
    const float TouchTolerance = 0.002f;

    enum ContactEvent : byte { Enter, Stay, Exit }

    readonly record struct PendingEvent(ContactPair Pair, ContactEvent Kind);

    /// <summary>
    /// Each kind of pair has a map for lookup and a list for walking in order. GetPair adds to both
    /// and Age removes from both, so they hold the same pairs.
    /// </summary>
    readonly Dictionary<long, ContactPair> _collisionPairs = new();
    readonly Dictionary<long, ContactPair> _triggerPairs = new();
    readonly List<ContactPair> _collisionList = new();
    readonly List<ContactPair> _triggerList = new();
    /// <summary>
    /// Pairs dropped by Age wait here, because queued exit events still point at them until
    /// DispatchContacts has run.
    /// </summary>
    readonly List<ContactPair> _removedPairs = new();
    readonly Stack<ContactPair> _pairPool = new();
    readonly List<PendingEvent> _events = new();
    /// <summary>
    /// Snapshot of an object's components, so a hook may add or remove components while the loop
    /// runs.
    /// </summary>
    readonly List<Component> _hookBuffer = new();
    readonly List<IDynamicTreeProxy> _kinematicCandidates = new();
    readonly HashSet<long> _ignoredColliderPairs = new();
    /// <summary>
    /// Holds how many ignore requests are open for each body pair; a key is present only while its
    /// count is above zero.
    /// </summary>
    readonly Dictionary<long, int> _ignoredBodyPairs = new();

    /// <summary>
    /// The smaller id goes in the high half, so order does not matter: (7, 3) and (3, 7) both give
    /// (3 &lt;&lt; 32) | 7. The uint cast stops a negative id from spreading its sign over the high
    /// half.
    /// </summary>
    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal bool ShouldCollide(Collider a, Collider b)
    {
        if (!PhysicsSettings.LayersCollide(a.LayerCache, b.LayerCache)) return false;
        // The count test spares the key and the hash lookup in the common case of no ignored
        // pairs.
        if (_ignoredColliderPairs.Count > 0 && _ignoredColliderPairs.Contains(PairKey(a.Id, b.Id))) return false;
        if (_ignoredBodyPairs.Count > 0)
        {
            var ba = a.Rt?.Body?.Rt;
            var bb = b.Rt?.Body?.Rt;
            // Applies only when both colliders belong to a body; a static collider cannot match an
            // ignored body pair.
            if (ba != null && bb != null && _ignoredBodyPairs.ContainsKey(PairKey(ba.Uid, bb.Uid))) return false;
        }
        return true;
    }

    internal void SetIgnoreCollision(Collider a, Collider b, bool ignore)
    {
        var key = PairKey(a.Id, b.Id);
        bool changed = ignore ? _ignoredColliderPairs.Add(key) : _ignoredColliderPairs.Remove(key);
        // Repeating a setting changes nothing, so the contact caches are left intact.
        if (!changed) return;
        (a.Rt?.Body?.J ?? a.Rt?.Static)?.ClearContactCache();
        (b.Rt?.Body?.J ?? b.Rt?.Static)?.ClearContactCache();
    }

    internal bool IsCollisionIgnored(Collider a, Collider b) => _ignoredColliderPairs.Contains(PairKey(a.Id, b.Id));

    internal void IgnoreBodies(BodyRuntime a, BodyRuntime b, bool ignore)
    {
        var key = PairKey(a.Uid, b.Uid);
        // A missing key gives 0. Two ignore calls give 2, and one release leaves 1, so the pair
        // stays ignored until the second release removes the key. A release with no open request
        // just finds nothing to remove.
        _ignoredBodyPairs.TryGetValue(key, out int n);
        n += ignore ? 1 : -1;
        if (n > 0) _ignoredBodyPairs[key] = n;
        else _ignoredBodyPairs.Remove(key);
        a.J?.ClearContactCache();
        b.J?.ClearContactCache();
    }

    ContactPair GetPair(Collider a, Collider b, bool trigger)
    {
        var map = trigger ? _triggerPairs : _collisionPairs;
        var key = PairKey(a.Id, b.Id);
        // An existing pair is returned with its first A and B, whatever order the caller used.
        if (map.TryGetValue(key, out var pair)) return pair;
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        pair.A = a;
        pair.B = b;
        pair.Key = key;
        pair.IsTrigger = trigger;
        map.Add(key, pair);
        (trigger ? _triggerList : _collisionList).Add(pair);
        // Counts solid and trigger pairs together. EndPairsOf skips its search when this is zero,
        // so Age has to lower it for each pair it drops.
        a.Rt!.PairCount++;
        b.Rt!.PairCount++;
        return pair;
    }

    static void NoteBodies(ContactPair pair)
    {
        // A static collider has no body, which leaves null here and in the matching object field.
        pair.BodyA = pair.A.Rt?.Body;
        pair.BodyB = pair.B.Rt?.Body;
        pair.BodyObjA = pair.BodyA?.SceneObject;
        pair.BodyObjB = pair.BodyB?.SceneObject;
    }

    internal void RecordTrigger(Collider a, Collider b)
    {
        var pair = GetPair(a, b, trigger: true);
        // Colliders with several shapes can report the same overlap repeatedly in one step; the
        // first report is enough.
        if (pair.Seen == _step) return;
        pair.Seen = _step;
        NoteBodies(pair);
    }

    // With substeps the solver keeps each substep's impulses only: they are summed here per contact.
    Vector3[] _stepImpulse = new Vector3[256];
    /// <summary>
    /// Four entries per solver contact: slot k of contact i is at i * 4 + k.
    /// </summary>
    float[] _stepNormal = new float[1024];

    void OnPostSubStep(Jitter2.TimeStep timeStep)
    {
        // With one substep the solver's own impulses are already the step's total. With two, the
        // first call starts the sums, the second adds to them and then gathers.
        if (_substeps > 1) SumSubstep(_substep == 0);
        if (++_substep == _substeps) GatherContacts();
    }

    /// <summary>
    /// Sums are stored by index in the active contact list, so they rely on that list keeping its
    /// order through the substeps of one step.
    /// </summary>
    void SumSubstep(bool first)
    {
        var contacts = J.RawData.ActiveContacts;
        // Resizing keeps what is already summed. For 300 contacts the arrays become 600 vectors
        // and 2400 normals, which keeps the ratio of one to four.
        if (_stepImpulse.Length < contacts.Length)
        {
            Array.Resize(ref _stepImpulse, contacts.Length * 2);
            Array.Resize(ref _stepNormal, contacts.Length * 8);
        }
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            var sum = JVector.Zero;
            for (int k = 0; k < 4; k++)
            {
                ref var ct = ref Slot(ref cd, k);
                // A slot outside the usage mask counts as zero, so whatever it still holds does
                // not enter the sum.
                float n = (cd.UsageMask & (1u << k)) != 0 ? ct.Impulse : 0f;
                if (n != 0f) sum += ct.Normal * ct.Impulse + ct.Tangent1 * ct.TangentImpulse1 + ct.Tangent2 * ct.TangentImpulse2;
                // The first substep overwrites instead of adding, which discards the previous
                // step's sums without a separate clearing pass.
                if (first) _stepNormal[i * 4 + k] = n;
                else _stepNormal[i * 4 + k] += n;
            }
            if (first) _stepImpulse[i] = sum.V();
            else _stepImpulse[i] += sum.V();
        }
    }

    void GatherContacts()
    {
        var contacts = J.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // Only the contact point bits matter here; a contact with none of them set has nothing
            // to report.
            uint mask = cd.UsageMask & ContactData.MaskContactAll;
            if (mask == 0) continue;
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var ca) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var cb)) continue;
            // The pair's material, kept current when colliders change theirs.
            cd.Friction = 0.5f * (ca.Friction + cb.Friction);
            // The material is written before the hook check below, because contacts nobody listens
            // to still need it.
            cd.Restitution = 0.5f * (ca.Bounciness + cb.Bounciness);
            if (!ContactHooks.Listens(ca) && !ContactHooks.Listens(cb)) continue; // nobody to tell
            var ja = SolverBody(ca);
            if (ja == null) continue;
            // Normals and impulses are relative to the contact's first and second body, so the
            // colliders are put in that order by comparing body handles.
            bool aFirst = ja.Handle.Equals(cd.Body1);
            ReadContact(ref cd, i, mask, aFirst ? ca : cb, aFirst ? cb : ca);
        }
    }

    /// <summary>
    /// A collider on a body resolves to that body's solver object, any other to its static one;
    /// null means it has neither.
    /// </summary>
    static JBody? SolverBody(Collider c) => c.Rt?.Body?.Rt?.J ?? c.Rt?.Static;

    /// <summary>
    /// Returns a reference into the contact, so callers read the slot in place without copying it.
    /// </summary>
    static ref ContactData.Contact Slot(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <param name="c1">The collider on the contact's first body.</param>
    void ReadContact(ref ContactData cd, int index, uint mask, Collider c1, Collider c2)
    {
        var b1 = cd.Body1.Data.Position;
        var b2 = cd.Body2.Data.Position;
        bool summed = _substeps > 1;
        bool touching = false;
        // Decides on touching before a pair is created, so a predicted contact that is still apart
        // raises no enter.
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var ct = ref Slot(ref cd, k);
            var p1 = b1 + ct.RelativePosition1;
            var p2 = b2 + ct.RelativePosition2;
            float pen = JVector.Dot(p1 - p2, ct.Normal);
            float impulse = summed ? _stepNormal[index * 4 + k] : ct.Impulse;
            // Penetration is negative across a gap. A gap of 0.001 counts as touching, a gap of
            // 0.005 only if an impulse was applied.
            if (impulse > 0f || pen > -TouchTolerance) { touching = true; break; }
        }
        if (!touching) return;

        var pair = GetPair(c1, c2, trigger: false);
        // The first solver contact of this pair in the step resets it; further ones, such as other
        // shapes of the same colliders, add to it.
        if (pair.Seen != _step)
        {
            pair.Seen = _step;
            pair.ResetStep();
            NoteBodies(pair);
            // The solver has already run by now, so the stored PreVelocity is used instead of the
            // body's current one. A side without a body counts as still.
            var va = pair.BodyA?.Rt?.PreVelocity ?? Vector3.Zero;
            var vb = pair.BodyB?.Rt?.PreVelocity ?? Vector3.Zero;
            pair.RelVelocityForB = va - vb;
        }
        bool firstIsA = pair.A == c1;
        // A positive impulse pushes body 2 along the normal and body 1 against it.
        var onSecond = Vector3.Zero;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var ct = ref Slot(ref cd, k);
            var p1 = b1 + ct.RelativePosition1;
            var p2 = b2 + ct.RelativePosition2;
            var n = ct.Normal;
            float pen = JVector.Dot(p1 - p2, n);
            float impulse = summed ? _stepNormal[index * 4 + k] : ct.Impulse;
            if (!summed) onSecond += (n * ct.Impulse + ct.Tangent1 * ct.TangentImpulse1 + ct.Tangent2 * ct.TangentImpulse2).V();
            var normal = n.V();
            var point = ((p1 + p2) * 0.5f).V();
            // The normal is flipped when the contact's first collider is B, so stored normals
            // point from A to B. Separation is the negated penetration, positive for a gap.
            pair.Add(point, firstIsA ? normal : -normal, -pen, impulse);
        }
        // With substeps the contact holds just the last substep's impulses, so the sum built by
        // SumSubstep replaces them.
        if (summed) onSecond = _stepImpulse[index];
        // If the second body is A, B received the opposite push: (0, 10, 0) on the second becomes
        // (0, -10, 0) on B.
        pair.ImpulseOnB += firstIsA ? onSecond : -onSecond;
    }

    /// <summary>
    /// The solver tests no pair in which neither body is dynamic and awake, so trigger volumes on
    /// kinematic bodies (and static volumes a kinematic body walks into) are tested here.
    /// </summary>
    void GatherKinematicTriggers()
    {
        for (int i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            if (!b.IsKinematic) continue;
            var j = b.Rt!.J!;
            foreach (var c in b.Rt.Colliders)
            {
                foreach (var shape in c.Rt!.Shapes)
                {
                    var box = shape.WorldBoundingBox;
                    _kinematicCandidates.Clear();
                    // The tree gives candidates by bounding box; the exact overlap test comes
                    // last, after the cheaper rejections.
                    J.DynamicTree.Query(_kinematicCandidates, box);
                    foreach (var proxy in _kinematicCandidates)
                    {
                        if (proxy is not IColliderShape os || proxy is not RigidBodyShape other) continue;
                        var oc = os.Owner;
                        var ob = other.RigidBody;
                        // Skips the collider itself and other shapes on the same body.
                        if (oc == c || ob == j || ob == null) continue;
                        if (!c.IsTrigger && !oc.IsTrigger) continue;
                        if (ob.MotionType == MotionType.Dynamic && ob.IsActive) continue; // the solver reports those
                        if (!ShouldCollide(c, oc)) continue;
                        var oriA = j.Orientation;
                        var posA = j.Position;
                        var oriB = ob.Orientation;
                        var posB = ob.Position;
                        // Two kinematic bodies find each other once from each side; RecordTrigger
                        // ignores the second report.
                        if (NarrowPhase.Overlap(shape, other, oriA, oriB, posA, posB))
                            RecordTrigger(c, oc);
                    }
                }
            }
        }
        _kinematicCandidates.Clear();
    }

    /// <summary>
    /// Tells whether a missing report from this side means the pair has parted. A body must be
    /// active now and also AwakeBefore, as one that has just woken may not have been tested.
    /// Kinematic bodies count for triggers because GatherKinematicTriggers tests them at each step.
    /// </summary>
    static bool Evaluated(Collider c, bool trigger)
    {
        var b = c.Rt?.Body;
        if (b?.Rt?.J == null) return false;
        return b.Rt.J.IsActive && b.Rt.AwakeBefore || trigger && b.IsKinematic;
    }

    void AgePairs()
    {
        Age(_collisionList, _collisionPairs, trigger: false);
        Age(_triggerList, _triggerPairs, trigger: true);
    }

    void Age(List<ContactPair> list, Dictionary<long, ContactPair> map, bool trigger)
    {
        // Compacts the list in place and keeps its order. If the second of three pairs is dropped,
        // the third moves to index 1, write ends at 2 and the last entry is cut off.
        int write = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            bool alive = !p.Ended && p.A.Rt is { InWorld: true } && p.B.Rt is { InWorld: true };
            if (alive && p.Seen == _step)
            {
                // A pair that has not yet reported an enter gets one now, and later steps give
                // stays.
                _events.Add(new PendingEvent(p, p.Touching ? ContactEvent.Stay : ContactEvent.Enter));
                p.Touching = true;
                list[write++] = p;
                continue;
            }
            // Two resting bodies are not re-tested while they sleep: keep the pair quietly.
            if (alive && !Evaluated(p.A, trigger) && !Evaluated(p.B, trigger))
            {
                list[write++] = p;
                continue;
            }
            // A pair ended before its enter was queued leaves silently, so no exit comes without
            // an enter.
            if (p.Touching)
            {
                // An exit has no current contact, so the last step's points and impulse must not
                // show through.
                p.Count = 0;
                p.ImpulseOnB = Vector3.Zero;
                _events.Add(new PendingEvent(p, ContactEvent.Exit));
            }
            map.Remove(p.Key);
            // Runtime state may already be gone for a collider that left, hence the null checks.
            if (p.A.Rt != null) p.A.Rt.PairCount--;
            if (p.B.Rt != null) p.B.Rt.PairCount--;
            _removedPairs.Add(p);
        }
        list.RemoveRange(write, list.Count - write);
    }

    /// <summary>The collider left the world: its pairs end (the sides still active hear the exit).</summary>
    void EndPairsOf(Collider c)
    {
        // Pairs are only flagged here; the next Age removes them and queues the exits, so no hook
        // runs while a collider is being taken out.
        var rt = c.Rt;
        if (rt == null || rt.PairCount <= 0) return;
        foreach (var p in _collisionList) if (p.A == c || p.B == c) p.Ended = true;
        foreach (var p in _triggerList) if (p.A == c || p.B == c) p.Ended = true;
    }

    public void DispatchContacts()
    {
        if (_disposed) return;
        // Hooks run arbitrary component code, and a foreach would throw if that code changed the
        // list.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var p = e.Pair;
            if (p.IsTrigger)
            {
                DeliverTrigger(p.A, p.BodyObjA, p.B, e.Kind);
                DeliverTrigger(p.B, p.BodyObjB, p.A, e.Kind);
            }
            else
            {
                DeliverCollision(p.A, p.BodyObjA, p.ForA, e.Kind);
                DeliverCollision(p.B, p.BodyObjB, p.ForB, e.Kind);
            }
        }
        _events.Clear();
        // All events are delivered by now, so clearing and reusing these pairs can no longer
        // disturb an exit.
        foreach (var p in _removedPairs)
        {
            p.Clear();
            _pairPool.Push(p);
        }
        _removedPairs.Clear();
    }

    void DeliverTrigger(Collider self, SceneObject? bodyObj, Collider other, ContactEvent kind)
    {
        var own = self.OwnerOrNull;
        Call(own, kind, other, null);
        // The body's object hears contacts of colliders on other objects too, but is not called
        // twice when it is the collider's own.
        if (bodyObj != null && bodyObj != own) Call(bodyObj, kind, other, null);
    }

    void DeliverCollision(Collider self, SceneObject? bodyObj, Collision collision, ContactEvent kind)
    {
        var own = self.OwnerOrNull;
        Call(own, kind, null, collision);
        if (bodyObj != null && bodyObj != own) Call(bodyObj, kind, null, collision);
    }

    void Call(SceneObject? o, ContactEvent kind, Collider? other, Collision? collision)
    {
        // Contact hooks run whether or not the component is enabled, never on an inactive object.
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return;
        _hookBuffer.Clear();
        _hookBuffer.AddRange(o.Components);
        for (int i = 0; i < _hookBuffer.Count; i++)
        {
            var comp = _hookBuffer[i];
            // An earlier hook in this loop may have destroyed a component that is still in the
            // snapshot.
            if (comp.IsDestroyed) continue;
            // A throwing hook is logged and the remaining components still get their call.
            try
            {
                // Callers pass either a collider or a collision, and the one that is set selects
                // the trigger or collision hooks.
                if (other != null)
                {
                    switch (kind)
                    {
                        case ContactEvent.Enter: comp.CallTriggerEnter(other); break;
                        case ContactEvent.Stay: comp.CallTriggerStay(other); break;
                        default: comp.CallTriggerExit(other); break;
                    }
                }
                else
                {
                    switch (kind)
                    {
                        case ContactEvent.Enter: comp.CallCollisionEnter(collision!); break;
                        case ContactEvent.Stay: comp.CallCollisionStay(collision!); break;
                        default: comp.CallCollisionExit(collision!); break;
                    }
                }
            }
            catch (Exception e) { Log.Exception(e, $"{comp} contact hook"); }
            // The hook may have destroyed or deactivated the object, in which case its other
            // components are not told.
            if (o.IsDestroyed || !o.ActiveInHierarchy) break;
        }
        _hookBuffer.Clear();
    }

    /// <summary>
    /// Forgets all pairs and queued events without delivering any exit.
    /// </summary>
    void ClearPairs()
    {
        _collisionPairs.Clear();
        _triggerPairs.Clear();
        _collisionList.Clear();
        _triggerList.Clear();
        _events.Clear();
        _removedPairs.Clear();
    }
}
