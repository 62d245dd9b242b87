/*
 * Turns the command line into a list of seeds, plays each in a copy of this program and condenses
 * the results into tables and files. Run builds one Child per seed and blocks in RunAll until they
 * have all ended; only then does it read their Result and Failure. A child reports over two
 * channels: progress lines on standard output, which move the bar, and a JSON file in a temporary
 * work folder, which becomes its SeedResult. A failed seed is reported and left out of the
 * figures, while the others are still written.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Spectre.Console;

namespace Driftwater.Balance;

/// <summary>
/// A balance run (<c>--balance</c>): the autopilot plays the game scene headless over many seeds, one child
/// process per seed and as many at once as there are processors (the game's class-wide registries live for
/// the whole process, so seeds cannot share one), with a progress bar on the terminal; then a summary table
/// on the terminal and, in the output folder, the table (<c>summary.txt</c>), every run (<c>runs.csv</c>)
/// and a picture (<c>balance.png</c>).
/// </summary>
internal static class BalanceRun
{
    /// <summary>Game time per seed when --seconds is not given.</summary>
    public const float DefaultSeconds = 600f;

    public static int Run(CommandLine options, string content)
    {
        // Without a given seed the seeds count up from 1: three seeds give 1, 2 and 3, or 40, 41
        // and 42 when seed 40 is given.
        var seconds = options.Seconds ?? DefaultSeconds;
        var first = options.SeedGiven ? options.Seed : 1UL;
        var seeds = Enumerable.Range(0, options.Seeds).Select(i => first + (ulong)i).ToArray();
        var mode = options.Autoplay ?? "steer";
        var output = Path.GetFullPath(options.OutFolder ?? "balance");
        try
        {
            // Made before any child starts, so an unusable folder is refused at once and not after
            // the whole run.
            Directory.CreateDirectory(output);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--out {output}: cannot be made: {ex.Message}");
        }

        var work = Directory.CreateTempSubdirectory("driftwater-balance-");
        try
        {
            var children = seeds.Select(seed => new Child(seed, ChildArguments(options, content, seconds, mode, seed, work.FullName))).ToArray();
            // Real time allowed per child: two minutes plus half the game time, so 600 s of play
            // gets 420 s. The clock starts with the child's process, so waiting for a free slot
            // doesn't count.
            var limit = TimeSpan.FromSeconds(120 + (seconds * 0.5));
            RunAll(children, seconds, limit);

            var failed = children.Where(c => c.Failure is not null).ToList();
            foreach (var child in failed)
            {
                Console.Error.WriteLine($"driftwater: balance: seed {child.Seed} failed: {child.Failure}");
            }

            // Result is set wherever Failure is null, because RunAll returns after each child has
            // gone through Finish, which records a failure when there is no result.
            var results = children.Where(c => c.Failure is null).Select(c => c.Result!).ToList();
            var summary = new BalanceSummary(results, mode);
            var table = summary.Table();
            var patterns = summary.PatternTable();
            AnsiConsole.Write(table);
            AnsiConsole.Write(patterns);
            File.WriteAllText(Path.Combine(output, "summary.txt"), BalanceSummary.PlainText(table) + BalanceSummary.PlainText(patterns));
            WriteRuns(Path.Combine(output, "runs.csv"), results);
            summary.SavePicture(Path.Combine(output, "balance.png"));
            Console.WriteLine($"Written to {output}: summary.txt, runs.csv, balance.png.");
            return failed.Count > 0 ? Failure.Refused : 0;
        }
        finally
        {
            // Also runs when a step above throws; the children's preferences and result files go
            // with the folder.
            work.Delete(recursive: true);
        }
    }

    /// <summary>The same program, headless, playing one seed and writing its runs to a file of the work folder.</summary>
    private static List<string> ChildArguments(CommandLine options, string content, float seconds, string mode, ulong seed, string work)
    {
        var c = CultureInfo.InvariantCulture;
        // Preferences and result files carry the seed in their names, so children running side by
        // side don't write over each other. Numbers are formatted culture-free, and "R" keeps the
        // exact float.
        var args = new List<string>
        {
            "--headless", "--scene", "game", "--autoplay", mode,
            "--seconds", seconds.ToString("R", c), "--seed", seed.ToString(c),
            "--content", content,
            "--prefs", Path.Combine(work, $"prefs-{seed}.json"),
            "--balance-worker", Path.Combine(work, $"seed-{seed}.json"),
        };
        // Passed on only when given; otherwise the child is left to its own default.
        if (options.AdFillRate is { } fill)
        {
            args.AddRange(["--ad-fill-rate", fill.ToString("R", c)]);
        }

        if (options.AdDelay is { } delay)
        {
            args.AddRange(["--ad-delay", delay.ToString("R", c)]);
        }

        return args;
    }

    /// <summary>
    /// Starts a task for every child at once and lets the gate hold back those beyond the processor
    /// count, while the calling thread draws the bar.
    /// </summary>
    private static void RunAll(Child[] children, float seconds, TimeSpan limit)
    {
        var parallel = Math.Max(1, Environment.ProcessorCount);
        var gate = new SemaphoreSlim(parallel);
        // ToArray forces the lazy Select, which starts the tasks here, once; enumerating it again
        // would run the children again.
        var tasks = children.Select(async child =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                await child.RunAsync(limit).ConfigureAwait(false);
            }
            finally
            {
                gate.Release();
            }
        }).ToArray();

        var total = children.Length * (double)seconds;
        AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(context =>
            {
                var bar = context.AddTask($"{children.Length} seeds × {seconds:0} s", maxValue: total);
                // Waits up to 200 ms per pass, which also sets the bar's refresh rate. An
                // exception that escaped a child's task is rethrown here once all tasks have
                // ended.
                while (!Task.WaitAll(tasks, 200))
                {
                    // An ended child counts in full, even a failed one, and a running one at most
                    // in full. With four seeds of 600 s, one done and one at 250, the bar stands
                    // at 850 of 2400.
                    bar.Value = children.Sum(c => c.Done ? seconds : Math.Min(seconds, c.Progress));
                    bar.Description = $"{children.Count(c => c.Done)} of {children.Length} seeds done";
                }

                // The loop ends without a last update, so the bar is filled here.
                bar.Value = total;
                bar.Description = $"{children.Length} of {children.Length} seeds done";
            });
    }

    private static void WriteRuns(string file, IReadOnlyList<SeedResult> results)
    {
        var c = CultureInfo.InvariantCulture;
        using var writer = new StreamWriter(file);
        writer.WriteLine("seed,run,seconds,score,coins,revives,finished,bomb,recycle,whirlpool,other");
        foreach (var seed in results)
        {
            for (var i = 0; i < seed.Runs.Count; i++)
            {
                var r = seed.Runs[i];
                // The values must keep the header's order. Run numbers restart at 1 for each seed.
                writer.WriteLine(string.Create(c, $"{seed.Seed},{i + 1},{r.Duration:0.00},{r.Score},{r.Coins},{r.Revives},{(r.Finished ? 1 : 0)},{r.Bomb},{r.Recycle},{r.Whirlpool},{r.Other}"));
            }
        }
    }

    /// <summary>One seed's child process: its progress as it reports it, then its result or why it failed.</summary>
    private sealed class Child(ulong seed, List<string> arguments)
    {
        /// <summary>
        /// Written by the output reader's callback and read by the thread drawing the bar, hence
        /// volatile.
        /// </summary>
        private volatile float _progress;

        public ulong Seed => seed;

        public float Progress => _progress;

        public bool Done { get; private set; }

        public SeedResult? Result { get; private set; }

        public string? Failure { get; private set; }

        public async Task RunAsync(TimeSpan limit)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };

            // Under "dotnet Driftwater.dll" the process is the dotnet host: the program is its first argument.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            {
                start.ArgumentList.Add(typeof(BalanceRun).Assembly.Location);
            }

            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            // The result path is read back from the argument after the switch, so the two must
            // stay adjacent in the list.
            var file = arguments[arguments.IndexOf("--balance-worker") + 1];
            using var process = new Process { StartInfo = start };
            var errors = new List<string>();
            process.OutputDataReceived += (_, e) =>
            {
                // Data is null at the end of the stream. The 9 is the length of "progress ", so
                // "progress 120" gives 120; other lines are ignored.
                if (e.Data is { } line && line.StartsWith("progress ", StringComparison.Ordinal)
                    && float.TryParse(line.AsSpan(9), NumberStyles.Float, CultureInfo.InvariantCulture, out var at))
                {
                    _progress = at;
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { Length: > 0 } line)
                {
                    lock (errors)
                    {
                        errors.Add(line);
                    }
                }
            };

            process.Start();
            // A child that reads its input meets the end of the stream instead of waiting.
            process.StandardInput.Close();
            // Both streams are drained while the child runs; a full pipe would otherwise block it.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            using var timeout = new CancellationTokenSource(limit);
            try
            {
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                // Waits without a limit for the killed process to be gone, before the work folder
                // it writes to is deleted.
                await process.WaitForExitAsync().ConfigureAwait(false);
                Finish($"it was still running after {limit.TotalSeconds:0} s of real time and was stopped");
                return;
            }

            if (process.ExitCode != 0 || !File.Exists(file))
            {
                string last;
                lock (errors)
                {
                    // Prefers the last line that looks like an error message, then the last line
                    // of any kind.
                    last = errors.LastOrDefault(l => l.StartsWith("driftwater:", StringComparison.Ordinal) || l.StartsWith("error", StringComparison.Ordinal)) ?? errors.LastOrDefault() ?? "no message";
                }

                Finish($"exit code {process.ExitCode}: {last}");
                return;
            }

            try
            {
                // A file holding just the JSON word null gives a null result; malformed JSON lands
                // in the catch below.
                Result = JsonSerializer.Deserialize<SeedResult>(await File.ReadAllTextAsync(file).ConfigureAwait(false), BalanceWorker.Json);
                Finish(Result is null ? "its result file is empty" : null);
            }
            catch (JsonException ex)
            {
                Finish($"its result file does not read: {ex.Message}");
            }
        }

        private void Finish(string? failure)
        {
            Failure = failure;
            Done = true;
        }
    }
}
