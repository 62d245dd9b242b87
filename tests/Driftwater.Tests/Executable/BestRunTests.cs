/*
 * Exercises a folder-backed table of best runs, first directly and then through the built program.
 * The direct tests offer hand-written recordings to a table, then open the same folder again, so
 * what they check the second time has come from the files. The last test lets a child process fill
 * a folder, opens it here and has further child processes replay kept files. Warnings from the
 * tables opened here collect in one list, which the tests inspect.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Driftwater.Replay;

namespace Driftwater.Tests.Executable;

/// <summary>The best runs kept to watch again: the table in its folder, and a kept run played back by the program.</summary>
public sealed partial class BestRunTests : IDisposable
{
    /// <summary>
    /// Written into the text that Run builds and passed by Open, so entries count as current unless
    /// a test opens the folder with a different value.
    /// </summary>
    private const string Content = "1f2e3d4c5b6a7988";

    /// <summary>
    /// xUnit creates a new instance for each test, so each starts with an empty folder and no
    /// warnings, and Dispose removes that folder afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("driftwater-best-runs-").FullName;
    private readonly List<string> _warnings = [];

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_table_keeps_the_five_best_in_order_drops_the_oldest_of_the_lowest_and_reads_the_same_after_a_restart()
    {
        var table = Open();
        // Offer returns null for a refused run. After 5, 9, 3, 9, 7 the table is full at 9, 9, 7,
        // 5, 3, so 1 is refused.
        var kept = new ulong[] { 5, 9, 3, 9, 7, 1, 8, 3, 5 }.Select(score => table.Offer(Run(score), new KeptRun(score, 10, 0), "2027-01-01") is not null).ToArray();

        // 1 and the second 3 are below a full table's lowest; 8 pushes out the 3; the last 5 pushes out the first.
        Assert.Equal([true, true, true, true, true, false, true, false, true], kept);
        Assert.Equal([9UL, 9, 8, 7, 5], table.Entries.Select(e => e.Score));
        // Nine offers leave five files, so a run pushed out of the table loses its file too.
        Assert.Equal(5, Directory.GetFiles(_folder, "*.run").Length);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));

        var firstNine = table.Entries[0];
        var lastFive = table.Entries[4];
        var again = Open();
        Assert.Equal(table.Entries, again.Entries);
        // Equal scores are listed oldest first: the 9 offered earlier has the lower Order and
        // stays ahead after reopening.
        Assert.True(firstNine.Order < again.Entries[1].Order);
        Assert.Equal(lastFive, again.Entries[^1]);
        Assert.Equal(9UL, again.Load(again.Entries[0])!.Kept!.Score);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_run_recorded_with_other_content_is_listed_as_stale_and_not_played()
    {
        Open().Offer(Run(12), new KeptRun(12, 10, 0), "2027-01-01");
        var later = BestRunTable.Open(_folder, "another content", _warnings.Add);

        var entry = Assert.Single(later.Entries);
        Assert.True(entry.Stale);
        Assert.Null(later.Load(entry));
        // Staleness comes from comparing fingerprints on opening: with the first content the same
        // file is current again, so the stale opening did not alter or remove it.
        Assert.False(Open().Entries.Single().Stale);
    }

    [Fact]
    public void A_damaged_file_is_set_aside_with_one_warning_and_the_table_goes_on()
    {
        var table = Open();
        table.Offer(Run(12), new KeptRun(12, 10, 0), "2027-01-01");
        table.Offer(Run(20), new KeptRun(20, 10, 0), "2027-01-01");
        // The highest score comes first, so this is the file of the 20 and the 12 must survive.
        var damaged = table.Entries[0].File;
        File.WriteAllText(damaged, "driftwater-recording 1\nseed twelve\n");
        // An empty file is a second kind of damage, hence two warnings and two files set aside
        // below.
        File.WriteAllText(Path.Combine(_folder, "run-0000000000000000001.run"), "");

        var later = Open();
        Assert.Equal([12UL], later.Entries.Select(e => e.Score));
        Assert.Equal(2, _warnings.Count);
        Assert.Contains(_warnings, w => w.Contains(damaged, StringComparison.Ordinal) && w.Contains("set aside", StringComparison.Ordinal));
        Assert.Equal(2, Directory.GetFiles(_folder, "*.damaged-*").Length);
        Assert.False(File.Exists(damaged));

        _warnings.Clear();
        Open();
        Assert.Empty(_warnings); // set aside once, not warned about again
    }

    [Fact]
    public void A_session_keeps_its_best_runs_and_each_replays_to_its_recorded_deaths_and_score()
    {
        var best = Path.Combine(_folder, "kept");
        // The 240 seconds are game time, while the three minutes limit the real time the process
        // may take.
        var session = ChildProcess.Run(
            ["--headless", "--scene", "game", "--autoplay", "--seconds", "240", "--seed", "7", "--ad-fill-rate", "0", "--best-runs", best, "--prefs", Path.Combine(_folder, "prefs.json")],
            _folder, TimeSpan.FromMinutes(3));
        Assert.True(session.ExitCode == 0, session.Output + session.Error);
        // Runs that scored zero are left out of the expected list, as the table is not expected to
        // hold them.
        var runScores = RunLine().Matches(session.Output).Select(m => ulong.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Where(s => s > 0).ToList();

        // The fingerprint must be taken from the content the child process played with, or the
        // entries would be stale and Load would refuse them.
        var table = BestRunTable.Open(best, Recording.Fingerprint(Path.Combine(AppContext.BaseDirectory, "content")), _warnings.Add);
        Assert.Equal(runScores.Order().Reverse().Take(BestRunTable.Size), table.Entries.Select(e => e.Score));
        Assert.All(table.Entries, e => Assert.False(e.Stale));

        foreach (var entry in table.Entries.Take(2))
        {
            var replay = ChildProcess.Run(["--headless", "--replay", entry.File], _folder, TimeSpan.FromMinutes(3));
            Assert.True(replay.ExitCode == 0, replay.Output + replay.Error);
            Assert.Contains("deaths in the same frames and the same score", replay.Output);
            // The run the file was kept for is the last the replay plays, to its score.
            Assert.Equal(entry.Score, ulong.Parse(RunLine().Matches(replay.Output)[^1].Groups[1].Value, CultureInfo.InvariantCulture));
        }
    }

    private BestRunTable Open() => BestRunTable.Open(_folder, Content, _warnings.Add);

    /// <summary>
    /// The smallest recording these tests need, with a single frame. The score appears in both the
    /// kept and the score line, matching the KeptRun offered with it.
    /// </summary>
    private static string Run(ulong score) => string.Create(
        CultureInfo.InvariantCulture,
        $"driftwater-recording 1\nseed 1\nscene game\nscreen 540 960\nads 1 1 5\nbest\ncontent {Content}\ndate 2027-01-01\nkept {score} 10 0\nframes\n0.016666668\nend 1\ndeaths\nscore {score}\n");

    // A run's line, unless the time was up before it ended (a run still in play is not kept).
    [GeneratedRegex(@"^run \d+: [\d.]+ s, score (\d+)(?!.*cut off).*$", RegexOptions.Multiline)]
    private static partial Regex RunLine();
}
