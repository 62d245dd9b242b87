using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Input;

namespace Driftwater.Engine.Hosting;

/// <summary>
/// A headless host for tests and tools: frames of a chosen length, a scripted pointer, keys and gamepad, and
/// running until a condition holds. Preferences stay in memory unless a file is given.
/// </summary>
/// <example>
/// <code>
/// using var test = new TestHost();
/// var piece = test.Host.CreateObject("piece");
/// test.PointerDown(new Vector2(100, 100));
/// test.Frames(3);
/// test.RunUntil(() => piece.Transform.Position.Z > 2, maxFrames: 600);
/// </code>
/// </example>
public sealed class TestHost : IDisposable
{
    private readonly HeadlessBackend _backend;

    /// <summary>Makes a headless host; <paramref name="options"/> may set the seed, content folder and preferences.</summary>
    public TestHost(HostOptions? options = null, float frameTime = 1f / 60f)
    {
        _backend = new HeadlessBackend(frameTime);
        options ??= new HostOptions { InMemoryPreferences = true, LogToConsole = false };
        Host = new Host(options with { Backend = _backend });
    }

    /// <summary>The host under test.</summary>
    public Host Host { get; }

    /// <summary>The length of the frames that <see cref="Frame"/> and <see cref="Frames"/> run, in seconds.</summary>
    public float FrameTime
    {
        get => _backend.FrameTime;
        set => _backend.FrameTime = value;
    }

    /// <summary>The window size the host reports.</summary>
    public (int Width, int Height) ScreenSize
    {
        get => _backend.ScreenSize;
        set => _backend.ScreenSize = value;
    }

    /// <summary>False acts out the window going to the background: the host pauses for <see cref="PauseReason.Focus"/> from the next frame.</summary>
    public bool HasFocus
    {
        get => _backend.HasFocus;
        set => _backend.HasFocus = value;
    }

    /// <summary>Runs one frame (of <paramref name="frameTime"/> seconds, or <see cref="FrameTime"/>).</summary>
    public void Frame(float? frameTime = null) => Host.RunFrame(frameTime ?? _backend.FrameTime);

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count, float? frameTime = null)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(frameTime);
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time (whole frames, at least one).</summary>
    public void Seconds(float seconds)
    {
        var frames = Math.Max(1, (int)MathF.Ceiling(seconds / _backend.FrameTime - 1e-4f));
        Frames(frames);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) and returns how many
    /// ran; throws when it still does not hold after <paramref name="maxFrames"/> frames.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i <= maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            if (i < maxFrames)
            {
                Frame();
            }
        }

        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    /// <summary>Presses the pointer at a position in pixels (y up); seen by the next frame.</summary>
    public void PointerDown(Vector2 position) => _backend.PointerDown(position);

    /// <summary>Moves the pointer.</summary>
    public void PointerMove(Vector2 position) => _backend.PointerMove(position);

    /// <summary>Releases the pointer; seen by the next frame.</summary>
    public void PointerUp() => _backend.PointerUp();

    /// <summary>Presses a key; seen by the next frame and held until <see cref="KeyUp"/>.</summary>
    public void KeyDown(Key key) => _backend.KeyDown(key);

    /// <summary>Releases a key; seen by the next frame.</summary>
    public void KeyUp(Key key) => _backend.KeyUp(key);

    /// <summary>Plugs a gamepad in (true) or pulls it out (false); seen by the next frame.</summary>
    public void GamepadConnected(bool connected = true) => _backend.GamepadConnected(connected);

    /// <summary>Presses a gamepad button; seen by the next frame and held until <see cref="GamepadButtonUp"/>.</summary>
    public void GamepadButtonDown(GamepadButton button) => _backend.GamepadButtonDown(button);

    /// <summary>Releases a gamepad button; seen by the next frame.</summary>
    public void GamepadButtonUp(GamepadButton button) => _backend.GamepadButtonUp(button);

    /// <summary>Holds the gamepad's left stick at <paramref name="stick"/> (each axis −1 to 1, y up) until moved again.</summary>
    public void GamepadStick(Vector2 stick) => _backend.GamepadStick(stick);

    /// <summary>Makes a live object in the current scene (shortcut for <see cref="Host.CreateObject"/>).</summary>
    public SceneObject CreateObject(string name = "Object", SceneObject? parent = null) => Host.CreateObject(name, parent);

    /// <inheritdoc/>
    public void Dispose() => Host.Dispose();
}
