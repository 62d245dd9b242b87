using System.Globalization;
using System.Runtime.InteropServices;
using Driftwater.Engine.Core;
using Driftwater.Game.Autoplay;
using Spectre.Console;

namespace Driftwater.Balance;

/// <summary>
/// A balance run: the autopilot plays the game scene headless over many seeds, one child process of the game
/// per seed and as many at once as there are processors (the game's class-wide registries live for the whole
/// process, so seeds cannot share one), with a progress bar on the terminal; then a summary table on the
/// terminal and, in the output folder, the table (<c>summary.txt</c>), every run (<c>runs.csv</c>) and a
/// picture (<c>balance.png</c>). Ctrl+C or SIGTERM stops the children, prints what the finished seeds
/// played and removes the work folder.
/// </summary>
internal static class BalanceRun
{
    public static int Start(string[] args)
    {
        try
        {
            var options = BalanceOptions.Parse(args);
            if (options.HelpText is { } help)
            {
                Console.Write(help);
                return 0;
            }

            return Run(options);
        }
        catch (BalanceException ex)
        {
            Console.Error.WriteLine($"driftwater-balance: {ex.Message}");
            return ex.ExitCode;
        }
    }

    public static int Run(BalanceOptions options)
    {
        var seeds = Enumerable.Range(0, options.Seeds).Select(i => options.FirstSeed + (ulong)i).ToArray();
        var output = WritableFolder(options.OutFolder);
        var game = GameProgram.Find(options.Game);
        var content = options.ContentRoot is { } given
            ? Directory.Exists(given) ? Path.GetFullPath(given) : throw new BalanceException($"--content {given}: no such folder.", BalanceException.Usage)
            : null;

        RemoveStaleWorkFolders();
        var work = Directory.CreateTempSubdirectory($"{WorkPrefix}{Environment.ProcessId}-");
        using var stop = new CancellationTokenSource();
        var signal = 0;
        void Interrupt(PosixSignalContext context)
        {
            context.Cancel = true;
            Interlocked.CompareExchange(ref signal, context.Signal == PosixSignal.SIGINT ? 130 : 143, 0);
            stop.Cancel();
        }

        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
        try
        {
            var children = seeds.Select(seed => new BalanceChild(game, seed, ChildArguments(options, content, seed, work.FullName))).ToArray();
            var limit = TimeSpan.FromSeconds(120 + (options.Seconds * 0.5));
            RunAll(children, options.Seconds, options.Jobs, limit, stop.Token);

            var results = children.Where(c => c.Result is not null).Select(c => c.Result!).ToList();
            var summary = new BalanceSummary(results, options.Mode, options.Seconds);
            if (stop.IsCancellationRequested)
            {
                Console.Error.WriteLine($"driftwater-balance: stopped; {results.Count} of {seeds.Length} seeds had finished{(results.Count > 0 ? ", and this is what they played:" : ".")}");
                if (results.Count > 0)
                {
                    AnsiConsole.Write(summary.Table());
                }

                return signal;
            }

            var failed = children.Where(c => c.Failure is not null).ToList();
            foreach (var child in failed)
            {
                Console.Error.WriteLine($"driftwater-balance: seed {child.Seed} failed: {child.Failure}");
            }

            var table = summary.Table();
            var patterns = summary.PatternTable();
            AnsiConsole.Write(table);
            AnsiConsole.Write(patterns);
            File.WriteAllText(Path.Combine(output, "summary.txt"), BalanceSummary.PlainText(table) + BalanceSummary.PlainText(patterns));
            WriteRuns(Path.Combine(output, "runs.csv"), results);
            summary.SavePicture(Path.Combine(output, "balance.png"));
            Console.WriteLine($"Written to {output}: summary.txt, runs.csv, balance.png.");
            return failed.Count > 0 ? BalanceException.Refused : 0;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>The start of a work folder's name, followed by the process that made it.</summary>
    private const string WorkPrefix = "driftwater-balance-";

    /// <summary>Removes the work folders of balance runs whose process no longer runs (one killed with kill -9 cannot tidy up).</summary>
    private static void RemoveStaleWorkFolders()
    {
        try
        {
            foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), WorkPrefix + "*"))
            {
                if (EndedProcess.Named(Path.GetFileName(folder)[WorkPrefix.Length..]))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Litter only: the run works without tidying it.
        }
    }

    /// <summary>
    /// The output folder, made if need be and written to once, so that a folder the run cannot write is named
    /// before the first seed plays rather than after the last.
    /// </summary>
    private static string WritableFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        var probe = Path.Combine(full, $".driftwater-balance-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(full);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return full;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BalanceException($"--out {full}: cannot be written: {ex.Message}", BalanceException.Refused);
        }
    }

    /// <summary>The game, headless, playing one seed and writing its runs to a file of the work folder.</summary>
    private static List<string> ChildArguments(BalanceOptions options, string? content, ulong seed, string work)
    {
        var c = CultureInfo.InvariantCulture;
        var args = new List<string>
        {
            "--headless", "--scene", "game", "--autoplay", options.Mode,
            "--seconds", options.Seconds.ToString("R", c), "--seed", seed.ToString(c),
            "--prefs", Path.Combine(work, $"prefs-{seed}.json"),
            "--balance-worker", Path.Combine(work, $"seed-{seed}.json"),
        };
        if (content is not null)
        {
            args.AddRange(["--content", content]);
        }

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

    private static void RunAll(BalanceChild[] children, float seconds, int jobs, TimeSpan limit, CancellationToken stop)
    {
        using var gate = new SemaphoreSlim(jobs);
        var tasks = children.Select(async child =>
        {
            try
            {
                await gate.WaitAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            try
            {
                await child.RunAsync(limit, stop).ConfigureAwait(false);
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
                while (!Task.WaitAll(tasks, 200))
                {
                    bar.Value = children.Sum(c => c.Done ? seconds : Math.Min(seconds, c.Progress));
                    bar.Description = $"{children.Count(c => c.Done)} of {children.Length} seeds done";
                }

                bar.Value = children.Sum(c => c.Done ? seconds : Math.Min(seconds, c.Progress));
                bar.Description = $"{children.Count(c => c.Result is not null)} of {children.Length} seeds done";
            });
    }

    private static void WriteRuns(string file, IReadOnlyList<SeedResult> results)
    {
        var c = CultureInfo.InvariantCulture;
        using var writer = new StreamWriter(file);
        writer.WriteLine("seed,run,seconds,score,coins,revives,finished,bomb,recycle,whirlpool,other,near_misses,blasts_survived");
        foreach (var seed in results)
        {
            for (var i = 0; i < seed.Runs.Count; i++)
            {
                var r = seed.Runs[i];
                writer.WriteLine(string.Create(c, $"{seed.Seed},{i + 1},{r.Duration:0.00},{r.Score},{r.Coins},{r.Revives},{(r.Finished ? 1 : 0)},{r.Bomb},{r.Recycle},{r.Whirlpool},{r.Other},{r.NearMisses},{r.BlastsSurvived}"));
            }
        }
    }
}
