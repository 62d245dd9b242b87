using Driftwater.Engine.Hosting;
using Driftwater.Game.Effects;
using Driftwater.Game.UI;
using Quorvel.SPPlatform.Core;

namespace Driftwater.Game.Tests.Support;

/// <summary>
/// Tests that touch the game's class-wide objects (the bound host, the score record, the audio pool, the
/// particle pools by kind, the registered controller, the platform registry, the panel manager, the game's language and the
/// language table it loads) run one at a time in this collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassWideCollection
{
    public const string Name = "Game class-wide state";
}

/// <summary>Starts each test of the collection, and ends it, with every class-wide object of the game cleared.</summary>
public abstract class ClassWideTest : IDisposable
{
    private TestHost? _test;

    protected ClassWideTest() => ResetAll();

    /// <summary>A headless host for the test, made on first use and disposed after the test.</summary>
    protected TestHost Test => _test ??= new TestHost();

    public virtual void Dispose()
    {
        _test?.Dispose();
        ResetAll();
        GC.SuppressFinalize(this);
    }

    /// <summary>Clears every class-wide registry of the game, as at the start of a process.</summary>
    public static void ResetAll()
    {
        GameServices.ResetForTests();
        KeptRuns.ResetForTests();
        RunTimeData.ResetForTests();
        AudioPool.ResetForTests();
        ParticlePool.ResetForTests();
        GameController.ResetForTests();
        PlatformManager.ResetForTests();
        UIManager.ResetForTests();
        GameLanguage.ResetForTests();
        StartPanel.ResetForTests();
    }
}
