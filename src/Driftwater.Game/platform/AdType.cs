namespace Quorvel.SPPlatform.Ad;

/// <summary>The kinds of advertisement the game shows.</summary>
public enum AdType
{
    /// <summary>No kind: the adapter's answer for an ad object it does not know.</summary>
    None = -1,

    /// <summary>The strip at the bottom of the screen.</summary>
    Banner = 0,

    /// <summary>A full-screen ad without a reward.</summary>
    Interstitial = 1,

    /// <summary>A full-screen ad that pays a reward when watched to the end.</summary>
    Rewarded = 2,
}
