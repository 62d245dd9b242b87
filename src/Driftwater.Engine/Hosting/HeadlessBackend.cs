using System.Numerics;
using Driftwater.Engine.Input;

namespace Driftwater.Engine.Hosting;

/// <summary>
/// A backend without a window, a GPU or a sound card: frames advance by a chosen time and the pointer,
/// the keys and the window's focus are scripted. Used by tests, the autopilot and the benchmarks.
/// </summary>
/// <remarks>
/// It stands in for a window as far as code can tell: a size asked for with
/// <see cref="ScreenInfo.RequestWindowSize"/> becomes <see cref="ScreenSize"/>, which is recorded as the
/// window's size while <see cref="ScreenInfo.Fullscreen"/> is off, and taking the focus away
/// (<see cref="HasFocus"/>) pauses the host for <see cref="PauseReason.Focus"/> as the window backend does.
/// </remarks>
public sealed class HeadlessBackend : IHostBackend
{
    private readonly (bool Down, bool WentDown, bool WentUp)[] _keys = new (bool, bool, bool)[KeyboardInput.Keys.Count + 1];
    private bool _down;
    private bool _wentDown;
    private bool _wentUp;
    private bool _keysTouched;
    private bool _inBackground;
    private int _keyboardVersion;
    private Vector2 _position;
    private Host? _host;
    private bool _padConnected;
    private Vector2 _padStick;
    private int _padDown;
    private int _padWentDown;
    private int _padWentUp;

    /// <summary>A headless backend whose frames last <paramref name="frameTime"/> seconds.</summary>
    public HeadlessBackend(float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
    }

    /// <inheritdoc/>
    public string Name => "headless";

    /// <summary>The length of the next frames, in seconds.</summary>
    public float FrameTime { get; set; }

    /// <inheritdoc/>
    public bool QuitRequested { get; set; }

    /// <summary>Window size reported to the host.</summary>
    public (int Width, int Height) ScreenSize { get; set; } = (540, 960);

    /// <summary>
    /// False acts out a window in the background (unfocused or minimised): from the next frame the host is
    /// paused for <see cref="PauseReason.Focus"/>, until it is true again.
    /// </summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Presses the pointer at a position (y up); reported with the next frame.</summary>
    public void PointerDown(Vector2 position)
    {
        _position = position;
        _down = true;
        _wentDown = true;
    }

    /// <summary>Moves the pointer.</summary>
    public void PointerMove(Vector2 position) => _position = position;

    /// <summary>Releases the pointer; reported with the next frame.</summary>
    public void PointerUp()
    {
        _down = false;
        _wentUp = true;
    }

    /// <summary>Presses a key; reported with the next frame, and held until <see cref="KeyUp"/>.</summary>
    public void KeyDown(Key key)
    {
        ref var k = ref _keys[(int)key];
        k.Down = true;
        k.WentDown = true;
        _keysTouched = true;
    }

    /// <summary>Releases a key; reported with the next frame.</summary>
    public void KeyUp(Key key)
    {
        ref var k = ref _keys[(int)key];
        k.Down = false;
        k.WentUp = true;
        _keysTouched = true;
    }

    /// <summary>Plugs a gamepad in (true) or pulls it out (false); seen by the next frame. Pulling it out releases its buttons.</summary>
    public void GamepadConnected(bool connected)
    {
        _padConnected = connected;
        if (!connected)
        {
            _padWentUp |= _padDown;
            _padDown = 0;
            _padStick = Vector2.Zero;
        }
    }

    /// <summary>Presses a gamepad button; reported with the next frame, and held until <see cref="GamepadButtonUp"/>.</summary>
    public void GamepadButtonDown(GamepadButton button)
    {
        _padDown |= GamepadInput.Bit(button);
        _padWentDown |= GamepadInput.Bit(button);
    }

    /// <summary>Releases a gamepad button; reported with the next frame.</summary>
    public void GamepadButtonUp(GamepadButton button)
    {
        _padDown &= ~GamepadInput.Bit(button);
        _padWentUp |= GamepadInput.Bit(button);
    }

    /// <summary>Moves the gamepad's left stick (each axis −1 to 1, y up); held there until moved again.</summary>
    public void GamepadStick(Vector2 stick) => _padStick = stick;

    /// <inheritdoc/>
    public void Attach(Host host) => _host = host;

    /// <inheritdoc/>
    public void SampleGamepad(GamepadInput gamepad)
    {
        gamepad.Set(_padConnected, _padStick, _padDown, _padWentDown, _padWentUp);
        _padWentDown = 0;
        _padWentUp = 0;
    }

    /// <inheritdoc/>
    public float NextFrameTime() => FrameTime;

    /// <inheritdoc/>
    public void SampleInput(PointerInput pointer, KeyboardInput keyboard, ScreenInfo screen)
    {
        pointer.Set(_wentDown, _wentUp, _down, _position);
        _wentDown = false;
        _wentUp = false;
        if (_keysTouched || keyboard.Version != _keyboardVersion)
        {
            // Written while a key is held or changed since the last frame (the frame after an edge
            // clears it), or when an input hook wrote keys since; once every key is up and quiet nothing
            // needs writing.
            _keysTouched = false;
            var keys = KeyboardInput.Keys;
            for (var i = 0; i < keys.Count; i++)
            {
                ref var k = ref _keys[(int)keys[i]];
                keyboard.Set(keys[i], k.WentDown, k.WentUp, k.Down);
                _keysTouched |= k.Down || k.WentDown || k.WentUp;
                k.WentDown = false;
                k.WentUp = false;
            }

            _keyboardVersion = keyboard.Version;
        }

        if (screen.WindowSizeRequested)
        {
            screen.ClearWindowSizeRequest();
            ScreenSize = screen.WindowSize;
        }

        // No window to focus: the focus stays as HasFocus says.
        screen.ClearFocusRequest();
        screen.Resize(ScreenSize.Width, ScreenSize.Height);
        if (!screen.Fullscreen)
        {
            screen.RecordWindowSize(ScreenSize.Width, ScreenSize.Height);
        }

        if (_inBackground == HasFocus && _host is not null)
        {
            _inBackground = !HasFocus;
            if (_inBackground)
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
    public void Draw()
    {
    }

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
