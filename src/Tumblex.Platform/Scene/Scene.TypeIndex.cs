namespace Pellix.Platform;

// The index of live components by type, behind the lookups; destroyed ones are swept out in batches.
public sealed partial class Scene
{
    private readonly Dictionary<Type, List<Component>> _componentsByType = [];
    private int _deadComponents;
    private int _indexedComponents;

    /// <summary>The first live component of type <typeparamref name="T"/>, in creation order, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        if (_componentsByType.TryGetValue(typeof(T), out var exact))
        {
            Forget(exact.RemoveAll(c => c.IsDestroyed));
            if (exact.Count > 0)
                return (T)(object)exact[0];
        }
        foreach (var (type, list) in _componentsByType)
        {
            if (type == typeof(T) || !typeof(T).IsAssignableFrom(type))
                continue;
            foreach (var c in list)
                if (!c.IsDestroyed)
                    return (T)(object)c;
        }
        return null;
    }

    public IEnumerable<T> FindAll<T>() where T : class =>
        _componentsByType.Where(kv => typeof(T).IsAssignableFrom(kv.Key))
            .SelectMany(kv => kv.Value)
            .Where(c => !c.IsDestroyed)
            .Cast<T>();

    /// <summary>The first live component of type <typeparamref name="T"/> in <see cref="FindAll{T}()"/>'s order that matches; allocates nothing.</summary>
    internal T? FindFirst<T>(Func<T, bool> match) where T : class
    {
        foreach (var (type, list) in _componentsByType)
        {
            if (!typeof(T).IsAssignableFrom(type))
                continue;
            for (var i = 0; i < list.Count; i++)
                if (!list[i].IsDestroyed && (T)(object)list[i] is var c && match(c))
                    return c;
        }
        return null;
    }

    /// <summary>The live components of type <typeparamref name="T"/> in <see cref="FindAll{T}()"/>'s order, into a list kept by the caller: per-frame passes allocate nothing.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var (type, list) in _componentsByType)
        {
            if (!typeof(T).IsAssignableFrom(type))
                continue;
            for (var i = 0; i < list.Count; i++)
                if (!list[i].IsDestroyed)
                    into.Add((T)(object)list[i]);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (!_componentsByType.TryGetValue(c.GetType(), out var list))
            _componentsByType[c.GetType()] = list = [];
        list.Add(c);
        _indexedComponents++;
        if (_buildDepth > 0)
        {
            c.HeldForBuild = true;
            _heldForBuild.Add(c);
        }
        else
            c.Activate();
    }

    internal void OnComponentDestroyed()
    {
        LeavePasses();
        // Keep the type index from growing with every brick ever destroyed. Sweeping only once the dead
        // are as many as the living keeps a whole model destroyed at once linear, not one sweep per 1,024.
        if (++_deadComponents < 1024 || _deadComponents * 2 < _indexedComponents)
            return;
        SweepTypeIndex();
    }

    private void SweepTypeIndex()
    {
        foreach (var list in _componentsByType.Values)
            Forget(list.RemoveAll(c => c.IsDestroyed));
        _deadComponents = 0;
    }

    private void Forget(int removed)
    {
        _indexedComponents -= removed;
        _deadComponents = Math.Max(0, _deadComponents - removed);
    }
}
