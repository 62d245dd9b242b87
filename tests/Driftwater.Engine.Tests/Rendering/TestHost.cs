/*
 * Builds hosts that keep preferences in memory and don't log to the console, on a new headless
 * backend unless one is passed.
 */
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Tests.Rendering;

/// <summary>Headless hosts for the presentation tests.</summary>
internal static class TestHost
{
    public static Host Create(HeadlessBackend? backend = null, string? contentRoot = null) => new(new HostOptions
    {
        Backend = backend ?? new HeadlessBackend(),
        InMemoryPreferences = true,
        LogToConsole = false,
        ContentRoot = contentRoot,
    });
}
