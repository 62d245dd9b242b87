using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Driftwater.Tests.Executable;

/// <summary>
/// The game killed (SIGKILL, no chance to clean up) at a random moment of a run, many times in a row on one
/// preference file: the file is always whole — the old one or the new one, never a torn mix —, it keeps what
/// the game does not own, and the best score never goes down.
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("driftwater-kill-").FullName;

    /// <summary>Seeds whose first run, without a revive, ends with a score within 50 s of game time.</summary>
    private static readonly int[] EarlySeeds = [2, 19, 27];

    /// <summary>The longest wait for a run's first line; a loaded machine starts the program slowly.</summary>
    private static readonly TimeSpan FirstRunTimeout = TimeSpan.FromMinutes(2);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_run_killed_at_random_moments_leaves_a_whole_preference_file_whose_best_score_never_goes_down()
    {
        var random = new Random(15);

        // One file through six runs in a row: three killed at a random moment from start-up to a few seconds of
        // fast play, three at a random moment after their first run has ended (its best score saved, the next
        // run under way, saving at each of its deaths).
        var prefs = Path.Combine(Directory.CreateDirectory(Path.Combine(_folder, "kept")).FullName, "preferences.json");
        File.WriteAllText(prefs, """{ "muted": "true" }""");
        var best = 0UL;
        for (var kill = 0; kill < 6; kill++)
        {
            using var game = new RunningGame(prefs, EarlySeeds[kill % EarlySeeds.Length], _folder);
            if (kill % 2 == 1)
            {
                Assert.True(game.FirstRunEnded.Wait(FirstRunTimeout, TestContext.Current.CancellationToken), $"kill {kill}: no run ended");
                Thread.Sleep(random.Next(0, 1500));
            }
            else
            {
                Thread.Sleep(random.Next(300, 6000));
            }

            game.Kill();
            var stored = Whole(prefs);
            Assert.True(stored >= best, $"kill {kill}: the best score went down from {best} to {stored}");
            best = stored;
        }

        // Eight runs at once, each on a file whose best is 0, which each writes at its first death with a score:
        // half are killed at a random moment of their first few seconds, before or after that write, the other
        // half as soon as their first run has ended. Each file is the old one or the new one.
        var files = Enumerable.Range(0, 8).Select(i =>
        {
            var file = Path.Combine(Directory.CreateDirectory(Path.Combine(_folder, $"fresh-{i}")).FullName, "preferences.json");
            File.WriteAllText(file, """{ "highScore": "0", "muted": "true" }""");
            return file;
        }).ToArray();
        var games = files.Select((file, i) => new RunningGame(file, EarlySeeds[i % EarlySeeds.Length], _folder)).ToArray();
        var started = Stopwatch.StartNew();
        for (var i = 0; i < games.Length; i += 2)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(0, 500 + random.Next(0, 4000) - started.ElapsedMilliseconds)));
            games[i].Kill();
            Whole(files[i]);
        }

        for (var i = 1; i < games.Length; i += 2)
        {
            Assert.True(games[i].FirstRunEnded.Wait(FirstRunTimeout, TestContext.Current.CancellationToken), $"fresh run {i}: no run ended");
            games[i].Kill();
            Assert.True(Whole(files[i]) > 0, $"fresh run {i}: its first run's best score was not saved");
        }

        foreach (var game in games)
        {
            game.Dispose();
        }

        // Nothing but the files (and the writers' lock beside each) was left behind except, at most, a
        // temporary file of a write that a kill cut short, which the next store to open the file removes.
        Assert.True(best > 0, "no best score was saved through the six runs");
        // (The runs' logs and the sound cache live in folders of their own, beside the preferences.)
        var programFolders = new[] { Path.Combine(_folder, "state"), Path.Combine(_folder, "cache") };
        var left = Directory.GetFiles(_folder, "*", SearchOption.AllDirectories).Where(f => !programFolders.Any(p => f.StartsWith(p + Path.DirectorySeparatorChar, StringComparison.Ordinal)));
        Assert.All(left, f => Assert.True(f.EndsWith("preferences.json", StringComparison.Ordinal) || f.EndsWith("preferences.json.lock", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal), f));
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

    /// <summary>
    /// The game headless with the autopilot on one preference file, with no revive offer (no ad fills), so
    /// that every death ends a run; it tells when its first run has ended (its line is printed after the
    /// death that saved the best score).
    /// </summary>
    private sealed class RunningGame : IDisposable
    {
        private readonly Process _process;

        public RunningGame(string prefs, int seed, string folder)
        {
            _process = ChildProcess.Start(
                ["--headless", "--scene", "game", "--autoplay", "--seconds", "100000", "--ad-fill-rate", "0",
                 "--seed", seed.ToString(CultureInfo.InvariantCulture), "--prefs", prefs],
                folder);
            _process.OutputDataReceived += (_, line) =>
            {
                if (line.Data?.StartsWith("run ", StringComparison.Ordinal) == true)
                {
                    FirstRunEnded.Set();
                }
            };
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public ManualResetEventSlim FirstRunEnded { get; } = new();

        /// <summary>Kills it (no chance to clean up) and waits until it is gone.</summary>
        public void Kill()
        {
            _process.Kill();
            _process.WaitForExit();
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                Kill();
            }

            _process.Dispose();
            FirstRunEnded.Dispose();
        }
    }
}
