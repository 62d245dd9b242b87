/*
 * Checks the preference store against real files in a folder of the test's own. A write goes to a
 * temporary file that then replaces the real one, and it merges with what the file holds by then,
 * so several stores can share one path; a value that cannot be written stays in memory with a
 * warning. Many tests change one store and read the file back through a second, since a store
 * answers from memory and its own answers would not prove what reached the disk.
 */
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Storage;

namespace Driftwater.Engine.Tests.Storage;

/// <summary>
/// xunit makes a new instance for each test case, so each gets an empty folder of its own, and
/// Dispose removes it with all that was written.
/// </summary>
public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "driftwater-tests", Guid.NewGuid().ToString("N"));

    public PreferencesTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Lies in a subfolder that the constructor does not create, so a store must be able to make
    /// it. The name hides System.IO.File, which is why the class spells that one out.
    /// </summary>
    private string File => Path.Combine(_folder, "config", "preferences.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_value_written_survives_a_new_store_on_the_same_file()
    {
        using (var first = NewHost())
        {
            // Nothing is stored yet, so the fallback comes back.
            Assert.Equal("0", first.Preferences.GetString("highScore", "0"));
            first.Preferences.SetString("highScore", "6");
            // Quotes and a line break must survive the escaping in JSON.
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
        var written = "";
        // The replace step is handed in: this one reads the finished temporary file and then
        // fails, as a crash just before the swap would.
        var crashing = new Preferences(log, File, replace: (temporary, _) =>
        {
            written = System.IO.File.ReadAllText(temporary);
            throw new IOException("power cut");
        });

        crashing.SetString("highScore", "9");

        Assert.Equal(before, System.IO.File.ReadAllText(File));
        Assert.Contains("\"9\"", written); // the crash came after the temporary file was written
        // The failed write is not lost to this store, which still answers 9 while the disk holds
        // 6.
        Assert.Equal("9", crashing.GetString("highScore"));
        Assert.True(log.Contains(LogLevel.Warning, "power cut"));
        using var next = NewHost();
        Assert.Equal("6", next.Preferences.GetString("highScore"));
    }

    [Fact]
    public void Temporary_files_of_writers_that_no_longer_run_are_removed_when_the_file_opens_and_others_stay()
    {
        using (var host = NewHost())
        {
            host.Preferences.SetString("highScore", "6");
        }

        // Runs a command that ends at once, so its process id belongs to a writer that no longer
        // runs.
        using var ended = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        ended.WaitForExit();
        var folder = Path.GetDirectoryName(File)!;
        // A temporary file's name carries its writer's process id. The stale one names the ended
        // process, the live one this test's own, and notes.tmp does not follow the pattern, so
        // only the first may go.
        var stale = Path.Combine(folder, $"preferences.json.{ended.Id}-0badf00d-3.tmp");
        var live = Path.Combine(folder, $"preferences.json.{Environment.ProcessId}-0badf00d-3.tmp");
        var other = Path.Combine(folder, "notes.tmp");
        foreach (var path in new[] { stale, live, other })
        {
            System.IO.File.WriteAllText(path, "{ \"highScore\": \"");
        }

        using var next = NewHost();

        Assert.Equal("6", next.Preferences.GetString("highScore"));
        Assert.False(System.IO.File.Exists(stale));
        Assert.True(System.IO.File.Exists(live));
        Assert.True(System.IO.File.Exists(other));
    }

    [Fact]
    public void Numbers_and_booleans_read_as_the_text_they_are_written_as_and_are_written_back_as_text()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, """{ "highScore": 12, "muted": true, "fullscreen": false, "windowWidth": 720, "odd": -3.5e2, "name": "Ada" }""");

        using (var host = NewHost())
        {
            // The stored text is taken as it stands: -3.5e2 is not turned into -350.
            var values = new[] { "highScore", "muted", "fullscreen", "windowWidth", "odd", "name" }.Select(k => host.Preferences.GetString(k, "absent"));
            Assert.Equal(["12", "true", "false", "720", "-3.5e2", "Ada"], values);
            Assert.Equal(0, host.Log.WarningCount);
            host.Preferences.SetString("name", "Bea");
        }

        // One change rewrites the whole file, with the keys in alphabetical order and the former
        // numbers and booleans now in quotes. White space is dropped before comparing, so the
        // layout of the JSON does not matter.
        Assert.Equal(
            """{"fullscreen":"false","highScore":"12","muted":"true","name":"Bea","odd":"-3.5e2","windowWidth":"720"}""",
            string.Concat(System.IO.File.ReadAllText(File).Where(c => !char.IsWhiteSpace(c))));
    }

    /// <summary>
    /// The cases are a text cut short, a root that is not an object, a null value, an array as a
    /// value, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"highScore\": \"6\"")]
    [InlineData("[\"highScore\", \"6\"]")]
    [InlineData("{ \"highScore\": null }")]
    [InlineData("{ \"highScore\": [6] }")]
    [InlineData("")]
    public void A_damaged_file_is_set_aside_and_the_store_starts_empty_with_a_warning_naming_it(string damaged)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, damaged);

        using var host = NewHost();

        Assert.Equal("0", host.Preferences.GetString("highScore", "0"));
        // The damaged text is moved, not deleted: it survives under a new name, and the freed path
        // takes the next write.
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
    public void An_unwritable_folder_keeps_the_game_running_with_one_warning_until_a_write_succeeds()
    {
        // A regular file in the folder's place makes creating the folder fail, whatever rights the
        // test runs with.
        var blocker = Path.Combine(_folder, "not-a-folder");
        System.IO.File.WriteAllText(blocker, "a file where the folder should be");
        var file = Path.Combine(blocker, "preferences.json");
        using var test = new TestHost(new HostOptions { PreferencesFile = file, LogToConsole = false });

        test.Host.Preferences.SetString("highScore", "6");
        test.Frame();
        // A second failure in a row adds no second warning.
        test.Host.Preferences.SetString("highScore", "7");
        test.Frame();

        Assert.Equal("7", test.Host.Preferences.GetString("highScore"));
        var warning = Assert.Single(test.Host.Log.Recent, e => e.Level == LogLevel.Warning);
        Assert.Contains(blocker, warning.Message);
        Assert.Contains("the values stay in memory and the next change tries again", warning.Message);

        // The folder becomes possible: the next change writes every value, and the log says so.
        System.IO.File.Delete(blocker);
        // Only name changes here, yet highScore must reach the disk too, since 7 has so far lived
        // in memory alone.
        test.Host.Preferences.SetString("name", "Ada");
        Assert.True(test.Host.Log.Contains(LogLevel.Info, "written again"));
        Assert.Single(test.Host.Log.Recent, e => e.Level == LogLevel.Warning);
        using var next = new Host(new HostOptions { PreferencesFile = file, LogToConsole = false });
        Assert.Equal("7", next.Preferences.GetString("highScore"));
    }

    [Fact]
    public void Two_stores_writing_one_file_both_succeed_and_the_last_write_wins()
    {
        var log = new Log { WriteToConsole = false };
        var first = new Preferences(log, File);
        var second = new Preferences(log, File);

        // Interleaved and at the same time: each write has a temporary file of its own.
        Parallel.For(0, 200, i => (i % 2 == 0 ? first : second).SetString(i % 2 == 0 ? "a" : "b", i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Written after the parallel loop has ended, so it is the last write to a, whatever order
        // the loop's writes took.
        first.SetString("a", "last");

        Assert.Equal(0, log.WarningCount);
        Assert.Equal(0, log.WarningCount);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(File)!, "*.tmp"));
        var reread = new Preferences(log, File);
        Assert.Equal("last", reread.GetString("a"));
        Assert.Equal(0, log.WarningCount);
    }

    /// <summary>
    /// The columns are the text in the file, the text the stale store writes, and the text that
    /// must remain. 18446744073709551615 is the largest unsigned 64-bit number; one more does not
    /// fit and so counts as lower than 4.
    /// </summary>
    [Theory]
    [InlineData("42", "4", "42")] // the file's best, written meanwhile by another program, is larger
    [InlineData("4", "42", "42")]
    [InlineData("abc", "4", "4")] // a stored text that is not an unsigned decimal counts as lower
    [InlineData("-5", "4", "4")]
    [InlineData("18446744073709551616", "4", "4")]
    [InlineData("18446744073709551615", "4", "18446744073709551615")]
    public void A_key_that_never_lowers_keeps_the_larger_of_the_file_and_a_stale_store(string inFile, string written, string kept)
    {
        var log = new Log { WriteToConsole = false };
        // Opened before the other store writes, so it does not know inFile; the comparison must
        // use the file as it is at write time, not the values read earlier.
        var stale = new Preferences(log, File);
        stale.NeverLower("highScore");
        var other = new Preferences(log, File);
        other.SetString("highScore", inFile);

        stale.SetString("highScore", written);

        Assert.Equal(kept, new Preferences(log, File).GetString("highScore"));
        // The store whose number lost takes over the larger one too, so it does not go on
        // answering with its own.
        Assert.Equal(kept, stale.GetString("highScore"));
    }

    /// <summary>
    /// The columns are the file's day and best, then ours, then the pair that must remain. The day
    /// is compared before the best: in the last row our 90 loses to 50, because the file's day is
    /// later.
    /// </summary>
    [Theory]
    [InlineData("2027-01-01", "50", "2027-01-01", "10", "2027-01-01", "50")] // the same day: the larger best
    [InlineData("2027-01-01", "5", "2027-01-01", "10", "2027-01-01", "10")]
    [InlineData("2026-12-31", "50", "2027-01-01", "10", "2027-01-01", "10")] // a new day starts afresh
    [InlineData("2027-01-02", "50", "2027-01-01", "90", "2027-01-02", "50")] // another program's later day stands
    public void A_scoped_key_never_lowers_within_its_scope_and_the_later_scope_wins(string fileDay, string fileBest, string ourDay, string ourBest, string day, string best)
    {
        var log = new Log { WriteToConsole = false };
        var stale = new Preferences(log, File);
        stale.NeverLower("dailyBest", within: "dailyDate");
        var other = new Preferences(log, File);
        // Day and best go in together in one call, so a best is not stored beside the wrong day in
        // between.
        other.SetStrings(("dailyDate", fileDay), ("dailyBest", fileBest));

        stale.SetStrings(("dailyDate", ourDay), ("dailyBest", ourBest));

        var reread = new Preferences(log, File);
        Assert.Equal((day, best), (reread.GetString("dailyDate"), reread.GetString("dailyBest")));
    }

    [Fact]
    public void A_stale_store_keeps_the_settings_another_store_wrote_since_it_read_the_file_and_its_own_win()
    {
        var log = new Log { WriteToConsole = false };
        var first = new Preferences(log, File);
        first.SetString("muted", "false");
        first.SetString("windowWidth", "600");
        // Reads muted as false, which goes stale when the first store changes it below.
        var second = new Preferences(log, File);

        first.SetString("muted", "true");
        // The write overrides the file only where this store made a change, so muted keeps the
        // first store's true while windowWidth becomes 800.
        second.SetString("windowWidth", "800");
        second.SetString("fullscreen", "true");

        var reread = new Preferences(log, File);
        Assert.Equal(("true", "800", "true"), (reread.GetString("muted"), reread.GetString("windowWidth"), reread.GetString("fullscreen")));
        // The write also brought the other store's value into memory.
        Assert.Equal("true", second.GetString("muted"));
        Assert.Equal(0, log.WarningCount);
    }

    [Fact]
    public void Stores_racing_to_raise_a_best_end_with_the_largest_whatever_the_order()
    {
        var log = new Log { WriteToConsole = false };
        var stores = Enumerable.Range(0, 4).Select(_ => new Preferences(log, File)).ToArray();
        foreach (var store in stores)
        {
            // The rule is set on a store, so all four need it: one without it could write a
            // smaller number over the best.
            store.NeverLower("highScore");
        }

        // Each store raises its own best in steps, the stores' steps interleaved at random.
        Parallel.For(0, 400, i => stores[i % 4].SetString("highScore", ((i * 7919) % 1000).ToString(System.Globalization.CultureInfo.InvariantCulture)));

        // 7919 shares no factor with 1000, so the 400 numbers all differ. The largest, 999, comes
        // from step 321 (321 × 7919 = 2541999), while step 399 gives only 681, so simply keeping
        // the last write would not do.
        var largest = Enumerable.Range(0, 400).Max(i => (i * 7919) % 1000);
        Assert.Equal(largest.ToString(System.Globalization.CultureInfo.InvariantCulture), new Preferences(log, File).GetString("highScore"));
        Assert.Equal(0, log.WarningCount);
    }

    public static TheoryData<string> NotRegularFiles => ["folder", "pipe", "link to a pipe", "link to a device"];

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void Anything_but_a_regular_file_is_left_alone_with_one_warning_and_preferences_in_memory(string what)
    {
        // Where pipes cannot be made the whole theory is skipped, the folder case included.
        Assert.SkipUnless(SpecialFiles.CanMakePipes, "named pipes need Linux here");
        var folder = Path.GetDirectoryName(File)!;
        Directory.CreateDirectory(folder);
        // Opening a pipe that has no writer can block, and /dev/zero never ends, so the store has
        // to find out what the path is before it reads.
        var path = what switch
        {
            "folder" => Directory.CreateDirectory(File).FullName,
            "pipe" => SpecialFiles.MakePipe(File),
            "link to a pipe" => SpecialFiles.MakeLink(File, SpecialFiles.MakePipe(Path.Combine(_folder, "pipe"))),
            _ => SpecialFiles.MakeLink(File, "/dev/zero"),
        };
        var before = Directory.GetFileSystemEntries(folder);

        using var host = new Host(new HostOptions { PreferencesFile = path, LogToConsole = false });
        host.Preferences.SetString("highScore", "6");
        host.Preferences.SetString("highScore", "7");

        Assert.Equal("7", host.Preferences.GetString("highScore"));
        // A null File is the sign that this store writes nowhere.
        Assert.Null(host.Preferences.File);
        var warning = Assert.Single(host.Log.Recent, e => e.Level == LogLevel.Warning);
        Assert.Contains("not a regular file; it is left alone and preferences are kept in memory for this run", warning.Message);
        Assert.True(Path.Exists(path));
        Assert.Equal(before, Directory.GetFileSystemEntries(folder)); // nothing set aside, no temporary file
    }

    [Fact]
    public void A_link_is_followed_to_its_file_and_stays_a_link()
    {
        var target = Path.Combine(_folder, "dotfiles", "driftwater.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        System.IO.File.WriteAllText(target, """{ "highScore": "4" }""");
        SpecialFiles.MakeLink(File, target);

        using (var host = NewHost())
        {
            Assert.Equal("4", host.Preferences.GetString("highScore"));
            host.Preferences.SetString("highScore", "5");
        }

        // Replacing the link itself would have turned it into a regular file and left the target
        // at 4; the new text must go to the file behind the link.
        Assert.Equal(target, new FileInfo(File).LinkTarget);
        Assert.Contains("\"5\"", System.IO.File.ReadAllText(target));
    }

    [Fact]
    public void An_empty_path_keeps_preferences_in_memory_with_one_warning()
    {
        using var host = new Host(new HostOptions { PreferencesFile = "", LogToConsole = false });
        host.Preferences.SetString("highScore", "6");

        Assert.Null(host.Preferences.File);
        Assert.Equal("6", host.Preferences.GetString("highScore"));
        Assert.Single(host.Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("empty path", StringComparison.Ordinal));
    }

    [Fact]
    public void In_memory_preferences_touch_no_file()
    {
        // The in-memory option wins over the path given beside it, and not even the folder is
        // made.
        using var host = new Host(new HostOptions { PreferencesFile = File, InMemoryPreferences = true, LogToConsole = false });

        host.Preferences.SetString("highScore", "6");

        Assert.Null(host.Preferences.File);
        Assert.False(Directory.Exists(Path.GetDirectoryName(File)));
        Assert.Equal("6", host.Preferences.GetString("highScore"));
    }

    /// <summary>
    /// Each call opens a store of its own on the same File, so a second call stands for a restart
    /// of the game.
    /// </summary>
    private Host NewHost() => new(new HostOptions { PreferencesFile = File, LogToConsole = false });
}
