using System.Collections.Concurrent;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Hosting;

/// <summary>
/// The actions other threads hand to the main thread (<see cref="Host.Post"/>): queued from any thread, run
/// by the host at the start of a frame in the order they were posted.
/// </summary>
internal sealed class PostedWork
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues <paramref name="action"/>; any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions queued before this call, logging what they throw; those they post wait for the next
    /// call. Main thread only.
    /// </summary>
    public void RunQueued(Log log)
    {
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                log.Exception("A posted action failed", ex);
            }
        }
    }
}
