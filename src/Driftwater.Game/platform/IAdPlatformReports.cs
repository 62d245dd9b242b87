namespace Quorvel.SPPlatform.Ad;

/// <summary>
/// The three reports an ad network's adapter publishes beside <see cref="IAdPlatform"/>: the user earned
/// a reward, a full-screen ad was dismissed, a load failed. The ad manager subscribes its own handlers to
/// them when it creates the adapter.
/// </summary>
internal interface IAdPlatformReports
{
    /// <summary>The user earned the reward of an ad of that kind.</summary>
    event Action<AdType>? OnGainRewarded;

    /// <summary>A full-screen ad of that kind was dismissed.</summary>
    event Action<AdType>? OnClosed;

    /// <summary>A load of that kind failed.</summary>
    event Action<AdType>? OnLoadFailed;
}
