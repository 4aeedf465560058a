/*
 * Queues objects and components for destruction and tears them down when EngineHost.Step calls
 * Flush, after end-of-frame routines and before scene loads. Both Schedule overloads only record
 * the target, so it stays usable for the rest of the frame. Flush turns due delayed entries into
 * ordinary ones, then handles components before objects in each pass. DestroyNow skips the queues
 * and takes down a whole hierarchy immediately, as the host's Dispose does with its roots.
 */
namespace IronConvoy.Engine;

/// <summary>
/// Destruction at the end of the frame: disable callbacks first for the whole hierarchy, then OnDestroy, children
/// before their parent's components are gone. Delayed destruction counts scaled time.
/// </summary>
internal sealed class Destroyer
{
    private readonly EngineHost _host;
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<(SceneObject Target, double Due)> _delayed = new();

    public Destroyer(EngineHost host)
    {
        _host = host;
    }

    public void Schedule(SceneObject target, float delay)
    {
        if (delay > 0f)
        {
            // PendingDestroy stays unset here, so a later call without delay can still destroy the
            // target sooner.
            _delayed.Add((target, _host.Clock.TimeExact + delay));
            return;
        }
        if (!target.PendingDestroy)
        {
            target.PendingDestroy = true;
            _objects.Add(target);
        }
    }

    public void Schedule(Component target)
    {
        if (!_components.Contains(target))
        {
            _components.Add(target);
        }
    }

    /// <summary>Moves delayed destructions that are due into this frame's list, then destroys.</summary>
    public void Flush()
    {
        if (_delayed.Count > 0)
        {
            // The small tolerance keeps rounding in the summed frame times from pushing a due
            // entry into the next frame.
            double now = _host.Clock.TimeExact + 1e-6;
            // Walks backwards so RemoveAt never shifts an entry that is still to be visited.
            for (int i = _delayed.Count - 1; i >= 0; i--)
            {
                if (_delayed[i].Due <= now)
                {
                    SceneObject target = _delayed[i].Target;
                    _delayed.RemoveAt(i);
                    if (!target.Destroyed)
                    {
                        Schedule(target, 0f);
                    }
                }
            }
        }
        // Destroy callbacks may destroy more; loop until quiet.
        while (_objects.Count > 0 || _components.Count > 0)
        {
            if (_components.Count > 0)
            {
                // Works on a copy because OnDisable or OnDestroy may schedule more components;
                // those land in the emptied list and get the next pass.
                Component[] comps = _components.ToArray();
                _components.Clear();
                foreach (Component c in comps)
                {
                    DestroyComponentNow(c);
                }
            }
            if (_objects.Count > 0)
            {
                SceneObject[] objs = _objects.ToArray();
                _objects.Clear();
                foreach (SceneObject o in objs)
                {
                    DestroyNow(o);
                }
            }
        }
    }

    /// <summary>Destroys an object and its children at once (also used by scene loads).</summary>
    public void DestroyNow(SceneObject target)
    {
        if (target.Destroyed)
        {
            return;
        }
        var all = new List<SceneObject>();
        Collect(target, all);
        // Disable everything first, so no OnDestroy sees a half-live neighbour.
        foreach (SceneObject o in all)
        {
            o.PendingDestroy = true;
            foreach (Component c in o.Components)
            {
                // Must precede RefreshLive, which reads the flag to turn the component off and to
                // avoid waking one that never woke.
                c.Destroyed = true;
                _host.RefreshLive(c);
            }
        }
        // Collect lists parents before children, so [A, B, C] for a chain A > B > C is torn down
        // as C, B, A.
        for (int i = all.Count - 1; i >= 0; i--)
        {
            SceneObject o = all[i];
            foreach (Component c in o.Components)
            {
                if (c.Awoken)
                {
                    _host.Guard(c, "OnDestroy", static x => x.CallOnDestroy());
                }
                _host.Routines.StopAll(c);
                // Runs after OnDestroy, so a named call queued inside that callback is cancelled
                // too.
                _host.Invokes.Cancel(c, null);
            }
            o.MarkDestroyed();
            _host.Objects.Unregister(o);
        }
        target.Transform.DetachFromParentForDestroy();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed || c.OwnerField == null)
        {
            return;
        }
        c.Destroyed = true;
        _host.RefreshLive(c);
        if (c.Awoken)
        {
            _host.Guard(c, "OnDestroy", static x => x.CallOnDestroy());
        }
        _host.Routines.StopAll(c);
        _host.Invokes.Cancel(c, null);
        c.OwnerField.RemoveComponentEntry(c);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (Transform child in o.Transform.Children)
        {
            Collect(child.SceneObject, into);
        }
    }

    /// <summary>
    /// Forgets everything queued without running any callbacks.
    /// </summary>
    public void Clear()
    {
        _objects.Clear();
        _components.Clear();
        _delayed.Clear();
    }
}
