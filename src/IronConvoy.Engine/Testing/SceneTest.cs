using System.Numerics;
using IronConvoy.Engine.UI;

namespace IronConvoy.Engine.Testing;

/// <summary>
/// A scene test: named steps run in order against a live host, one frame at a time, the way a player would go
/// through a screen. The same test runs headless under xunit and in the window (<c>--scene-test NAME</c>), where it
/// can be watched. <see cref="Define"/> lists the steps; their actions and conditions run when the step is reached,
/// so they may look up objects the earlier steps made. Devices are driven through <see cref="Devices"/>, as a
/// window would feed them, never by calling handlers directly.
/// It lives in the engine, not the game: it needs only a host, input and the UI, and the menus and the track builder
/// will be tested with it as well as the level.
/// </summary>
public abstract class SceneTest
{
    private readonly List<SceneTestStep> _steps = new();
    private EngineHost? _host;
    private ScriptedInput? _devices;

    /// <summary>The name <c>--scene-test</c> knows it by.</summary>
    public abstract string Name { get; }

    /// <summary>One line on what it shows, for <c>--scene-test list</c>.</summary>
    public virtual string Description => string.Empty;

    public IReadOnlyList<SceneTestStep> Steps => _steps;

    protected EngineHost Host => _host ?? throw new InvalidOperationException("the scene test is not running");

    /// <summary>The input the test feeds; changes land at the next frame's start.</summary>
    protected ScriptedInput Devices => _devices ?? throw new InvalidOperationException("the scene test is not running");

    /// <summary>Adds the steps, in order, with <see cref="Step"/>, <see cref="Until"/>, <see cref="Check"/> and the input helpers.</summary>
    protected abstract void Define();

    internal void Prepare(EngineHost host, ScriptedInput devices)
    {
        _host = host;
        _devices = devices;
        _steps.Clear();
        Define();
    }

    /// <summary>Does <paramref name="action"/>, then lets one frame run so the game sees it.</summary>
    protected void Step(string name, Action action) => Add(name, SceneTestStepKind.Step, frame =>
    {
        if (frame == 0)
        {
            action();
            return false;
        }
        return true;
    });

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame), failing after <paramref name="timeoutSeconds"/> of frames.</summary>
    protected void Until(string name, Func<bool> condition, double timeoutSeconds = 10, Func<string>? detail = null) =>
        Add(name, SceneTestStepKind.Until, frame =>
        {
            if (condition())
            {
                return true;
            }
            if (frame * SceneTestRunner.FrameTime >= timeoutSeconds)
            {
                throw new SceneTestFailedException($"still not so after {timeoutSeconds:0.##} s" + Detail(detail));
            }
            return false;
        });

    /// <summary>Fails at once unless <paramref name="condition"/> holds now; runs no frame.</summary>
    protected void Check(string name, Func<bool> condition, Func<string>? detail = null) =>
        Add(name, SceneTestStepKind.Check, _ => condition() ? true : throw new SceneTestFailedException("not so" + Detail(detail)));

    /// <summary>Lets <paramref name="seconds"/> of frames run.</summary>
    protected void Wait(string name, double seconds) =>
        Add(name, SceneTestStepKind.Wait, frame => frame * SceneTestRunner.FrameTime >= seconds - 1e-9);

    /// <summary>Taps <paramref name="key"/>: down for one frame, then up for one.</summary>
    protected void Press(string name, Key key) => Add(name, SceneTestStepKind.Step, frame =>
    {
        if (frame == 0)
        {
            Devices.Queue(s => s.SetKey(key, true));
            Devices.Queue(s => s.SetKey(key, false), 1);
        }
        return frame == 2;
    });

    protected void Hold(string name, Key key) => Step(name, () => Devices.Queue(s => s.SetKey(key, true)));

    protected void Release(string name, Key key) => Step(name, () => Devices.Queue(s => s.SetKey(key, false)));

    /// <summary>
    /// Clicks the middle of a widget with the pointer: moves there, presses, releases, a frame each. Fails when the
    /// widget is missing or hidden.
    /// </summary>
    protected void Click(string name, Func<RectTransform?> widget)
    {
        Vector2 at = default;
        Add(name, SceneTestStepKind.Step, frame =>
        {
            if (frame == 0)
            {
                RectTransform? rt = widget();
                if (rt == null || rt.SceneObject.IsDestroyed)
                {
                    throw new SceneTestFailedException("no such widget");
                }
                if (!rt.SceneObject.ActiveInHierarchy)
                {
                    throw new SceneTestFailedException($"'{rt.SceneObject.Name}' is hidden");
                }
                at = rt.ScreenRect.Center;
                Devices.Queue(s => s.SetMousePosition(at));
                Devices.Queue(s => s.SetMouseButton(MouseButton.Left, true), 1);
                Devices.Queue(s => s.SetMouseButton(MouseButton.Left, false), 2);
            }
            return frame == 3;
        });
    }

    private static string Detail(Func<string>? detail) => detail == null ? string.Empty : ": " + detail();

    private void Add(string name, SceneTestStepKind kind, Func<int, bool> poll) => _steps.Add(new SceneTestStep(name, kind, poll));
}

public enum SceneTestStepKind
{
    Step,
    Until,
    Check,
    Wait,
}

/// <summary>One named step; <see cref="Poll"/> is asked before each frame of the step (0, 1, …) whether it is done.</summary>
public sealed class SceneTestStep
{
    internal SceneTestStep(string name, SceneTestStepKind kind, Func<int, bool> poll)
    {
        Name = name;
        Kind = kind;
        Poll = poll;
    }

    public string Name { get; }

    public SceneTestStepKind Kind { get; }

    internal Func<int, bool> Poll { get; }
}

/// <summary>Thrown by a step to fail with a reason.</summary>
public sealed class SceneTestFailedException : Exception
{
    public SceneTestFailedException(string reason)
        : base(reason)
    {
    }
}
