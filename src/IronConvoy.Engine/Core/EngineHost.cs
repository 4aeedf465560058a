namespace IronConvoy.Engine;

/// <summary>The physics of a host, stepped inside each fixed step after FixedUpdate.</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances the simulation by one fixed step and delivers trigger and collision callbacks.</summary>
    void Simulate(float dt);
}

/// <summary>Reads devices at the start of a frame.</summary>
public interface IInputSource
{
    void Poll();
}

/// <summary>Draws a frame after LateUpdate.</summary>
public interface IFrameRenderer
{
    void Render(EngineHost host);
}

/// <summary>
/// One running game world: its objects, clock, schedulers, scenes, <see cref="Services"/> and the systems that step
/// with it.
/// <para>Frame order of <see cref="Step"/>: input → posted actions (<see cref="Post"/>, drained once here) → Start
/// → fixed steps (FixedUpdate, physics, trigger/collision callbacks, fixed-step routines) → Update → routines
/// (including those waiting on a <see cref="Task"/>) → named calls → LateUpdate → drawing → end-of-frame routines
/// → destruction → scene load.</para>
/// <para><see cref="Current"/> is per thread: the host made last (or stepped last) on this thread, which new
/// objects and the static facades use. Hosts on different threads never see each other's objects or services;
/// before any host exists on a thread the facades keep their state in that thread's own registry, which the first
/// host made there takes over.</para>
/// </summary>
public sealed class EngineHost : IDisposable
{
    // Per thread, so hosts stepping at once on different threads (parallel tests) never meet. Not AsyncLocal:
    // work started from game code (Task.Run, the physics workers) would inherit the host and touch it off its
    // thread; such work hands results back with Post instead.
    [ThreadStatic]
    private static EngineHost? _current;

    // The services used on this thread while no host is current there.
    [ThreadStatic]
    private static ServiceRegistry? _detached;

    private readonly object _postGate = new();
    private List<Action> _posted = new();
    private List<Action> _draining = new();

    private readonly PhaseList _fixedUpdate = new(1);
    private readonly PhaseList _update = new(2);
    private readonly PhaseList _lateUpdate = new(4);
    private readonly List<Component> _pendingStart = new();
    private bool _disposed;

    public EngineHost()
    {
        Services = _detached ?? new ServiceRegistry();
        _detached = null;
        Objects = new ObjectRegistry(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneManager(this);
        Destroyer = new Destroyer(this);
        Templates = new TemplateFactory(this);
        Cloner = new Cloner(this);
        Physics = new PhysicsWorld(this);
        _current = this;
    }

    /// <summary>This thread's host (the one made last here, unless another was made current or stepped).</summary>
    public static EngineHost Current => _current ?? throw new InvalidOperationException("no engine host is running on this thread");

    public static bool HasCurrent => _current != null;

    /// <summary>The current host's services, or this thread's own set while no host is current here.</summary>
    public static ServiceRegistry CurrentServices => _current?.Services ?? (_detached ??= new ServiceRegistry());

    /// <summary>The owner of the current host's loaded scene (this thread's own while no host is current here).</summary>
    public static SceneOwner CurrentScene => CurrentServices.Scene;

    public void MakeCurrent() => _current = this;

    /// <summary>The host's seeded random (<see cref="HostRandom"/>); <see cref="Reseed"/> starts it again from a seed.</summary>
    public HostRandom Random => Services.GetOrAdd(static () => new HostRandom(HostRandom.DefaultSeed));

    /// <summary>Draws everything from now on from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => Services.Set(new HostRandom(seed));

    /// <summary>State of this host that the static facades (input, screen, preferences...) read and write.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>Actions posted and not yet run.</summary>
    public int PendingPosts
    {
        get
        {
            lock (_postGate)
            {
                return _posted.Count;
            }
        }
    }

    public Clock Clock { get; } = new();

    public ObjectRegistry Objects { get; }

    public RoutineScheduler Routines { get; }

    public InvokeScheduler Invokes { get; }

    public SceneManager Scenes { get; }

    public IPhysicsSimulation? Physics { get; set; }

    public IInputSource? Input { get; set; }

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Exceptions thrown by game callbacks so far; each was logged and the frame went on.</summary>
    public int CallbackExceptions { get; private set; }

    /// <summary>When set, a callback's exception is thrown on after logging (tests want to see faults).</summary>
    public bool RethrowCallbackExceptions { get; set; }

    /// <summary>
    /// When set, a scene built with a <see cref="RequiredAttribute"/> reference unset fails its build (tests want to
    /// see it); a player's run only logs it and plays on, each component coping with what it lacks.
    /// </summary>
    public bool FailOnMissingWiring { get; set; }

    /// <summary>Set by <see cref="Quit"/>; the loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The process exit code the loop returns after a quit.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Asks the loop to end after this frame with <paramref name="exitCode"/>.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>
    /// Queues <paramref name="action"/> to run on this host's thread at the start of its next frame, right after
    /// input. Safe from any thread: background work (downloads, file work) hands its results back this way. An
    /// action posted while the queue is being drained runs in the following frame, so a posting action never spins
    /// the frame. After the host was disposed, posts are dropped.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_postGate)
        {
            if (_disposed)
            {
                return;
            }
            _posted.Add(action);
        }
    }

    /// <summary>Registered per-frame callbacks, for diagnostics and benchmarks.</summary>
    public int UpdateCount => _update.Count;

    internal Destroyer Destroyer { get; }

    private FrameStats? _frameStats;

    internal TemplateFactory Templates { get; }

    internal Cloner Cloner { get; }

    /// <summary>Runs one frame of <paramref name="realDeltaTime"/> seconds of real time.</summary>
    public void Step(double realDeltaTime)
    {
        MakeCurrent();
        Clock clock = Clock;
        float unscaled = (float)Math.Clamp(realDeltaTime, 0.0, Clock.MaximumDeltaTime);
        float scaled = unscaled * clock.TimeScale;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaled;
        clock.FrameDeltaTime = scaled;
        clock.UnscaledTimeExact += unscaled;
        // The frame's time is known from its start, as every phase of the frame sees it.
        clock.TimeExact += scaled;

        Input?.Poll();
        RunPosted();
        RunPendingStarts();

        clock.FixedAccumulator += scaled;
        int steps = 0;
        while (clock.FixedAccumulator >= Clock.FixedStep - 1e-7)
        {
            clock.FixedAccumulator -= Clock.FixedStep;
            clock.FixedTimeExact += Clock.FixedStep;
            steps++;
            FixedStep();
        }
        if (clock.FixedAccumulator < 0)
        {
            clock.FixedAccumulator = 0;
        }
        clock.FixedStepsThisFrame = steps;

        RunPendingStarts();
        RunPhase(_update, Phase.Update);
        Routines.ResumeFramePhase();
        Invokes.Run();
        RunPhase(_lateUpdate, Phase.LateUpdate);
        Renderer?.Render(this);
        Routines.ResumeEndOfFrame();
        Destroyer.Flush();
        Scenes.ApplyPending();
        (_frameStats ??= FrameStats.For(this)).EndFrame();
    }

    /// <summary>Runs frames of exactly one fixed step each (tests and benchmarks).</summary>
    public void StepFrames(int frames, double realDeltaTime = Clock.FixedStep)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(realDeltaTime);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time passed (each frame one fixed step long).</summary>
    public void StepSeconds(double seconds, double realDeltaTime = Clock.FixedStep)
    {
        int frames = (int)Math.Round(seconds / realDeltaTime);
        StepFrames(frames, realDeltaTime);
    }

    private void RunPosted()
    {
        List<Action> batch;
        lock (_postGate)
        {
            if (_posted.Count == 0)
            {
                return;
            }
            // Swap the lists so posts made by the actions below (or by other threads meanwhile) wait a frame.
            batch = _posted;
            _posted = _draining;
            _draining = batch;
        }
        try
        {
            foreach (Action action in batch)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    CallbackExceptions++;
                    Log.Error($"exception in a posted action: {e}");
                    if (RethrowCallbackExceptions)
                    {
                        throw new CallbackException("a posted action failed", e);
                    }
                }
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    private void FixedStep()
    {
        Clock.InFixedStep = true;
        try
        {
            RunPhase(_fixedUpdate, Phase.FixedUpdate);
            Physics?.Simulate(Clock.FixedStep);
            Routines.ResumeFixed();
        }
        finally
        {
            Clock.InFixedStep = false;
        }
    }

    private enum Phase
    {
        FixedUpdate,
        Update,
        LateUpdate,
    }

    private void RunPhase(PhaseList list, Phase phase)
    {
        // Index loop over a list that may grow: components enabled during the phase run from their next frame
        // (they have not started yet), so only the entries present now are visited.
        int n = list.Items.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = list.Items[i];
            if (!c.Live || !c.Started)
            {
                continue;
            }
            try
            {
                switch (phase)
                {
                    case Phase.FixedUpdate:
                        c.CallFixedUpdate();
                        break;
                    case Phase.Update:
                        c.CallUpdate();
                        break;
                    default:
                        c.CallLateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                ReportException(c, phase.ToString(), e);
            }
        }
        list.Compact();
    }

    private void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Component c = _pendingStart[i];
            c.PendingStart = false;
            if (c.Started || !c.Live)
            {
                continue;
            }
            c.Started = true;
            Guard(c, "Start", static x => x.CallStart());
        }
        _pendingStart.Clear();
    }

    /// <summary>
    /// Brings a component's state in line with its flags and its object: wakes it on an active object, enables or
    /// disables it, files it for Start and the per-frame lists, and stops its routines when its object went inactive.
    /// </summary>
    internal void RefreshLive(Component c)
    {
        SceneObject? owner = c.OwnerField;
        if (owner == null)
        {
            return;
        }
        if (!c.Awoken && !c.Destroyed && owner.ActiveInHierarchy)
        {
            c.Awoken = true;
            Guard(c, "Awake", static x => x.CallAwake());
        }
        bool shouldLive = c.Awoken && !c.Destroyed && c.Enabled && owner.ActiveInHierarchy;
        if (shouldLive && !c.Live)
        {
            c.Live = true;
            ComponentHooks hooks = c.Hooks;
            if (hooks.FixedUpdate)
            {
                _fixedUpdate.Add(c);
            }
            if (hooks.Update)
            {
                _update.Add(c);
            }
            if (hooks.LateUpdate)
            {
                _lateUpdate.Add(c);
            }
            if (!c.Started && !c.PendingStart)
            {
                c.PendingStart = true;
                _pendingStart.Add(c);
            }
            Guard(c, "OnEnable", static x => x.CallOnEnable());
        }
        else if (!shouldLive && c.Live)
        {
            c.Live = false;
            _fixedUpdate.MarkDead();
            _update.MarkDead();
            _lateUpdate.MarkDead();
            Guard(c, "OnDisable", static x => x.CallOnDisable());
        }
        if (!owner.ActiveInHierarchy && c.Awoken)
        {
            Routines.StopAll(c);
        }
    }

    internal void Guard(Component c, string what, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportException(c, what, e);
        }
    }

    internal void Guard(Component c, string what, MessageTarget target, object? argument)
    {
        try
        {
            target.Call(c, argument);
        }
        catch (Exception e)
        {
            ReportException(c, what, e);
        }
    }

    internal bool Guard(Component c, string what, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            ReportException(c, what, e);
            return true;
        }
    }

    internal void ReportException(Component c, string what, Exception e)
    {
        CallbackExceptions++;
        Log.Error($"exception in {c} {what}: {e}");
        if (RethrowCallbackExceptions)
        {
            throw new CallbackException($"{c} {what} failed", e);
        }
    }

    /// <summary>
    /// Destroys every object (scene teardown at exit and between tests), drops actions still posted and disposes the
    /// services the host made itself.
    /// </summary>
    public void Dispose()
    {
        lock (_postGate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            _posted.Clear();
        }
        foreach (SceneObject root in Objects.Roots.ToArray())
        {
            Destroyer.DestroyNow(root);
        }
        Destroyer.Clear();
        (Physics as IDisposable)?.Dispose();
        Services.Dispose();
        if (_current == this)
        {
            _current = null;
        }
    }

    /// <summary>Per-phase list of components in the order they became live; dead entries leave in one pass.</summary>
    private sealed class PhaseList
    {
        public readonly List<Component> Items = new();
        private readonly byte _bit;
        private bool _dirty;

        public PhaseList(byte bit)
        {
            _bit = bit;
        }

        public int Count => Items.Count;

        public void Add(Component c)
        {
            if ((c.ListedMask & _bit) != 0)
            {
                return;
            }
            c.ListedMask |= _bit;
            Items.Add(c);
        }

        public void MarkDead() => _dirty = true;

        public void Compact()
        {
            if (!_dirty)
            {
                return;
            }
            _dirty = false;
            int write = 0;
            for (int i = 0; i < Items.Count; i++)
            {
                Component c = Items[i];
                if (c.Live)
                {
                    Items[write++] = c;
                }
                else
                {
                    c.ListedMask &= (byte)~_bit;
                }
            }
            Items.RemoveRange(write, Items.Count - write);
        }
    }
}

/// <summary>A game callback failed while the host was asked to rethrow.</summary>
public sealed class CallbackException : Exception
{
    public CallbackException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
