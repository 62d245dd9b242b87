using System.Globalization;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;
using Driftwater.Game;
using Driftwater.Game.UI;

namespace Driftwater.Desktop;

/// <summary>
/// The desktop program around the game, on an object of its own that runs while the game is paused and
/// survives scene changes: the keys a desktop player expects, the paused screen, the program's settings
/// and the save of the best score when the program quits.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>Esc (or the gamepad's Start) pauses the game as a phone app is paused when it goes to the
/// background (game time stops, behaviours hear <c>OnAppPause</c>) and shows the paused screen; Esc again,
/// Start, or its resume control, goes on. An Esc that pressed a panel's back control (the interface's focus
/// handled it) does not pause. A window that loses the focus or is minimised pauses the same way and stays paused when it comes
/// back, until the player goes on. While a full-screen ad holds the game, neither applies: the ad's own
/// end resumes the game, after its reports.</item>
/// <item>F11 toggles full screen, F3 the frame-time line that each scene carries (its <c>FPSDisplay</c>; the
/// choice holds across scene changes), M the sound (a mute of its own in the engine's
/// audio, so the game's own volume changes never undo it).</item>
/// <item>The settings screen (<see cref="SettingsScreen"/>), from the start panel's settings control and the paused
/// screen's: the music and effects volumes, full screen, the drawing quality and the language. The stored
/// volumes and quality apply from the start of a run (the command line's quality for its run only).</item>
/// <item>The mute and full screen are kept in the preferences when the player changes them; the window's
/// size when the program quits, if the player resized the window. What the command line asks for a run
/// is used for that run only.</item>
/// <item>The game stores its best score at each death; a new best reached in a run that is closed before
/// its death is stored when the program quits.</item>
/// </list>
/// </remarks>
internal sealed class DesktopShell : Behaviour
{
    /// <summary>The keys of the lines that say the sound changed.</summary>
    public const string SoundOffKey = "sound_off";
    public const string SoundOnKey = "sound_on";

    /// <summary>How long the line that says the sound changed stays up, in seconds of real time.</summary>
    private const float NoticeSeconds = 1.6f;

    private static readonly Color NoticeColor = new(1f, 1f, 1f, 0.95f);
    private static readonly Color NoticeShadow = new(0.02f, 0.1f, 0.18f, 0.75f);

    private ShellOptions _options = new();
    private bool _showFrameTime;
    private FPSDisplay? _frameTime;
    private SceneObject? _pauseScreen;
    private SettingsScreen? _settings;
    private (int Width, int Height) _openedWindowSize;
    private string _notice = "";
    private float _noticeLeft;

    /// <summary>True while the paused screen shows.</summary>
    public bool ShowsPauseScreen => _pauseScreen?.ActiveSelf ?? false;

    /// <summary>The settings screen (shown from the start panel and the paused screen).</summary>
    public SettingsScreen Settings => _settings!;

    /// <summary>True while the current scene's frame-time line shows.</summary>
    public bool ShowsFrameTime => _frameTime is { Enabled: true, IsRemoved: false };

    /// <summary>The line that says the sound changed, while it shows; empty otherwise.</summary>
    public string Notice => _noticeLeft > 0f ? GameLanguage.Text(_notice) : "";

    /// <summary>
    /// Puts the shell on an object of its own, before the first scene is loaded, and applies the program's
    /// settings: those of <paramref name="options"/>, else those the preferences keep.
    /// </summary>
    public static DesktopShell Install(Host host, ShellOptions options)
    {
        // The language first: every screen from the launch scene on speaks it.
        GameLanguage.Use(host, options.Language ?? GameLanguage.DefaultFor(host));
        var obj = host.CreateObject("Desktop");
        obj.ProcessMode = ProcessMode.Always;
        host.Scenes.KeepAcrossScenes(obj);

        var (pauseScreen, resume, settingsControl) = PauseScreen.Build(host, obj);
        var settings = SettingsScreen.Build(host, obj, options);
        var shell = obj.AddComponent<DesktopShell>();
        shell._options = options;
        shell._showFrameTime = options.ShowFrameTime;
        shell._pauseScreen = pauseScreen;
        shell._settings = settings;
        resume.Clicked += shell.GoOn;
        settingsControl.Clicked += settings.Open;
        host.Quitting += shell.OnQuitting;
        StartPanel.SettingsRequested += shell.OnSettingsRequested;

        host.Audio.SetGroupVolume(AudioGroup.Music, (ProgramSettings.ReadPercent(host, ProgramSettings.MusicVolumeKey) ?? 100) / 100f);
        host.Audio.SetGroupVolume(AudioGroup.Effects, (ProgramSettings.ReadPercent(host, ProgramSettings.EffectsVolumeKey) ?? 100) / 100f);
        var storedQuality = ProgramSettings.ReadQuality(host);
        if (host.Backend is RaylibBackend window && (options.Quality ?? storedQuality) is { } quality)
        {
            window.UseQuality(quality);
        }

        settings.KeepsQuality(storedQuality ?? (host.Backend as RaylibBackend)?.Options.Quality ?? RenderQuality.High);

        host.Scenes.SceneChanged += shell.OnSceneChanged;
        shell.OnSceneChanged(host.Scenes.Current);

        host.Audio.Muted = options.Muted ?? ProgramSettings.ReadFlag(host, ProgramSettings.MutedKey) ?? false;
        var size = options.WindowSize ?? (options.Window ? ProgramSettings.ReadWindowSize(host) : null);
        if (size is var (width, height))
        {
            host.Screen.RequestWindowSize(width, height);
        }

        if (options.Window)
        {
            host.Screen.Fullscreen = options.Fullscreen ?? ProgramSettings.ReadFlag(host, ProgramSettings.FullscreenKey) ?? false;
        }

        return shell;
    }

    /// <inheritdoc/>
    protected override void OnStart() => _openedWindowSize = Host.Screen.WindowSize;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var host = Host;
        var keys = host.Keyboard;
        var inAd = (host.PauseReasons & PauseReason.Ad) != 0;
        var pauseKey = (keys.WentDown(Key.Escape) && !host.Rendering.Focus.HandledBack) || host.Gamepad.WentDown(GamepadButton.Start);
        if (pauseKey && !inAd)
        {
            if ((host.PauseReasons & PauseReason.Player) != 0)
            {
                GoOn();
            }
            else
            {
                host.Pause(PauseReason.Player);
            }
        }

        if (keys.WentDown(Key.F11))
        {
            host.Screen.Fullscreen = !host.Screen.Fullscreen;
            if (_options.Window)
            {
                ProgramSettings.WriteFlag(host, ProgramSettings.FullscreenKey, host.Screen.Fullscreen);
            }
        }

        if (keys.WentDown(Key.F3))
        {
            _showFrameTime = !_showFrameTime;
            ShowFrameTime();
        }

        if (keys.WentDown(Key.M))
        {
            host.Audio.Muted = !host.Audio.Muted;
            ProgramSettings.WriteFlag(host, ProgramSettings.MutedKey, host.Audio.Muted);
            _notice = host.Audio.Muted ? SoundOffKey : SoundOnKey;
            _noticeLeft = NoticeSeconds;
        }
        else
        {
            _noticeLeft -= host.Time.UnscaledDelta;
        }

        // Back from the background the game waits for the player, as after Esc; an ad's end resumes it instead,
        // and so does the end of whatever else held the game while its window went to the background (a kept
        // run playing back in a window of its own takes the focus on purpose). A focus still away then waits.
        var reasons = host.PauseReasons;
        if ((reasons & PauseReason.Focus) != 0 && (reasons & (PauseReason.Ad | PauseReason.Player | PauseReason.Other)) == 0)
        {
            host.Pause(PauseReason.Player);
            reasons = host.PauseReasons;
        }

        var paused = (reasons & (PauseReason.Player | PauseReason.Focus)) != 0 && (reasons & PauseReason.Ad) == 0;
        if (_pauseScreen!.ActiveSelf && !paused && _settings!.IsOpen)
        {
            // Settings opened over the paused screen go with it when the game goes on.
            _settings.Close();
        }

        _pauseScreen.SetActive(paused);
    }

    /// <inheritdoc/>
    protected override void OnOverlay(Overlay overlay)
    {
        if (_noticeLeft <= 0f)
        {
            return;
        }

        // A dark copy a little lower keeps the line readable over the bright water.
        var size = Math.Max(12, overlay.ScreenHeight * 3 / 100);
        var shadow = Math.Max(1, size / 12);
        var notice = GameLanguage.Text(_notice);
        overlay.Label(overlay.FromTop(shadow, size + shadow, overlay.ScreenWidth, size * 1.5f), notice, TextAnchor.MiddleCenter, size, NoticeShadow);
        overlay.Label(overlay.FromTop(0, size, overlay.ScreenWidth, size * 1.5f), notice, TextAnchor.MiddleCenter, size, NoticeColor);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Host.Quitting -= OnQuitting;
        StartPanel.SettingsRequested -= OnSettingsRequested;
        Host.Scenes.SceneChanged -= OnSceneChanged;
    }

    /// <summary>The start panel's settings control: the settings screen over it.</summary>
    private void OnSettingsRequested(Host host)
    {
        if (host == Host)
        {
            _settings!.Open();
        }
    }

    /// <summary>Finds the new scene's frame-time line and shows it or not, as the player last asked.</summary>
    private void OnSceneChanged(Scene scene)
    {
        _frameTime = null;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count && _frameTime is null; i++)
        {
            _frameTime = roots[i].GetComponentInChildren<FPSDisplay>(includeInactive: true);
        }

        ShowFrameTime();
    }

    private void ShowFrameTime()
    {
        if (_frameTime is { IsRemoved: false } line)
        {
            line.Enabled = _showFrameTime;
        }
    }

    /// <summary>Lets go of the player's pause (Esc, the resume control).</summary>
    private void GoOn() => Host.Resume(PauseReason.Player);

    private void OnQuitting()
    {
        // Only once the game's records use this host (its game scene was created) is there a score to keep,
        // and only a best above the stored one is new: the store never goes down, nor is it written for nothing.
        if (GameServices.Host == Host)
        {
            var scores = RunTimeData.instance;
            var stored = Host.Preferences.GetString(RunTimeData.HighScoreKey, "0");
            if (!ulong.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out var best) || scores.highScore > best)
            {
                scores.SaveData();
            }
        }

        if (_options.Window && Host.Screen.WindowSize != _openedWindowSize)
        {
            ProgramSettings.WriteWindowSize(Host, Host.Screen.WindowSize);
        }
    }
}
