namespace Driftwater.Engine.Services;

/// <summary>
/// A full-screen ad without a reward. It reports loaded, failed to load, opening and closed, and tells
/// whether a loaded ad is ready.
/// </summary>
public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(Advertising owner, string adUnitId)
        : base(owner, adUnitId)
    {
    }

    /// <summary>True while a loaded ad is ready to show (from a filled load until it is shown or a load fails).</summary>
    public bool IsLoaded => HasAd;

    internal override bool PaysReward => false;
}
