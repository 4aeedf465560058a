namespace IronConvoy.Engine;

/// <summary>
/// Every live object of a host in creation order, the root objects, and an index by tag.
/// Finding walks creation order so results are stable from run to run.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly EngineHost _host;
    private readonly List<SceneObject> _all = new();
    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _held = new();
    private int _nextId;
    private int _holdDepth;
    private int _destroyedSinceCompact;

    internal ObjectRegistry(EngineHost host)
    {
        _host = host;
    }

    /// <summary>Objects alive (not yet destroyed), active or not, in creation order.</summary>
    public int Count => _all.Count - _destroyedSinceCompact;

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal int NextId() => ++_nextId;

    internal void Register(SceneObject obj)
    {
        obj.CreationId = NextId();
        _all.Add(obj);
        _roots.Add(obj);
        if (_holdDepth > 0)
        {
            obj.Held = true;
            _held.Add(obj);
        }
    }

    /// <summary>
    /// While held, new objects stay asleep: a scene or a template is built whole, then every object wakes
    /// in creation order, so each Awake sees its own object complete.
    /// </summary>
    internal void BeginHold() => _holdDepth++;

    internal void EndHold()
    {
        if (--_holdDepth > 0)
        {
            return;
        }
        if (_held.Count == 0)
        {
            return;
        }
        SceneObject[] held = _held.ToArray();
        _held.Clear();
        foreach (SceneObject obj in held)
        {
            obj.Held = false;
        }
        // First settle every object's active state, then wake components in creation order, so an Awake that
        // looks for another object of the same scene finds it active.
        var changed = new List<SceneObject>();
        foreach (SceneObject obj in held)
        {
            if (!obj.Destroyed)
            {
                obj.SettleActiveState(changed);
            }
        }
        changed.Sort(static (a, b) => a.CreationId.CompareTo(b.CreationId));
        foreach (SceneObject obj in changed)
        {
            obj.RefreshComponents();
        }
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void OnParentChanged(SceneObject obj)
    {
        bool isRoot = obj.Transform.Parent == null;
        int index = _roots.LastIndexOf(obj);
        if (isRoot && index < 0)
        {
            _roots.Add(obj);
        }
        else if (!isRoot && index >= 0)
        {
            _roots.RemoveAt(index);
        }
    }

    internal void Retag(SceneObject obj, string oldTag, string newTag)
    {
        if (oldTag != SceneObject.Untagged && _byTag.TryGetValue(oldTag, out List<SceneObject>? oldList))
        {
            oldList.Remove(obj);
        }
        if (newTag == SceneObject.Untagged)
        {
            return;
        }
        if (!_byTag.TryGetValue(newTag, out List<SceneObject>? list))
        {
            list = new List<SceneObject>();
            _byTag[newTag] = list;
        }
        // Keep creation order so FindAllWithTag is stable.
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].CreationId < obj.CreationId)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        list.Insert(lo, obj);
    }

    internal void Unregister(SceneObject obj)
    {
        if (obj.Tag != SceneObject.Untagged && _byTag.TryGetValue(obj.Tag, out List<SceneObject>? list))
        {
            list.Remove(obj);
        }
        // Only a parentless object is a root: a child need not search the (long) list of roots.
        if (obj.Transform.Parent == null)
        {
            _roots.Remove(obj);
        }
        _held.Remove(obj);
        _destroyedSinceCompact++;
        if (_destroyedSinceCompact > 64 && _destroyedSinceCompact > _all.Count / 4)
        {
            _all.RemoveAll(o => o.Destroyed);
            _destroyedSinceCompact = 0;
        }
    }

    public SceneObject? Find(string name)
    {
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            string rootName = name[..slash];
            foreach (SceneObject root in _roots)
            {
                if (root.ActiveInHierarchy && root.Name == rootName)
                {
                    Transform? found = root.Transform.Find(name[(slash + 1)..]);
                    if (found != null && found.SceneObject.ActiveInHierarchy)
                    {
                        return found.SceneObject;
                    }
                }
            }
            return null;
        }
        foreach (SceneObject obj in _all)
        {
            if (obj.ActiveInHierarchy && obj.Name == name)
            {
                return obj;
            }
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out List<SceneObject>? list))
        {
            return null;
        }
        foreach (SceneObject obj in list)
        {
            if (obj.ActiveInHierarchy)
            {
                return obj;
            }
        }
        return null;
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out List<SceneObject>? list))
        {
            return Array.Empty<SceneObject>();
        }
        int n = 0;
        foreach (SceneObject obj in list)
        {
            if (obj.ActiveInHierarchy)
            {
                n++;
            }
        }
        var result = new SceneObject[n];
        int i = 0;
        foreach (SceneObject obj in list)
        {
            if (obj.ActiveInHierarchy)
            {
                result[i++] = obj;
            }
        }
        return result;
    }

    /// <summary>Every object of a given component type on active objects, in creation order of the objects.</summary>
    public List<T> FindAllComponents<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (SceneObject obj in _all)
        {
            if (obj.Destroyed || (!includeInactive && !obj.ActiveInHierarchy))
            {
                continue;
            }
            foreach (Component c in obj.Components)
            {
                if (c is T t && !c.Destroyed)
                {
                    result.Add(t);
                }
            }
        }
        return result;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (SceneObject obj in _all)
        {
            if (obj.Destroyed || !obj.ActiveInHierarchy)
            {
                continue;
            }
            T? c = obj.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    internal IEnumerable<SceneObject> AllAlive()
    {
        foreach (SceneObject obj in _all)
        {
            if (!obj.Destroyed)
            {
                yield return obj;
            }
        }
    }

}
