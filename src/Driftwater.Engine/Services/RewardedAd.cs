namespace Driftwater.Engine.Services;

/// <summary>
/// A full-screen ad that pays a reward when watched to the end: its close control works from the start,
/// but closing before the countdown ends forfeits the reward. It reports loaded, failed to load, opening,
/// closed and, before closed, earned reward.
/// </summary>
public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(Advertising owner, string adUnitId)
        : base(owner, adUnitId)
    {
    }

    /// <summary>Reports that the player watched the ad to the end; it comes right before <see cref="FullScreenAd.Closed"/>.</summary>
    public event EventHandler? UserEarnedReward;

    internal override bool PaysReward => true;

    internal override void ReportReward() => UserEarnedReward?.Invoke(this, EventArgs.Empty);
}
