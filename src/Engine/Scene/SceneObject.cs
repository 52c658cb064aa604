using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// An element of a scene: a name, a tag, a layer, an active flag, a node and components.
/// An object with no scene is a template: it holds components but receives no hooks.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    readonly List<Component> _components = new();
    int _layer;
    bool _activeSelf = true;
    bool _activeInHierarchy;
    string _tag = Untagged;

    public SceneObject(string name = "Object") : this(name, null) { }

    /// <summary>Creates an object in <paramref name="scene"/> (null: a template outside every scene).</summary>
    public SceneObject(string name, Scene? scene)
    {
        Name = name;
        Node = new Node(this);
        if (scene != null) scene.AddRoot(this);
    }

    public string Name { get; set; }
    public Node Node { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal int RootIndex => Scene?.RootIndexOf(this) ?? -1;

    /// <summary>Exact, case-sensitive tag.</summary>
    public string Tag { get => _tag; set => _tag = string.IsNullOrEmpty(value) ? Untagged : value; }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Layer 0..31; decides physics contacts, query masks and per-layer draw distances.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            foreach (var c in _components) c.OnLayerChanged();
        }
    }

    public int LayerMaskBit => 1 << _layer;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and living in a scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public SceneObject? Parent => Node.Parent?.Owner;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    // ---- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.OwnerOrNull != null) throw new InvalidOperationException("A component belongs to one object.");
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (_activeInHierarchy) Scene!.Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>First match on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy || Scene == null)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Node.Children)
        {
            var o = child.Owner;
            if (!includeInactive && !o._activeSelf) continue;
            var found = o.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(into);
        foreach (var child in Node.Children) child.Owner.CollectInChildren(into, includeInactive);
    }

    /// <summary>First match on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>() where T : class
    {
        var list = new List<T>();
        for (var o = this; o != null; o = o.Parent) o.GetComponents(list);
        return list;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- lookups

    /// <summary>A child (or a slash-separated path below this object) by name.</summary>
    public SceneObject? FindChild(string path) => Node.Find(path)?.Owner;

    /// <summary>A descendant at any depth by name.</summary>
    public SceneObject? FindDeep(string name) => Node.FindDeep(name)?.Owner;

    /// <summary>An active object by name in the live scenes.</summary>
    public static SceneObject? Find(string name) => SceneManager.Current?.Find(name);
    public static SceneObject? FindWithTag(string tag) => SceneManager.Current?.FindWithTag(tag);
    public static List<SceneObject> FindGameObjectsWithTag(string tag) => SceneManager.Current?.FindAllWithTag(tag) ?? new();
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => SceneManager.Current?.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => SceneManager.Current?.FindObjectsOfType<T>(includeInactive) ?? new();

    // ---- templates and destruction

    /// <summary>Spawns a deep copy of <paramref name="template"/> into the active scene.</summary>
    public static SceneObject Instantiate(SceneObject template) =>
        Templates.Spawn(template, null, null, null, SceneManager.Current?.ActiveScene);

    public static SceneObject Instantiate(SceneObject template, Node parent) =>
        Templates.Spawn(template, parent, null, null, parent.Owner.Scene);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Node? parent = null) =>
        Templates.Spawn(template, parent, position, rotation, parent?.Owner.Scene ?? SceneManager.Current?.ActiveScene);

    /// <summary>Spawns into a given scene (tests and scene builders that are not the active scene yet).</summary>
    public static SceneObject Instantiate(SceneObject template, Scene scene, Vector3? position = null, Quaternion? rotation = null) =>
        Templates.Spawn(template, null, position, rotation, scene);

    /// <summary>Marks the object for destruction at the end of the frame (or after a game-time delay).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.Scene == null) { obj.DestroyTemplate(); return; }
        obj.Scene.Lifecycle.ScheduleDestroy(obj, delay);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        var scene = component.SceneObject?.Scene;
        if (scene == null) { component.IsDestroyed = true; component.SceneObject?.RemoveComponent(component); return; }
        scene.Lifecycle.ScheduleDestroy(component);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Node.Root.Owner;
        var manager = root.Scene?.Manager ?? throw new InvalidOperationException("Only objects in a managed scene can survive loads.");
        manager.MoveToPersistent(root);
    }

    void DestroyTemplate()
    {
        IsDestroyed = true;
        foreach (var child in Node.Children.ToArray()) child.Owner.DestroyTemplate();
    }

    // ---- activation plumbing

    internal void OnParentChanged(SceneObject? oldParent, SceneObject? newParent)
    {
        var oldScene = Scene;
        var newScene = newParent != null ? newParent.Scene : oldScene;
        if (newParent == null && oldParent != null) oldScene?.AddRootOnly(this);
        else if (oldParent == null && newParent != null) oldScene?.RemoveRootOnly(this);
        if (newScene != oldScene) SetSceneRecursive(newScene);
        RefreshActive();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Node.Children) c.Owner.SetSceneRecursive(scene);
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and fires enable/disable hooks.</summary>
    internal void RefreshActive()
    {
        bool parentActive = Parent == null ? Scene is { IsLive: true, Unloaded: false } : Parent._activeInHierarchy;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now == _activeInHierarchy) return; // children see the same parent state as before
        {
            _activeInHierarchy = now;
            var lifecycle = Scene?.Lifecycle;
            if (lifecycle != null)
            {
                // Snapshot: hooks may add or remove components.
                var snapshot = _components.ToArray();
                foreach (var c in snapshot)
                {
                    if (now) lifecycle.Activate(c);
                    else lifecycle.Deactivate(c);
                }
                if (!now) lifecycle.StopRoutinesOf(this);
            }
        }
        foreach (var child in Node.Children.ToArray()) child.Owner.RefreshActive();
    }

    public override string ToString() => $"{Name} ({(Scene == null ? "template" : Scene.Name)})";
}
