/*
 * Drives components through their hooks by means of flags on the component and lists held here.
 * Activate runs Awake and OnEnable, enters the component in the lists its hook mask asks for and
 * queues its Start; Disable takes it out of the per-frame lists. Those passes skip a component
 * until RunPendingStarts has marked it started, so that call must come first for new components to
 * take part. Hooks may change the lists during a pass, so removal there leaves a hole or sets a
 * flag and a later sweep tidies up. Scheduled destruction waits for ProcessDestroys.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Diagnostics;
using Engine.Time;

namespace Engine.Scene;

/// <summary>
/// Runs the hooks of every component of the scenes one manager holds: activation, first-frame,
/// per-frame and per-step lists, routines, named delayed calls, real-time continuations and
/// end-of-frame destruction. One instance per scene manager, so objects that survive a load
/// keep their place without being moved between lists.
/// </summary>
internal sealed class Lifecycle
{
    readonly Clock _clock;
    readonly HookList _update = new(HookKind.Update);
    readonly HookList _fixed = new(HookKind.Fixed);
    readonly HookList _late = new(HookKind.Late);
    /// <summary>
    /// A disabled component stays listed until it is destroyed; DispatchPause skips it by its
    /// EnableHooked flag.
    /// </summary>
    readonly List<Component> _pause = new();
    List<Component> _pendingStarts = new();
    List<Component> _startsRunning = new();
    readonly List<Routine> _routines = new();
    readonly List<DelayedCall> _invokes = new();
    readonly List<RealtimeEntry> _timers = new();
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    readonly List<(SceneObject obj, float due)> _delayedDestroys = new();

    /// <summary>
    /// A failed lookup is stored as null, so a wrong name is not searched for again.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    public Lifecycle(Clock clock) { _clock = clock; }

    public int UpdateCount => _update.LiveCount;
    public int RoutineCount => _routines.Count;

    // ---- activation

    public void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        var owner = c.OwnerOrNull;
        if (owner == null || !owner.ActiveInHierarchy) return;
        // Awake runs once, and for a disabled component too, as Enabled is tested only afterwards.
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.CallAwake(); } catch (Exception e) { Log.Exception(e, $"{c} Awake"); }
            // Awake may have destroyed the component or switched its object off. In the latter
            // case a later Activate goes straight on to OnEnable.
            if (c.IsDestroyed || !owner.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.EnableHooked) return;
        // Set before the hook, so that a Disable from inside OnEnable has something to undo and
        // clears the flag tested below.
        c.EnableHooked = true;
        try { c.CallOnEnable(); } catch (Exception e) { Log.Exception(e, $"{c} OnEnable"); }
        if (!c.EnableHooked) return; // OnEnable disabled it again
        if ((c.Hooks & HookMask.Update) != 0) _update.Add(c);
        if ((c.Hooks & HookMask.FixedUpdate) != 0) _fixed.Add(c);
        if ((c.Hooks & HookMask.LateUpdate) != 0) _late.Add(c);
        if ((c.Hooks & HookMask.ApplicationPause) != 0 && !_pause.Contains(c)) _pause.Add(c);
        // PendingStart keeps a component that is switched off and on before its first frame from
        // being queued twice.
        if (!c.Started && !c.PendingStart) { c.PendingStart = true; _pendingStarts.Add(c); }
    }

    /// <summary>The component was disabled or its object deactivated.</summary>
    public void Disable(Component c)
    {
        if (!c.EnableHooked) return;
        c.EnableHooked = false;
        _update.Remove(c);
        _fixed.Remove(c);
        _late.Remove(c);
        try { c.CallOnDisable(); } catch (Exception e) { Log.Exception(e, $"{c} OnDisable"); }
    }

    public void Deactivate(Component c) => Disable(c);

    // ---- passes

    public void RunPendingStarts()
    {
        // Each round swaps the two lists, so components activated by a Start join the list not
        // being walked and start in the next round of the same call. After 64 rounds the rest wait
        // for the next call, which keeps an endless chain of spawns from hanging the frame.
        int guard = 0;
        while (_pendingStarts.Count > 0 && guard++ < 64)
        {
            (_pendingStarts, _startsRunning) = (_startsRunning, _pendingStarts);
            foreach (var c in _startsRunning)
            {
                // Cleared even if the component is then skipped, so one disabled while waiting can
                // queue again when next enabled.
                c.PendingStart = false;
                if (c.Started || !c.EnableHooked || c.IsDestroyed) continue;
                // Set also for types without a Start override, because Run passes over components
                // that are not started.
                c.Started = true;
                if ((c.Hooks & HookMask.Start) == 0) continue;
                try { c.CallStart(); } catch (Exception e) { Log.Exception(e, $"{c} Start"); }
            }
            _startsRunning.Clear();
        }
    }

    public void RunFixedUpdate() => Run(_fixed, HookKind.Fixed);
    public void RunUpdate() => Run(_update, HookKind.Update);
    public void RunLateUpdate() => Run(_late, HookKind.Late);

    static void Run(HookList list, HookKind kind)
    {
        // Compacting moves items, so it is done before the walk; a component removed during the
        // pass leaves null and the others keep their index.
        list.Compact();
        int n = list.Count; // components added during the pass wait for the next one
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.Started) continue;
            try
            {
                switch (kind)
                {
                    case HookKind.Update: c.CallUpdate(); break;
                    case HookKind.Fixed: c.CallFixedUpdate(); break;
                    default: c.CallLateUpdate(); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{c} {kind}"); }
        }
    }

    public void DispatchPause(bool paused)
    {
        foreach (var c in _pause.ToArray())
        {
            if (!c.EnableHooked || c.IsDestroyed) continue;
            try { c.CallOnApplicationPause(paused); } catch (Exception e) { Log.Exception(e, $"{c} OnApplicationPause"); }
        }
    }

    // ---- routines

    public Routine StartRoutine(Component owner, System.Collections.IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine of {owner} not started: its object is inactive.");
            r.Stop();
            return r;
        }
        // The first step runs here, so a routine that ends without waiting never enters the list.
        r.Advance(_clock);
        if (!r.IsDone) _routines.Add(r);
        return r;
    }

    public void RunRoutines()
    {
        if (_clock.EffectiveTimeScale <= 0f) return; // game time stands still, and so do routines
        // Routines started during the pass land past n and wait for a later one.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Ready(_clock)) r.Advance(_clock);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    public void StopRoutinesOf(SceneObject obj)
    {
        foreach (var r in _routines) if (r.Owner.OwnerOrNull == obj) r.Stop();
    }

    public void StopRoutinesOf(Component c)
    {
        // Entries stay in the list, so a running routine can call this while RunRoutines walks it
        // by index.
        foreach (var r in _routines) if (r.Owner == c) r.Stop();
    }

    // ---- named delayed calls

    public void Invoke(Component c, string name, float seconds, float repeat)
    {
        // Only a method without parameters is found. A repeat of zero or less means a single call;
        // Component.Invoke passes -1.
        var method = MethodCache.GetOrAdd((c.GetType(), name), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method == null)
        {
            Log.Error($"Trying to Invoke method: {c.GetType().Name}.{name} couldn't be called.");
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), c, method);
        // A negative delay counts as zero: -2 seconds asked at time 10 is due at 10.
        _invokes.Add(new DelayedCall(c, name, _clock.Time + System.Math.Max(0f, seconds), repeat, action));
    }

    public void CancelInvoke(Component c, string? name)
    {
        // Calls are marked, not removed, so an action may cancel itself or others during
        // RunDelayedCalls. A null name matches all calls of the component.
        for (int i = 0; i < _invokes.Count; i++)
        {
            var d = _invokes[i];
            if (d.Owner == c && (name == null || d.Name == name)) d.Cancelled = true;
        }
    }

    public bool IsInvoking(Component c, string name)
    {
        foreach (var d in _invokes) if (!d.Cancelled && d.Owner == c && d.Name == name) return true;
        return false;
    }

    public void RunDelayedCalls()
    {
        if (_invokes.Count == 0) return;
        float now = _clock.Time;
        int n = _invokes.Count;
        for (int i = 0; i < n; i++)
        {
            var d = _invokes[i];
            // Disabling the owner does not hold a call back; only cancelling or destruction does.
            if (d.Cancelled || d.Owner.IsDestroyed) { d.Cancelled = true; continue; }
            if (now < d.Due) continue;
            // Updated before the action runs, so the action can cancel its own repeats. The period
            // is added to the due time, not to now, which avoids drift: due 1.0 with repeat 0.5,
            // run at 1.7, is next due at 1.5 and runs again in the following pass.
            if (d.Repeat > 0f) d.Due += d.Repeat; else d.Cancelled = true;
            try { d.Action(); } catch (Exception e) { Log.Exception(e, $"{d.Owner} {d.Name}"); }
        }
        _invokes.RemoveAll(static d => d.Cancelled);
    }

    // ---- real-time continuations

    public void AddTimer(float dueUnscaled, Action continuation, Scene? scene) =>
        _timers.Add(new RealtimeEntry(dueUnscaled, continuation, scene));

    public void RunTimers()
    {
        if (_timers.Count == 0) return;
        float now = _clock.UnscaledTime;
        int n = _timers.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _timers[i];
            if (t.Done || now < t.Due) continue;
            t.Done = true;
            // The entry is a struct and t a copy; without writing it back the sweep would keep the
            // entry and it would run again.
            _timers[i] = t;
            try { t.Continuation(); } catch (Exception e) { Log.Exception(e, "real-time continuation"); }
        }
        _timers.RemoveAll(static t => t.Done);
    }

    /// <summary>
    /// Forgets the scene's pending work without running hooks. Timers added with no scene stay.
    /// </summary>
    public void DropScene(Scene scene)
    {
        _timers.RemoveAll(t => t.Scene == scene);
        _routines.RemoveAll(r => r.IsDone || r.Owner.OwnerOrNull?.Scene == scene);
        _invokes.RemoveAll(d => d.Cancelled || d.Owner.OwnerOrNull?.Scene == scene);
        _delayedDestroys.RemoveAll(d => d.obj.Scene == scene);
    }

    // ---- destruction

    public void ScheduleDestroy(SceneObject obj, float delay)
    {
        // Counted in game time: a delay of 2 asked at 10 is due at 12.
        if (delay > 0f) { _delayedDestroys.Add((obj, _clock.Time + delay)); return; }
        if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    public void ScheduleDestroy(Component c)
    {
        if (!_componentDestroyQueue.Contains(c)) _componentDestroyQueue.Add(c);
    }

    public void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            float now = _clock.Time;
            // Walks backwards so RemoveAt does not shift entries still to be visited; objects due
            // together are queued last added first.
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
                if (now >= _delayedDestroys[i].due) { ScheduleDestroy(_delayedDestroys[i].obj, 0f); _delayedDestroys.RemoveAt(i); }
        }
        // A component scheduled by a hook in the object loop below finds this queue already
        // cleared and waits for the next call.
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        // Index loop: OnDestroy hooks may destroy more objects.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Marking the whole subtree first makes a nested DestroyNow on any of its objects return
        // at once. Detaching comes last, so OnDestroy can still reach the parent.
        MarkDestroyed(obj);
        obj.RefreshActive(); // OnDisable through the whole subtree, routines stopped
        CallOnDestroy(obj);
        var parent = obj.Node.Parent;
        if (parent != null) parent.Owner.Node.DetachChild(obj.Node);
        else obj.Scene?.RemoveRootOnly(obj);
    }

    void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        // Disable leaves routines running, so they are stopped separately.
        StopRoutinesOf(c);
        CancelInvoke(c, null);
        // OnDestroy pairs with Awake: a component that never awoke gets neither. IsDestroyed is
        // set only after the hook.
        if (c.Awoken) { try { c.CallOnDestroy(); } catch (Exception e) { Log.Exception(e, $"{c} OnDestroy"); } }
        c.IsDestroyed = true;
        _pause.Remove(c);
        c.OwnerOrNull?.RemoveComponent(c);
    }

    static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var child in obj.Node.Children) MarkDestroyed(child.Owner);
    }

    void CallOnDestroy(SceneObject obj)
    {
        // Children go before their parent. Copies are walked because a hook may change either
        // list.
        foreach (var child in obj.Node.Children.ToArray()) CallOnDestroy(child.Owner);
        foreach (var c in obj.Components.ToArray())
        {
            CancelInvoke(c, null);
            if (c.Awoken && !c.IsDestroyed)
                try { c.CallOnDestroy(); } catch (Exception e) { Log.Exception(e, $"{c} OnDestroy"); }
            c.IsDestroyed = true;
            _pause.Remove(c);
        }
    }

    // ---- types

    enum HookKind { Update, Fixed, Late }

    /// <summary>
    /// Each component remembers its own index, so removal needs no search. With one slot field per
    /// kind, a component can be in only one list of that kind.
    /// </summary>
    sealed class HookList(HookKind kind)
    {
        readonly List<Component?> _items = new();
        int _holes;

        public int Count => _items.Count;
        public int LiveCount => _items.Count - _holes;
        public Component? this[int i] => _items[i];

        /// <summary>
        /// Returns the component's own field by reference, so callers can write the index through
        /// it; -1 means not listed.
        /// </summary>
        ref int Slot(Component c)
        {
            switch (kind)
            {
                case HookKind.Update: return ref c.UpdateSlot;
                case HookKind.Fixed: return ref c.FixedSlot;
                default: return ref c.LateSlot;
            }
        }

        public void Add(Component c)
        {
            ref int slot = ref Slot(c);
            if (slot >= 0) return;
            slot = _items.Count;
            _items.Add(c);
        }

        public void Remove(Component c)
        {
            ref int slot = ref Slot(c);
            if (slot < 0) return;
            _items[slot] = null;
            slot = -1;
            _holes++;
        }

        /// <summary>Closes the holes left by removals, keeping order; only between passes.</summary>
        public void Compact()
        {
            if (_holes == 0) return;
            // Here w is the write position and never passes r. [A, null, C] becomes [A, C]: C
            // moves from 2 to 1, its slot is rewritten to 1 and the leftover last entry is cut
            // off.
            int w = 0;
            for (int r = 0; r < _items.Count; r++)
            {
                var c = _items[r];
                if (c == null) continue;
                _items[w] = c;
                Slot(c) = w;
                w++;
            }
            _items.RemoveRange(w, _items.Count - w);
            _holes = 0;
        }
    }

    /// <summary>
    /// A class, unlike RealtimeEntry, so setting Due or Cancelled through a local variable changes
    /// the listed call itself.
    /// </summary>
    sealed class DelayedCall(Component owner, string name, float due, float repeat, Action action)
    {
        public readonly Component Owner = owner;
        public readonly string Name = name;
        public float Due = due;
        public readonly float Repeat = repeat;
        public readonly Action Action = action;
        public bool Cancelled;
    }

    struct RealtimeEntry(float due, Action continuation, Scene? scene)
    {
        public readonly float Due = due;
        public readonly Action Continuation = continuation;
        public readonly Scene? Scene = scene;
        public bool Done;
    }
}
