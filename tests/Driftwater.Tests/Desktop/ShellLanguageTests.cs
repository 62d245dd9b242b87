/*
 * Installs the shell on a host that keeps preferences in memory, gathers the keys of its texts
 * from the persistent roots, and looks each one up in each language. A result equal to the key
 * counts as a missing translation.
 */
using Driftwater.Desktop;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.UI;
using Quorvel.Universal;
using Tag = Quorvel.Universal.LanguageData.LanguageDefineTag;

namespace Driftwater.Tests.Desktop;

/// <summary>The desktop shell's screens speak the game's language: every key they name is in every table.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class ShellLanguageTests : ClassWideTest
{
    [Fact]
    public void Every_key_the_shell_names_is_in_every_table()
    {
        using var host = new Host(new HostOptions { InMemoryPreferences = true, LogToConsole = false });
        DesktopShell.Install(host, new ShellOptions { Language = Tag.L_English });
        // These two keys are added by name, so they are checked even if no text in the installed
        // screens carries them at that moment.
        var keys = new SortedSet<string>(StringComparer.Ordinal) { DesktopShell.SoundOffKey, DesktopShell.SoundOnKey };
        var texts = new List<LanguageText>();
        foreach (var root in host.Scenes.Persistent.Roots)
        {
            root.GetComponentsInChildren(texts, includeInactive: true);
            keys.UnionWith(texts.Select(t => t.Key));
        }

        Assert.Contains("paused", keys);
        foreach (var tag in GameLanguage.All)
        {
            GameLanguage.Use(host, tag);
            Assert.All(keys, key => Assert.NotEqual(key, LanguageData.GetInstance().GetDataWithKey(key)));
        }

        // Switching through the languages must not log a warning or an error either.
        Assert.Equal(0, host.Log.WarningCount + host.Log.ErrorCount);
    }
}
