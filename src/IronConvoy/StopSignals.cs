using System.Runtime.InteropServices;

namespace IronConvoy;

/// <summary>
/// SIGINT (Ctrl-C) and SIGTERM ask the run to stop: the frame loop sees <see cref="Requested"/> at its next frame and
/// ends as it would at its limit, so the log is closed and the preferences are already written. A second signal, or a
/// loop that has not ended after <see cref="Grace"/>, ends the process at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(3);

    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Lock _gate = new();
    private volatile string? _name;
    private int _exitCode;
    private Timer? _deadline;

    private StopSignals()
    {
    }

    /// <summary>Whether a stop signal came.</summary>
    public bool Requested => _name != null;

    /// <summary>The signal that came ("SIGINT", "SIGTERM"), or null.</summary>
    public string? Name => _name;

    /// <summary>The exit code for the signal that came: 128 plus its number, as shells report a signal.</summary>
    public int ExitCode => _exitCode;

    public static StopSignals Listen()
    {
        var signals = new StopSignals();
        foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // Without the registration the signal keeps its default action: the process still ends.
            }
        }
        return signals;
    }

    private void Handle(PosixSignalContext context)
    {
        lock (_gate)
        {
            if (_name != null)
            {
                // Asked twice: the default action ends the process now.
                return;
            }
            context.Cancel = true;
            _exitCode = context.Signal == PosixSignal.SIGINT ? ExitCodes.Interrupted : ExitCodes.Terminated;
            _name = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
            int code = _exitCode;
            string name = _name;
            _deadline = new Timer(
                _ =>
                {
                    Console.Error.WriteLine($"{name}: the run did not stop within {Grace.TotalSeconds:0} s; ending it now");
                    Environment.Exit(code);
                },
                null,
                Grace,
                Timeout.InfiniteTimeSpan);
        }
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
        {
            registration.Dispose();
        }
        _registrations.Clear();
        lock (_gate)
        {
            _deadline?.Dispose();
            _deadline = null;
        }
    }
}
