using Driftwater.Engine.Core;

namespace Driftwater.Engine.Hosting;

/// <summary>
/// The reasons that hold a host paused, and the <c>OnAppPause</c> notices that follow them: behaviours hear
/// each change once and in order, even when a listener pauses or resumes again. Main thread only.
/// </summary>
internal sealed class PauseControl(Host host)
{
    private bool _heardPaused;
    private bool _notifying;

    /// <summary>The reasons held now.</summary>
    public PauseReason Reasons { get; private set; }

    /// <summary>True while any reason is held.</summary>
    public bool IsPaused => Reasons != PauseReason.None;

    /// <summary>Holds <paramref name="reason"/>; the first reason pauses.</summary>
    public void Hold(PauseReason reason)
    {
        if (reason == PauseReason.None)
        {
            throw new ArgumentException("A pause needs a reason.", nameof(reason));
        }

        Change(Reasons | reason);
    }

    /// <summary>Lets go of <paramref name="reason"/>; releasing the last one resumes.</summary>
    public void Release(PauseReason reason) => Change(Reasons & ~reason);

    private void Change(PauseReason reasons)
    {
        Reasons = reasons;
        host.Audio.FollowPause(reasons);
        Notify();
    }

    private void Notify()
    {
        if (_notifying)
        {
            return;
        }

        _notifying = true;
        try
        {
            while (_heardPaused != IsPaused)
            {
                _heardPaused = IsPaused;
                host.CallEach(host.Callbacks.AppPause, _heardPaused, static (b, paused) => b.OnAppPause(paused), nameof(Behaviour.OnAppPause));
            }
        }
        finally
        {
            _notifying = false;
        }
    }
}
