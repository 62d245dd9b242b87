namespace Quorvel.SPPlatform.Ad;

/// <summary>
/// The one way the game reaches advertisements (through <c>PlatformManager.ad</c>): it owns the ad
/// network's adapter, forwards loads, shows and state queries to it, and passes the adapter's reports on
/// through its own three events.
/// </summary>
/// <remarks>
/// Until it has an adapter the manager does nothing: every load, show, hide and destroy is ignored and
/// every kind reports <see cref="AdStatus.None"/>. The adapter reports to the manager's own handlers, so
/// a subscriber that joins the manager's events at any time hears every later report. Reports may arrive
/// on the ad network's thread; subscribers only record what happened.
/// </remarks>
public sealed class AdManager
{
    /// <summary>The ad network's adapter; empty until <see cref="InitAdPlatform"/> creates one, then never replaced.</summary>
    private static IAdPlatform? s_shareAd;

    /// <summary>Makes the ad network's adapter (<see cref="AdMob"/>); tests put a scripted one, or none, here.</summary>
    internal static Func<IAdPlatform?> CreateAdapter = static () => new AdMob();

    /// <summary>The user earned the reward of an ad of that kind.</summary>
    public event Action<AdType>? OnGainRewarded;

    /// <summary>A full-screen ad of that kind was dismissed.</summary>
    public event Action<AdType>? OnClosed;

    /// <summary>A load of that kind failed.</summary>
    public event Action<AdType>? OnLoadFailded;

    /// <summary>Creates and wires the ad network's adapter, once; later calls return at once.</summary>
    public void InitAdPlatform()
    {
        if (s_shareAd is not null)
        {
            return;
        }

        var adapter = CreateAdapter();
        if (adapter is null)
        {
            // No ad network: the manager stays without an adapter and answers None.
            return;
        }

        if (adapter is IAdPlatformReports reports)
        {
            reports.OnGainRewarded += OnGainAdReward;
            reports.OnClosed += OnAdClosed;
            reports.OnLoadFailed += OnAdLoadFailded;
        }

        s_shareAd = adapter;
        adapter.InitAdPlatform();
    }

    /// <summary>Requests an ad of the kind; nothing without an adapter.</summary>
    public void LoadAd(AdType type) => s_shareAd?.LoadAd(type);

    /// <summary>Shows an ad of the kind (or requests one when none is ready); nothing without an adapter.</summary>
    public void ShowAd(AdType type) => s_shareAd?.ShowAd(type);

    /// <summary>Hides an ad of the kind; nothing without an adapter.</summary>
    public void HideAd(AdType type) => s_shareAd?.HideAd(type);

    /// <summary>Releases an ad of the kind; nothing without an adapter.</summary>
    public void DestroyAd(AdType type) => s_shareAd?.DestroyAd(type);

    /// <summary>The kind's state as the adapter keeps it; <see cref="AdStatus.None"/> without an adapter.</summary>
    public AdStatus GetAdStatus(AdType type) => s_shareAd?.GetAdStatus(type) ?? AdStatus.None;

    internal static void ResetForTests()
    {
        s_shareAd = null;
        CreateAdapter = static () => new AdMob();
    }

    private void OnGainAdReward(AdType type) => OnGainRewarded?.Invoke(type);

    private void OnAdClosed(AdType type) => OnClosed?.Invoke(type);

    private void OnAdLoadFailded(AdType type) => OnLoadFailded?.Invoke(type);
}
