using Driftwater.Engine.Hosting;

namespace Driftwater.Game.Tests.Support;

/// <summary>A class-wide test whose hosts keep their preferences in a file of their own, removed after the test.</summary>
public abstract class PreferenceFileTest : ClassWideTest
{
    /// <summary>The test's own folder, removed after the test.</summary>
    protected string Folder { get; } = Path.Combine(Path.GetTempPath(), "driftwater-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The test's preference file (its folder is made by the store's first write).</summary>
    protected string PrefsFile => Path.Combine(Folder, "preferences.json");

    /// <summary>Host options that use <see cref="PrefsFile"/>.</summary>
    protected HostOptions Options => new() { PreferencesFile = PrefsFile, LogToConsole = false };

    public override void Dispose()
    {
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }

        base.Dispose();
    }
}
