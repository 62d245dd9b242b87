namespace Driftwater.Desktop;

/// <summary>What a run asks of the desktop shell; a null value leaves the setting as the preferences keep it.</summary>
internal sealed record ShellOptions
{
    /// <summary>The run has a real window: its size and full screen come from the preferences and go back to them.</summary>
    public bool Window { get; init; }

    /// <summary>The window's size for this run (headless: the size of the drawing area).</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Start in full screen, or in a window.</summary>
    public bool? Fullscreen { get; init; }

    /// <summary>Start muted, or with sound.</summary>
    public bool? Muted { get; init; }

    /// <summary>The drawing quality of this run; null: the one the preferences keep, else the window's default.</summary>
    public Driftwater.Engine.Raylib.RenderQuality? Quality { get; init; }

    /// <summary>The language of this run.</summary>
    public Quorvel.Universal.LanguageData.LanguageDefineTag? Language { get; init; }

    /// <summary>Show the frame-time line from the start.</summary>
    public bool ShowFrameTime { get; init; }
}
