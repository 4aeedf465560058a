/*
 * Exercises what belongs to one engine host: its service registry, posted actions, routines that
 * await tasks, and services owned by a scene, along with the log listener that other tests rely
 * on. Frames advance when a test calls Step, StepFrames or, for scenes, LoadNow, so assertions can
 * be placed between exact frames. A host is current on the thread that made it, and the static
 * facades such as Screen and Input act on that thread's host. Tests that involve other threads
 * therefore start them, hand work over and join them before asserting. Small private components
 * and disposable types record what happened for the test to read afterwards.
 */
using System.Collections;

namespace IronConvoy.Engine.Tests.Core;

public sealed class ServiceTests
{
    /// <summary>
    /// The flag shows whether the registry disposed an instance, which tells who owned it.
    /// </summary>
    private sealed class Tracked : IDisposable
    {
        public bool Disposed;

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Not registered by any test, so looking it up exercises the missing case.
    /// </summary>
    private sealed class Other
    {
    }

    [Fact]
    public void Services_are_found_by_type_and_a_missing_one_is_named_in_the_error()
    {
        using var host = new EngineHost();
        var tracked = new Tracked();
        host.Services.Set(tracked);

        Assert.Same(tracked, host.Services.Get<Tracked>());
        Assert.True(host.Services.TryGet(out Tracked? found));
        Assert.Same(tracked, found);
        // A missing service has three outcomes: TryGet gives false and null, Get throws, and
        // GetOrNull gives null.
        Assert.False(host.Services.TryGet(out Other? missing));
        Assert.Null(missing);
        var error = Assert.Throws<InvalidOperationException>(() => host.Services.Get<Other>());
        Assert.Contains(typeof(Other).FullName!, error.Message);

        // Replacing with null forgets the service.
        host.Services.Replace<Tracked>(null);
        Assert.Null(host.Services.GetOrNull<Tracked>());
    }

    /// <summary>
    /// Separate from Tracked because services are kept by type: a made and a given instance can
    /// then stand in one registry without replacing each other.
    /// </summary>
    private sealed class Made : IDisposable
    {
        public bool Disposed;

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void The_registry_disposes_what_it_made_and_leaves_what_it_was_given()
    {
        // Disposed by hand further down, because the assertions concern what is left after the
        // host has ended.
        var host = new EngineHost();
        var given = new Tracked();
        host.Services.Set(given);
        int makes = 0;
        Made made = host.Services.GetOrAdd(() =>
        {
            makes++;
            return new Made();
        });

        // GetOrAdd finds what is there, made or given, and makes nothing more.
        Assert.Same(made, host.Services.GetOrAdd(() => new Made()));
        // Finding a given instance through GetOrAdd doesn't hand it over to the registry: it is
        // still undisposed after the host ends.
        Assert.Same(given, host.Services.GetOrAdd(() => new Tracked()));
        Assert.Equal(1, makes);

        host.Dispose();

        Assert.True(made.Disposed);
        Assert.False(given.Disposed);
    }

    [Fact]
    public void Replacing_a_service_the_registry_made_disposes_it()
    {
        using var host = new EngineHost();
        Tracked made = host.Services.GetOrAdd(() => new Tracked());
        var given = new Tracked();

        host.Services.Set(given);

        // The host is still alive here, so the disposal came from the replacement and not from the
        // host's end.
        Assert.True(made.Disposed);
        Assert.Same(given, host.Services.Get<Tracked>());
    }

    /// <summary>Notes what the facades show inside its host's frames.</summary>
    private sealed class Observer : Component
    {
        /// <summary>
        /// Problems are collected on the host's thread and asserted by the test's thread once both
        /// have been joined.
        /// </summary>
        public readonly List<string> Problems = new();
        public EngineHost? Expected;
        /// <summary>
        /// Serves as the expected fog density too, so one number per host checks two facades.
        /// </summary>
        public int ExpectedWidth;
        public Key ExpectedKey;
        public int Updates;

        protected override void Update()
        {
            Updates++;
            if (EngineHost.Current != Expected)
            {
                Problems.Add("another host is current");
            }
            if (Screen.Width != ExpectedWidth)
            {
                Problems.Add($"screen width {Screen.Width}");
            }
            if (!Input.GetKey(ExpectedKey))
            {
                Problems.Add($"{ExpectedKey} not held");
            }
            if (RenderSettings.FogDensity != ExpectedWidth)
            {
                Problems.Add($"fog density {RenderSettings.FogDensity}");
            }
            // Each host looks for the name used by the other. Finding it would mean that the
            // search reaches across hosts.
            if (SceneObject.Find(ExpectedKey == Key.A ? "observer D" : "observer A") != null)
            {
                Problems.Add("the other host's object is visible");
            }
        }
    }

    [Fact]
    public void Two_hosts_on_two_threads_step_at_once_without_meeting()
    {
        const int frames = 200;
        using var barrier = new Barrier(2);
        // Runs whole on one thread: it makes the host, sets its state through the facades, steps
        // it and disposes it. The observer's plain fields can still be read after that.
        Observer Run(int width, Key key)
        {
            using var host = new EngineHost();
            // These calls name no host. They reach the one just made because it is current on this
            // thread.
            Screen.SetSize(width, 100);
            RenderSettings.FogDensity = width;
            Input.State.SetKey(key, true);
            var observer = new SceneObject(host, key == Key.A ? "observer A" : "observer D").AddComponent<Observer>();
            observer.Expected = host;
            observer.ExpectedWidth = width;
            observer.ExpectedKey = key;
            for (int i = 0; i < frames; i++)
            {
                // Frame by frame in step, so the two hosts' frames overlap.
                barrier.SignalAndWait(TimeSpan.FromSeconds(10));
                host.Step(Clock.FixedStep);
            }
            return observer;
        }

        Observer? a = null, d = null;
        var threads = new[] { new Thread(() => a = Run(640, Key.A)), new Thread(() => d = Run(800, Key.D)) };
        foreach (Thread t in threads)
        {
            t.Start();
        }
        foreach (Thread t in threads)
        {
            // Joining both threads makes their writes to a and d visible here.
            t.Join();
        }

        foreach (Observer? o in new[] { a, d })
        {
            Assert.NotNull(o);
            // An empty problem list means something only if Update really ran, hence the exact
            // count of 200.
            Assert.Equal(frames, o.Updates);
            Assert.Empty(o.Problems);
        }
    }

    [Fact]
    public void State_set_on_a_thread_before_its_host_exists_becomes_that_hosts_and_ends_with_it()
    {
        // A fresh thread, so nothing another test left on this one is taken over.
        var seen = new List<int>();
        var thread = new Thread(() =>
        {
            // No host exists on this thread yet, so the size is held for the next one made here.
            Screen.SetSize(800, 600);
            var host = new EngineHost();
            seen.Add(Screen.Width);
            host.Dispose();
            seen.Add(Screen.Width);
            using var next = new EngineHost();
            seen.Add(Screen.Width);
        });
        thread.Start();
        thread.Join();

        // The first host takes over the 800. Disposing it brings back the headless width, and the
        // second host starts from that width instead of inheriting 800.
        Assert.Equal(new[] { 800, Screen.HeadlessWidth, Screen.HeadlessWidth }, seen);
    }

    [Fact]
    public void A_host_is_current_only_on_its_own_thread()
    {
        using var host = new EngineHost();
        // Starts as true, so the final assertion can pass only if the other thread ran and saw no
        // current host.
        bool elsewhere = true;
        var thread = new Thread(() => elsewhere = EngineHost.HasCurrent);
        thread.Start();
        thread.Join();

        Assert.Same(host, EngineHost.Current);
        Assert.False(elsewhere);
    }
}

public sealed class PostTests
{
    /// <summary>
    /// Writes the frame number with each update, so posted lines in the same list show their order
    /// relative to Update.
    /// </summary>
    private sealed class Journal : Component
    {
        public readonly List<string> Lines = new();

        protected override void Update() => Lines.Add("update " + Time.FrameCount);
    }

    [Fact]
    public void Work_finished_on_another_thread_runs_on_the_host_thread_before_update()
    {
        using var w = new TestWorld();
        Journal journal = w.Make("journal").AddComponent<Journal>();
        int hostThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var background = new Thread(() =>
        {
            int answer = 6 * 7;
            w.Host.Post(() =>
            {
                ranOn = Environment.CurrentManagedThreadId;
                journal.Lines.Add($"posted {answer} in frame {Time.FrameCount}");
            });
        });
        background.Start();
        background.Join();
        // The background thread has ended, yet the action is still waiting: posting queues the
        // work, and a frame on the host's thread runs it.
        Assert.Equal(1, w.Host.PendingPosts);

        w.Host.StepFrames(1);

        Assert.Equal(hostThread, ranOn);
        // The first step is frame 1. The posted line comes ahead of the update line, so a
        // component sees the results of posted work in the same frame.
        Assert.Equal(new[] { "posted 42 in frame 1", "update 1" }, journal.Lines);
        Assert.Equal(0, w.Host.PendingPosts);
    }

    [Fact]
    public void An_action_posted_by_a_posted_action_runs_next_frame()
    {
        using var w = new TestWorld();
        var frames = new List<long>();
        // Posts itself again each time it runs. If a frame emptied the queue until nothing was
        // left, the first step would never return.
        void Again()
        {
            frames.Add(Time.FrameCount);
            w.Host.Post(Again);
        }
        w.Host.Post(Again);

        w.Host.StepFrames(3);

        // Once a frame, never in a loop within one frame.
        Assert.Equal(new long[] { 1, 2, 3 }, frames);
        // The third run queued a fourth, which waits for a frame that isn't stepped.
        Assert.Equal(1, w.Host.PendingPosts);
    }

    [Fact]
    public void A_failing_posted_action_is_logged_and_the_others_still_run()
    {
        using var w = new TestWorld();
        var ran = new List<string>();
        w.Host.Post(() => ran.Add("first"));
        w.Host.Post(() => throw new InvalidOperationException("download went wrong"));
        w.Host.Post(() => ran.Add("third"));

        w.Host.StepFrames(1);

        Assert.Equal(new[] { "first", "third" }, ran);
        // The exception is counted and logged instead of leaving StepFrames, and the action queued
        // behind it still runs.
        Assert.Equal(1, w.Host.CallbackExceptions);
        Assert.Contains(w.Log.Lines, l => l.StartsWith("error: ") && l.Contains("download went wrong"));
    }

    [Fact]
    public void Posts_from_many_threads_all_arrive_once()
    {
        using var w = new TestWorld();
        int ran = 0;
        // The posting is parallel but the increments are not: the actions run one after another on
        // the host's thread during the step, so a plain ++ loses nothing. Parallel.For returns
        // once its 1000 posts are made.
        Parallel.For(0, 1000, _ => w.Host.Post(() => ran++));

        w.Host.StepFrames(1);

        Assert.Equal(1000, ran);
    }

    [Fact]
    public void A_host_disposed_with_work_pending_drops_it_and_later_posts_quietly()
    {
        var w = new TestWorld();
        bool ran = false;
        // Queued before the worker starts, so there is pending work at disposal however the
        // threads are scheduled.
        w.Host.Post(() => ran = true);
        using var stop = new CancellationTokenSource();
        Exception? fault = null;
        // A worker still posting while the host goes away must not fault.
        var poster = new Thread(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    w.Host.Post(() => ran = true);
                }
            }
            catch (Exception e)
            {
                // An exception that escapes a thread ends the whole test process, so it is kept
                // here for the assertion after the join.
                fault = e;
            }
        });
        poster.Start();

        // Disposal comes before the stop signal, so the worker can be posting before, during and
        // after it.
        w.Dispose();
        stop.Cancel();
        poster.Join();
        Assert.Null(fault);
        w.Host.Post(() => ran = true);

        Assert.False(ran);
        // Pending work was dropped at disposal and later posts were not queued, including the one
        // made after the worker ended.
        Assert.Equal(0, w.Host.PendingPosts);
    }
}

public sealed class TaskWaitTests
{
    private sealed class Waiter : Component
    {
        public readonly List<string> Events = new();

        /// <summary>
        /// Yields the task itself. The frame numbers on either side show how long the routine was
        /// held, and the status shows how the task ended.
        /// </summary>
        public IEnumerator Await(Task task)
        {
            Events.Add("before " + Time.FrameCount);
            yield return task;
            Events.Add($"after {Time.FrameCount} {task.Status}");
        }
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Ending
    {
        Result,
        Fault,
        Cancel,
    }

    [Theory]
    [InlineData(Ending.Result, "RanToCompletion", null)]
    [InlineData(Ending.Fault, "Faulted", "warning: a task awaited by a routine of waiter (Waiter) failed: IOException: disk gone")]
    [InlineData(Ending.Cancel, "Canceled", "a task awaited by a routine of waiter (Waiter) was cancelled")]
    public void A_routine_resumes_after_its_task_ends_on_another_thread_without_blocking_frames(Ending ending, string status, string? logLine)
    {
        using var w = new TestWorld();
        Waiter waiter = w.Make("waiter").AddComponent<Waiter>();
        // Keeps continuations from running inside the finisher's SetResult call, so the routine
        // can't be carried on by that thread.
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Starting the routine runs it up to its first yield at once, which is why "before"
        // carries frame 0.
        waiter.StartCoroutine(waiter.Await(done.Task));

        // Frames go on while the task runs: nothing waits for it.
        w.Host.StepFrames(5);
        Assert.Equal(new[] { "before 0" }, waiter.Events);

        var finisher = new Thread(() =>
        {
            switch (ending)
            {
                case Ending.Result:
                    done.SetResult(42);
                    break;
                case Ending.Fault:
                    done.SetException(new IOException("disk gone"));
                    break;
                default:
                    done.SetCanceled();
                    break;
            }
        });
        finisher.Start();
        finisher.Join();
        // Five frames passed while the task was open, so the first frame after its end is frame 6,
        // and the routine must resume there.
        w.Host.StepFrames(1);

        Assert.Equal(new[] { "before 0", $"after 6 {status}" }, waiter.Events);
        // A result leaves no line at all, a fault leaves a warning and a cancellation a line
        // without that prefix. The expected text is compared with whole log lines.
        if (logLine == null)
        {
            Assert.Empty(w.Log.Lines);
        }
        else
        {
            Assert.Contains(logLine, w.Log.Lines);
        }
        // A failed task does not throw into the routine or count as a callback failure; the
        // routine goes on and can read the status itself.
        Assert.Equal(0, w.Host.CallbackExceptions);
    }

    [Fact]
    public void A_task_already_done_does_not_cost_a_frame()
    {
        using var w = new TestWorld();
        Waiter waiter = w.Make("waiter").AddComponent<Waiter>();

        waiter.StartCoroutine(waiter.Await(Task.CompletedTask));

        // No frame is stepped in this test: the whole body ran within StartCoroutine, so both
        // entries carry frame 0.
        Assert.Equal(new[] { "before 0", "after 0 RanToCompletion" }, waiter.Events);
    }

    [Fact]
    public void A_stopped_routine_waiting_on_a_task_never_resumes()
    {
        using var w = new TestWorld();
        Waiter waiter = w.Make("waiter").AddComponent<Waiter>();
        var done = new TaskCompletionSource();
        Routine? r = waiter.StartCoroutine(waiter.Await(done.Task));

        waiter.StopCoroutine(r!);
        // The task ends after the stop, so its completion must not revive the routine in the two
        // frames that follow.
        done.SetResult();
        w.Host.StepFrames(2);

        Assert.Equal(new[] { "before 0" }, waiter.Events);
        Assert.Equal(0, w.Host.Routines.Count);
    }
}

public sealed class LogListenTests
{
    [Fact]
    public void A_listener_hears_its_own_flow_and_what_it_starts_but_not_threads_that_were_already_running()
    {
        using var go = new ManualResetEventSlim();
        // Like a test running next to this one: its thread existed before the listener.
        var neighbour = new Thread(() =>
        {
            go.Wait();
            Log.Write("a neighbour's line");
        });
        neighbour.Start();
        var heard = new List<string>();
        IDisposable listening = Log.Listen(line =>
        {
            // Lines can arrive from whichever thread writes them, so the list needs a lock.
            lock (heard)
            {
                heard.Add(line);
            }
        });

        Log.Write("my line");
        var mine = new Thread(() => Log.Warning("my background line"));
        mine.Start();
        mine.Join();
        // Releases the neighbour while the listener is still active. Its line is missing because
        // its thread was started before Listen, not because listening had ended.
        go.Set();
        neighbour.Join();
        // The line written after this must not be heard, although it comes from the same thread as
        // the first.
        listening.Dispose();
        Log.Write("a line after I stopped");

        Assert.Equal(new[] { "my line", "warning: my background line" }, heard);
    }
}

public sealed class SceneOwnerTests
{
    /// <summary>
    /// Registers itself through the scene's owner on waking and, when destroyed, notes whether the
    /// registry still returns it.
    /// </summary>
    private sealed class Driver : Component
    {
        public List<string>? Events;

        protected override void Awake() => SceneObject.Host.Scenes.Owner.Set(this);

        // The scene's services are still there while its objects are destroyed.
        protected override void OnDestroy() => Events?.Add("destroyed, registered: " + (SceneObject.Host.Services.GetOrNull<Driver>() == this));
    }

    private sealed class Pool : IDisposable
    {
        public bool Disposed;

        public void Dispose() => Disposed = true;
    }

    private sealed class RunSetting
    {
    }

    [Fact]
    public void What_a_scene_registered_goes_when_the_next_scene_loads_and_only_that()
    {
        using var host = new EngineHost();
        var events = new List<string>();
        Driver? driver = null;
        Pool? pool = null;
        host.Scenes.Register(0, "A", h =>
        {
            // Events is set before the component is attached, so it is in place for any callback.
            driver = (Driver)new SceneObject(h, "Driver").AddComponent(new Driver { Events = events });
            // The pool is made through the owner, so the scene's end disposes it and also takes it
            // out of the registry.
            pool = h.Scenes.Owner.GetOrAdd(() => new Pool());
            h.Scenes.Owner.OnUnload(() => events.Add("unload 1"));
            h.Scenes.Owner.OnUnload(() => events.Add("unload 2"));
        });
        host.Scenes.Register(1, "B", _ => events.Add("B built"));
        var setting = new RunSetting();
        host.Scenes.LoadNow("A");
        // Set on the host and not through the scene's owner, so it has to outlast scene A even
        // though it was added while A was loaded.
        host.Services.Set(setting);

        Assert.Same(driver, host.Services.Get<Driver>());
        Assert.Equal("A", host.Scenes.Owner.SceneName);

        host.Scenes.LoadNow("B");

        // The order of a scene change: objects are destroyed while their services are still
        // registered, then unload callbacks run with the newest first, and then the next scene is
        // built.
        Assert.Equal(new[] { "destroyed, registered: True", "unload 2", "unload 1", "B built" }, events);
        Assert.Null(host.Services.GetOrNull<Driver>());
        Assert.Null(host.Services.GetOrNull<Pool>());
        Assert.True(pool!.Disposed);
        Assert.Same(setting, host.Services.Get<RunSetting>());
        Assert.Equal("B", host.Scenes.Owner.SceneName);
    }

    [Fact]
    public void A_slot_taken_by_a_newer_service_is_left_to_it_and_an_ended_owner_takes_nothing()
    {
        using var host = new EngineHost();
        host.Scenes.Register(0, "A", _ => { });
        host.Scenes.LoadNow("A");
        // Kept in a local so that the first load's owner can still be examined after the reload.
        SceneOwner a = host.Scenes.Owner;
        a.Set(new Pool());
        var lasting = new Pool();
        // Someone made it the host's for good after the scene set its own.
        host.Services.Set(lasting);

        host.Scenes.LoadNow("A");

        // The ended owner removes a service only if the slot still holds its own. Clearing by type
        // alone would have removed the lasting pool.
        Assert.Same(lasting, host.Services.Get<Pool>());
        Assert.True(a.Ended);
        // An ended owner would have no later unload to remove a new service, so it refuses one.
        Assert.Throws<ObjectDisposedException>(() => a.Set(new RunSetting()));
    }
}
