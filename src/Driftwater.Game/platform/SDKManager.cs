using Driftwater.Engine.Core;
using Driftwater.Engine.Services;
using Quorvel.SPPlatform.Core;

namespace Driftwater.Game.Platform;

/// <summary>
/// Brings the platform services up when its scene is created: the ad manager (and with it the ad
/// network), the analytics SDK, and a display that does not sleep while the game runs. It must be the
/// first object of a scene whose panels use ads, since the panels read the registry when they are
/// created. Running it again (a later scene with its own) changes nothing.
/// </summary>
public sealed class SDKManager : Behaviour
{
    /// <inheritdoc/>
    protected override void OnCreate()
    {
        // The class-wide records reach the engine's services through this host from now on.
        GameServices.Bind(Host);
        PlatformManager.InitAdPlatform();
        PlatformManager.InitAnalysisPlatform();
        Host.Screen.SleepTimeout = ScreenSleep.NeverSleep;
    }
}
