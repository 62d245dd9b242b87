using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Driftwater.Engine.Core;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Storage;

namespace Driftwater;

/// <summary>The executable's options, read from its arguments with System.CommandLine.</summary>
internal sealed record CommandLine
{
    /// <summary>What <c>--help</c> says about exit codes, after the options.</summary>
    public static string ExitCodes => $"""
        Exit codes: 0 the run went well; 1 a content file or a recording was refused, the
        run logged an error (a replay that went its own way, a failed soak check) or the
        machine lacks something (a display, OpenGL 3.3); 2 the command line is wrong; 70 a
        fault in Driftwater itself: a crash report is written beside the logs; please report
        it at {CrashReport.ReportTo} with that file.
        """;

    /// <summary>What <c>--help</c> shows as examples.</summary>
    private const string Examples = """
        Examples:
          Driftwater                                        play
          Driftwater --width 720 --height 1280 --fps        a bigger window, with the frame time
          Driftwater --autoplay                             watch the autopilot play (--autoplay idle: do nothing)
          Driftwater --record run.rec                       play, keeping the run; then: Driftwater --replay run.rec
          Driftwater --headless --scene game --seconds 10   check the game scene without a window
        """;

    /// <summary>Where the program keeps its files on this machine, for <c>--help</c>.</summary>
    public static string Folders(PlatformFolders folders) => $"""
        Folders:
          preferences    {folders.PreferencesFile} (--prefs FILE for another)
          logs           {folders.State} (driftwater-*.log, the last {LogFile.KeptRuns} runs)
          crash reports  {folders.State} (crash-*.txt)
          cache          {folders.Cache} (made again when removed)
        """;

    public bool Headless { get; init; }

    public string? Scene { get; init; }

    public float? Seconds { get; init; }

    public ulong Seed { get; init; } = (ulong)Environment.TickCount64;

    public bool SeedGiven { get; init; }

    public string? ContentRoot { get; init; }

    public string? PreferencesFile { get; init; }

    /// <summary>The folder of the best runs kept to watch again; null: the player's data folder (window runs only).</summary>
    public string? BestRunsFolder { get; init; }

    /// <summary>The window's size for this run; null: the size the player left it at.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    public bool? Fullscreen { get; init; }

    public bool? Muted { get; init; }

    public bool ShowFrameTime { get; init; }

    public string? ScreenshotFile { get; init; }

    public float ScreenshotAt { get; init; } = 1f;

    public bool QuitAfterScreenshot { get; init; }

    /// <summary>The autopilot plays instead of the player: "steer" (it plays) or "idle" (it presses the controls and never steers); null: the player plays.</summary>
    public string? Autoplay { get; init; }

    /// <summary>The share of ad loads that fill, 0 to 1; null: the ad settings file's.</summary>
    public float? AdFillRate { get; init; }

    /// <summary>Seconds of game time before an ad load answers; null: the ad settings file's.</summary>
    public float? AdDelay { get; init; }

    /// <summary>The renderer's quality setting ("low" or "high"); null: its own default (high).</summary>
    public string? Quality { get; init; }

    /// <summary>The language of this run (a language table's code: En, CHS, CHT, KR, VN); null: the player's choice, else the system's.</summary>
    public string? Language { get; init; }

    /// <summary>Seconds of frames to measure for a frame-cost report of the window; null: no report.</summary>
    public float? FrameReport { get; init; }

    /// <summary>Parts of the drawing to leave out (names of the renderer's features, comma-separated); null: none.</summary>
    public string? RenderWithout { get; init; }

    /// <summary>Print the frame-cost report (steps, allocations, collections, memory) at the end of a timed run.</summary>
    public bool Report { get; init; }

    /// <summary>Seconds of game time before the frame-cost report starts measuring; null: 60, or a quarter of the run when that is shorter.</summary>
    public float? WarmUp { get; init; }

    /// <summary>Write the run's input, frame by frame, to this file.</summary>
    public string? RecordFile { get; init; }

    /// <summary>Play back the input recorded in this file.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>A child of a balance run: write its runs to this file and its progress to standard output.</summary>
    public string? BalanceWorkerFile { get; init; }

    public bool Help { get; init; }

    public bool Version { get; init; }

    /// <summary>Reads the arguments; a bad one throws <see cref="UsageException"/> with one line for the user.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var options = new Options();
        if (options.Help.Aliases.Concat([options.Help.Name]).Any(args.Contains))
        {
            return new CommandLine { Help = true };
        }

        options.CheckValuesGiven(args);
        var parsed = options.Root.Parse(args, options.Parser);
        if (parsed.UnmatchedTokens.Count > 0)
        {
            var token = parsed.UnmatchedTokens[0];
            var at = args.ToList().IndexOf(token);
            throw new UsageException(
                token.StartsWith('-') ? $"unknown option '{token}'. Try --help."
                : at > 0 && args[at - 1] is "--fullscreen" or "--mute" ? $"{args[at - 1]} takes true or false, not '{token}'."
                : $"unexpected argument '{token}' (options start with --). Try --help.");
        }

        if (parsed.GetResult(options.Version) is not null)
        {
            return new CommandLine { Version = true };
        }

        if (parsed.Errors.Count > 0)
        {
            // An option at the end without its value gets our wording; every other error is worded by its parser.
            var error = parsed.Errors[0];
            throw new UsageException(error.SymbolResult is OptionResult { Tokens.Count: 0 } missing
                ? $"{missing.Option.Name} needs a value."
                : error.Message);
        }

        var width = parsed.GetValue(options.Width);
        var height = parsed.GetValue(options.Height);
        if (width is null != height is null)
        {
            throw new UsageException("--width and --height go together: give both, or neither for the size the window was left at.");
        }

        var seed = parsed.GetValue(options.Seed);
        var result = new CommandLine
        {
            Headless = parsed.GetValue(options.Headless),
            Scene = parsed.GetValue(options.Scene),
            Seconds = parsed.GetValue(options.Seconds),
            Seed = seed ?? (ulong)Environment.TickCount64,
            SeedGiven = seed is not null,
            ContentRoot = parsed.GetValue(options.Content),
            PreferencesFile = parsed.GetValue(options.Prefs),
            BestRunsFolder = parsed.GetValue(options.BestRuns),
            WindowSize = width is { } w && height is { } h ? (w, h) : null,
            Fullscreen = parsed.GetResult(options.Fullscreen) is { Implicit: false } ? parsed.GetValue(options.Fullscreen) : null,
            Muted = parsed.GetResult(options.Mute) is { Implicit: false } ? parsed.GetValue(options.Mute) : null,
            ShowFrameTime = parsed.GetValue(options.FrameTime),
            ScreenshotFile = parsed.GetValue(options.Screenshot),
            ScreenshotAt = parsed.GetValue(options.At) ?? 1f,
            QuitAfterScreenshot = parsed.GetValue(options.QuitAfter),
            Autoplay = parsed.GetValue(options.Autoplay),
            AdFillRate = parsed.GetValue(options.AdFillRate),
            AdDelay = parsed.GetValue(options.AdDelay),
            Quality = parsed.GetValue(options.Quality),
            Language = parsed.GetValue(options.Language),
            FrameReport = parsed.GetValue(options.FrameReport),
            RenderWithout = parsed.GetValue(options.RenderWithout),
            Report = parsed.GetValue(options.Report),
            WarmUp = parsed.GetValue(options.WarmUp),
            RecordFile = parsed.GetValue(options.Record),
            ReplayFile = parsed.GetValue(options.Replay),
            BalanceWorkerFile = parsed.GetValue(options.BalanceWorker),
        };

        Check(result);
        return result;
    }

    /// <summary>The options that go together, or do not.</summary>
    private static void Check(CommandLine result)
    {
        if (result.ReplayFile is not null)
        {
            var clash = result.Autoplay is not null ? "--autoplay"
                : result.RecordFile is not null ? "--record"
                : result.SeedGiven ? "--seed"
                : result.Scene is not null ? "--scene"
                : result.Seconds is not null ? "--seconds"
                : null;
            if (clash is not null)
            {
                throw new UsageException($"--replay plays the recorded run as it was (its seed, scene, input and length); leave out {clash}.");
            }
        }
        else if (result.Headless && result.Seconds is null)
        {
            throw new UsageException("--headless needs --seconds (there is no window to close).");
        }

        if (result.Report && result.Seconds is null && result.ReplayFile is null)
        {
            throw new UsageException("--report needs --seconds (the report is printed when the run ends).");
        }

        if (result.WarmUp is not null && !result.Report)
        {
            throw new UsageException("--warm-up goes with --report.");
        }
    }

    /// <summary>Writes the help (what the program is, its options and its exit codes) or the version.</summary>
    public void WriteInformation(TextWriter output)
    {
        var options = new Options();
        var text = new StringWriter();
        options.Root.Parse([Help ? "--help" : "--version"], options.Parser).Invoke(new InvocationConfiguration { Output = text });
        if (!Help)
        {
            output.Write(text.ToString());
            return;
        }

        // The parser's help writes an optional value as if it were required; the brackets say it may be left out.
        output.Write(text.ToString().Replace("--autoplay <idle>", "--autoplay [idle]", StringComparison.Ordinal));
        output.WriteLine(Examples);
        output.WriteLine();
        output.WriteLine(Folders(PlatformFolders.Current));
        output.WriteLine();
        output.WriteLine(ExitCodes);
    }

    /// <summary>The options, each with its help text and the parser that gives a bad value its one-line message.</summary>
    private sealed class Options
    {
        public Options()
        {
            Root = new RootCommand("Driftwater — drag to steer your piece down the channel; the current does the rest.")
            {
                Headless, Scene, Seconds, Seed, Autoplay,
                Width, Height, Fullscreen, Mute, FrameTime,
                Screenshot, At, QuitAfter,
                Prefs, BestRuns, Content,
                AdFillRate, AdDelay, Quality, Language, FrameReport, RenderWithout,
                Report, WarmUp, Record, Replay, BalanceWorker,
            };

            Help = Root.Options.OfType<HelpOption>().Single();
            Help.Description = "Show this text.";
            Version = Root.Options.OfType<VersionOption>().Single();
            Version.Description = "Show the version.";
        }

        public RootCommand Root { get; }

        /// <summary>
        /// Every option that takes a value has one right after it: an option given twice counts with its last
        /// value (a script may add to a command line), but each time with a value of its own.
        /// </summary>
        public void CheckValuesGiven(IReadOnlyList<string> args)
        {
            var names = Root.Options.SelectMany(o => o.Aliases.Append(o.Name)).ToHashSet();
            foreach (var option in Root.Options.Where(o => o.Arity.MinimumNumberOfValues > 0))
            {
                for (var i = 0; i < args.Count; i++)
                {
                    if (args[i] == option.Name && (i + 1 == args.Count || names.Contains(args[i + 1])))
                    {
                        throw new UsageException($"{option.Name} needs a value.");
                    }
                }
            }
        }

        /// <summary>No response files: an argument that starts with '@' is an argument like any other.</summary>
        public ParserConfiguration Parser { get; } = new() { ResponseFileTokenReplacer = null };

        /// <summary>The root command's own --help (-h, -?).</summary>
        public HelpOption Help { get; }

        /// <summary>The root command's own --version.</summary>
        public VersionOption Version { get; }

        public Option<bool> Headless { get; } = Flag("--headless", "Run without a window, sound or GPU (needs --seconds).");

        public Option<string?> Scene { get; } = Text("--scene", "NAME", "Start in this scene (launch, Main, game; default: the launch scene).");

        public Option<float?> Seconds { get; } = Number("--seconds", "S", "Stop after S seconds of game time (headless: as fast as it can; a timed window run does not pause in the background).", 0f, float.MaxValue, "a number of seconds");

        public Option<ulong?> Seed { get; } = new("--seed")
        {
            HelpName = "N",
            Arity = ArgumentArity.OneOrMore,
            Description = "Seed of the game's random numbers (default: the clock).",
            CustomParser = r => ulong.TryParse(Value(r), NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
                ? seed
                : Fail<ulong?>(r, $"--seed takes a whole number from 0 to {ulong.MaxValue}, not '{Value(r)}'."),
        };

        public Option<string?> Autoplay { get; } = new("--autoplay")
        {
            HelpName = "idle",
            Arity = ArgumentArity.ZeroOrOne,
            Description = "The autopilot plays run after run instead of you and prints a line per run and a total (--autoplay idle: it only presses start and replay, a player who does nothing).",
            CustomParser = r => r.Tokens.Count == 0 ? "steer" : Value(r) switch
            {
                "idle" => "idle",
                "steer" => "steer",
                var other => Fail<string?>(r, $"--autoplay takes nothing, steer or idle, not '{other}'."),
            },
        };

        public Option<int?> Width { get; } = Side("--width", "W", "The window's width in pixels for this run (with --height).", RaylibBackend.MinWidth);

        public Option<int?> Height { get; } = Side("--height", "H", "The window's height in pixels for this run (with --width).", RaylibBackend.MinHeight);

        public Option<bool> Fullscreen { get; } = Choice("--fullscreen", "Start in full screen (--fullscreen false: in a window); F11 toggles it.");

        public Option<bool> Mute { get; } = Choice("--mute", "Start without sound (--mute false: with sound); M toggles it.");

        public Option<bool> FrameTime { get; } = Flag("--frame-time", "Show the frame time in the top-left corner from the start; F3 toggles it.", "--fps");

        public Option<string?> Screenshot { get; } = Text("--screenshot", "FILE", "Write a PNG of the window to FILE ...");

        public Option<float?> At { get; } = Number("--at", "S", "... at S seconds of real time (default 1).", 0f, float.MaxValue, "a number of seconds");

        public Option<bool> QuitAfter { get; } = Flag("--quit-after", "Quit once the screenshot is written.");

        public Option<string?> Prefs { get; } = Text("--prefs", "FILE", "Keep the preferences (best score, sound, window) in FILE.");

        public Option<string?> BestRuns { get; } = Text("--best-runs", "DIR", "Keep the five best runs to watch again in DIR (default: best-runs in the player's data folder; headless runs keep none unless given).");

        public Option<string?> Content { get; } = Text("--content", "DIR", "Read the game's content from DIR instead of content/ beside the program.");

        public Option<float?> AdFillRate { get; } = Number("--ad-fill-rate", "F", "The share of ad loads that fill, 0 to 1 (default: content/Settings/Ads.json, else 1).", 0f, 1f, "a share from 0 to 1");

        public Option<float?> AdDelay { get; } = Number("--ad-delay", "S", "Seconds of game time before an ad load answers (default: the same file, else 1).", 0f, float.MaxValue, "a number of seconds");

        public Option<string?> Quality { get; } = new("--quality")
        {
            HelpName = "low|high",
            Arity = ArgumentArity.OneOrMore,
            Description = "How the window draws: high (the default, the best look) or low (cheaper: no multisampling).",
            CustomParser = r => Value(r) is "low" or "high" ? Value(r) : Fail<string?>(r, $"--quality takes low or high, not '{Value(r)}'."),
        };

        public Option<string?> Language { get; } = new("--language")
        {
            HelpName = "En|CHS|CHT|KR|VN",
            Arity = ArgumentArity.OneOrMore,
            Description = "The language of this run: English, Simplified or Traditional Chinese, Korean, Vietnamese (default: the one chosen in the settings, else the system's).",
            CustomParser = r => Value(r) is "En" or "CHS" or "CHT" or "KR" or "VN" ? Value(r) : Fail<string?>(r, $"--language takes En, CHS, CHT, KR or VN, not '{Value(r)}'."),
        };

        public Option<float?> FrameReport { get; } = Number("--frame-report", "S", "Measure S seconds of the window's frames after a 2 s warm-up, log the frame cost and quit.", 0.001f, float.MaxValue, "a number of seconds above 0");

        public Option<string?> RenderWithout { get; } = Text("--render-without", "F,G", "Leave parts of the drawing out to measure what they cost (names of the renderer's features).");

        public Option<bool> Report { get; } = Flag("--report", "At the end of a timed run, print the frame costs (median, 99th percentile and worst of each step), the bytes allocated per frame, the garbage collections and the peak memory, measured after a warm-up.");

        public Option<float?> WarmUp { get; } = Number("--warm-up", "S", "Seconds of game time before --report measures (default 60, or a quarter of the run when shorter).", 0f, float.MaxValue, "a number of seconds");

        public Option<string?> Record { get; } = Text("--record", "FILE", "Write the run's seed and input, frame by frame, to FILE, to play it again with --replay.");

        public Option<string?> Replay { get; } = Text("--replay", "FILE", "Play back a run recorded with --record, in the window or --headless, to the same frames, score and deaths.");

        /// <summary>The protocol between a balance run and its children; not for users.</summary>
        public Option<string?> BalanceWorker { get; } = new("--balance-worker") { Hidden = true, Arity = ArgumentArity.ExactlyOne };

        private static Option<bool> Flag(string name, string description, params string[] aliases) =>
            new(name, aliases) { Description = description, Arity = ArgumentArity.Zero };

        /// <summary>On when named alone; "--name false" turns it off for the run.</summary>
        private static Option<bool> Choice(string name, string description) => new(name)
        {
            Description = description,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r => r.Tokens.Count == 0 || Value(r) switch
            {
                "true" => true,
                "false" => false,
                var other => Fail<bool>(r, $"{name} takes true or false, not '{other}'."),
            },
        };

        private static Option<string?> Text(string name, string helpName, string description) => new(name)
        {
            HelpName = helpName,
            Arity = ArgumentArity.OneOrMore,
            Description = description,
            CustomParser = r => Value(r) is { Length: > 0 } text ? text : Fail<string?>(r, $"{name} needs a value, not an empty string."),
        };

        private static Option<float?> Number(string name, string helpName, string description, float min, float max, string expected) => new(name)
        {
            HelpName = helpName,
            Arity = ArgumentArity.OneOrMore,
            Description = description,
            CustomParser = r => float.TryParse(Value(r), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= min && v <= max
                ? v
                : Fail<float?>(r, $"{name} takes {expected}, not '{Value(r)}'."),
        };

        private static Option<int?> Side(string name, string helpName, string description, int min) => new(name)
        {
            HelpName = helpName,
            Arity = ArgumentArity.OneOrMore,
            Description = description,
            CustomParser = r => int.TryParse(Value(r), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min && v <= Desktop.ProgramSettings.MaxWindowSide
                ? v
                : Fail<int?>(r, $"{name} takes a whole number of pixels from {min} to {Desktop.ProgramSettings.MaxWindowSide}, not '{Value(r)}'."),
        };

        private static string Value(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";

        private static T Fail<T>(ArgumentResult result, string message)
        {
            result.AddError(message);
            return default!;
        }
    }
}
