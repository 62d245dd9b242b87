/*
 * Checks how the game's advertising and analytics services start and pass reports on, using a fake
 * ad adapter on a test host. Each test installs AdManager.CreateAdapter first and then calls
 * StartUp, which adds an SDKManager component; only after that does it read PlatformManager.ad.
 * The factory and the registry are static, so they are reset around each test.
 */
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Services;
using Driftwater.Game.Platform;
using Driftwater.Game.Tests.Support;
using Quorvel.SPPlatform.Ad;
using Quorvel.SPPlatform.Core;

namespace Driftwater.Game.Tests.Platform;

[Collection(ClassWideCollection.Name)]
public sealed class PlatformTests : IDisposable
{
    private readonly TestHost _test = new();

    /// <summary>
    /// The host field is initialised before this body runs, so the reset comes after the host is
    /// built but before any SDKManager exists.
    /// </summary>
    public PlatformTests() => ClassWideTest.ResetAll();

    public void Dispose()
    {
        // The host goes first, so the reset also covers anything its teardown touches.
        _test.Dispose();
        ClassWideTest.ResetAll();
    }

    [Fact]
    public void Without_an_adapter_every_kind_reports_none_and_every_request_is_ignored()
    {
        AdManager.CreateAdapter = () => null;
        StartUp();
        var ads = PlatformManager.ad!;
        var reports = 0;
        ads.OnGainRewarded += _ => reports++;
        ads.OnClosed += _ => reports++;
        ads.OnLoadFailded += _ => reports++;

        foreach (var type in new[] { AdType.None, AdType.Banner, AdType.Interstitial, AdType.Rewarded })
        {
            ads.LoadAd(type);
            ads.ShowAd(type);
            ads.HideAd(type);
            ads.DestroyAd(type);
            // None is in the list too: without an adapter it gets the same answer as the real
            // kinds.
            Assert.Equal(AdStatus.None, ads.GetAdStatus(type));
        }

        Assert.Equal(0, reports);
        Assert.Equal(0, _test.Host.Log.ErrorCount);
    }

    [Fact]
    public void A_second_start_up_keeps_one_manager_one_adapter_and_one_analytics_initialisation()
    {
        var made = 0;
        var adapter = new FakeAdPlatform();
        AdManager.CreateAdapter = () =>
        {
            made++;
            return adapter;
        };

        StartUp();
        var first = PlatformManager.ad;
        var analytics = PlatformManager.analytics;
        StartUp();
        // Start-up is repeated at each level: a second component, the two registry calls, then the
        // manager's own initialiser. All of them must leave the counts below at 1.
        PlatformManager.InitAdPlatform();
        PlatformManager.InitAnalysisPlatform();
        first!.InitAdPlatform();

        Assert.Same(first, PlatformManager.ad);
        Assert.Same(analytics, PlatformManager.analytics);
        Assert.Equal(1, made);
        Assert.Equal(1, adapter.Inits);
        Assert.Equal(1, _test.Host.Analytics.InitializeCount);
        Assert.Same(_test.Host, GameServices.Host);
        Assert.Equal(ScreenSleep.NeverSleep, _test.Host.Screen.SleepTimeout);
        // Right after initialisation the adapter's states show through, not None.
        Assert.Equal(AdStatus.Closed, first.GetAdStatus(AdType.Rewarded));
    }

    [Fact]
    public void Subscribers_that_join_after_start_up_hear_each_later_report_with_its_kind()
    {
        var adapter = new FakeAdPlatform();
        AdManager.CreateAdapter = () => adapter;
        StartUp();
        // A report with no subscriber does nothing.
        adapter.Reward();
        adapter.Close(AdType.Interstitial);
        adapter.FailLoad(AdType.Banner);

        // The list starts empty after three unheard reports, so a late replay of those would show
        // up as extra entries.
        var heard = new List<string>();
        var ads = PlatformManager.ad!;
        ads.OnGainRewarded += t => heard.Add($"reward {t}");
        ads.OnClosed += t => heard.Add($"closed {t}");
        ads.OnLoadFailded += t => heard.Add($"failed {t}");
        adapter.Reward();
        adapter.Close(AdType.Interstitial);
        adapter.FailLoad(AdType.Banner);
        ads.LoadAd(AdType.Rewarded);
        ads.ShowAd(AdType.Banner);

        // LoadAd and ShowAd reach the adapter but raise nothing, so three reports remain three
        // entries.
        Assert.Equal(["reward Rewarded", "closed Interstitial", "failed Banner"], heard);
        Assert.Equal(["Load Rewarded", "Show Banner"], adapter.Calls);
        Assert.Equal(AdStatus.LoadFailed, ads.GetAdStatus(AdType.Banner));
    }

    private void StartUp() => _test.CreateObject("Platform services").AddComponent<SDKManager>();
}
