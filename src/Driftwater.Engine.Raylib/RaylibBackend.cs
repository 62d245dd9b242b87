using System.Diagnostics;
using System.Numerics;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;
using Driftwater.Engine.Services;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// Runs a host in a native window through Raylib-cs: a resizable portrait window (540 × 960 by default)
/// with vsync, the scene lit by one directional light, particles, canvases and the overlay, sound
/// through raylib's device (or silently without one), the pointer from the left mouse button (its presses and releases from the window system's own events where it can, see <see cref="WindowButtonEvents"/>) or the
/// first touch, and the named keys. A minimised or unfocused window pauses the host (unless the options say otherwise) for
/// <see cref="PauseReason.Focus"/>. A screen-sleep setting of never-sleep holds the screen saver off while
/// the window is open (see <see cref="ScreenInfo.SleepTimeout"/>). <see cref="ScreenInfo.Fullscreen"/> and
/// <see cref="ScreenInfo.RequestWindowSize"/> are applied when input is sampled, and the window's size while
/// it is not full screen is recorded in <see cref="ScreenInfo.WindowSize"/>.
/// What is drawn, and at what cost, follows <see cref="RaylibBackendOptions.Features"/> (a quality, less
/// what a measurement leaves out).
/// </summary>
/// <remarks>
/// The window opens when the host attaches the backend (its first frame). Without a display
/// (neither DISPLAY nor WAYLAND_DISPLAY on Linux) <see cref="Attach"/> throws
/// <see cref="InvalidOperationException"/> instead of letting raylib crash the process; a missing shader
/// folder or lit shader throws <see cref="Content.ContentException"/> before the window opens. A
/// screenshot asked for in the options is written once its time has come, before the frame is
/// presented; one that cannot be written is an error in the log, not the end of the run.
/// <see cref="FrameCosts"/> times every drawn frame while it records; a frame-cost report asked for in
/// the options (<see cref="RaylibBackendOptions.FrameReportSeconds"/>) records after its warm-up, writes
/// its summary to the log and asks to quit.
/// </remarks>
public sealed class RaylibBackend : IHostBackend, IAudioDeviceProvider
{
    /// <summary>The smallest window the player can shrink it to, in pixels.</summary>
    public const int MinWidth = 180;

    /// <summary>The smallest window height, in pixels.</summary>
    public const int MinHeight = 320;

    /// <summary>How long the scene drawn once for a waiting game is shown before it is drawn afresh, in seconds.</summary>
    private const double StillSeconds = 1.0;

    private RaylibBackendOptions _options;
    private readonly ScreenSaverInhibitor _screenSaver = new();
    private readonly RaylibGamepad _gamepad = new();
    private readonly bool[] _keyQueue = RaylibKeys.NewQueueBuffer();
    private WindowButtonEvents? _buttons;
    private bool _wasTouch;
    private long _lastPresented;
    private long _lastPresentTicks;
    private Host? _host;
    private SceneDrawer? _scene;

    /// <summary>Draw calls of the last frame's scene (the 3D part), for the display tests.</summary>
    internal int SceneDrawCalls => _scene?.DrawCalls ?? 0;
    private TextRenderer? _text;
    private UiDrawer? _ui;
    private bool _windowOpen;
    private bool _quit;
    private bool _inBackground;
    private bool _hadFocus;
    private bool _screenshotTaken;
    private bool _wasDown;
    private bool _frameReportDone;
    private RenderTexture2D _sceneTarget;
    private RenderTexture2D _still;
    private bool _stillValid;
    private double _stillTakenAt;

    /// <summary>A backend with the default window (540 × 960, vsync).</summary>
    public RaylibBackend()
        : this(new RaylibBackendOptions())
    {
    }

    /// <summary>A backend with the given window and screenshot options.</summary>
    public RaylibBackend(RaylibBackendOptions options)
    {
        _options = options;
    }

    /// <inheritdoc/>
    public string Name => "raylib";

    /// <inheritdoc/>
    public bool QuitRequested => _quit;

    /// <summary>The options the backend was made with (and the quality chosen before the window opened).</summary>
    public RaylibBackendOptions Options => _options;

    /// <summary>
    /// Draws with <paramref name="quality"/> from the window's opening; false once the window is open (then
    /// nothing changes: what quality leaves out, multisampling, is chosen when the window opens).
    /// </summary>
    public bool UseQuality(RenderQuality quality)
    {
        if (_windowOpen)
        {
            return quality == _options.Quality;
        }

        _options = _options with { Quality = quality };
        return true;
    }

    /// <summary>The file of the TrueType font in use, or "raylib default".</summary>
    public string FontName => _text?.FontName ?? "";

    /// <summary>The interface's text drawing, once the window is open.</summary>
    internal TextRenderer? Text => _text;

    /// <summary>True while the backend holds the screen saver off (the screen-sleep setting is never-sleep).</summary>
    public bool HoldsScreenSaverOff => _screenSaver.IsHolding;

    /// <summary>The timings of drawn frames: recording when started (by code, or by a frame-cost report of the options).</summary>
    public FrameCostRecorder FrameCosts { get; } = new();

    /// <summary>True once the screenshot of the options has been written.</summary>
    public bool ScreenshotTaken => _screenshotTaken;

    /// <inheritdoc/>
    public IAudioDevice? OpenAudioDevice(Host host) => RaylibAudioDevice.Open(host.Log);

    /// <inheritdoc/>
    public void Attach(Host host)
    {
        // Raylib carries on when its window system fails to start and the process dies in its first OpenGL call.
        // The connection held until the window is open keeps an X server without other clients from resetting
        // between the probe and raylib's own connection.
        using var held = WindowProbe.Hold(out var noDisplay);
        var noWindow = noDisplay
            ?? (_options.OpenGlProbe is { } probe ? probe.GetAwaiter().GetResult() : WindowProbe.WhyNoOpenGl());
        if (noWindow is not null)
        {
            throw new WindowUnavailableException(noWindow);
        }

        _host = host;

        // The shaders are content: read (and refused) before a window opens.
        var shaders = ShaderSource.ReadAll(host.Resources, _options.ShaderFolder, host.Log);
        var features = _options.Features;
        var flags = ConfigFlags.ResizableWindow;
        if ((features & RenderFeatures.Multisampling) != 0)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (_options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // A size asked for before the first frame (the one the player left the window at) is the size it opens at.
        var screen = host.Screen;
        var (width, height) = screen.WindowSizeRequested ? screen.WindowSize : (_options.Width, _options.Height);
        screen.ClearWindowSizeRequest();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(Math.Max(MinWidth, width), Math.Max(MinHeight, height), _options.Title);
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (raylib's messages above say why).");
        }

        _windowOpen = true;
        SetIcon(host);
        Rl.SetWindowMinSize(MinWidth, MinHeight);
        screen.RecordWindowSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        Rl.SetExitKey(KeyboardKey.Null);
        _scene = new SceneDrawer(shaders, host.Log, features);
        _text = new TextRenderer(host.Fonts, host.Log);
        _ui = new UiDrawer(_text, _scene);
        _buttons = WindowButtonEvents.Open(host.Log);
    }

    /// <summary>
    /// The window's icon, from <see cref="RaylibBackendOptions.IconFile"/> in the content folder (the desktop's
    /// task bar and window list show it; macOS takes the application's icon instead). A missing or unreadable
    /// file leaves raylib's default with one warning.
    /// </summary>
    private void SetIcon(Host host)
    {
        if (_options.IconFile is not { } icon)
        {
            return;
        }

        var file = host.Resources.FullPath(icon);
        if (file is null || !File.Exists(file))
        {
            host.Log.Warning($"{file ?? icon}: the window's icon is missing; the window shows the system's default.");
            return;
        }

        var image = Rl.LoadImage(file);
        if (image.Width == 0)
        {
            host.Log.Warning($"{file}: the window's icon is not a PNG image that reads; the window shows the system's default.");
            return;
        }

        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Rl.SetWindowIcon(image);
        Rl.UnloadImage(image);
    }

    /// <inheritdoc/>
    public float NextFrameTime() => _windowOpen ? Rl.GetFrameTime() : 0f;

    /// <inheritdoc/>
    public void SampleInput(PointerInput pointer, KeyboardInput keyboard, ScreenInfo screen)
    {
        if (!_windowOpen)
        {
            return;
        }

        if (Rl.WindowShouldClose())
        {
            _quit = true;
        }

        ApplyWindowRequests(screen);
        var height = Rl.GetScreenHeight();
        screen.Resize(Rl.GetScreenWidth(), height);
        if (!screen.Fullscreen)
        {
            screen.RecordWindowSize(screen.Width, height);
        }

        _screenSaver.Apply(screen.SleepTimeout == ScreenSleep.NeverSleep);

        bool down, wentDown, wentUp;
        var position = Rl.GetMousePosition();
        if (_buttons is { } buttons)
        {
            // The window system's own button events: a press and a release between two polls both count.
            buttons.Read(out var presses, out var releases);
            down = buttons.IsDown;
            wentDown = presses > 0;
            wentUp = releases > 0;

            // A touch screen's taps are not button events: they come through raylib's polling.
            var touch = !down && !wentDown && !wentUp && Touching();
            if (touch)
            {
                position = Rl.GetTouchPosition(0);
            }

            down |= touch;
            wentDown |= touch && !_wasTouch;
            wentUp |= !touch && _wasTouch;
            _wasTouch = touch;
        }
        else
        {
            // The left mouse button first; raylib also reports other mouse buttons as a touch, so a touch
            // counts only while no mouse button is involved.
            down = Rl.IsMouseButtonDown(MouseButton.Left);
            if (!down && Touching())
            {
                down = true;
                position = Rl.GetTouchPosition(0);
            }

            // Polling sees the button's state at each poll: a click that falls between two polls is lost here.
            wentDown = (down && !_wasDown) || Rl.IsMouseButtonPressed(MouseButton.Left);
            wentUp = (!down && _wasDown) || Rl.IsMouseButtonReleased(MouseButton.Left);
        }

        _wasDown = down;
        pointer.Set(wentDown, wentUp, down, PointerInput.FromWindow(position, height));

        RaylibKeys.Sample(keyboard, _keyQueue);

        // Minimised, or unfocused once it has had the focus (a window under a virtual X server may never
        // get it), the app is in the background: the host pauses for that reason alone, so coming back
        // resumes nothing that another reason (an ad) still holds.
        var focused = Rl.IsWindowFocused();
        _hadFocus |= focused;
        var inBackground = (_options.PauseWhenMinimised && Rl.IsWindowMinimized()) || (_options.PauseWhenUnfocused && _hadFocus && !focused);
        if (inBackground != _inBackground && _host is not null)
        {
            _inBackground = inBackground;
            if (inBackground)
            {
                _host.Pause(PauseReason.Focus);
            }
            else
            {
                _host.Resume(PauseReason.Focus);
            }
        }
    }

    /// <inheritdoc/>
    public void SampleGamepad(GamepadInput gamepad)
    {
        if (_windowOpen)
        {
            _gamepad.Sample(gamepad);
        }
    }

    /// <inheritdoc/>
    public void Draw()
    {
        if (!_windowOpen || _host is null || _scene is null || _ui is null)
        {
            return;
        }

        var host = _host;
        var drawStart = Stopwatch.GetTimestamp();
        var world = host.Rendering;
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        var features = _options.Features;
        var background = ColorConvert.ToRaylib(world.Camera?.BackgroundColor ?? new Rendering.Color(0.09f, 0.12f, 0.17f));
        Rl.BeginDrawing();
        var waiting = host.IsWaiting && _options.WaitingFrameRate > 0f;
        if (waiting && _stillValid && _still.Texture.Width == Rl.GetRenderWidth() && _still.Texture.Height == Rl.GetRenderHeight()
            && host.Time.UnscaledTime - _stillTakenAt < StillSeconds)
        {
            // Nothing in the scene moves while the game waits: the scene as last drawn, under a live interface.
            var source = new Rectangle(0, 0, _still.Texture.Width, -_still.Texture.Height);
            Rl.DrawTexturePro(_still.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        else
        {
            if ((features & RenderFeatures.FullResolution) != 0)
            {
                Rl.ClearBackground(background);
                _scene.Draw(world);
            }
            else
            {
                DrawSceneScaled(world, background, width, height);
            }

            FrameCosts.RecordScene(_scene.DrawCalls, _scene.UniformUploads);

            _stillValid = waiting && KeepStill(host);
        }

        var overlay = world.Overlay;
        overlay.Begin(width, height);
        if ((features & RenderFeatures.Interface) != 0)
        {
            _ui.DrawCanvases(world, width, height);
            host.DrawOverlay(overlay);
            _ui.DrawOverlay(overlay, height);
        }

        TakeScreenshotIfDue(host);
        var drawIssued = Stopwatch.GetTimestamp();
        RestWhileWaiting(host);
        var presentFrom = Stopwatch.GetTimestamp();
        Rl.EndDrawing();
        _lastPresented = Stopwatch.GetTimestamp();
        _lastPresentTicks = _lastPresented - presentFrom;
        _text?.EndFrame();
        FrameCosts.Record(host.CostTotals, drawStart, drawIssued, Stopwatch.GetTimestamp());
        ReportFrameCostsIfDue(host);
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!_windowOpen)
        {
            return;
        }

        _windowOpen = false;
        _buttons?.Dispose();
        _buttons = null;
        _screenSaver.Dispose();
        _text?.Dispose();
        _scene?.Dispose();
        if (_sceneTarget.Id != 0)
        {
            Rl.UnloadRenderTexture(_sceneTarget);
        }

        if (_still.Id != 0)
        {
            Rl.UnloadRenderTexture(_still);
        }

        Rl.CloseWindow();
    }

    /// <summary>
    /// While the game only waits, holds the frame back so that it is presented a frame of the waiting rate after
    /// the last one (presenting is reckoned to take as long as last time: under a software renderer that is where
    /// most of the drawing happens); raylib then presents it and polls the input, so what the player did meanwhile
    /// is fresh for the next frame. The frame in which the game goes on is not held.
    /// </summary>
    private void RestWhileWaiting(Host host)
    {
        if (!host.IsWaiting || _options.WaitingFrameRate <= 0f || _lastPresented == 0)
        {
            return;
        }

        var due = _lastPresented + (long)(Stopwatch.Frequency / _options.WaitingFrameRate) - _lastPresentTicks;
        var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
        if (left > TimeSpan.Zero)
        {
            Thread.Sleep(left);
        }
    }

    /// <summary>
    /// Keeps the scene just drawn (before the interface) for the next frames of a waiting game, which show it instead
    /// of drawing the world again; false when no texture could be had.
    /// </summary>
    private bool KeepStill(Host host)
    {
        var width = Rl.GetRenderWidth();
        var height = Rl.GetRenderHeight();
        if (_still.Texture.Width != width || _still.Texture.Height != height)
        {
            if (_still.Id != 0)
            {
                Rl.UnloadRenderTexture(_still);
            }

            _still = Rl.LoadRenderTexture(width, height);
        }

        if (_still.Id == 0)
        {
            return false;
        }

        ResolvedScreen.CopyTo(_still);
        _stillTakenAt = host.Time.UnscaledTime;
        return true;
    }

    /// <summary>A touch on the screen, without any mouse button (raylib reports mouse buttons as a touch as well).</summary>
    private static bool Touching() =>
        Rl.GetTouchPointCount() > 0 && !Rl.IsMouseButtonDown(MouseButton.Left) && !Rl.IsMouseButtonReleased(MouseButton.Left)
        && !Rl.IsMouseButtonDown(MouseButton.Right) && !Rl.IsMouseButtonDown(MouseButton.Middle);

    /// <summary>The scene into a texture of half the window's size, then stretched over the window.</summary>
    private void DrawSceneScaled(Rendering.RenderWorld world, Raylib_cs.Color background, int width, int height)
    {
        var targetWidth = Math.Max(1, width / 2);
        var targetHeight = Math.Max(1, height / 2);
        if (_sceneTarget.Texture.Width != targetWidth || _sceneTarget.Texture.Height != targetHeight)
        {
            if (_sceneTarget.Id != 0)
            {
                Rl.UnloadRenderTexture(_sceneTarget);
            }

            _sceneTarget = Rl.LoadRenderTexture(targetWidth, targetHeight);
            Rl.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        }

        Rl.BeginTextureMode(_sceneTarget);
        Rl.ClearBackground(background);
        _scene!.Draw(world);
        Rl.EndTextureMode();

        // A render texture's rows run bottom up: a negative source height turns it the right way.
        var source = new Rectangle(0, 0, targetWidth, -targetHeight);
        Rl.DrawTexturePro(_sceneTarget.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private void ReportFrameCostsIfDue(Host host)
    {
        if (_options.FrameReportSeconds <= 0 || _frameReportDone)
        {
            return;
        }

        if (!FrameCosts.IsRecording)
        {
            if (host.Time.UnscaledTime >= _options.FrameReportAfter)
            {
                FrameCosts.Start(totals: host.CostTotals);
            }

            return;
        }

        if (FrameCosts.Seconds >= _options.FrameReportSeconds)
        {
            FrameCosts.Stop();
            _frameReportDone = true;
            var size = $"{Rl.GetScreenWidth()}x{Rl.GetScreenHeight()}";
            var without = _options.Without == RenderFeatures.None ? "" : $", without {_options.Without}";
            host.Log.Info($"Frame cost ({_options.Quality.ToString().ToLowerInvariant()} quality{without}, {size}, vsync {(_options.VSync ? "on" : "off")}): {FrameCosts.Summarise()}; {FrameCosts.SceneDraws}");
            _quit = true;
        }
    }

    /// <summary>
    /// Full screen on or off as asked (borderless at the display's resolution: no change of video mode, and
    /// switching away to another window is instant), then a size asked for once the window is not full screen,
    /// then the focus when asked for.
    /// </summary>
    private static void ApplyWindowRequests(ScreenInfo screen)
    {
        if (screen.Fullscreen != Rl.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Rl.ToggleBorderlessWindowed();
        }

        if (screen.WindowSizeRequested && !screen.Fullscreen)
        {
            screen.ClearWindowSizeRequest();
            var (width, height) = screen.WindowSize;
            Rl.SetWindowSize(Math.Max(MinWidth, width), Math.Max(MinHeight, height));
        }

        if (screen.FocusRequested)
        {
            screen.ClearFocusRequest();
            Rl.SetWindowFocused();
        }
    }

    private void TakeScreenshotIfDue(Host host)
    {
        if (_screenshotTaken || string.IsNullOrEmpty(_options.ScreenshotFile) || host.Time.UnscaledTime < _options.ScreenshotAt)
        {
            return;
        }

        _screenshotTaken = true;
        var file = Path.GetFullPath(_options.ScreenshotFile);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"The screenshot could not be written to {file}: {ex.Message}");
            _quit |= _options.QuitAfterScreenshot;
            return;
        }

        // Read the frame before it is presented; TakeScreenshot would drop the folder from the path.
        var image = ResolvedScreen.Load((_options.Features & RenderFeatures.Multisampling) != 0);
        var written = Rl.ExportImage(image, file);
        Rl.UnloadImage(image);
        if (written)
        {
            host.Log.Info($"Screenshot written to {file}.");
        }
        else
        {
            host.Log.Error($"The screenshot could not be written to {file}.");
        }

        if (_options.QuitAfterScreenshot)
        {
            _quit = true;
        }
    }
}
