using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Services;

/// <summary>
/// The special values of the screen-sleep setting (<see cref="ScreenInfo.SleepTimeout"/>): how long the
/// display may stay idle before it dims or locks while the game runs.
/// </summary>
public static class ScreenSleep
{
    /// <summary>The display never dims or locks while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The system's own idle setting applies (the default).</summary>
    public const int SystemSetting = -2;
}
