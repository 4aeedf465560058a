using System.Collections;

namespace IronConvoy.Engine.Tests.Core;

/// <summary>Writes every lifecycle callback it receives into a shared journal as "name.Callback".</summary>
public sealed class Recorder : Component
{
    public List<string> Journal = new();

    private string Who => SceneObject.Name;

    protected override void Awake() => Journal.Add(Who + ".Awake");

    protected override void OnEnable() => Journal.Add(Who + ".OnEnable");

    protected override void Start() => Journal.Add(Who + ".Start");

    protected override void FixedUpdate() => Journal.Add(Who + ".FixedUpdate");

    protected override void Update() => Journal.Add(Who + ".Update");

    protected override void LateUpdate() => Journal.Add(Who + ".LateUpdate");

    protected override void OnDisable() => Journal.Add(Who + ".OnDisable");

    protected override void OnDestroy() => Journal.Add(Who + ".OnDestroy");
}

/// <summary>Captures the log lines of this thread (its host) for the duration of a test, keeping them off the console.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _listening;

    public LogCapture()
    {
        _listening = Log.Listen(OnLine);
    }

    public List<string> Lines { get; } = new();

    private void OnLine(string line)
    {
        lock (Lines)
        {
            Lines.Add(line);
        }
    }

    public void Dispose() => _listening.Dispose();
}

/// <summary>A host with a log capture that rethrows nothing, for one test.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        Log = new LogCapture();
        Host = new EngineHost();
    }

    public EngineHost Host { get; }

    public LogCapture Log { get; }

    public List<string> Journal { get; } = new();

    public SceneObject Make(string name, Transform? parent = null, bool active = true)
    {
        var obj = new SceneObject(Host, name);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, false);
        }
        if (!active)
        {
            obj.SetActive(false);
        }
        return obj;
    }

    /// <summary>An object with a recorder writing into <see cref="Journal"/>, attached before it wakes.</summary>
    public Recorder Recorded(string name, Transform? parent = null, bool active = true)
    {
        SceneObject obj = Make(name, parent, active);
        var r = new Recorder { Journal = Journal };
        obj.AddComponent(r);
        return r;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}

internal static class Routines
{
    public static IEnumerator Sequence(params object?[] yields)
    {
        foreach (object? y in yields)
        {
            yield return y;
        }
    }
}
