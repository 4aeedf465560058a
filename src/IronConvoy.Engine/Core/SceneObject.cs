using System.Numerics;

namespace IronConvoy.Engine;

/// <summary>
/// An object of the scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// It belongs to the <see cref="EngineHost"/> that was current when it was created.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private string _name;
    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal bool Held;
    internal bool PendingDestroy;
    internal bool Destroyed;
    internal bool SurvivesSceneLoad;

    public SceneObject(string name = "SceneObject")
        : this(EngineHost.Current, name)
    {
    }

    public SceneObject(EngineHost host, string name)
    {
        Host = host;
        _name = name;
        Transform = new Transform(this);
        host.Objects.Register(this);
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public EngineHost Host { get; }

    public Transform Transform { get; }

    internal int CreationId { get; set; }

    internal int RootIndex => Host.Objects.RootIndexOf(this);

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public string Tag
    {
        get => _tag;
        set
        {
            string tag = string.IsNullOrEmpty(value) ? Untagged : value;
            if (tag == _tag)
            {
                return;
            }
            Host.Objects.Retag(this, _tag, tag);
            _tag = tag;
        }
    }

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            }
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed => Destroyed;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        _activeSelf = value;
        RefreshActive();
    }

    // Components ----------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component made by the caller (fields may be set before it wakes).</summary>
    public Component AddComponent(Component component)
    {
        if (Destroyed)
        {
            throw new InvalidOperationException($"'{Name}' was destroyed");
        }
        if (component.OwnerField != null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.OwnerField.Name}'");
        }
        component.OwnerField = this;
        component.CreationId = Host.Objects.NextId();
        _components.Add(component);
        Host.RefreshLive(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.Destroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? found = GetComponent<T>();
        component = found!;
        return found != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectOwn(list);
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or a descendant (depth first), active objects only unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private void CollectOwn<T>(List<T> list) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                list.Add(t);
            }
        }
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }
        CollectOwn(list);
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    // Messages ------------------------------------------------------------------

    /// <summary>
    /// Calls the method <paramref name="methodName"/> (no parameter, or one taking <paramref name="argument"/>) on every
    /// component of this object. Inactive objects receive nothing. Returns whether any component received it; with
    /// <see cref="SendMessageOptions.RequireReceiver"/> a missing receiver is logged as an error.
    /// </summary>
    public bool SendMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = DeliverMessage(methodName, argument);
        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Log.Error($"SendMessage {methodName} has no receiver on '{Name}'");
        }
        return received;
    }

    /// <summary>As <see cref="SendMessage"/>, to this object and every active descendant.</summary>
    public bool BroadcastMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = Broadcast(methodName, argument);
        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Log.Error($"BroadcastMessage {methodName} has no receiver under '{Name}'");
        }
        return received;
    }

    private bool Broadcast(string methodName, object? argument)
    {
        bool received = DeliverMessage(methodName, argument);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            received |= Transform.GetChild(i).SceneObject.Broadcast(methodName, argument);
        }
        return received;
    }

    private bool DeliverMessage(string methodName, object? argument)
    {
        if (!_activeInHierarchy || Destroyed)
        {
            return false;
        }
        bool received = false;
        // Index loop: a receiver may add components to this object.
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c.Destroyed)
            {
                continue;
            }
            MessageTarget? target = MessageCache.Find(c.GetType(), methodName, argument);
            if (target != null)
            {
                received = true;
                Host.Guard(c, methodName, target, argument);
            }
        }
        return received;
    }

    // Activation ----------------------------------------------------------------

    private bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || Held || Destroyed)
        {
            return false;
        }
        Transform? parent = Transform.Parent;
        return parent == null || parent.SceneObject._activeInHierarchy;
    }

    internal void OnParentChanged()
    {
        Host.Objects.OnParentChanged(this);
        RefreshActive();
    }

    /// <summary>
    /// Recomputes the active-in-hierarchy state here and below, then wakes, enables or disables components. The
    /// whole subtree's state is settled before the first callback, so an Awake or OnEnable that looks at its
    /// children (or a child that looks at its parent) sees the hierarchy as it now is.
    /// </summary>
    internal void RefreshActive()
    {
        if (ComputeActiveInHierarchy() == _activeInHierarchy)
        {
            return;
        }
        var changed = new List<SceneObject>();
        SettleActiveState(changed);
        foreach (SceneObject obj in changed)
        {
            obj.RefreshComponents();
        }
    }

    /// <summary>Sets the active state here and below without callbacks, listing the objects whose state changed (parents first).</summary>
    internal void SettleActiveState(List<SceneObject> changed)
    {
        bool now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy)
        {
            // Nothing changed here, so nothing below changed through this object.
            return;
        }
        _activeInHierarchy = now;
        changed.Add(this);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.SettleActiveState(changed);
        }
    }

    internal void RefreshComponents()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            Host.RefreshLive(_components[i]);
        }
    }

    // Finding and lifetime ------------------------------------------------------

    /// <summary>The first active object with this name (creation order); "a/b/c" walks from a root object named "a".</summary>
    public static SceneObject? Find(string name) => EngineHost.Current.Objects.Find(name);

    /// <summary>The first active object with this tag (creation order), or null.</summary>
    public static SceneObject? FindWithTag(string tag) => EngineHost.Current.Objects.FindWithTag(tag);

    /// <summary>Every active object with this tag, in creation order.</summary>
    public static SceneObject[] FindAllWithTag(string tag) => EngineHost.Current.Objects.FindAllWithTag(tag);

    /// <summary>Marks an object to be destroyed at the end of this frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(SceneObject? target, float delay = 0f)
    {
        if (target == null || target.Destroyed)
        {
            return;
        }
        target.Host.Destroyer.Schedule(target, delay);
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public static void Destroy(Component? target)
    {
        if (target == null || target.Destroyed || target.OwnerField == null)
        {
            return;
        }
        target.OwnerField.Host.Destroyer.Schedule(target);
    }

    /// <summary>Keeps a root object (with its children) alive when another scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject target)
    {
        target.Transform.Root.SceneObject.SurvivesSceneLoad = true;
    }

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        EngineHost.Current.Templates.Instantiate(template, position, rotation, parent);

    public static SceneObject Instantiate(Template template) =>
        EngineHost.Current.Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);

    /// <summary>Copies a live object with its children and components; references inside the copy point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        original.Host.Cloner.Clone(original, parent, position, rotation, true);

    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        original.Host.Cloner.Clone(original, parent, default, default, false);

    internal void MarkDestroyed()
    {
        Destroyed = true;
        _activeInHierarchy = false;
    }

    public override string ToString() => _name;
}
