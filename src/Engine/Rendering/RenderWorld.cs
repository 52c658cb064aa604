namespace Engine.Rendering;

/// <summary>
/// The drawable things of one scene: renderers, cameras, lights and screen overlays that are
/// enabled and active. Components add and remove themselves as they are enabled and disabled,
/// so the backend walks short lists instead of the scene tree.
/// </summary>
public sealed class RenderWorld : IDisposable, Engine.Scene.ISharedAsset // copies of a member point at the same world
{
    internal RenderWorld(Engine.Scene.Scene scene)
    {
        Scene = scene;
        RendererList = new(this);
        CameraList = new(this);
        LightList = new(this);
        OverlayList = new(this);
    }

    public static RenderWorld For(Engine.Scene.Scene scene) => scene.GetService(static s => new RenderWorld(s));

    public Engine.Scene.Scene Scene { get; }

    internal readonly RenderList<Renderer> RendererList;
    internal readonly RenderList<Camera> CameraList;
    internal readonly RenderList<Light> LightList;
    internal readonly RenderList<ScreenOverlay> OverlayList;

    public RenderList<Renderer> Renderers => RendererList;
    public RenderList<Camera> Cameras => CameraList;
    public RenderList<Light> Lights => LightList;
    public RenderList<ScreenOverlay> Overlays => OverlayList;

    /// <summary>
    /// Moves entries whose object changed scene (kept across loads) into that scene's world.
    /// The backend calls it once a frame before drawing.
    /// </summary>
    public void Rehome()
    {
        Move(RendererList, static w => w.RendererList);
        Move(CameraList, static w => w.CameraList);
        Move(LightList, static w => w.LightList);
        Move(OverlayList, static w => w.OverlayList);
    }

    /// <summary>The scene is unloading: entries kept across the load move to their new scene.</summary>
    public void Dispose() => Rehome();

    void Move<T>(RenderList<T> list, Func<RenderWorld, RenderList<T>> pick) where T : Engine.Scene.Component
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var item = list[i];
            var scene = ((IRenderWorldMember)item).OwnerScene;
            if (scene == null || scene == Scene) continue;
            list.Remove(item);
            pick(For(scene)).Add(item);
        }
    }
}

/// <summary>An entry of a <see cref="RenderWorld"/> list: knows its slot for O(1) removal.</summary>
internal interface IRenderWorldMember
{
    int WorldSlot { get; set; }
    /// <summary>The world whose list holds it (null when listed nowhere).</summary>
    RenderWorld? World { get; set; }
    Engine.Scene.Scene? OwnerScene { get; }
}

/// <summary>
/// An unordered list with O(1) add and remove (each item remembers its slot). Enumerating it
/// with foreach allocates nothing.
/// </summary>
public sealed class RenderList<T> where T : Engine.Scene.Component
{
    T[] _items = new T[16];
    int _count;
    readonly RenderWorld _owner;

    internal RenderList(RenderWorld owner) { _owner = owner; }

    public int Count => _count;
    public T this[int index] => (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void Add(T item)
    {
        var member = (IRenderWorldMember)item;
        if (member.WorldSlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        member.WorldSlot = _count;
        member.World = _owner;
        _items[_count++] = item;
    }

    internal void Remove(T item)
    {
        var member = (IRenderWorldMember)item;
        int slot = member.WorldSlot;
        if ((uint)slot >= (uint)_count || _items[slot] != item) return;
        var last = _items[--_count];
        _items[slot] = last;
        ((IRenderWorldMember)last).WorldSlot = slot;
        _items[_count] = null!;
        member.WorldSlot = -1;
        member.World = null;
    }

    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator(RenderList<T> list)
    {
        int _i = -1;
        public readonly T Current => list._items[_i];
        public bool MoveNext() => ++_i < list._count;
    }
}
