using Driftwater.Game;

namespace Quorvel.SPPlatform.Analytics;

/// <summary>The analytics SDK as the game uses it: initialised once, told nothing else.</summary>
public sealed class AnalyticsManager
{
    /// <summary>Initialises the analytics SDK (the bound host's stand-in) without arguments; nothing is read back.</summary>
    public void InitAnalyticsPlatform() => GameServices.Host?.Analytics.Initialize();
}
