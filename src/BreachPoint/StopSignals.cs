using System.Runtime.InteropServices;

namespace BreachPoint;

/// Turns SIGINT and SIGTERM into a request to finish the current frame and shut down in order
/// (settings written, last log line out) instead of the process being cut off.
sealed class StopSignals : IDisposable
{
    readonly PosixSignalRegistration[] _registrations;
    volatile string? _signal;

    public StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    public bool requested => _signal is not null;

    /// The signal that asked to stop, or null.
    public string? signal => _signal;

    void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _signal = context.Signal.ToString();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
