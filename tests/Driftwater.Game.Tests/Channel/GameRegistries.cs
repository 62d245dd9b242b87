using Driftwater.Game.Effects;

namespace Driftwater.Game.Tests.Channel;

/// <summary>
/// Tests that use the game's class-wide registries (the audio pool's voices, the particle pools by kind,
/// the bound host) run one at a time in this collection and reset the registries first.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameRegistries
{
    public const string Name = "Game registries";

    /// <summary>Forgets every registered pool, voice and host.</summary>
    public static void Reset()
    {
        AudioPool.ResetForTests();
        ParticlePool.ResetForTests();
        GameServices.ResetForTests();
    }
}
