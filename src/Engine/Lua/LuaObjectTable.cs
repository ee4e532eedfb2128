namespace Engine.Lua;

/// <summary>
/// The host objects a state refers to: each userdata holds an id into this table. The id of a collected
/// userdata is freed by its finalizer; re-pushing the object later gets a fresh id and a fresh userdata.
/// </summary>
internal sealed class LuaObjectTable
{
    private object?[] _objects = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public bool TryGetId(object o, out int id) => _ids.TryGetValue(o, out id);

    public object? Get(int id) => (uint)id < (uint)_objects.Length ? _objects[id] : null;

    public int Add(object o)
    {
        int id;
        if (_freeCount > 0) id = _free[--_freeCount];
        else
        {
            id = _next++;
            if (id >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[id] = o;
        _ids[o] = id;
        Count++;
        return id;
    }

    public void Free(int id)
    {
        if ((uint)id >= (uint)_objects.Length || _objects[id] is not { } o) return;
        _objects[id] = null;
        if (_ids.TryGetValue(o, out int current) && current == id) _ids.Remove(o);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = id;
        Count--;
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _ids.Clear();
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }
}
