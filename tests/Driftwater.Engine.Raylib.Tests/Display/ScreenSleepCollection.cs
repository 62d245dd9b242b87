namespace Driftwater.Engine.Raylib.Tests.Display;

/// <summary>The screen-saver test's collection: it runs alone, after the tests that run in parallel.</summary>
[CollectionDefinition(ScreenSleepTests.Name, DisableParallelization = true)]
public sealed class ScreenSleepCollection
{
}
