using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;

namespace Driftwater.Replay;

/// <summary>
/// Plays a recording back: an input hook that, frame by frame, overwrites the pointer, every key and the
/// drawing area with what the recorded run saw, and holds or lets go of the background pause as the recorded
/// window did. The program runs each frame with the recorded length (<see cref="NextFrameTime"/>), so the
/// game meets the same input at the same game time and plays the same frames.
/// </summary>
/// <remarks>
/// The window's own focus, its keys and its size do not reach the game while a replay plays: the window
/// backend is told not to pause for the focus, and whatever the player presses is overwritten.
/// </remarks>
internal sealed class InputReplayer : IInputHook
{
    private readonly Recording _recording;
    private int _next;
    private bool _inBackground;

    private InputReplayer(Recording recording)
    {
        _recording = recording;
    }

    /// <summary>True once the player pressed Esc to leave a replay of a kept run (<see cref="Leavable"/>).</summary>
    public bool Left { get; private set; }

    /// <summary>Esc, pressed in the window, ends the replay (a kept run watched from the start panel).</summary>
    public bool Leavable { get; init; }

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Done => _next >= _recording.Frames.Count;

    /// <summary>The frames played so far.</summary>
    public int FramesPlayed => _next;

    /// <summary>Adds a replay of <paramref name="recording"/> to the host's input hooks.</summary>
    public static InputReplayer Start(Host host, Recording recording, bool leavable = false)
    {
        var replayer = new InputReplayer(recording) { Leavable = leavable };
        host.AddInputHook(replayer);
        return replayer;
    }

    /// <summary>The length of the next frame to run, as recorded.</summary>
    public float NextFrameTime() => Done ? 0f : _recording.Frames[_next].FrameTime;

    /// <inheritdoc/>
    public void OnInputSampled(Host host)
    {
        if (Done)
        {
            return;
        }

        // The window's own keys, before the recorded ones are written over them.
        if (Leavable && host.Keyboard.WentDown(Key.Escape))
        {
            Left = true;
        }

        var frame = _recording.Frames[_next++];
        host.Pointer.Set(frame.PointerWentDown, frame.PointerWentUp, frame.PointerIsDown, frame.PointerPosition);
        var keyboard = host.Keyboard;
        foreach (var key in KeyboardInput.Keys)
        {
            keyboard.Set(key, false, false, false);
        }

        foreach (var (key, wentDown, wentUp, isDown) in frame.Keys)
        {
            keyboard.Set(key, wentDown, wentUp, isDown);
        }

        var pad = frame.Gamepad;
        host.Gamepad.Set(pad.Connected, pad.Stick, pad.Down, pad.WentDown, pad.WentUp);
        host.Screen.Resize(frame.Screen.Width, frame.Screen.Height);
        if (frame.InBackground != _inBackground)
        {
            _inBackground = frame.InBackground;
            if (_inBackground)
            {
                host.Pause(PauseReason.Focus);
            }
            else
            {
                host.Resume(PauseReason.Focus);
            }
        }
    }
}
