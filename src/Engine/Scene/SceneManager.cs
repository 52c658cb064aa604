using Engine.Diagnostics;
using Engine.Time;

namespace Engine.Scene;

/// <summary>A scene in the build order: a name and the code that builds its content.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>Progress of a background scene load.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition definition) { Definition = definition; }
    internal SceneDefinition Definition { get; }
    internal Scene? Staged;

    /// <summary>0 when asked, 0.9 once built and waiting for activation, 1 when live.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the built scene waits at 0.9 until this is set.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// Loads scenes by name or build index, at once (at the end of the frame) or in the background
/// with a progress fraction. Loading a scene unloads the previous one, except the objects that
/// were marked to survive loads.
/// </summary>
public sealed class SceneManager
{
    readonly List<SceneDefinition> _buildOrder = new();
    SceneDefinition? _pendingLoad;
    SceneLoadOperation? _pendingAsync;

    public SceneManager(Clock clock)
    {
        Lifecycle = new Lifecycle(clock);
        PersistentScene = new Scene("DontDestroyOnLoad", -1, this);
        PersistentScene.GoLive();
        ActiveScene = new Scene("Untitled", -1, this);
        ActiveScene.GoLive();
    }

    /// <summary>The manager of the running frame loop.</summary>
    public static SceneManager? Current { get => t_current; internal set => t_current = value; }
    [ThreadStatic] static SceneManager? t_current;

    internal Lifecycle Lifecycle { get; }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public IReadOnlyList<SceneDefinition> BuildOrder => _buildOrder;
    public int SceneCount => _buildOrder.Count;

    /// <summary>The <typeparamref name="T"/> service of the active scene, else of the persistent scene.</summary>
    public T? Service<T>() where T : class => ActiveScene.Service<T>();

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public void AddToBuildOrder(SceneDefinition definition) => _buildOrder.Add(definition);

    public void AddToBuildOrder(string name, Action<Scene> build) => _buildOrder.Add(new SceneDefinition(name, build));

    public int IndexOf(string name) => _buildOrder.FindIndex(d => d.Name == name);

    /// <summary>Loads a scene of the build order; the switch happens at the end of this frame.</summary>
    public void LoadScene(string name) => _pendingLoad = Definition(name);

    public void LoadScene(int buildIndex) => _pendingLoad = Definition(buildIndex);

    public SceneLoadOperation LoadSceneAsync(string name) => StartAsync(Definition(name));

    public SceneLoadOperation LoadSceneAsync(int buildIndex) => StartAsync(Definition(buildIndex));

    /// <summary>Builds and activates a scene now, without the build order (tests and tools).</summary>
    public Scene LoadNow(string name, Action<Scene> build)
    {
        var staged = Build(new SceneDefinition(name, build), -1);
        Activate(staged);
        return staged;
    }

    SceneLoadOperation StartAsync(SceneDefinition def)
    {
        var op = new SceneLoadOperation(def);
        _pendingAsync = op;
        return op;
    }

    SceneDefinition Definition(string name) =>
        _buildOrder.Find(d => d.Name == name)
        ?? throw new ArgumentException($"Scene '{name}' is not in the build order.", nameof(name));

    SceneDefinition Definition(int index) =>
        (uint)index < (uint)_buildOrder.Count
            ? _buildOrder[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"The build order has {_buildOrder.Count} scenes.");

    /// <summary>Runs at the end of every frame, after destruction.</summary>
    internal void ProcessLoads()
    {
        if (_pendingLoad != null)
        {
            var def = _pendingLoad;
            _pendingLoad = null;
            _pendingAsync = null;
            Activate(Build(def, _buildOrder.IndexOf(def)));
            return;
        }
        var op = _pendingAsync;
        if (op == null) return;
        if (op.Staged == null)
        {
            op.Staged = Build(op.Definition, _buildOrder.IndexOf(op.Definition));
            op.Progress = 0.9f;
            return; // a frame passes at 0.9, so a loading bar can show it
        }
        if (!op.AllowSceneActivation) return;
        _pendingAsync = null;
        Activate(op.Staged);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    Scene Build(SceneDefinition def, int index)
    {
        var scene = new Scene(def.Name, index, this);
        try { def.Build(scene); }
        catch (Exception e) { Log.Exception(e, $"building scene '{def.Name}'"); }
        return scene;
    }

    void Activate(Scene scene)
    {
        var old = ActiveScene;
        old.Unload();
        SceneUnloaded?.Invoke(old);
        ActiveScene = scene;
        scene.GoLive();
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Unloads the active scene and the survivors (quitting).</summary>
    public void UnloadAll()
    {
        _pendingLoad = null;
        _pendingAsync = null;
        ActiveScene.Unload();
        PersistentScene.Unload();
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == PersistentScene) return;
        root.Scene?.RemoveRootOnly(root);
        root.SetSceneRecursive(PersistentScene);
        PersistentScene.AddRootOnly(root);
        root.RefreshActive();
    }

    /// <summary>Scenes whose objects run: the survivors first, then the active scene.</summary>
    public IEnumerable<Scene> LiveScenes()
    {
        yield return PersistentScene;
        yield return ActiveScene;
    }

    // ---- finding across the live scenes

    public SceneObject? Find(string name) => PersistentScene.Find(name) ?? ActiveScene.Find(name);
    public SceneObject? FindWithTag(string tag) => ActiveScene.FindWithTag(tag) ?? PersistentScene.FindWithTag(tag);

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        ActiveScene.FindAllWithTag(tag, list);
        PersistentScene.FindAllWithTag(tag, list);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        ActiveScene.FindObjectOfType<T>(includeInactive) ?? PersistentScene.FindObjectOfType<T>(includeInactive);

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        ActiveScene.FindObjectsOfType(list, includeInactive);
        PersistentScene.FindObjectsOfType(list, includeInactive);
        return list;
    }
}
