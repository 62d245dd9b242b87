namespace Driftwater.Game.Tests.Content;

/// <summary>
/// Tests that fill the class-wide sound and particle pools run one at a time, apart from every other
/// collection, and reset the pools around each test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PoolRegistriesCollection
{
    public const string Name = "Sound and particle pools";
}
