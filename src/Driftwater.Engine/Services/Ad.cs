namespace Driftwater.Engine.Services;

/// <summary>
/// One ad object of the advertising stand-in, made for a placement identifier: it loads with a request
/// and reports the answer with itself as the sender.
/// </summary>
/// <remarks>
/// A load answers after <see cref="AdSettings.LoadDelay"/> seconds of game time, filled or not by
/// <see cref="AdSettings.FillRate"/>. Every report runs on the main thread at the start of a frame (the
/// service posts it from the main thread), so handlers never race with the frame.
/// </remarks>
public abstract class Ad
{
    private protected Ad(Advertising owner, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        Owner = owner;
        AdUnitId = adUnitId;
    }

    /// <summary>The placement identifier the ad was made for.</summary>
    public string AdUnitId { get; }

    /// <summary>Reports that a load filled: an ad is ready.</summary>
    public event EventHandler? Loaded;

    /// <summary>Reports that a load did not fill.</summary>
    public event EventHandler? FailedToLoad;

    /// <summary>True from a filled load until the ad is shown (full-screen ads) or the next load fails.</summary>
    internal bool HasAd { get; private protected set; }

    private protected Advertising Owner { get; }

    /// <summary>Starts a load; the answer comes later as <see cref="Loaded"/> or <see cref="FailedToLoad"/>.</summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Owner.ScheduleLoad(this);
    }

    /// <summary>Delivers a load's answer (main thread).</summary>
    internal void Answer(bool filled)
    {
        HasAd = filled;
        OnAnswered();
        (filled ? Loaded : FailedToLoad)?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Called with every answer, before its report.</summary>
    private protected virtual void OnAnswered()
    {
    }
}
