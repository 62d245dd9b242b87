using System.Runtime.InteropServices;

namespace Driftwater.Runners;

/// <summary>
/// Ctrl+C in a terminal and a session's SIGTERM end the run like closing the window: the frame loop stops and
/// the host shuts down, so what is kept at quit (the best score, the window) is kept.
/// </summary>
internal sealed class Interruption : IDisposable
{
    private readonly PosixSignalRegistration _onInterrupt;
    private readonly PosixSignalRegistration _onTerminate;
    private bool _requested;

    public Interruption()
    {
        _onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        _onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
    }

    public bool Requested => Volatile.Read(ref _requested);

    /// <summary>Ends the run from any thread, as a signal does.</summary>
    public void Request() => Volatile.Write(ref _requested, true);

    public void Dispose()
    {
        _onTerminate.Dispose();
        _onInterrupt.Dispose();
    }

    private void Interrupt(PosixSignalContext signal)
    {
        signal.Cancel = true;
        Request();
    }
}
