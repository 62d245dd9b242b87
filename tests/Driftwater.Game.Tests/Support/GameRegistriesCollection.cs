using Driftwater.Game.UI;
using Quorvel.SPPlatform.Core;

namespace Driftwater.Game.Tests.Support;

/// <summary>
/// Tests that touch the game's class-wide registries (the platform registry, the panel manager, the
/// score record, the bound host, the panels' run) run one at a time in this collection; each resets
/// them before and after itself.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameRegistriesCollection
{
    public const string Name = "Game registries";

    public static void Reset()
    {
        PlatformManager.ResetForTests();
        UIManager.ResetForTests();
        RunTimeData.ResetForTests();
        GameServices.ResetForTests();
        GameRun.ReplaceForTests(null);
    }
}
