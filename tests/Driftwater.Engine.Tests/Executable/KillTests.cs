using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Driftwater.Engine.Tests.Executable;

/// <summary>
/// The game killed (SIGKILL, no chance to clean up) at a random moment of a run, many times in a row on one
/// preference file: the file is always whole — the old one or the new one, never a torn mix —, it keeps what
/// the game does not own, and the best score never goes down.
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("driftwater-kill-").FullName;

    /// <summary>Seeds whose first run ends with a score within 200 s of game time (a few seconds of real time headless).</summary>
    private static readonly int[] EarlySeeds = [2, 19, 27, 31, 36];

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_run_killed_at_random_moments_leaves_a_whole_preference_file_whose_best_score_never_goes_down()
    {
        var random = new Random(15);

        // One file through six runs in a row, each killed anywhere from start-up to a few seconds of fast play.
        var prefs = Path.Combine(Directory.CreateDirectory(Path.Combine(_folder, "kept")).FullName, "preferences.json");
        File.WriteAllText(prefs, """{ "muted": "true" }""");
        var best = 0UL;
        for (var kill = 0; kill < 6; kill++)
        {
            using var process = Start(prefs, seed: EarlySeeds[kill % EarlySeeds.Length]);
            Thread.Sleep(random.Next(300, 6000));
            process.Kill();
            process.WaitForExit();

            var stored = Whole(prefs);
            Assert.True(stored >= best, $"kill {kill}: the best score went down from {best} to {stored}");
            best = stored;
        }

        // Eight runs at once, each on a file whose best is 0, so that each writes at its first death with a
        // score: killed around that moment, the file is the old one or the new one.
        var files = Enumerable.Range(0, 8).Select(i =>
        {
            var file = Path.Combine(Directory.CreateDirectory(Path.Combine(_folder, $"fresh-{i}")).FullName, "preferences.json");
            File.WriteAllText(file, """{ "highScore": "0", "muted": "true" }""");
            return file;
        }).ToArray();
        var runs = files.Select((file, i) => Start(file, seed: EarlySeeds[i % EarlySeeds.Length])).ToArray();
        var started = Stopwatch.StartNew();
        var written = 0;
        for (var i = 0; i < runs.Length; i++)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(0, (3000 * (i + 1) / 2) - started.ElapsedMilliseconds + random.Next(0, 1500))));
            runs[i].Kill();
            runs[i].WaitForExit();
            runs[i].Dispose();
            written += Whole(files[i]) > 0 ? 1 : 0;
        }

        // Some runs did write before their kill, and nothing but the file was left behind except, at most, a
        // temporary file of a write that a kill cut short, which the next store to open the file removes.
        Assert.True(best > 0 && written >= 2, $"best {best}, {written} of {runs.Length} fresh files written");
        Assert.All(Directory.GetFiles(_folder, "*", SearchOption.AllDirectories), f => Assert.True(f.EndsWith("preferences.json", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal), f));
        _ = new Driftwater.Engine.Storage.Preferences(new Driftwater.Engine.Core.Log { WriteToConsole = false }, prefs);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(prefs)!, "*.tmp"));
    }

    /// <summary>The file reads as a JSON object of strings that kept the key the game does not own; its best score.</summary>
    private static ulong Whole(string prefs)
    {
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(prefs))!;
        Assert.Equal("true", values["muted"]);
        return values.TryGetValue("highScore", out var score) ? ulong.Parse(score, CultureInfo.InvariantCulture) : 0;
    }

    private Process Start(string prefs, int seed)
    {
        var process = ChildProcess.Start(["--headless", "--scene", "game", "--autoplay", "--seconds", "100000", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--prefs", prefs], _folder);
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }
}
