namespace Driftwater.Engine.Services;

/// <summary>
/// A full-screen ad of the advertising stand-in: a house ad drawn over the game with a countdown and a
/// close control. While it shows the host is paused for <see cref="Hosting.PauseReason.Ad"/>.
/// </summary>
/// <remarks>
/// <see cref="Show"/> opens a loaded ad at the start of the next frame: <see cref="Opening"/> is reported,
/// then the host pauses (behaviours hear <c>OnAppPause(true)</c>). Pressing the close control reports the
/// reward (rewarded ads watched to the end) and <see cref="Closed"/>, then the host resumes, in that order
/// at the start of the next frame. An ad is shown once; load it again for the next showing.
/// </remarks>
public abstract class FullScreenAd : Ad
{
    private protected FullScreenAd(Advertising owner, string adUnitId)
        : base(owner, adUnitId)
    {
    }

    /// <summary>Reports that the ad opened over the game.</summary>
    public event EventHandler? Opening;

    /// <summary>Reports that the player closed the ad.</summary>
    public event EventHandler? Closed;

    /// <summary>True for an ad that pays a reward when watched to the end.</summary>
    internal abstract bool PaysReward { get; }

    /// <summary>Shows the loaded ad; an ad that is not loaded, or a second full-screen ad, is not shown (with a warning).</summary>
    public void Show()
    {
        if (Owner.TryOpen(this))
        {
            // Shown once: the next showing needs a new load.
            HasAd = false;
        }
    }

    internal void ReportOpening() => Opening?.Invoke(this, EventArgs.Empty);

    internal void ReportClosed() => Closed?.Invoke(this, EventArgs.Empty);

    /// <summary>Reports the reward; only rewarded ads have one.</summary>
    internal virtual void ReportReward()
    {
    }
}
