/*
 * Checks the folders chosen for each platform and the carrying over of an older preference file.
 * PlatformFolders.For takes the platform, a lookup for environment variables and the home folder
 * as arguments, so one machine can test all three systems without touching its own environment.
 * Preferences.DefaultFile then turns a set of folders into the path of the preference file, and
 * brings an older file there on the way.
 */
using Driftwater.Engine.Storage;

namespace Driftwater.Engine.Tests.Storage;

/// <summary>Where each platform keeps the settings, the player's data, the logs and the caches.</summary>
public class PlatformFoldersTests
{
    /// <summary>
    /// A row gives the platform, its variables as NAME=value pairs joined by semicolons, the home
    /// folder, and the expected config, data, state and cache folders and preference file, in that
    /// order. The macOS row sets an XDG variable to show that it has no effect there.
    /// </summary>
    public static TheoryData<PlatformKind, string, string, string[]> Cases => new()
    {
        // Linux with no XDG variables: today's preference file stays where it is.
        { PlatformKind.Linux, "", "/home/p", ["/home/p/.config/driftwater", "/home/p/.local/share/driftwater", "/home/p/.local/state/driftwater", "/home/p/.cache/driftwater", "/home/p/.config/driftwater/preferences.json"] },
        { PlatformKind.Linux, "XDG_CONFIG_HOME=/x/c;XDG_DATA_HOME=/x/d/;XDG_STATE_HOME=/x/s;XDG_CACHE_HOME=/x/k", "/home/p", ["/x/c/driftwater", "/x/d/driftwater", "/x/s/driftwater", "/x/k/driftwater", "/x/c/driftwater/preferences.json"] },

        // A relative XDG value is not a base directory: the default stands.
        { PlatformKind.Linux, "XDG_CONFIG_HOME=conf;XDG_STATE_HOME=", "/home/p", ["/home/p/.config/driftwater", "/home/p/.local/share/driftwater", "/home/p/.local/state/driftwater", "/home/p/.cache/driftwater", "/home/p/.config/driftwater/preferences.json"] },
        { PlatformKind.Windows, @"APPDATA=C:\Users\p\AppData\Roaming;LOCALAPPDATA=D:\Local", @"C:\Users\p", [@"C:\Users\p\AppData\Roaming\Driftwater", @"D:\Local\Driftwater", @"D:\Local\Driftwater\Logs", @"D:\Local\Driftwater\Cache", @"C:\Users\p\AppData\Roaming\Driftwater\preferences.json"] },
        { PlatformKind.Windows, "APPDATA=relative", @"C:\Users\p", [@"C:\Users\p\AppData\Roaming\Driftwater", @"C:\Users\p\AppData\Local\Driftwater", @"C:\Users\p\AppData\Local\Driftwater\Logs", @"C:\Users\p\AppData\Local\Driftwater\Cache", @"C:\Users\p\AppData\Roaming\Driftwater\preferences.json"] },
        { PlatformKind.MacOS, "XDG_CONFIG_HOME=/x/c", "/Users/p", ["/Users/p/Library/Application Support/Driftwater", "/Users/p/Library/Application Support/Driftwater", "/Users/p/Library/Logs/Driftwater", "/Users/p/Library/Caches/Driftwater", "/Users/p/Library/Application Support/Driftwater/preferences.json"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_platform_keeps_its_files_in_its_own_folders(PlatformKind platform, string variables, string home, string[] expected)
    {
        // An empty text gives no pairs, while XDG_STATE_HOME= gives an empty value. That differs
        // from a missing variable, which the lookup answers with null.
        var environment = variables.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(v => v[0], v => v[1]);
        var folders = PlatformFolders.For(platform, name => environment.GetValueOrDefault(name), home);

        Assert.Equal(expected, new[] { folders.Config, folders.Data, folders.State, folders.Cache, folders.PreferencesFile });
    }

    [Fact]
    public void On_windows_the_preference_file_of_earlier_builds_is_carried_over_once()
    {
        var root = Directory.CreateTempSubdirectory("driftwater-folders-").FullName;
        try
        {
            var legacy = Path.Combine(root, "home", ".config", "driftwater");
            Directory.CreateDirectory(legacy);
            File.WriteAllText(Path.Combine(legacy, "preferences.json"), """{ "highScore": "42" }""");
            // Starts from the Linux folders, whose paths work on the machine running the test, and
            // sets only Config and LegacyConfig to play the Windows case.
            var folders = PlatformFolders.For(PlatformKind.Linux, _ => null, Path.Combine(root, "home")) with
            {
                Config = Path.Combine(root, "roaming", "Driftwater"),
                LegacyConfig = legacy,
            };

            // The call does more than name the path: the new file does not exist yet, so it is
            // made with the old content.
            var file = Preferences.DefaultFile(folders);
            Assert.Equal(Path.Combine(root, "roaming", "Driftwater", "preferences.json"), file);
            Assert.Contains("42", File.ReadAllText(file));

            // Once there, the new file is the player's: the old one no longer counts.
            File.WriteAllText(file, """{ "highScore": "50" }""");
            Preferences.DefaultFile(folders);
            // A second carrying over would have brought 42 back.
            Assert.Contains("50", File.ReadAllText(file));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
