using System.Runtime.InteropServices;

namespace ThreeTapes.Running;

/// <summary>
/// Ctrl+C, SIGTERM (a session ending, <c>kill</c>) and SIGHUP (the terminal closing) all end the game the
/// same orderly way: the loop finishes its frame, players, libVLC, the window, the trace and the log close
/// in order, and the exit code is still the signal's (128 + its number), as a shell expects. A second
/// signal ends the process at once, for a stop that hangs: <see cref="Abandoning"/> first seals the trace and
/// the log on a whole record, then the signal's default action ends it.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private static readonly (PosixSignal Signal, string Name, int Number)[] Handled =
    [
        (PosixSignal.SIGINT, "SIGINT", 2),
        (PosixSignal.SIGTERM, "SIGTERM", 15),
        (PosixSignal.SIGHUP, "SIGHUP", 1),
    ];

    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _received;
    private int _exitCode;

    public StopSignals()
    {
        foreach (var (signal, name, number) in Handled)
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, context => OnSignal(context, name, number))); }
            catch (PlatformNotSupportedException) { } // SIGHUP has no counterpart on Windows
        }
    }

    /// <summary>Raised on the signal's thread: anything it calls must be safe from any thread.</summary>
    public event Action? Requested;

    /// <summary>Raised on the signal's thread when a second signal ends the process at once, with its name.</summary>
    public event Action<string>? Abandoning;

    /// <summary>The name of the signal that asked the game to stop, or null.</summary>
    public string? Received => _received;

    /// <summary>128 plus the signal's number, once a signal arrived; null before.</summary>
    public int? ExitCode => _received is null ? null : Volatile.Read(ref _exitCode);

    private void OnSignal(PosixSignalContext context, string name, int number)
    {
        if (_received is not null)
        {
            try { Abandoning?.Invoke(name); }
            finally { context.Cancel = false; } // asked twice: the default action ends the process now
            return;
        }
        context.Cancel = true;
        Volatile.Write(ref _exitCode, 128 + number);
        _received = name;
        Requested?.Invoke();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
