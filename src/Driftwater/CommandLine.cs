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

    public bool Help { get; init; }

    /// <summary>Play with the autopilot: "steer" (the default) or "idle" (press the controls, never steer).</summary>
    public string? Autoplay { get; init; }

    public const string Usage = """
        Driftwater — drag to steer your piece down the channel.

        usage: Driftwater [options]
          --headless            run without a window, sound or GPU
          --scene NAME          start in this scene (default: the launch scene)
          --seconds S           stop after S seconds of game time
          --seed N              seed of the game's random numbers
          --content DIR         read the game's content from DIR
          --prefs FILE          keep preferences (the best score) in FILE
          --autoplay [idle]     the autopilot plays run after run and prints a line per run
                                and a total (idle: it only presses start and replay)
          --screenshot FILE     write a PNG of the window ...
          --at SECONDS          ... at this time (default 1)
          --quit-after          quit once the screenshot is written
          --help                show this text
        """;

    /// <summary>Reads the arguments; a bad one throws <see cref="ArgumentException"/> with a message for the user.</summary>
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
                    throw new ArgumentException($"{arg} needs a value.");
                }

                return args[++i];
            }

            float Number()
            {
                var text = Value();
                return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= 0
                    ? v
                    : throw new ArgumentException($"{arg} takes a number of seconds, not '{text}'.");
            }

            result = arg switch
            {
                "--headless" => result with { Headless = true },
                "--scene" => result with { Scene = Value() },
                "--seconds" => result with { Seconds = Number() },
                "--seed" => ulong.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
                    ? result with { Seed = seed, SeedGiven = true }
                    : throw new ArgumentException($"--seed takes a whole number, not '{args[i]}'."),
                "--content" => result with { ContentRoot = Value() },
                "--prefs" => result with { PreferencesFile = Value() },
                "--autoplay" => result with { Autoplay = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? Value() : "steer" } is { Autoplay: "steer" or "idle" } autoplay
                    ? autoplay
                    : throw new ArgumentException($"--autoplay takes 'idle' or nothing, not '{args[i]}'."),
                // The window's own options; the backend reads their values from the same arguments.
                "--screenshot" or "--at" => Skip(Value()),
                "--quit-after" => result,
                "--help" or "-h" => result with { Help = true },
                _ => throw new ArgumentException($"Unknown option '{arg}'. Try --help."),
            };
        }

        CommandLine Skip(string value)
        {
            _ = value;
            return result;
        }

        if (result.Headless && result.Seconds is null)
        {
            throw new ArgumentException("--headless needs --seconds (there is no window to close).");
        }

        return result;
    }
}
