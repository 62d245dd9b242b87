using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Storage;

namespace Driftwater.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "driftwater-tests", Guid.NewGuid().ToString("N"));

    public PreferencesTests() => Directory.CreateDirectory(_folder);

    private string File => Path.Combine(_folder, "config", "preferences.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_value_written_survives_a_new_store_on_the_same_file()
    {
        using (var first = NewHost())
        {
            Assert.Equal("0", first.Preferences.GetString("highScore", "0"));
            first.Preferences.SetString("highScore", "6");
            first.Preferences.SetString("name", "Ada \"the\" player\n");
        }

        using var second = NewHost();
        Assert.Equal("6", second.Preferences.GetString("highScore", "0"));
        Assert.Equal("Ada \"the\" player\n", second.Preferences.GetString("name"));
        Assert.Equal(0, second.Log.WarningCount);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(File)!, "*.tmp"));
    }

    [Fact]
    public void A_crash_between_writing_the_temporary_file_and_replacing_leaves_the_old_file_intact()
    {
        using (var host = NewHost())
        {
            host.Preferences.SetString("highScore", "6");
        }

        var before = System.IO.File.ReadAllText(File);
        var log = new Log { WriteToConsole = false };
        var crashing = new Preferences(log, File, replace: (_, _) => throw new IOException("power cut"));

        crashing.SetString("highScore", "9");

        Assert.Equal(before, System.IO.File.ReadAllText(File));
        Assert.Contains("\"9\"", System.IO.File.ReadAllText(File + ".tmp")); // the crash came after the temporary file was written
        Assert.Equal("9", crashing.GetString("highScore"));
        Assert.True(log.Contains(LogLevel.Warning, "power cut"));
        using var next = NewHost();
        Assert.Equal("6", next.Preferences.GetString("highScore"));
    }

    [Theory]
    [InlineData("{ \"highScore\": \"6\"")]
    [InlineData("[\"highScore\", \"6\"]")]
    [InlineData("{ \"highScore\": 6 }")]
    [InlineData("")]
    public void A_damaged_file_is_set_aside_and_the_store_starts_empty_with_a_warning_naming_it(string damaged)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, damaged);

        using var host = NewHost();

        Assert.Equal("0", host.Preferences.GetString("highScore", "0"));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(File)!, "preferences.json.damaged-*"));
        Assert.Equal(damaged, System.IO.File.ReadAllText(aside));
        Assert.False(System.IO.File.Exists(File));
        var warning = Assert.Single(host.Log.Recent, e => e.Level == LogLevel.Warning);
        Assert.Contains(File, warning.Message);
        Assert.Contains(aside, warning.Message);

        host.Preferences.SetString("highScore", "3");
        using var next = NewHost();
        Assert.Equal("3", next.Preferences.GetString("highScore"));
    }

    [Fact]
    public void An_unwritable_folder_keeps_the_game_running_with_one_warning_and_values_in_memory()
    {
        var blocker = Path.Combine(_folder, "not-a-folder");
        System.IO.File.WriteAllText(blocker, "a file where the folder should be");
        using var test = new TestHost(new HostOptions { PreferencesFile = Path.Combine(blocker, "preferences.json"), LogToConsole = false });

        test.Host.Preferences.SetString("highScore", "6");
        test.Frame();
        test.Host.Preferences.SetString("highScore", "7");
        test.Frame();

        Assert.Equal("7", test.Host.Preferences.GetString("highScore"));
        var warning = Assert.Single(test.Host.Log.Recent, e => e.Level == LogLevel.Warning);
        Assert.Contains(blocker, warning.Message);
        Assert.Contains("memory only", warning.Message);
    }

    [Fact]
    public void In_memory_preferences_touch_no_file()
    {
        using var host = new Host(new HostOptions { PreferencesFile = File, InMemoryPreferences = true, LogToConsole = false });

        host.Preferences.SetString("highScore", "6");

        Assert.Null(host.Preferences.File);
        Assert.False(Directory.Exists(Path.GetDirectoryName(File)));
        Assert.Equal("6", host.Preferences.GetString("highScore"));
    }

    private Host NewHost() => new(new HostOptions { PreferencesFile = File, LogToConsole = false });
}
