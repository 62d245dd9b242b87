/*
 * Turns the command line into an immutable record of settings for a balance run. Parse declares
 * the options, lets System.CommandLine read the arguments, and then leaves in one of three ways: a
 * record carrying help text, a BalanceException for the first problem, or a filled record. Range
 * checks sit in each option's custom parser, which reports through Fail instead of throwing.
 * Whether folders and programs exist is left to the code that uses the record.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Driftwater.Balance;

/// <summary>The balance run's options, read with System.CommandLine; a bad one throws <see cref="BalanceException"/> with one line.</summary>
internal sealed record BalanceOptions
{
    /// <summary>Game time per seed when --seconds is not given.</summary>
    public const float DefaultSeconds = 600f;

    /// <summary>
    /// The initial values here serve records built without Parse. Parse sets its own defaults in
    /// the option factories, so a changed default must be changed in both places and in the help
    /// text.
    /// </summary>
    public int Seeds { get; init; } = 20;

    /// <summary>
    /// Seeds run upward from this one: 20 seeds from 1 play 1 to 20.
    /// </summary>
    public ulong FirstSeed { get; init; } = 1;

    public float Seconds { get; init; } = DefaultSeconds;

    /// <summary>"steer" (the autopilot plays) or "idle" (a player who only presses start and replay).</summary>
    public string Mode { get; init; } = "steer";

    public string OutFolder { get; init; } = "balance";

    /// <summary>How many seeds play at once.</summary>
    public int Jobs { get; init; } = Environment.ProcessorCount;

    /// <summary>
    /// Null means the argument is not passed to the child, so the game's own ad settings apply.
    /// Zero is passed on and is a real setting.
    /// </summary>
    public float? AdFillRate { get; init; }

    public float? AdDelay { get; init; }

    /// <summary>The content folder the children read; null: the game's own, beside it.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The game program the children run; null: the one built beside this tool.</summary>
    public string? Game { get; init; }

    /// <summary>The help text, when --help was asked for; null otherwise.</summary>
    public string? HelpText { get; init; }

    public static BalanceOptions Parse(IReadOnlyList<string> args)
    {
        // NumberStyles.None accepts digits alone, so "+5", "-5" and "1,000" are refused, as are 0
        // and 10001. The invariant culture keeps the reading the same on every machine.
        var seeds = new Option<int>("--seeds")
        {
            HelpName = "N",
            Description = "How many seeds to play (default 20), from --seed on.",
            DefaultValueFactory = _ => 20,
            CustomParser = r => int.TryParse(Value(r), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 10000
                ? n
                : Fail<int>(r, $"--seeds takes a whole number from 1 to 10000, not '{Value(r)}'."),
        };
        var seed = new Option<ulong>("--seed")
        {
            HelpName = "FIRST",
            Description = "The first seed (default 1).",
            DefaultValueFactory = _ => 1UL,
            CustomParser = r => ulong.TryParse(Value(r), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                ? n
                : Fail<ulong>(r, $"--seed takes a whole number from 0 to {ulong.MaxValue}, not '{Value(r)}'."),
        };
        // No default factory: an absent option reads as null, and DefaultSeconds is filled in when
        // the record is built.
        var seconds = Number("--seconds", "S", $"Game time per seed (default {DefaultSeconds:0}).", 0.001f, 1e7f, "a number of seconds above 0");
        // The match is case-sensitive, and the accepted word is handed unchanged to the child's
        // own --autoplay.
        var autoplay = new Option<string>("--autoplay")
        {
            HelpName = "steer|idle",
            Description = "steer (the default): the autopilot plays; idle: a player who only presses start and replay.",
            DefaultValueFactory = _ => "steer",
            CustomParser = r => Value(r) is "steer" or "idle" ? Value(r) : Fail<string>(r, $"--autoplay takes steer or idle, not '{Value(r)}'."),
        };
        var output = new Option<string>("--out") { HelpName = "DIR", Description = "Where summary.txt, runs.csv and balance.png go (default: balance/).", DefaultValueFactory = _ => "balance" };
        // The lower limit matters: this number sizes the semaphore that admits children, and with
        // no slots none would ever start.
        var jobs = new Option<int>("--jobs")
        {
            HelpName = "N",
            Description = "How many seeds play at once (default: one per processor).",
            DefaultValueFactory = _ => Environment.ProcessorCount,
            CustomParser = r => int.TryParse(Value(r), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 1000
                ? n
                : Fail<int>(r, $"--jobs takes a whole number from 1 to 1000, not '{Value(r)}'."),
        };
        var fill = Number("--ad-fill-rate", "F", "The share of ad loads that fill, 0 to 1 (default: the game's ad settings).", 0f, 1f, "a share from 0 to 1");
        // The upper bound is the largest float, so in effect any finite delay from 0 up is
        // accepted.
        var delay = Number("--ad-delay", "S", "Seconds of game time before an ad load answers (default: the game's ad settings).", 0f, float.MaxValue, "a number of seconds");
        var content = new Option<string?>("--content") { HelpName = "DIR", Description = "The content folder to measure (default: the game's own)." };
        var game = new Option<string?>("--game") { HelpName = "PROGRAM", Description = "The game program to run (default: the one built beside this tool)." };
        var root = new RootCommand(
            "Driftwater balance: the autopilot plays the game scene headless over many seeds, one process per seed and as many at once as there are processors, "
            + "then prints a summary table and writes it, every run and a picture to --out.")
        {
            seeds, seed, seconds, autoplay, output, jobs, fill, delay, content, game,
        };

        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Looks at the raw arguments before any error check, so "--seeds 0 --help" shows the help
        // and not the complaint about 0.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            var text = new StringWriter();
            // Parses --help by itself, so other arguments cannot disturb it, and captures the text
            // for the caller to print.
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text });
            return new BalanceOptions { HelpText = text.ToString() };
        }

        // Comes before the general errors because an unmatched token is also listed there, with
        // the library's wording instead of this one.
        if (parsed.UnmatchedTokens.Count > 0)
        {
            throw new BalanceException($"unknown option '{parsed.UnmatchedTokens[0]}'. Try --help.", BalanceException.Usage);
        }

        // Only the first error is reported, which keeps the message to one line.
        if (parsed.Errors.Count > 0)
        {
            throw new BalanceException(parsed.Errors[0].Message, BalanceException.Usage);
        }

        // Reached only when parsing left no errors, so the placeholder values that Fail returns do
        // not get into a record.
        return new BalanceOptions
        {
            Seeds = parsed.GetValue(seeds),
            FirstSeed = parsed.GetValue(seed),
            Seconds = parsed.GetValue(seconds) ?? DefaultSeconds,
            Mode = parsed.GetValue(autoplay)!,
            OutFolder = parsed.GetValue(output)!,
            Jobs = parsed.GetValue(jobs),
            AdFillRate = parsed.GetValue(fill),
            AdDelay = parsed.GetValue(delay),
            ContentRoot = parsed.GetValue(content),
            Game = parsed.GetValue(game),
        };
    }

    /// <summary>
    /// Builds an optional decimal option whose value is null when not given, which keeps "absent"
    /// distinct from 0. Both bounds are inclusive, so a share of 1 passes and 1.5 fails.
    /// NumberStyles.Float also admits forms such as "1e3", and the finite check turns away NaN and
    /// infinity.
    /// </summary>
    private static Option<float?> Number(string name, string helpName, string description, float min, float max, string expected) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = r => float.TryParse(Value(r), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= min && v <= max
            ? v
            : Fail<float?>(r, $"{name} takes {expected}, not '{Value(r)}'."),
    };

    /// <summary>
    /// Takes the last token, or empty text if there is none, so the parsers and their messages have
    /// a string to work with.
    /// </summary>
    private static string Value(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";

    /// <summary>
    /// Records the error and returns a filler value, since a custom parser must return something;
    /// Parse later finds the error and throws. The generic type lets each parser use it as the
    /// other branch of its conditional.
    /// </summary>
    private static T Fail<T>(ArgumentResult result, string message)
    {
        result.AddError(message);
        return default!;
    }
}
