using Engine.Physics;
using Engine.Time;

namespace Engine.Scene;

/// <summary>
/// A piece of behaviour or data on a scene object. Hooks run in this order: created (Awake),
/// enabled (OnEnable), before the first frame (Start), then each physics step (FixedUpdate),
/// each frame (Update) and late each frame (LateUpdate) while enabled and active; OnDisable and
/// OnDestroy at the end. Trigger and collision hooks run whether or not the component is
/// enabled, as long as its object is active.
/// </summary>
public abstract class Component
{
    SceneObject? _owner;
    bool _enabled = true;

    // Lifecycle bookkeeping, owned by Lifecycle.
    internal bool Awoken, Started, EnableHooked, PendingStart;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal HookMask Hooks;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    internal SceneObject? OwnerOrNull => _owner;
    public Node Node => SceneObject.Node;

    /// <summary>The <typeparamref name="T"/> service of this object's scene (or of the persistent scene); see <see cref="Scene.Service{T}"/>.</summary>
    public T? Service<T>() where T : class => _owner?.Scene?.Service<T>();
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);
    public bool IsDestroyed { get; internal set; }

    /// <summary>Frame and physics-step hooks run only while enabled.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var owner = _owner;
            if (owner == null || !owner.ActiveInHierarchy || owner.Scene == null) return;
            if (value) owner.Scene.Lifecycle.Activate(this);
            else owner.Scene.Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _owner is { ActiveInHierarchy: true } && !IsDestroyed;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Hooks = HookMaskCache.For(GetType());
    }

    internal void ResetForClone(bool enabled)
    {
        _owner = null;
        _enabled = enabled;
        Awoken = Started = EnableHooked = PendingStart = false;
        UpdateSlot = FixedSlot = LateSlot = -1;
        IsDestroyed = false;
    }

    // ---- partners

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- hooks (engine order)

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    // Engine-side notifications for components that mirror their object into a subsystem.
    internal virtual void OnAttached() { }
    internal virtual void OnLayerChanged() { }

    /// <summary>Called on a spawned copy after its references were remapped, before it is activated.</summary>
    protected virtual void OnCloned() { }

    // The engine calls hooks through these, so game code overrides them as plain protected members.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnCloned() => OnCloned();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallCollisionStay(Collision c) => OnCollisionStay(c);
    internal void CallCollisionExit(Collision c) => OnCollisionExit(c);

    // ---- routines and delayed calls

    /// <summary>Starts a routine owned by this component's object; runs to its first wait at once.</summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine) =>
        SceneObject.Scene?.Lifecycle.StartRoutine(this, routine)
        ?? throw new InvalidOperationException("Routines run only on objects in a scene.");

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => SceneObject.Scene?.Lifecycle.StopRoutinesOf(this);

    /// <summary>Calls the named method of this component after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) =>
        SceneObject.Scene?.Lifecycle.Invoke(this, methodName, seconds, -1f);

    public void InvokeRepeating(string methodName, float seconds, float repeatRate) =>
        SceneObject.Scene?.Lifecycle.Invoke(this, methodName, seconds, repeatRate);

    public void CancelInvoke() => SceneObject.Scene?.Lifecycle.CancelInvoke(this, null);
    public void CancelInvoke(string methodName) => SceneObject.Scene?.Lifecycle.CancelInvoke(this, methodName);
    public bool IsInvoking(string methodName) => SceneObject.Scene?.Lifecycle.IsInvoking(this, methodName) ?? false;

    /// <summary>
    /// Waits <paramref name="milliseconds"/> of real time; the continuation resumes on the main loop
    /// and is dropped if this component's scene unloads first.
    /// </summary>
    public RealtimeDelay WaitRealtime(int milliseconds) => new(milliseconds, SceneObject.Scene);

    public override string ToString() => _owner == null ? GetType().Name : $"{_owner.Name}.{GetType().Name}";
}

/// <summary>Base for the game's scripted components.</summary>
public abstract class Behaviour : Component
{
}
