/*
 * Plays recordings of the game back in child processes and checks that the replay prints what the
 * recorded run printed. A test gets its recording from a real run with --record, or writes one as
 * text on top of Header, and hands it to --replay; some also open it in this process with
 * Recording.Read. Run starts the program and insists on success, while the tests of refused or
 * missing files call ChildProcess.Run themselves to look at the exit code. Deaths, Score, Summary
 * and Last cut the printed text down to the parts that must agree. The files live in a temporary
 * folder that Dispose deletes.
 */
using System.Text.RegularExpressions;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Tests.Storage;
using Driftwater.Replay;

namespace Driftwater.Tests.Executable;

/// <summary>
/// A run recorded with --record and played back with --replay, each a child process: the replay reaches the
/// same deaths in the same frames and the same score, headless and in the window, and the input a player
/// gives (pauses, the window in the background, a resized window, frames of uneven length) plays back the
/// same way every time.
/// </summary>
public sealed partial class ReplayTests : IDisposable
{
    /// <summary>
    /// Limits one wait, for a child process, an event or a thread, not a whole test: a test with
    /// two runs can take twice as long.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so file names such as run.rec can be
    /// reused without two tests meeting in one folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("driftwater-replay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_recorded_run_from_the_launch_scene_replays_headless_to_the_same_deaths_in_the_same_frames_and_the_same_score()
    {
        // Seed 14 from the launch scene: a bomb, a revive through the full-screen ad, then a whirlpool, within a minute.
        var file = Path.Combine(_folder, "run.rec");
        var recorded = Run("--headless", "--autoplay", "--seconds", "60", "--seed", "14", "--record", file);
        var deaths = Deaths(recorded.Output);
        // Two deaths and one revive are needed to prove anything about the ad: the replay has to
        // get through it and still meet the later death in the right frame.
        Assert.True(deaths.Count >= 2, recorded.Output);
        Assert.Contains("revives 1", recorded.Output);

        // The file is checked here before it is replayed, so a failure at this point lies in what
        // was recorded, and a later one in how it is played.
        var recording = Recording.Read(file);
        Assert.True(recording.Complete);
        Assert.Equal(deaths.Select(d => d.Frame), recording.DeathFrames);
        Assert.Equal(Score(recorded.Output), recording.Score);

        var replayed = Run("--headless", "--replay", file);
        Assert.Equal(deaths, Deaths(replayed.Output));
        Assert.Equal(Score(recorded.Output), Score(replayed.Output));
        // The program makes its own comparison with the deaths and score stored in the recording;
        // this line is its verdict, on top of the comparison of the two outputs.
        Assert.Contains($"replayed {recording.Frames.Count} frames: the same {deaths.Count} deaths in the same frames and the same score", replayed.Output);
        Assert.Equal(Summary(recorded.Output), Summary(replayed.Output));
    }

    [Fact]
    public void Pauses_the_background_a_resized_window_and_uneven_frames_play_back_the_same_way_every_time()
    {
        var file = Path.Combine(_folder, "run.rec");
        // No ad fills, so game time stands still only where the edits below pause it.
        Run("--headless", "--scene", "game", "--autoplay", "--seconds", "40", "--seed", "4", "--ad-fill-rate", "0", "--record", file);

        // A player's input over the autopilot's: Esc pauses at frame 300 and again resumes at 400; the window
        // goes to the background at 600 (which pauses it until Esc, at 700); the window is resized at 800; and
        // frames from 900 on are a little longer.
        var lines = File.ReadAllLines(file).ToList();
        // The frames start on the line after the header's "frames" line, so index 0 of the list
        // below is the first frame and the indexes used in the edits are frame numbers from 0.
        var first = lines.IndexOf("frames") + 1;
        var end = lines.FindIndex(l => l.StartsWith("end ", StringComparison.Ordinal));
        var frames = lines.GetRange(first, end - first);
        void Add(int frame, string item) => frames[frame] += " " + item;
        foreach (var frame in new[] { 300, 400, 700 })
        {
            // A key press takes three frames: down and held (dh), released (u), then no state (-).
            // A state lasts until a later line changes it, as the cut-short recording below shows
            // for the pointer, so without the last step the release would be repeated in the
            // frames that follow.
            Add(frame, "k Escape dh");
            Add(frame + 1, "k Escape u");
            Add(frame + 2, "k Escape -");
        }

        Add(600, "bg 1");
        // Coming back to the foreground does not resume the game. It stays paused until the Esc at
        // 700, which is why this pause counts 100 frames and not 50.
        Add(650, "bg 0");
        Add(800, "s 600 1000");
        for (var i = 900; i < frames.Count; i++)
        {
            // Swaps the frame's length, the text before the first space, and keeps its input: "= p
            // dh 1 2" becomes "0.02 p dh 1 2", and a bare "=" becomes "0.02".
            frames[i] = "0.02" + frames[i][frames[i].IndexOf(' ') is var space and > 0 ? space.. : frames[i].Length..];
        }

        var edited = Path.Combine(_folder, "edited.rec");
        // The old end line is dropped because the edits change the run, so its recorded outcome no
        // longer applies. The replay then reports a recording without its end, and the test
        // compares two replays with each other instead.
        File.WriteAllLines(edited, [.. lines.Take(first), .. frames]);

        var once = Run("--headless", "--replay", edited);
        var again = Run("--headless", "--replay", edited);
        Assert.Contains("the recording stops there without its end", once.Output);
        Assert.Equal(Deaths(once.Output), Deaths(again.Output));
        Assert.Equal(Summary(once.Output), Summary(again.Output));
        Assert.Equal(Last(once.Output), Last(again.Output));

        // Game time stood still while paused: 100 frames at Esc, 100 in the background and after it.
        var time = double.Parse(GameTime().Match(Last(once.Output)).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The real length of the run: 900 frames of 1/60 s are 15 s, and the rest last 0.02 s
        // each. With 2400 frames that is 15 + 30 = 45 s. Both pauses lie before frame 900, so
        // their 200 frames are worth 200/60, about 3.33 s, and game time should read about 41.67
        // s, give or take three frames.
        var played = (900 * (1 / 60.0)) + ((frames.Count - 900) * 0.02);
        Assert.InRange(played - time, (200 / 60.0) - 0.05, (200 / 60.0) + 0.05);
    }

    [Fact]
    public void A_recorded_run_killed_after_a_death_keeps_its_frames_and_replays_through_a_pipe_to_the_same_first_run()
    {
        Assert.SkipUnless(SpecialFiles.CanMakePipes, "named pipes need Linux here");

        // Seed 2: the first run ends within a minute of game time; its line is printed after the death.
        var file = Path.Combine(_folder, "killed.rec");
        using var ended = new ManualResetEventSlim();
        string? firstRun = null;
        using (var recording = ChildProcess.Start(
            ["--headless", "--scene", "game", "--autoplay", "--seconds", "100000", "--ad-fill-rate", "0", "--seed", "2", "--record", file, "--prefs", Path.Combine(_folder, "prefs.json")],
            _folder))
        {
            recording.OutputDataReceived += (_, line) =>
            {
                if (line.Data?.StartsWith("run 1:", StringComparison.Ordinal) == true)
                {
                    // Stored before the event is set, because this handler runs on another thread
                    // and the test reads the text once the wait is over.
                    firstRun = line.Data;
                    ended.Set();
                }
            };
            // Standard error is read and thrown away so that the child cannot block on a full
            // pipe.
            recording.ErrorDataReceived += (_, _) => { };
            recording.BeginOutputReadLine();
            recording.BeginErrorReadLine();
            // The result is kept and asserted only after the kill; asserting here would leave the
            // child running towards its 100000 seconds when the wait times out.
            var seen = ended.Wait(Timeout, TestContext.Current.CancellationToken);
            recording.Kill();
            recording.WaitForExit();
            Assert.True(seen, "the recorded run never ended a run");
        }

        var kept = Recording.Read(file);
        Assert.False(kept.Complete);
        Assert.NotEmpty(kept.Frames);

        // Read from a named pipe, which cannot seek or tell its length.
        var pipe = SpecialFiles.MakePipe(Path.Combine(_folder, "pipe.rec"));
        // Opening a named pipe for writing blocks until someone opens it for reading, so the
        // writer needs its own thread, started before the replay that reads from it.
        var feed = new Thread(() => File.WriteAllBytes(pipe, File.ReadAllBytes(file)));
        feed.Start();
        var replayed = Run("--headless", "--replay", pipe);
        Assert.True(feed.Join(Timeout));

        Assert.Contains(firstRun!, replayed.Output);
        Assert.Contains($"replayed {kept.Frames.Count} frames; the recording stops there without its end", replayed.Output);
    }

    [Fact]
    [Trait("Category", "Display")]
    public void A_run_recorded_headless_replays_in_the_window_to_the_same_deaths_and_score()
    {
        Assert.SkipUnless(DisplayCheck.HasDisplay, "a window run needs a display (run under xvfb-run)");

        // A player who does nothing: the weir takes the piece within the first seconds.
        var file = Path.Combine(_folder, "idle.rec");
        var recorded = Run("--headless", "--scene", "game", "--autoplay", "idle", "--seconds", "16", "--seed", "3", "--record", file);
        var deaths = Deaths(recorded.Output);
        // Without a death the comparison below would hold for two empty lists and prove nothing.
        Assert.NotEmpty(deaths);

        var replayed = Run("--replay", file, "--quality", "low");
        Assert.Equal(deaths, Deaths(replayed.Output));
        Assert.Contains($"the same {deaths.Count} deaths in the same frames and the same score", replayed.Output);
    }

    [Theory]
    [InlineData("", "line 1: not a Driftwater recording (it should start with 'driftwater-recording 1')")]
    [InlineData("driftwater-recording 2\n", "line 1: made by a newer Driftwater (format 2); this one plays format 1")]
    [InlineData("driftwater-recording 1\nseed 1\n", "line 2: the header has no 'frames' line after it")]
    [InlineData("driftwater-recording 1\nseed x\nscene game\nscreen 540 960\nads 1 1 5\nbest\ncontent 0\nframes\n", "line 2: the seed should be a whole number, not 'x'")]
    [InlineData("driftwater-recording 1\nseed 1\nscene game\nads 1 1 5\nbest\ncontent 0\nframes\n", "line 7: the header lacks its 'screen' line")]
    [InlineData("driftwater-recording 1\nseed 1\nscene game\nscreen 65536 960\nads 1 1 5\nbest\ncontent 0\nframes\n", "line 4: a side of the drawing area should be a whole number of pixels, not '65536'")]
    [InlineData("driftwater-recording 1\nseed 1\nscene game\nscreen 540 960\nads 1 1 3.4e38\nbest\ncontent 0\nframes\n", "line 5: the watch time should be a number from 0 to 60, not '3.4e38'")]
    [InlineData("driftwater-recording 1\nseed 1\nseed 2\n", "line 3: 'seed' is given twice")]
    [InlineData(Header + "=\n", "line 9: the first frame gives its length, not '='")]
    [InlineData(Header + "0.016 p dh 1\n", "line 9: 'p' lacks the pointer's y")]
    [InlineData(Header + "0.016 k Esc d\n", "line 9: 'Esc' is not a key's name")]
    [InlineData(Header + "0.016 k Escape x\n", "line 9: 'x' is not a state (letters d, u, h, or -)")]
    [InlineData(Header + "0.016 bg 2\n", "line 9: 'bg' takes 0 or 1, not '2'")]
    [InlineData(Header + "0.016 g 1 8192 0 0 0 0\n", "line 9: the gamepad's buttons held should be a whole number from 0 to 4095, not '8192'")]
    [InlineData(Header + "0.016 g 1 0 0 0 2 0\n", "line 9: the stick's x should be a number from -1 to 1, not '2'")]
    [InlineData(Header + "0.016 z\n", "line 9: 'z' is not part of a frame (expected p, k, g, s or bg)")]
    [InlineData(Header + "-1\n", "line 9: the frame's length should be a number from 0 to 3600, not '-1'")]
    [InlineData(Header + "0.016\nend 2\n", "line 10: the end line should read 'end 1', the number of frames above it")]
    public void A_damaged_recording_is_refused_with_one_line_naming_the_file_and_the_line(string text, string message)
    {
        var file = Path.Combine(_folder, "bad.rec");
        File.WriteAllText(file, text);

        var run = ChildProcess.Run(["--headless", "--replay", file], _folder, Timeout);

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"driftwater: {file}: {message}", line);
    }

    [Fact]
    public void A_recording_cut_short_plays_its_whole_frames_and_a_missing_one_is_a_usage_error()
    {
        var file = Path.Combine(_folder, "cut.rec");
        // The last line has no line break, so it counts as cut short and is dropped, leaving two
        // frames. The second, a bare "=", repeats the length and keeps the pointer as it was, down
        // at (10, 20).
        File.WriteAllText(file, Header + "0.016 p dh 10 20\n=\n= p -");
        var recording = Recording.Read(file);
        Assert.False(recording.Complete);
        Assert.Equal(2, recording.Frames.Count);
        Assert.Equal((true, true, new System.Numerics.Vector2(10, 20)), (recording.Frames[1].PointerWentDown, recording.Frames[1].PointerIsDown, recording.Frames[1].PointerPosition));

        var missing = ChildProcess.Run(["--headless", "--replay", Path.Combine(_folder, "none.rec")], _folder, Timeout);
        Assert.Equal(2, missing.ExitCode);
        Assert.StartsWith($"driftwater: --replay {Path.Combine(_folder, "none.rec")}: cannot be read", missing.Error);
    }

    /// <summary>
    /// A complete, valid header, kept as a constant because attribute arguments such as those of
    /// InlineData must be constants. Adding a line to it shifts the line numbers expected above.
    /// </summary>
    private const string Header = "driftwater-recording 1\nseed 1\nscene game\nscreen 540 960\nads 1 1 5\nbest\ncontent 0\nframes\n";

    /// <summary>
    /// Runs the program to its end and fails the test, showing its output, on a time-out or a
    /// non-zero exit code. The runs of one test share prefs.json, so a replay starts with whatever
    /// the recorded run left there.
    /// </summary>
    private ChildProcess Run(params string[] args)
    {
        var run = ChildProcess.Run([.. args, "--prefs", Path.Combine(_folder, "prefs.json")], _folder, Timeout);
        Assert.False(run.TimedOut, run.Error);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}\n{run.Error}");
        return run;
    }

    /// <summary>
    /// The deaths in printed order, as tuples that compare by value: "death at frame 812 (13.5 s),
    /// run 1: Bomb, score 40" gives (812, "Bomb", 40). Output without a death gives an empty list.
    /// </summary>
    private static List<(long Frame, string Cause, ulong Score)> Deaths(string output) =>
        [.. DeathLine().Matches(output).Select(m => (long.Parse(m.Groups[1].Value), m.Groups[2].Value, ulong.Parse(m.Groups[3].Value)))];

    private static ulong Score(string output) => ulong.Parse(TotalScore().Match(output).Groups[1].Value);

    /// <summary>
    /// Single throws unless there is exactly one total line, so a run that printed none, or two,
    /// fails here.
    /// </summary>
    private static string Summary(string output) => output.Split('\n').Single(l => l.StartsWith("total: ", StringComparison.Ordinal));

    private static string Last(string output) => output.Split('\n').Last(l => l.StartsWith("scene '", StringComparison.Ordinal));

    /// <summary>
    /// Multiline lets ^ match at the start of every line; the time in seconds and the run number
    /// must be there but are not captured.
    /// </summary>
    [GeneratedRegex(@"^death at frame (\d+) \([\d.]+ s\), run \d+: (\w+), score (\d+)", RegexOptions.Multiline)]
    private static partial Regex DeathLine();

    [GeneratedRegex(@"^total: .*, score (\d+), coins", RegexOptions.Multiline)]
    private static partial Regex TotalScore();

    /// <summary>
    /// Not tied to the start of a line, since it is applied to the one line that Last returns.
    /// </summary>
    [GeneratedRegex(@"frames, ([\d.]+) s of game time")]
    private static partial Regex GameTime();
}
