using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Driftwater.Engine.Core;
using Driftwater.Engine.Storage;

namespace Driftwater.Tests.Executable;

/// <summary>
/// Two programs on one preference file, each with a stale picture of it: the game in a child process and a
/// store of this process. Whichever writes last, the file ends with the larger best score and both programs'
/// settings.
/// </summary>
public sealed class SharedPreferenceFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("driftwater-shared-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_game_and_another_program_on_one_file_never_lower_the_best_nor_drop_each_others_settings()
    {
        var prefs = Path.Combine(Directory.CreateDirectory(Path.Combine(_folder, "config")).FullName, "preferences.json");
        File.WriteAllText(prefs, """{ "highScore": "0" }""");
        var log = new Log { WriteToConsole = false };
        var other = new Preferences(log, prefs);
        other.NeverLower("highScore");

        // A temporary file of a program that no longer runs: the game's store removes it when it opens the
        // file, which tells that the game has read the file (and holds "highScore" 0, no "fullscreen").
        using (var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            ended.WaitForExit();
            File.WriteAllText($"{prefs}.{ended.Id}-0badf00d-1.tmp", "{");
        }

        var runEnded = new ManualResetEventSlim();
        using var game = ChildProcess.Start(
            ["--headless", "--scene", "game", "--autoplay", "--seconds", "100000", "--ad-fill-rate", "0", "--seed", "2", "--prefs", prefs],
            _folder);
        game.OutputDataReceived += (_, line) =>
        {
            if (line.Data?.StartsWith("run ", StringComparison.Ordinal) == true)
            {
                runEnded.Set();
            }
        };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var opened = Stopwatch.StartNew();
            while (Directory.GetFiles(Path.GetDirectoryName(prefs)!, "*.tmp").Length > 0)
            {
                Assert.True(opened.Elapsed < TimeSpan.FromMinutes(2), "the game never opened its preference file");
                Thread.Sleep(10);
            }

            // Written after the game read the file: the game's save at its death must keep it.
            other.SetString("fullscreen", "false");
            Assert.True(runEnded.Wait(TimeSpan.FromMinutes(2), TestContext.Current.CancellationToken), "no run ended");
            var saved = Stored(prefs);
            var best = ulong.Parse(saved["highScore"], CultureInfo.InvariantCulture);
            Assert.True(best > 0, "the game saved no best score");
            Assert.Equal("false", saved["fullscreen"]);

            // This store still believes the best is 0: its lower best, written after the game's, loses.
            other.SetString("highScore", "1");
            other.SetString("muted", "true");
            saved = Stored(prefs);
            Assert.Equal(best.ToString(CultureInfo.InvariantCulture), saved["highScore"]);
            Assert.Equal(("false", "true"), (saved["fullscreen"], saved["muted"]));
            Assert.Equal(0, log.WarningCount);
        }
        finally
        {
            game.Kill();
            game.WaitForExit();
        }
    }

    private static Dictionary<string, string> Stored(string prefs) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(prefs))!;
}
