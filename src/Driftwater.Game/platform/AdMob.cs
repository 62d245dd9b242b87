using Driftwater.Engine.Services;
using Driftwater.Game;

namespace Quorvel.SPPlatform.Ad;

/// <summary>
/// The ad network's adapter: drives the advertising SDK (the bound host's <see cref="Advertising"/>) for
/// the banner, the interstitial and the rewarded ad, keeps one state per kind from the SDK's reports,
/// reloads a full-screen ad after it closes, and reports rewards, closes and load failures to the ad
/// manager through its three events.
/// </summary>
/// <remarks>
/// <para>The banner and the interstitial objects are made at their first load and kept; the rewarded
/// object is replaced at every rewarded load that starts while no rewarded ad is ready, and the reports
/// of a replaced object are ignored. No load writes a state: a kind whose load is in flight keeps the
/// state it had.</para>
/// <para>The SDK delivers its reports on the main thread at the start of a frame (its worker thread only
/// queues them), so the handlers never race with the game's calls.</para>
/// <para>The placement identifiers are the app's own; a desktop build's ad settings may name others.</para>
/// </remarks>
public sealed class AdMob : IAdPlatform, IAdPlatformReports
{
    private const string ADUNITID_BANNER = "driftwater/banner";
    private const string ADUNITID_INTERSTITIAL = "driftwater/interstitial";
    private const string ADUNITID_REWARDED = "driftwater/rewarded";

    // The one completion callback of the SDK's initialisation; nothing waits for it.
    private static readonly Action s_onInitComplete = static () => { };

    private readonly Dictionary<object, AdType> _quickQureyObjectTypeDic = new(ReferenceEqualityComparer.Instance);
    private readonly AdStatus[] _adStatus = [AdStatus.Closed, AdStatus.Closed, AdStatus.Closed];
    private BannerAd? _bannerView;
    private InterstitialAd? _interstitial;
    private RewardedAd? _rewarded;
    private AdRequest? _request;

    /// <summary>The user earned the reward of an ad of that kind.</summary>
    public event Action<AdType>? OnGainRewarded;

    /// <summary>A full-screen ad of that kind was dismissed.</summary>
    public event Action<AdType>? OnClosed;

    /// <summary>A load of that kind failed.</summary>
    public event Action<AdType>? OnLoadFailed;

    private static Advertising Sdk => GameServices.Host!.Ads;

    /// <summary>Initialises the SDK (without waiting for it) and builds the one ad request every load uses.</summary>
    public void InitAdPlatform()
    {
        Sdk.Initialize(s_onInitComplete);
        _request = Sdk.BuildRequest();
    }

    /// <summary>Requests an ad of the kind (see the class remarks); <see cref="AdType.None"/> does nothing.</summary>
    public void LoadAd(AdType type)
    {
        switch (type)
        {
            case AdType.Banner:
                if (_bannerView is null)
                {
                    _bannerView = Sdk.CreateBanner(UnitId(Sdk.Settings.BannerUnitId, ADUNITID_BANNER), AdSize.FullWidth, AdPosition.BottomCenter);
                    _quickQureyObjectTypeDic[_bannerView] = AdType.Banner;
                    _bannerView.Loaded += OnAdLoaded;
                    _bannerView.FailedToLoad += OnAdFailedToLoad;
                }

                _bannerView.Load(_request!);
                break;
            case AdType.Interstitial:
                if (_interstitial is null)
                {
                    _interstitial = Sdk.CreateInterstitial(UnitId(Sdk.Settings.InterstitialUnitId, ADUNITID_INTERSTITIAL));
                    Track(_interstitial, AdType.Interstitial, OnAdFailedToLoad);
                    _interstitial.Load(_request!);
                }
                else if (!_interstitial.IsLoaded)
                {
                    _interstitial.Load(_request!);
                }

                break;
            case AdType.Rewarded:
                if (GetStatus(AdType.Rewarded) == AdStatus.LoadSuccess)
                {
                    return;
                }

                if (_rewarded is not null)
                {
                    // The old object keeps its subscriptions, but what it reports from now on is ignored.
                    _quickQureyObjectTypeDic.Remove(_rewarded);
                }

                _rewarded = Sdk.CreateRewarded(UnitId(Sdk.Settings.RewardedUnitId, ADUNITID_REWARDED));
                Track(_rewarded, AdType.Rewarded, OnRewardedAdFailedToLoad);
                _rewarded.UserEarnedReward += OnRewardedAdUserEarnedReward;
                _rewarded.Load(_request!);
                break;
        }
    }

    /// <summary>Shows an ad of the kind, or requests one when none is ready; <see cref="AdType.None"/> does nothing.</summary>
    public void ShowAd(AdType type)
    {
        switch (type)
        {
            case AdType.Banner:
                ShowBannerAd();
                break;
            case AdType.Interstitial:
                ShowInterstitialAd();
                break;
            case AdType.Rewarded:
                ShowRewardedAd();
                break;
        }
    }

    /// <summary>Does nothing: no ad is ever hidden.</summary>
    public void HideAd(AdType type)
    {
    }

    /// <summary>The kind's state; <see cref="AdStatus.None"/> for <see cref="AdType.None"/>.</summary>
    public AdStatus GetAdStatus(AdType type) => GetStatus(type);

    /// <summary>Does nothing: the ad objects live as long as the adapter.</summary>
    public void DestroyAd(AdType type)
    {
    }

    private static string UnitId(string? configured, string own) => string.IsNullOrEmpty(configured) ? own : configured;

    /// <summary>Enters a new full-screen object in the lookup map and subscribes to its opening, closed, failed-to-load and loaded reports.</summary>
    private void Track(FullScreenAd ad, AdType type, EventHandler onFailedToLoad)
    {
        _quickQureyObjectTypeDic[ad] = type;
        ad.Opening += OnAdOpening;
        ad.Closed += OnAdClosed;
        ad.FailedToLoad += onFailedToLoad;
        ad.Loaded += OnAdLoaded;
    }

    private static bool IsKind(AdType type) => type is AdType.Banner or AdType.Interstitial or AdType.Rewarded;

    private AdStatus GetStatus(AdType type) => IsKind(type) ? _adStatus[(int)type] : AdStatus.None;

    private void SetAdStatus(AdType type, AdStatus status)
    {
        if (IsKind(type))
        {
            _adStatus[(int)type] = status;
        }
    }

    private AdType GetObjectAdType(object? sender) =>
        sender is not null && _quickQureyObjectTypeDic.TryGetValue(sender, out var type) ? type : AdType.None;

    private void ShowBannerAd()
    {
        var status = GetStatus(AdType.Banner);
        if (status is not (AdStatus.Closed or AdStatus.LoadFailed))
        {
            return;
        }

        LoadAd(AdType.Banner);
        // Shown at once: the strip appears when the load fills.
        _bannerView?.Show();
    }

    private void ShowInterstitialAd()
    {
        if (_interstitial is { IsLoaded: true })
        {
            _interstitial.Show();
        }
        else
        {
            LoadAd(AdType.Interstitial);
        }
    }

    private void ShowRewardedAd()
    {
        if (GetStatus(AdType.Rewarded) == AdStatus.LoadSuccess && _rewarded is not null)
        {
            _rewarded.Show();
        }
        else
        {
            // Not remembered: a later show after the load has filled shows it.
            LoadAd(AdType.Rewarded);
        }
    }

    private void OnAdLoaded(object? sender, EventArgs args)
    {
        var type = GetObjectAdType(sender);
        if (type != AdType.None)
        {
            SetAdStatus(type, AdStatus.LoadSuccess);
        }
    }

    private void OnAdFailedToLoad(object? sender, EventArgs args) => ReportLoadFailed(sender);

    private void OnRewardedAdFailedToLoad(object? sender, EventArgs args) => ReportLoadFailed(sender);

    private void ReportLoadFailed(object? sender)
    {
        var type = GetObjectAdType(sender);
        if (type != AdType.None)
        {
            SetAdStatus(type, AdStatus.LoadFailed);
            OnLoadFailed?.Invoke(type);
        }
    }

    private void OnAdOpening(object? sender, EventArgs args)
    {
        var type = GetObjectAdType(sender);
        if (type != AdType.None)
        {
            SetAdStatus(type, AdStatus.Showing);
        }
    }

    private void OnAdClosed(object? sender, EventArgs args)
    {
        var type = GetObjectAdType(sender);
        if (type == AdType.None)
        {
            return;
        }

        // The state first, so that a subscriber reads Closed; the reload after.
        SetAdStatus(type, AdStatus.Closed);
        OnClosed?.Invoke(type);
        if (ReferenceEquals(sender, _interstitial))
        {
            LoadAd(AdType.Interstitial);
        }
        else if (ReferenceEquals(sender, _rewarded))
        {
            LoadAd(AdType.Rewarded);
        }
    }

    private void OnRewardedAdUserEarnedReward(object? sender, EventArgs args)
    {
        var type = GetObjectAdType(sender);
        if (type != AdType.None)
        {
            OnGainRewarded?.Invoke(type);
        }
    }
}
