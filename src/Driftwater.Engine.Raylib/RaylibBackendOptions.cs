namespace Driftwater.Engine.Raylib;

/// <summary>How the Raylib window is opened, and an optional screenshot of what it shows.</summary>
public sealed record RaylibBackendOptions
{
    /// <summary>The window title.</summary>
    public string Title { get; init; } = "Driftwater";

    /// <summary>The window's width in pixels at start (it can be resized).</summary>
    public int Width { get; init; } = 540;

    /// <summary>The window's height in pixels at start.</summary>
    public int Height { get; init; } = 960;

    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Pause the host while the window has lost the focus (a minimised window always pauses it).</summary>
    public bool PauseWhenUnfocused { get; init; } = true;

    /// <summary>A PNG file to write with the window's content once <see cref="ScreenshotAt"/> seconds have run; null: none.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>When to take the screenshot, in seconds of real time since the first frame.</summary>
    public float ScreenshotAt { get; init; }

    /// <summary>Ask to quit once the screenshot is written.</summary>
    public bool QuitAfterScreenshot { get; init; }

    /// <summary>The folder with the shaders; null: <c>Shaders/</c> in the host's content folder.</summary>
    public string? ShaderFolder { get; init; }

    /// <summary>
    /// These options with the screenshot options of a command line applied:
    /// <c>--screenshot FILE</c>, <c>--at SECONDS</c> and <c>--quit-after</c>; other arguments are ignored.
    /// </summary>
    /// <exception cref="ArgumentException">An option lacks its value or the time is not a number.</exception>
    public RaylibBackendOptions WithScreenshotArguments(IReadOnlyList<string> args)
    {
        var options = this;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--screenshot":
                    options = options with { ScreenshotFile = Value(args, ++i, "--screenshot") };
                    break;
                case "--at":
                    var text = Value(args, ++i, "--at");
                    options = options with
                    {
                        ScreenshotAt = float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var at) && at >= 0
                            ? at
                            : throw new ArgumentException($"--at takes a number of seconds, not '{text}'."),
                    };
                    break;
                case "--quit-after":
                    options = options with { QuitAfterScreenshot = true };
                    break;
            }
        }

        return options;
    }

    private static string Value(IReadOnlyList<string> args, int i, string option) =>
        i < args.Count ? args[i] : throw new ArgumentException($"{option} needs a value.");
}
