/*
 * Plays the ad network in tests by keeping a status per ad kind, a log of requests and a count of
 * initialisations. Requests only add to the log; status changes come from the indexer, Close and
 * FailLoad, and reports are raised only when a test calls Reward, Close or FailLoad.
 */
using Quorvel.SPPlatform.Ad;

namespace Driftwater.Game.Tests.Support;

/// <summary>An ad network whose states the test sets and whose reports the test raises; it records every call.</summary>
internal sealed class FakeAdPlatform : IAdPlatform, IAdPlatformReports
{
    private readonly Dictionary<AdType, AdStatus> _status = new()
    {
        [AdType.Banner] = AdStatus.Closed,
        [AdType.Interstitial] = AdStatus.Closed,
        [AdType.Rewarded] = AdStatus.Closed,
    };

    public event Action<AdType>? OnGainRewarded;

    public event Action<AdType>? OnClosed;

    public event Action<AdType>? OnLoadFailed;

    public List<string> Calls { get; } = [];

    public int Inits { get; private set; }

    public AdStatus this[AdType type]
    {
        // Reading a kind that has no entry, such as None at first, throws here, whereas
        // GetAdStatus answers None.
        get => _status[type];
        set => _status[type] = value;
    }

    public void InitAdPlatform() => Inits++;

    public void LoadAd(AdType type) => Calls.Add($"Load {type}");

    public void ShowAd(AdType type) => Calls.Add($"Show {type}");

    public void HideAd(AdType type) => Calls.Add($"Hide {type}");

    public void DestroyAd(AdType type) => Calls.Add($"Destroy {type}");

    public AdStatus GetAdStatus(AdType type) => _status.GetValueOrDefault(type, AdStatus.None);

    public void Reward(AdType type = AdType.Rewarded) => OnGainRewarded?.Invoke(type);

    public void Close(AdType type = AdType.Rewarded)
    {
        // The status is stored before the event, so a subscriber that asks for it already sees
        // Closed.
        _status[type] = AdStatus.Closed;
        OnClosed?.Invoke(type);
    }

    public void FailLoad(AdType type)
    {
        _status[type] = AdStatus.LoadFailed;
        OnLoadFailed?.Invoke(type);
    }
}
