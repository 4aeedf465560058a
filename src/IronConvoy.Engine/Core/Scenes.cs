namespace IronConvoy.Engine;

/// <summary>A scene known by build index and name, made by a builder that creates its objects.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(int buildIndex, string name, Action<EngineHost> build)
    {
        BuildIndex = buildIndex;
        Name = name;
        Build = build;
    }

    public int BuildIndex { get; }

    public string Name { get; }

    public Action<EngineHost> Build { get; }
}

/// <summary>
/// The scenes of a host. A load asked for during a frame happens at the end of that frame: every object not marked
/// to survive loads is destroyed (with its disable and destroy callbacks), then the new scene is built whole and
/// wakes; its components start before the next frame's first update. The last request of a frame wins. Once built,
/// every <see cref="RequiredAttribute"/> reference left unset is logged (<see cref="Wiring"/>); on a host with
/// <see cref="EngineHost.FailOnMissingWiring"/> (tests) that fails the build with a <see cref="MissingWiringException"/>.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly Dictionary<int, SceneDefinition> _byIndex = new();
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);
    private SceneDefinition? _pending;

    internal SceneManager(EngineHost host)
    {
        _host = host;
    }

    /// <summary>The scene that was loaded last; index −1 and an empty name before any load.</summary>
    public int ActiveIndex { get; private set; } = -1;

    public string ActiveName { get; private set; } = string.Empty;

    /// <summary>The owner of the loaded scene: services and unload actions that go when the next scene loads.</summary>
    public SceneOwner Owner => _host.Services.Scene;

    /// <summary>Raised after a scene was built and woke.</summary>
    public event Action<SceneDefinition>? Loaded;

    /// <summary>
    /// Raised between two scenes: the old one's objects and services are gone and the next (passed) is not built
    /// yet, so what is alive then is only what outlives scenes (a leak shows here).
    /// </summary>
    public event Action<SceneDefinition>? Emptied;

    /// <summary>Raised when a scene's builder threw, after the fault was logged; the scene keeps what was built before it.</summary>
    public event Action<SceneDefinition, Exception>? BuildFailed;

    public IEnumerable<SceneDefinition> Registered => _byIndex.Values.OrderBy(s => s.BuildIndex);

    public void Register(SceneDefinition scene)
    {
        _byIndex[scene.BuildIndex] = scene;
        _byName[scene.Name] = scene;
    }

    public void Register(int buildIndex, string name, Action<EngineHost> build) =>
        Register(new SceneDefinition(buildIndex, name, build));

    public bool Has(string name) => _byName.ContainsKey(name);

    public bool Has(int index) => _byIndex.ContainsKey(index);

    public bool IsLoadPending => _pending != null;

    public void Load(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out SceneDefinition? scene))
        {
            Log.Error($"scene load: no scene with build index {buildIndex}");
            return;
        }
        _pending = scene;
    }

    public void Load(string name)
    {
        if (!_byName.TryGetValue(name, out SceneDefinition? scene))
        {
            Log.Error($"scene load: no scene named '{name}'");
            return;
        }
        _pending = scene;
    }

    /// <summary>Loads at once, outside the frame (start-up and tests).</summary>
    public void LoadNow(string name)
    {
        Load(name);
        ApplyPending();
    }

    public void LoadNow(int index)
    {
        Load(index);
        ApplyPending();
    }

    internal void ApplyPending()
    {
        SceneDefinition? scene = _pending;
        if (scene == null)
        {
            return;
        }
        _pending = null;
        foreach (SceneObject root in _host.Objects.Roots.ToArray())
        {
            if (!root.SurvivesSceneLoad)
            {
                _host.Destroyer.DestroyNow(root);
            }
        }
        _host.Services.BeginScene(scene.Name);
        Emptied?.Invoke(scene);
        ActiveIndex = scene.BuildIndex;
        ActiveName = scene.Name;
        _host.Clock.LevelLoadTime = _host.Clock.TimeExact;
        _host.Objects.BeginHold();
        try
        {
            scene.Build(_host);
        }
        catch (Exception e)
        {
            Log.Error($"scene '{scene.Name}' failed to build: {e}");
            BuildFailed?.Invoke(scene, e);
        }
        finally
        {
            _host.Objects.EndHold();
        }
        int missing = Wiring.Report(_host, scene.Name);
        if (missing > 0 && _host.FailOnMissingWiring)
        {
            var fault = new MissingWiringException(scene.Name, missing);
            Log.Error($"scene '{scene.Name}' failed to build: {fault.Message}");
            BuildFailed?.Invoke(scene, fault);
            throw fault;
        }
        Loaded?.Invoke(scene);
    }
}

/// <summary>A scene was built with required references unset on a host that fails such a build (tests).</summary>
public sealed class MissingWiringException : Exception
{
    public MissingWiringException(string sceneName, int missing)
        : base($"{missing} required reference{(missing == 1 ? " is" : "s are")} unset (the '{Wiring.Prefix.TrimEnd()}' lines name them)")
    {
        SceneName = sceneName;
        Missing = missing;
    }

    public string SceneName { get; }

    public int Missing { get; }
}

/// <summary>Scene loading for the running game, on the current host.</summary>
public static class Scenes
{
    public static void Load(int buildIndex) => EngineHost.Current.Scenes.Load(buildIndex);

    public static void Load(string name) => EngineHost.Current.Scenes.Load(name);

    public static int ActiveIndex => EngineHost.Current.Scenes.ActiveIndex;

    public static string ActiveName => EngineHost.Current.Scenes.ActiveName;
}
