using System.Globalization;

namespace Driftwater;

/// <summary>The executable's options, read from its arguments.</summary>
internal sealed record CommandLine
{
    public bool Headless { get; init; }

    public string? Scene { get; init; }

    public float? Seconds { get; init; }

    public ulong Seed { get; init; } = (ulong)Environment.TickCount64;

    public bool SeedGiven { get; init; }

    public string? ContentRoot { get; init; }

    public string? PreferencesFile { get; init; }

    public float? AdFillRate { get; init; }

    public float? AdDelay { get; init; }

    public bool Help { get; init; }

    public const string Usage = """
        Driftwater — drag to steer your piece down the channel.

        usage: Driftwater [options]
          --headless            run without a window, sound or GPU
          --scene NAME          start in this scene (default: the launch scene)
          --seconds S           stop after S seconds of game time
          --seed N              seed of the game's random numbers
          --content DIR         read the game's content from DIR
          --prefs FILE          keep preferences (the best score) in FILE
          --ad-fill-rate F      share of ad loads that fill, 0 to 1 (default: content/Settings/Ads.json, else 1)
          --ad-delay S          seconds of game time before an ad load answers (default: the same file, else 1)
          --screenshot FILE     write a PNG of the window ...
          --at SECONDS          ... at this time (default 1)
          --quit-after          quit once the screenshot is written
          --help                show this text

        Exit codes: 0 the run went well; 1 a content file was refused, the run logged an
        error or the machine lacks something (a display); 2 the command line is wrong;
        70 a fault in Driftwater itself (please report it).
        """;

    /// <summary>Reads the arguments; a bad one throws <see cref="UsageException"/> with one line for the user.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new UsageException($"{arg} needs a value.");
                }

                return args[++i].Length > 0 ? args[i] : throw new UsageException($"{arg} needs a value, not an empty string.");
            }

            float Number()
            {
                var text = Value();
                return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= 0
                    ? v
                    : throw new UsageException($"{arg} takes a number of seconds, not '{text}'.");
            }

            result = arg switch
            {
                "--headless" => result with { Headless = true },
                "--scene" => result with { Scene = Value() },
                "--seconds" => result with { Seconds = Number() },
                "--seed" => ulong.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
                    ? result with { Seed = seed, SeedGiven = true }
                    : throw new UsageException($"--seed takes a whole number from 0 to {ulong.MaxValue}, not '{args[i]}'."),
                "--content" => result with { ContentRoot = Value() },
                "--prefs" => result with { PreferencesFile = Value() },
                "--ad-fill-rate" => float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && rate is >= 0 and <= 1
                    ? result with { AdFillRate = rate }
                    : throw new UsageException($"--ad-fill-rate takes a share from 0 to 1, not '{args[i]}'."),
                "--ad-delay" => result with { AdDelay = Number() },
                // The window's own options; the backend reads their values from the same arguments.
                "--screenshot" or "--at" => Skip(Value()),
                "--quit-after" => result,
                "--help" or "-h" => result with { Help = true },
                _ => throw new UsageException($"unknown option '{arg}'. Try --help."),
            };
        }

        CommandLine Skip(string value)
        {
            _ = value;
            return result;
        }

        if (result.Headless && result.Seconds is null && !result.Help)
        {
            throw new UsageException("--headless needs --seconds (there is no window to close).");
        }

        return result;
    }
}
