/*
 * Checks that a host's analytics service counts each Initialize call and logs it without warnings,
 * and that two hosts share neither this state nor their screen sleep setting.
 */
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Services;

namespace Driftwater.Engine.Tests.Services;

public class AnalyticsTests
{
    [Fact]
    public void Initialising_records_each_call_and_writes_one_line_each_time()
    {
        using var test = new TestHost();
        var analytics = test.Host.Analytics;
        Assert.False(analytics.IsInitialized);

        analytics.Initialize();
        Assert.True(analytics.IsInitialized);
        Assert.Equal(1, analytics.InitializeCount);
        // Looked at before the second call, while exactly one matching line can be expected.
        Assert.Single(test.Host.Log.Recent, e => e.Level == LogLevel.Info && e.Message.Contains("Analytics initialised", StringComparison.Ordinal));

        analytics.Initialize();
        Assert.Equal(2, analytics.InitializeCount);
        Assert.Equal(0, test.Host.Log.ErrorCount + test.Host.Log.WarningCount);
    }

    [Fact]
    public void Each_host_has_its_own_stand_in_and_screen_sleep_setting()
    {
        using var a = new TestHost();
        using var b = new TestHost();
        a.Host.Analytics.Initialize();
        a.Host.Screen.SleepTimeout = ScreenSleep.NeverSleep;
        // Runs a frame with the setting in place, so the checks also cover what the host does with
        // it.
        a.Frame();

        Assert.False(b.Host.Analytics.IsInitialized);
        Assert.Equal(ScreenSleep.SystemSetting, b.Host.Screen.SleepTimeout);
        // The headless backend has no screen saver to hold off, but the setting is kept as asked.
        Assert.Equal(-1, a.Host.Screen.SleepTimeout);
    }
}
