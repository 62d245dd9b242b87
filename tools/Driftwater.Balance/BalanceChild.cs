/*
 * Runs the game for one seed and turns what the process leaves behind into either a result or a
 * one-line failure. RunAsync is awaited on one side while another thread polls Progress and Done,
 * so those two are backed by volatile fields. Its outcomes pass through Finish, which marks the
 * child done once the outcome is stored.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Driftwater.Game.Autoplay;

namespace Driftwater.Balance;

/// <summary>
/// One seed's child process: its progress as it reports it, then its result or why it failed. The child's
/// standard input stays open for as long as this process lives: a child that reads its end (the parent was
/// killed, however) stops, so no seed plays on for nobody.
/// </summary>
internal sealed class BalanceChild(GameProgram game, ulong seed, List<string> arguments)
{
    private volatile float _progress;
    private volatile bool _done;

    public ulong Seed => seed;

    public float Progress => _progress;

    public bool Done => _done;

    public SeedResult? Result { get; private set; }

    /// <summary>
    /// Null while the child runs and after a success, and also for a child cancelled before its
    /// turn came; read it together with Done and Result.
    /// </summary>
    public string? Failure { get; private set; }

    public async Task RunAsync(TimeSpan limit, CancellationToken stop)
    {
        // The result path is taken from the child's own arguments, so the list must hold
        // --balance-worker followed by that path.
        var file = arguments[arguments.IndexOf("--balance-worker") + 1];
        using var process = new Process { StartInfo = game.StartInfo(arguments) };
        var errors = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // The slice starts at 9, the length of "progress " with its space: "progress 12.5"
            // gives 12.5. Lines that do not parse leave the last value standing.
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
                // The handler runs on a pool thread and List is not thread-safe, so the failure
                // path below takes the same lock.
                lock (errors)
                {
                    errors.Add(line);
                }
            }
        };

        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // One token covers both the caller's stop and the time limit; the catch tells them apart
        // by looking at the caller's token.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            // Waits without a token, since the linked one is already cancelled and would end the
            // wait at once. The process has to be gone before the caller deletes the work folder.
            await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
            Finish(stop.IsCancellationRequested ? "stopped" : $"it was still running after {limit.TotalSeconds:0} s of real time and was stopped");
            return;
        }

        if (process.ExitCode != 0 || !File.Exists(file))
        {
            string last;
            lock (errors)
            {
                // Prefers the last line that looks like a reported error over whatever was printed
                // last, such as a trailing stack frame.
                last = errors.LastOrDefault(l => l.StartsWith("driftwater:", StringComparison.Ordinal) || l.StartsWith("error", StringComparison.Ordinal)) ?? errors.LastOrDefault() ?? "no message";
            }

            Finish($"exit code {process.ExitCode}: {last}");
            return;
        }

        try
        {
            Result = JsonSerializer.Deserialize<SeedResult>(await File.ReadAllTextAsync(file, CancellationToken.None).ConfigureAwait(false), BalanceWorker.Json);
            // Null comes from a file holding the JSON literal null; a file with no text at all
            // throws and lands in the catch.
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
        // Set last: a thread that sees Done as true also sees the Result and Failure written
        // before it.
        _done = true;
    }
}
