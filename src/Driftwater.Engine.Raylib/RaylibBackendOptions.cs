namespace Driftwater.Engine.Raylib;

/// <summary>How the Raylib window is opened, and an optional screenshot of what it shows.</summary>
public sealed record RaylibBackendOptions
{
    /// <summary>The window title.</summary>
    public string Title { get; init; } = "Driftwater";

    /// <summary>The window's icon: a PNG under the content folder (RGBA, any size); null: the system's default.</summary>
    public string? IconFile { get; init; } = "Icons/driftwater.png";

    /// <summary>
    /// The OpenGL check of <see cref="WindowProbe.WhyNoOpenGl"/>, started by the program while it loads, which
    /// the backend waits for before it opens the window; null: the backend runs the check itself.
    /// </summary>
    public Task<string?>? OpenGlProbe { get; init; }

    /// <summary>The window's width in pixels at start (it can be resized).</summary>
    public int Width { get; init; } = 540;

    /// <summary>The window's height in pixels at start.</summary>
    public int Height { get; init; } = 960;

    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Pause the host while the window has lost the focus (see <see cref="PauseWhenMinimised"/> for a minimised one).</summary>
    public bool PauseWhenUnfocused { get; init; } = true;

    /// <summary>
    /// Pause the host while the window is minimised (the default). A replay of recorded input turns both this
    /// and <see cref="PauseWhenUnfocused"/> off and applies the recorded pauses itself.
    /// </summary>
    public bool PauseWhenMinimised { get; init; } = true;

    /// <summary>
    /// Frames per second drawn while the game only waits (<see cref="Hosting.Host.IsWaiting"/>: paused by the
    /// player or for the background, no full-screen ad showing): enough for the paused screen to answer, little
    /// enough to let the processor rest. 0 draws at the full rate always.
    /// </summary>
    public float WaitingFrameRate { get; init; } = 10f;

    /// <summary>A PNG file to write with the window's content once <see cref="ScreenshotAt"/> seconds have run; null: none.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>When to take the screenshot, in seconds of real time since the first frame.</summary>
    public float ScreenshotAt { get; init; }

    /// <summary>Ask to quit once the screenshot is written.</summary>
    public bool QuitAfterScreenshot { get; init; }

    /// <summary>The folder with the shaders, under the host's content folder (like every file the game reads).</summary>
    public string ShaderFolder { get; init; } = "Shaders";

    /// <summary>How much drawing costs and how good it looks: <see cref="RenderQuality.High"/> (the default) or a cheaper look.</summary>
    public RenderQuality Quality { get; init; } = RenderQuality.High;

    /// <summary>Parts of the drawing left out on top of what <see cref="Quality"/> leaves out (for measuring what each costs).</summary>
    public RenderFeatures Without { get; init; }

    /// <summary>What the backend draws: the features of <see cref="Quality"/> less <see cref="Without"/>.</summary>
    public RenderFeatures Features => (Quality == RenderQuality.Low ? RenderFeatures.Low : RenderFeatures.All) & ~Without;

    /// <summary>
    /// Seconds of frames to measure for a frame-cost report (<see cref="RaylibBackend.FrameCosts"/>), written to
    /// the log, after which the backend asks to quit; 0: no report.
    /// </summary>
    public float FrameReportSeconds { get; init; }

    /// <summary>Seconds of real time, from the first frame, before the frame-cost report starts measuring (warm-up).</summary>
    public float FrameReportAfter { get; init; } = 2f;

    /// <summary>
    /// These options with the screenshot options of a command line applied:
    /// <c>--screenshot FILE</c>, <c>--at SECONDS</c> and <c>--quit-after</c>; other arguments are ignored.
    /// </summary>
    /// <exception cref="ArgumentException">
    /// An option lacks its value, the time is not a number, or the screenshot's folder cannot exist
    /// (a file stands where a folder of its path should be).
    /// </exception>
    public RaylibBackendOptions WithScreenshotArguments(IReadOnlyList<string> args)
    {
        var options = this;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--screenshot":
                    options = options with { ScreenshotFile = CheckScreenshotFile(Value(args, ++i, "--screenshot")) };
                    break;
                case "--at":
                    options = options with { ScreenshotAt = Seconds(args, ++i, "--at", allowZero: true) };
                    break;
                case "--quit-after":
                    options = options with { QuitAfterScreenshot = true };
                    break;
            }
        }

        return options;
    }

    /// <summary>These options with a screenshot of the window written to <paramref name="file"/> at <paramref name="at"/> seconds.</summary>
    /// <exception cref="ArgumentException">The time is negative, or the file's folder cannot exist (a file stands where a folder of its path should be).</exception>
    public RaylibBackendOptions WithScreenshot(string file, float at, bool quitAfter) => this with
    {
        ScreenshotFile = CheckScreenshotFile(file),
        ScreenshotAt = at >= 0 ? at : throw new ArgumentException($"--at takes a number of seconds, not '{at}'."),
        QuitAfterScreenshot = quitAfter,
    };

    /// <summary>
    /// These options with the drawing options of a command line applied: <c>--quality low|high</c>,
    /// <c>--render-without FEATURE[,FEATURE...]</c> (names of <see cref="RenderFeatures"/>, any case) and
    /// <c>--frame-report SECONDS</c>; other arguments are ignored.
    /// </summary>
    /// <exception cref="ArgumentException">An option lacks its value or the value is not one it takes.</exception>
    public RaylibBackendOptions WithRenderArguments(IReadOnlyList<string> args)
    {
        var options = this;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--quality":
                    var quality = Value(args, ++i, "--quality");
                    options = options with
                    {
                        Quality = quality switch
                        {
                            "high" => RenderQuality.High,
                            "low" => RenderQuality.Low,
                            _ => throw new ArgumentException($"--quality takes low or high, not '{quality}'."),
                        },
                    };
                    break;
                case "--render-without":
                    var names = Value(args, ++i, "--render-without");
                    options = options with
                    {
                        Without = options.Without | (Enum.TryParse<RenderFeatures>(names, ignoreCase: true, out var off) && !names.Any(char.IsDigit)
                            ? off
                            : throw new ArgumentException($"--render-without takes names from {string.Join(", ", Enum.GetNames<RenderFeatures>())}, not '{names}'.")),
                    };
                    break;
                case "--frame-report":
                    options = options with { FrameReportSeconds = Seconds(args, ++i, "--frame-report", allowZero: false) };
                    break;
            }
        }

        return options;
    }

    private static float Seconds(IReadOnlyList<string> args, int i, string option, bool allowZero)
    {
        var text = Value(args, i, option);
        return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            && float.IsFinite(seconds) && (seconds > 0 || (allowZero && seconds == 0))
            ? seconds
            : throw new ArgumentException($"{option} takes a number of seconds, not '{text}'.");
    }

    private static string Value(IReadOnlyList<string> args, int i, string option) =>
        i >= args.Count ? throw new ArgumentException($"{option} needs a value.")
        : args[i].Length == 0 ? throw new ArgumentException($"{option} needs a value, not an empty string.")
        : args[i];

    /// <summary>The file, when a PNG can be written there: no file stands where one of its folders should be.</summary>
    private static string CheckScreenshotFile(string file)
    {
        var full = Path.GetFullPath(file);
        if (Directory.Exists(full))
        {
            throw new ArgumentException($"--screenshot {file}: that is a folder; name a .png file.");
        }

        for (var folder = Path.GetDirectoryName(full); folder is not null; folder = Path.GetDirectoryName(folder))
        {
            if (Directory.Exists(folder))
            {
                break;
            }

            if (Path.Exists(folder))
            {
                throw new ArgumentException($"--screenshot {file}: {folder} is a file, not a folder.");
            }
        }

        return file;
    }
}
