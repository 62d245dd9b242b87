namespace Driftwater.Engine.Hosting;

/// <summary>
/// Counts the hand-overs to worker threads that are still posting their reports (<see cref="Host.Post"/>),
/// so that the host can wait for them before it runs the posted actions: a report then lands in the frame
/// its worker was given it for, however the threads are scheduled.
/// </summary>
internal sealed class PendingDeliveries
{
    private readonly object _gate = new();
    private int _outstanding;

    /// <summary>Counts one hand-over; main thread, before the worker is started.</summary>
    public void Begin()
    {
        lock (_gate)
        {
            _outstanding++;
        }
    }

    /// <summary>The worker has posted everything it was given; any thread.</summary>
    public void End()
    {
        lock (_gate)
        {
            _outstanding--;
            if (_outstanding == 0)
            {
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Waits until every counted worker has posted its reports.</summary>
    public void WaitAll()
    {
        lock (_gate)
        {
            while (_outstanding > 0)
            {
                Monitor.Wait(_gate);
            }
        }
    }
}
