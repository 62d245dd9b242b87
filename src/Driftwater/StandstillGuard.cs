using Driftwater.Engine.Hosting;

namespace Driftwater;

/// <summary>
/// Ends a run that nobody can move on: a timed run counts game time, and game time stands still while the
/// game is paused (a full-screen ad that nobody closes, a headless run has no player to close it). Once game
/// time has not moved for <see cref="Limit"/> seconds of frames, the run should end.
/// </summary>
internal sealed class StandstillGuard(bool active)
{
    /// <summary>Seconds of frame time (unscaled) that game time may stand still.</summary>
    public const float Limit = 120f;

    private float _lastGameTime = -1f;
    private float _stillSince;

    /// <summary>True once game time has stood still too long (never when the guard is off: a player can move it on).</summary>
    public bool StoodStill(Host host)
    {
        if (!active)
        {
            return false;
        }

        var time = host.Time;
        if (time.Time != _lastGameTime)
        {
            _lastGameTime = time.Time;
            _stillSince = time.UnscaledTime;
            return false;
        }

        return time.UnscaledTime - _stillSince > Limit;
    }
}
