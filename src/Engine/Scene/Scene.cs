namespace Engine.Scene;

/// <summary>Hands a scene's physics to the frame loop without the scene knowing the solver.</summary>
public interface IScenePhysics : IDisposable
{
    /// <summary>Advances the bodies by one fixed step.</summary>
    void Simulate(float dt);

    /// <summary>Delivers the step's trigger and collision reports to components.</summary>
    void DispatchContacts();
}

/// <summary>A set of root objects loaded together; built by a scene builder, unloaded as one.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex, SceneManager manager)
    {
        Name = name;
        BuildIndex = buildIndex;
        Manager = manager;
    }

    public string Name { get; }
    /// <summary>Position in the build order; -1 for the scene that holds surviving objects.</summary>
    public int BuildIndex { get; }
    public SceneManager Manager { get; }
    internal Lifecycle Lifecycle => Manager.Lifecycle;

    /// <summary>While false the scene is being built: objects get no hooks until it goes live.</summary>
    public bool IsLive { get; private set; }
    public bool Unloaded { get; private set; }
    public bool IsLoaded => IsLive && !Unloaded;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The scene's physics world, created by the physics layer on first use.</summary>
    public IScenePhysics? Physics { get; set; }

    /// <summary>Free slot for per-scene services of other layers (audio listener, render settings...).</summary>
    public Dictionary<Type, object> Services { get; } = new();

    public T GetService<T>(Func<Scene, T> create) where T : class
    {
        if (Services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        Services[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// The service of type <typeparamref name="T"/> registered in this scene, else the one the
    /// persistent scene holds (what survives scene changes), else null. The one way game code
    /// reaches a hub or a long-lived service.
    /// </summary>
    public T? Service<T>() where T : class
    {
        if (Services.TryGetValue(typeof(T), out var s)) return (T)s;
        var persistent = Manager.PersistentScene;
        return !ReferenceEquals(persistent, this) && persistent.Services.TryGetValue(typeof(T), out s) ? (T)s : null;
    }

    /// <summary>Registers <paramref name="service"/> as this scene's <typeparamref name="T"/>, replacing any other.</summary>
    public void AddService<T>(T service) where T : class => Services[typeof(T)] = service;

    /// <summary>Unregisters <paramref name="service"/> if it is the registered <typeparamref name="T"/>; a newer one stays.</summary>
    public bool RemoveService<T>(T service) where T : class
    {
        if (!Services.TryGetValue(typeof(T), out var s) || !ReferenceEquals(s, service)) return false;
        Services.Remove(typeof(T));
        return true;
    }

    public SceneObject CreateObject(string name, Node? parent = null)
    {
        var o = new SceneObject(name, parent == null ? this : null);
        if (parent != null) o.Node.SetParent(parent, false);
        return o;
    }

    internal void AddRoot(SceneObject o)
    {
        o.SetSceneRecursive(this);
        _roots.Add(o);
        o.RefreshActive();
    }

    internal void AddRootOnly(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRootOnly(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void GoLive()
    {
        if (IsLive) return;
        IsLive = true;
        foreach (var r in _roots.ToArray()) r.RefreshActive();
    }

    internal void Unload()
    {
        if (Unloaded) return;
        foreach (var r in _roots.ToArray()) Lifecycle.DestroyNow(r);
        _roots.Clear();
        Unloaded = true;
        Lifecycle.DropScene(this);
        Physics?.Dispose();
        Physics = null;
        foreach (var s in Services.Values) (s as IDisposable)?.Dispose();
        Services.Clear();
    }

    // ---- finding

    /// <summary>An active object by name anywhere in the scene, or a slash path from a root.</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            int slash = name.IndexOf('/');
            var rootName = name[..slash];
            foreach (var r in _roots)
                if (r.Name == rootName && r.ActiveInHierarchy)
                {
                    var found = r.FindChild(name[(slash + 1)..]);
                    if (found is { ActiveInHierarchy: true }) return found;
                }
            return null;
        }
        foreach (var o in Walk(includeInactive: false)) if (o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Walk(includeInactive: false)) if (o.CompareTag(tag)) return o;
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var o in Walk(includeInactive: false)) if (o.CompareTag(tag)) into.Add(o);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Walk(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var o in Walk(includeInactive)) o.GetComponents(into);
    }

    /// <summary>Every object of the scene, depth first, optionally skipping inactive subtrees.</summary>
    public IEnumerable<SceneObject> Walk(bool includeInactive = true)
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            yield return o;
            var ch = o.Node.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].Owner);
        }
    }

    public override string ToString() => Name;
}
