using Quorvel.SPPlatform.Ad;
using Quorvel.SPPlatform.Analytics;

namespace Quorvel.SPPlatform.Core;

/// <summary>
/// The class-wide registry of the platform services: the one ad manager and the one analytics manager.
/// Each is created by its initialisation, once, and kept for the whole process.
/// </summary>
public static class PlatformManager
{
    /// <summary>The ad manager; empty until <see cref="InitAdPlatform"/>.</summary>
    public static AdManager? ad { get; private set; }

    /// <summary>The analytics manager; empty until <see cref="InitAnalysisPlatform"/>.</summary>
    public static AnalyticsManager? analytics { get; private set; }

    /// <summary>Creates the ad manager and initialises it; later calls do nothing.</summary>
    public static void InitAdPlatform()
    {
        if (ad is not null)
        {
            return;
        }

        ad = new AdManager();
        ad.InitAdPlatform();
    }

    /// <summary>Creates the analytics manager and initialises the analytics SDK; later calls do nothing.</summary>
    public static void InitAnalysisPlatform()
    {
        if (analytics is not null)
        {
            return;
        }

        analytics = new AnalyticsManager();
        analytics.InitAnalyticsPlatform();
    }

    internal static void ResetForTests()
    {
        ad = null;
        analytics = null;
        AdManager.ResetForTests();
    }
}
