using Driftwater.Engine.Core;

namespace Driftwater.Engine.Services;

/// <summary>
/// The stand-in for a phone's analytics SDK: the game only initialises it. Nothing is collected or
/// sent; the stand-in records that it was initialised and writes one line to the log.
/// </summary>
public sealed class Analytics
{
    private readonly Log _log;

    internal Analytics(Log log)
    {
        _log = log;
    }

    /// <summary>True once <see cref="Initialize"/> has been called.</summary>
    public bool IsInitialized => InitializeCount > 0;

    /// <summary>How many times <see cref="Initialize"/> has been called (a game calls it once).</summary>
    public int InitializeCount { get; private set; }

    /// <summary>Initialises the analytics SDK; it takes no settings and answers nothing.</summary>
    public void Initialize()
    {
        InitializeCount++;
        _log.Info("Analytics initialised (stand-in: nothing is collected or sent).");
    }
}
