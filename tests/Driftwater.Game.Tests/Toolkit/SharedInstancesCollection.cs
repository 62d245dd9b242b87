namespace Driftwater.Game.Tests.Toolkit;

/// <summary>
/// Tests that use the toolkit's class-wide shared instances run one at a time in this collection and
/// reset those instances around each test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedInstancesCollection
{
    public const string Name = "Toolkit shared instances";
}
