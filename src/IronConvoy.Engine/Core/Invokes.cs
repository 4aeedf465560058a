namespace IronConvoy.Engine;

/// <summary>
/// Named calls: a component's parameterless method run after a delay of scaled time, once or repeating with a
/// period. They run in the named-call phase, after routines. A repeating call that fell behind (a long frame)
/// catches up within the frame, so the number of calls depends on time, not on the frame rate. Cancelling removes
/// pending calls by name; a call cancelled by an earlier call in the same phase does not run.
/// Calls go on while the object is inactive and end when the component is destroyed.
/// </summary>
public sealed class InvokeScheduler
{
    private const double TimeTolerance = 1e-6;

    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required MessageTarget Target;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    private readonly EngineHost _host;
    private readonly List<Entry> _entries = new();

    internal InvokeScheduler(EngineHost host)
    {
        _host = host;
    }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (Entry e in _entries)
            {
                if (!e.Cancelled)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal void Add(Component owner, string name, float delay, float period)
    {
        if (owner.Destroyed)
        {
            return;
        }
        MessageTarget? target = MessageCache.FindParameterless(owner.GetType(), name);
        if (target == null)
        {
            Log.Error($"Invoke: {owner.GetType().Name} has no parameterless method '{name}'");
            return;
        }
        _entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Target = target,
            Due = _host.Clock.TimeExact + Math.Max(0f, delay),
            Period = period,
        });
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (Entry e in _entries)
        {
            if (e.Owner == owner && (name == null || e.Name == name))
            {
                e.Cancelled = true;
            }
        }
    }

    internal bool IsPending(Component owner, string? name)
    {
        foreach (Entry e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name))
            {
                return true;
            }
        }
        return false;
    }

    internal void Run()
    {
        double now = _host.Clock.TimeExact + TimeTolerance;
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            Entry e = _entries[i];
            while (!e.Cancelled && e.Due <= now)
            {
                if (e.Owner.Destroyed)
                {
                    e.Cancelled = true;
                    break;
                }
                if (e.Period > 0f)
                {
                    e.Due += e.Period;
                }
                else
                {
                    e.Cancelled = true;
                }
                _host.Guard(e.Owner, e.Name, e.Target, null);
            }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
