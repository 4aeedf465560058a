using System.Diagnostics.CodeAnalysis;

namespace IronConvoy.Engine;

/// <summary>
/// The state of one host that used to be process-wide (input, screen, settings, preferences, the game's current
/// level objects...), one object per type. The static facades (<see cref="Input"/>, <see cref="Screen"/>,
/// <see cref="Prefs"/>...) read it through <see cref="EngineHost.CurrentServices"/>, so two hosts never share it.
/// Used from its host's thread only; other threads hand work over with <see cref="EngineHost.Post"/>.
/// <para>A service set here lives as long as the host. One that belongs to the loaded scene (its driver, its
/// parts, pools of its objects) is set through <see cref="Scene"/>, which clears it when the next scene loads.</para>
/// </summary>
public sealed class ServiceRegistry : IDisposable
{
    private static int _typeCount;

    // Indexed by a number per service type: the facades look up state on every call (Input.GetKey...), and an
    // array read is the cheapest way there.
    private object?[] _slots = new object?[32];
    private bool[] _owned = new bool[32];
    private bool _disposed;

    public ServiceRegistry()
    {
        Scene = new SceneOwner(this, string.Empty);
    }

    /// <summary>The owner of the loaded scene: what is set through it is cleared when the next scene loads.</summary>
    public SceneOwner Scene { get; private set; }

    /// <summary>Ends the loaded scene's owner (clearing what it registered) and starts one for <paramref name="sceneName"/>.</summary>
    internal void BeginScene(string sceneName)
    {
        SceneOwner ending = Scene;
        Scene = new SceneOwner(this, sceneName);
        ending.End();
    }

    /// <summary>Every service set now, in no particular order (diagnostics and tests: what a host still holds).</summary>
    public IReadOnlyList<object> Snapshot() => _slots.Where(s => s != null).Select(s => s!).ToArray();

    /// <summary>Makes <paramref name="service"/> the one of type <typeparamref name="T"/>; the caller keeps owning it.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        int i = Slot<T>.Index;
        Grow(i);
        Release(i);
        _slots[i] = service;
        _owned[i] = false;
    }

    /// <summary>The service of type <typeparamref name="T"/>; an error naming the type when there is none.</summary>
    public T Get<T>() where T : class
    {
        if (TryGet(out T? service))
        {
            return service;
        }
        throw new InvalidOperationException($"no service of type {typeof(T).FullName} is set on this host");
    }

    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        int i = Slot<T>.Index;
        service = i < _slots.Length ? _slots[i] as T : null;
        return service != null;
    }

    /// <summary>The service of type <typeparamref name="T"/>, or null when there is none.</summary>
    public T? GetOrNull<T>() where T : class => TryGet(out T? service) ? service : null;

    /// <summary>Sets <paramref name="service"/> (the caller keeps owning it), or removes the service when null.</summary>
    public void Replace<T>(T? service) where T : class
    {
        if (service is null)
        {
            Remove<T>();
        }
        else
        {
            Set(service);
        }
    }

    /// <summary>
    /// The service of type <typeparamref name="T"/>, made by <paramref name="make"/> when there is none yet. What
    /// the registry made itself it also disposes, when the service is replaced or the host ends.
    /// </summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        int i = Slot<T>.Index;
        if (i < _slots.Length && _slots[i] is T existing)
        {
            return existing;
        }
        T made = make();
        Grow(i);
        _slots[i] = made;
        _owned[i] = true;
        return made;
    }

    /// <summary>Forgets the service of type <typeparamref name="T"/> (disposing it when the registry made it).</summary>
    public bool Remove<T>() where T : class
    {
        int i = Slot<T>.Index;
        if (i >= _slots.Length || _slots[i] == null)
        {
            return false;
        }
        Release(i);
        return true;
    }

    /// <summary>Forgets the service of type <typeparamref name="T"/> when it is <paramref name="service"/>; false when another took its slot.</summary>
    public bool RemoveIfSame<T>(T service) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= _slots.Length || !ReferenceEquals(_slots[i], service))
        {
            return false;
        }
        Release(i);
        return true;
    }

    /// <summary>Disposes the services the registry made; services handed in with <see cref="Set{T}"/> stay open.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Scene.End();
        for (int i = 0; i < _slots.Length; i++)
        {
            Release(i);
        }
    }

    private void Release(int i)
    {
        if (i >= _slots.Length)
        {
            return;
        }
        object? old = _slots[i];
        bool owned = _owned[i];
        _slots[i] = null;
        _owned[i] = false;
        if (owned && old is IDisposable d)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"disposing the {old.GetType().Name} service failed: {e.Message}");
            }
        }
    }

    private void Grow(int index)
    {
        if (index < _slots.Length)
        {
            return;
        }
        int size = Math.Max(index + 1, _slots.Length * 2);
        Array.Resize(ref _slots, size);
        Array.Resize(ref _owned, size);
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _typeCount) - 1;
    }
}
