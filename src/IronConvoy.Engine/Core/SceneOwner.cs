namespace IronConvoy.Engine;

/// <summary>
/// What one loaded scene registered with its host: services set through it and actions to run when the scene goes.
/// When the next scene loads (after the old scene's objects were destroyed, so their <c>OnDestroy</c> still finds
/// them) each service set here is removed from the host's registry, unless something else took its slot
/// meanwhile, and the unload actions run in reverse order. A service that must outlive the scene (one on an object
/// marked to survive scene loads, a setting of the run) goes on <see cref="EngineHost.Services"/> directly.
/// </summary>
public sealed class SceneOwner
{
    private readonly ServiceRegistry _services;
    private readonly List<Func<bool>> _releases = new();
    private readonly List<Action> _unload = new();

    internal SceneOwner(ServiceRegistry services, string sceneName)
    {
        _services = services;
        SceneName = sceneName;
    }

    /// <summary>The scene this owner belongs to; empty for what was registered before the first load.</summary>
    public string SceneName { get; }

    /// <summary>Whether the scene has gone; a service set through an ended owner is refused.</summary>
    public bool Ended { get; private set; }

    /// <summary>Makes <paramref name="service"/> the host's one of type <typeparamref name="T"/> until this scene unloads.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        ObjectDisposedException.ThrowIf(Ended, this);
        _services.Set(service);
        _releases.Add(() => _services.RemoveIfSame(service));
    }

    /// <summary>Sets <paramref name="service"/> for this scene, or removes the host's service of its type when null.</summary>
    public void Replace<T>(T? service) where T : class
    {
        if (service is null)
        {
            _services.Remove<T>();
        }
        else
        {
            Set(service);
        }
    }

    /// <summary>The host's service of type <typeparamref name="T"/>, made for this scene by <paramref name="make"/> when there is none.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (_services.TryGet(out T? existing))
        {
            return existing;
        }
        ObjectDisposedException.ThrowIf(Ended, this);
        T made = _services.GetOrAdd(make);
        _releases.Add(() => _services.RemoveIfSame(made));
        return made;
    }

    /// <summary>Runs <paramref name="action"/> when this scene unloads (after its objects were destroyed).</summary>
    public void OnUnload(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        ObjectDisposedException.ThrowIf(Ended, this);
        _unload.Add(action);
    }

    /// <summary>Clears what the scene registered; each unload action runs once, a failing one logged.</summary>
    internal void End()
    {
        if (Ended)
        {
            return;
        }
        Ended = true;
        foreach (Func<bool> release in _releases)
        {
            release();
        }
        _releases.Clear();
        for (int i = _unload.Count - 1; i >= 0; i--)
        {
            try
            {
                _unload[i]();
            }
            catch (Exception e)
            {
                Log.Error($"an unload action of scene '{SceneName}' failed: {e}");
            }
        }
        _unload.Clear();
    }

    public override string ToString() => $"owner of scene '{SceneName}'";
}
