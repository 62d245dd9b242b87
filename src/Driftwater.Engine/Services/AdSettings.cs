using Driftwater.Engine.Content;

namespace Driftwater.Engine.Services;

/// <summary>
/// How the advertising stand-in answers: read from <c>Settings/Ads.json</c> in the content folder (every
/// field is optional; a missing file keeps the defaults below). The host's options may replace the fill
/// rate and the delay (the executable's <c>--ad-fill-rate</c> and <c>--ad-delay</c>), and code may change
/// any value before the loads it should affect.
/// </summary>
[DataAsset]
public sealed class AdSettings
{
    /// <summary>The longest countdown of a full-screen ad, in seconds.</summary>
    public const float MaxWatchSeconds = 60f;

    /// <summary>Seconds of game time from a load to its answer (about one second, as a network would take).</summary>
    public float LoadDelay = 1f;

    /// <summary>The share of loads that fill, from 0 (none) to 1 (every load, the default); drawn per load from a seeded sequence.</summary>
    public float FillRate = 1f;

    /// <summary>Seconds a full-screen ad counts down (unscaled time) before a rewarded ad has been watched to the end.</summary>
    [AuthoringRange(0, MaxWatchSeconds)]
    public float WatchSeconds = 5f;

    /// <summary>A placement identifier for the banner that replaces the app's own; null or empty keeps the app's.</summary>
    public string? BannerUnitId;

    /// <summary>A placement identifier for the interstitial that replaces the app's own; null or empty keeps the app's.</summary>
    public string? InterstitialUnitId;

    /// <summary>A placement identifier for the rewarded ad that replaces the app's own; null or empty keeps the app's.</summary>
    public string? RewardedUnitId;

    /// <summary>The content path the settings are read from.</summary>
    public const string ContentPath = "Settings/Ads";

    /// <summary>The load delay as used: at least 0 (a value that is not a number counts as 0).</summary>
    internal double EffectiveDelay => float.IsFinite(LoadDelay) && LoadDelay > 0 ? LoadDelay : 0;

    /// <summary>The fill rate as used: clamped to [0, 1] (a value that is not a number fills nothing).</summary>
    internal float EffectiveFillRate => float.IsNaN(FillRate) ? 0f : Math.Clamp(FillRate, 0f, 1f);

    /// <summary>The countdown as used: at least 0.</summary>
    internal float EffectiveWatchSeconds => float.IsFinite(WatchSeconds) && WatchSeconds > 0 ? WatchSeconds : 0f;
}
