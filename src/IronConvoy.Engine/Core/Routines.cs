using System.Collections;

namespace IronConvoy.Engine;

/// <summary>Yield this from a routine to resume after the given seconds of scaled time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Yield this to resume after the given seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Yield this to resume in the first routine phase in which the condition holds (checked once a frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition;
    }

    public Func<bool> Condition { get; }
}

/// <summary>Yield this to resume in the first routine phase in which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition)
    {
        Condition = condition;
    }

    public Func<bool> Condition { get; }
}

/// <summary>Yield this to resume after this frame was drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume right after the next fixed step's physics.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A running routine; yield it from another routine to wait until it has finished.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; internal set; }

    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal long ResumeFrame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal Task? AwaitedTask;
}

internal enum WaitKind
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    Until,
    While,
    EndOfFrame,
    FixedStep,
    Routine,
    Task,
}

/// <summary>
/// Runs routines. A routine started in any phase runs at once up to its first yield; "next frame" then means the
/// routine phase of the following frame. A yielded <see cref="Task"/> is checked once a frame and never waited on:
/// the routine goes on in the first routine phase after the task finished, however it finished; a fault or a
/// cancellation is logged and left on the task for the routine to look at. Time waits compare against scaled time (so a tiny time scale holds them).
/// Stopped routines are never resumed again, also when stopped by another routine in the same phase.
/// </summary>
public sealed class RoutineScheduler
{
    // A wait of whole fixed steps must not miss its time by a rounding error of the step sum.
    private const double TimeTolerance = 1e-6;

    private readonly EngineHost _host;
    private readonly List<Routine> _frame = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<Routine> _fixed = new();
    private int _count;

    internal RoutineScheduler(EngineHost host)
    {
        _host = host;
    }

    /// <summary>Routines not yet finished or stopped.</summary>
    public int Count => _count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _count++;
        owner.RoutineCountField++;
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (!routine.IsDone)
        {
            Finish(routine);
        }
    }

    internal void StopAll(Component owner)
    {
        if (owner.RoutineCountField == 0)
        {
            return;
        }
        StopIn(_frame, owner);
        StopIn(_endOfFrame, owner);
        StopIn(_fixed, owner);
    }

    private void StopIn(List<Routine> list, Component owner)
    {
        foreach (Routine r in list)
        {
            if (r.Owner == owner && !r.IsDone)
            {
                Finish(r);
            }
        }
    }

    internal void ResumeFramePhase() => Resume(_frame);

    internal void ResumeEndOfFrame() => Resume(_endOfFrame);

    internal void ResumeFixed() => Resume(_fixed);

    private void Resume(List<Routine> list)
    {
        // Routines queued while this list runs are appended and wait for their own turn (their ResumeFrame or the
        // next pass of this list), so the count is taken first.
        int n = list.Count;
        int write = 0;
        for (int i = 0; i < n; i++)
        {
            Routine r = list[i];
            if (r.IsDone)
            {
                continue;
            }
            if (!Ready(r))
            {
                list[write++] = r;
                continue;
            }
            Advance(r);
        }
        // Keep routines appended during the pass (from index n on), after the kept ones.
        int extra = list.Count - n;
        for (int i = 0; i < extra; i++)
        {
            list[write++] = list[n + i];
        }
        list.RemoveRange(write, list.Count - write);
    }

    private bool Ready(Routine r)
    {
        Clock clock = _host.Clock;
        switch (r.Wait)
        {
            case WaitKind.NextFrame:
                return clock.FrameCount >= r.ResumeFrame;
            case WaitKind.ScaledSeconds:
                return clock.TimeExact + TimeTolerance >= r.WaitUntilTime;
            case WaitKind.RealSeconds:
                return clock.UnscaledTimeExact + TimeTolerance >= r.WaitUntilTime;
            case WaitKind.Until:
                return _host.Guard(r.Owner, "routine condition", r.Condition!);
            case WaitKind.While:
                return !_host.Guard(r.Owner, "routine condition", r.Condition!);
            case WaitKind.Routine:
                return r.Awaited!.IsDone;
            case WaitKind.Task:
                if (!r.AwaitedTask!.IsCompleted)
                {
                    return false;
                }
                ReportTaskEnd(r, r.AwaitedTask);
                r.AwaitedTask = null;
                return true;
            case WaitKind.EndOfFrame:
            case WaitKind.FixedStep:
                return true;
            default:
                return true;
        }
    }

    /// <summary>Runs the routine to its next yield and files it under the wait that yield asks for.</summary>
    private void Advance(Routine r)
    {
        while (true)
        {
            if (r.IsDone)
            {
                return;
            }
            IEnumerator top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _host.ReportException(r.Owner, "routine", e);
                Finish(r);
                return;
            }
            if (r.IsDone)
            {
                // The routine stopped itself (or its object was deactivated) while running.
                return;
            }
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Finish(r);
                    return;
                }
                continue;
            }
            if (Park(r, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Files the routine under its wait; false when the yielded value is a nested enumerator to run now.</summary>
    private bool Park(Routine r, object? yielded)
    {
        Clock clock = _host.Clock;
        switch (yielded)
        {
            case null:
                r.Wait = WaitKind.NextFrame;
                r.ResumeFrame = clock.FrameCount + 1;
                _frame.Add(r);
                return true;
            case WaitForSeconds w:
                r.Wait = WaitKind.ScaledSeconds;
                r.WaitUntilTime = clock.TimeExact + w.Seconds;
                _frame.Add(r);
                return true;
            case WaitForSecondsRealtime w:
                r.Wait = WaitKind.RealSeconds;
                r.WaitUntilTime = clock.UnscaledTimeExact + w.Seconds;
                _frame.Add(r);
                return true;
            case WaitUntil w:
                r.Wait = WaitKind.Until;
                r.Condition = w.Condition;
                _frame.Add(r);
                return true;
            case WaitWhile w:
                r.Wait = WaitKind.While;
                r.Condition = w.Condition;
                _frame.Add(r);
                return true;
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                _endOfFrame.Add(r);
                return true;
            case WaitForFixedUpdate:
                r.Wait = WaitKind.FixedStep;
                _fixed.Add(r);
                return true;
            case Routine other:
                r.Wait = WaitKind.Routine;
                r.Awaited = other;
                if (other.IsDone)
                {
                    return false;
                }
                _frame.Add(r);
                return true;
            case Task task:
                if (task.IsCompleted)
                {
                    ReportTaskEnd(r, task);
                    return false;
                }
                r.Wait = WaitKind.Task;
                r.AwaitedTask = task;
                _frame.Add(r);
                return true;
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            default:
                // Unknown yields behave as a frame wait, as a plain value would.
                r.Wait = WaitKind.NextFrame;
                r.ResumeFrame = clock.FrameCount + 1;
                _frame.Add(r);
                return true;
        }
    }

    private static void ReportTaskEnd(Routine r, Task task)
    {
        if (task.IsFaulted)
        {
            // Reading Exception also marks the fault observed, so it is not reported a second time by the runtime.
            Exception e = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
            Log.Warning($"a task awaited by a routine of {r.Owner} failed: {e.GetType().Name}: {e.Message}");
        }
        else if (task.IsCanceled)
        {
            Log.Write($"a task awaited by a routine of {r.Owner} was cancelled");
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        r.Stack.Clear();
        r.Condition = null;
        r.Awaited = null;
        r.AwaitedTask = null;
        _count--;
        r.Owner.RoutineCountField--;
    }
}
