using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;

namespace Driftwater.Replay;

/// <summary>
/// Writes a run to a recording (see <see cref="Recording"/> for the format) as it is played: an input hook
/// that runs after every other one (the autopilot's included) and keeps, frame by frame, the frame's length,
/// the pointer and the keys the game saw, the drawing area and whether the window was in the background.
/// Lines are written as frames go and reach the file at least once a second and at every death, so a run that
/// is killed keeps every whole frame up to then; <see cref="Finish"/> writes the end, the deaths and the score.
/// A file that cannot be written (a full disk) stops the recording with one error naming it; the run goes on.
/// </summary>
internal sealed class InputRecorder : IInputHook, IDisposable
{
    private readonly TextWriter _writer;
    private readonly string _file;
    private readonly Func<int> _deaths;
    private readonly Log _log;
    private long _flushedAt = Stopwatch.GetTimestamp();
    private int _deathsWritten;
    private bool _stopped;
    private readonly char[] _number = new char[32];
    private readonly (bool WentDown, bool WentUp, bool IsDown)[] _keys = new (bool, bool, bool)[KeyboardInput.Keys.Count + 1];
    private float _frameTime = -1f;
    private (bool Down, bool Up, bool Held) _pointer;
    private Vector2 _position = new(float.NaN);
    private (int Width, int Height) _screen;
    private bool _inBackground;
    private (bool IsConnected, System.Numerics.Vector2 LeftStick, int DownMask, int WentDownMask, int WentUpMask) _gamepad;
    private long _frames;

    private readonly ulong _seed;
    private readonly string _scene;
    private readonly string _contentFingerprint;

    private InputRecorder(TextWriter writer, string file, Func<int> deaths, Log log, ulong seed, string scene, string contentFingerprint)
    {
        _writer = writer;
        _file = file;
        _deaths = deaths;
        _log = log;
        _seed = seed;
        _scene = scene;
        _contentFingerprint = contentFingerprint;
    }

    /// <summary>
    /// Opens <paramref name="file"/> for a run of this seed, scene and content, and adds the recorder to the
    /// host's input hooks, after those already there. The header, with what the run starts from, is written
    /// with the first frame. <paramref name="deaths"/> counts the deaths so far: each one is flushed to the file.
    /// </summary>
    public static InputRecorder Start(Host host, string file, Func<int> deaths, ulong seed, string scene, string contentFingerprint)
    {
        StreamWriter writer;
        try
        {
            writer = new StreamWriter(file, append: false, new System.Text.UTF8Encoding(false), bufferSize: 1 << 16) { NewLine = "\n" };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"--record {file}: cannot be written: {ex.Message}");
        }

        var recorder = new InputRecorder(writer, file, deaths, host.Log, seed, scene, contentFingerprint);
        host.AddInputHook(recorder);
        return recorder;
    }

    /// <summary>
    /// As <see cref="Start(Host, string, Func{int}, ulong, string, string)"/>, into a writer of the caller's: a
    /// session kept in memory (<paramref name="name"/> names it in messages).
    /// </summary>
    public static InputRecorder Start(Host host, TextWriter writer, string name, ulong seed, string scene, string contentFingerprint)
    {
        writer.NewLine = "\n";
        var recorder = new InputRecorder(writer, name, static () => 0, host.Log, seed, scene, contentFingerprint);
        host.AddInputHook(recorder);
        return recorder;
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames => _frames;

    private void WriteHeader(Host host)
    {
        var ads = host.Ads.Settings;
        _screen = (host.Screen.Width, host.Screen.Height);
        var c = CultureInfo.InvariantCulture;
        _writer.WriteLine($"{Recording.Magic} {Recording.Version}");
        _writer.WriteLine(string.Create(c, $"seed {_seed}"));
        _writer.WriteLine($"scene {_scene}");
        _writer.WriteLine(string.Create(c, $"screen {_screen.Width} {_screen.Height}"));
        _writer.WriteLine(string.Create(c, $"ads {ads.FillRate:R} {ads.LoadDelay:R} {ads.WatchSeconds:R}"));
        var best = host.Preferences.GetString(Game.RunTimeData.HighScoreKey, "");
        _writer.WriteLine(best.Length > 0 && best.All(char.IsAsciiDigit) ? $"best {best}" : "best");
        _writer.WriteLine($"content {_contentFingerprint}");
        _writer.WriteLine($"date {Game.DailyRiver.Today()}");
        _writer.WriteLine("frames");
    }

    /// <inheritdoc/>
    public void OnInputSampled(Host host)
    {
        if (_stopped)
        {
            return;
        }

        try
        {
            WriteFrame(host);
            if (Stopwatch.GetElapsedTime(_flushedAt) >= FlushInterval)
            {
                Flush();
            }
        }
        catch (IOException ex)
        {
            Fail(ex);
        }
    }

    /// <summary>
    /// Called after each frame: a frame in which a death came (the count of deaths grew) goes to the file at
    /// once, so a run killed right after its death, or its best score's save, keeps that frame.
    /// </summary>
    public void AfterFrame()
    {
        var deaths = _deaths();
        if (_stopped || deaths == _deathsWritten)
        {
            return;
        }

        _deathsWritten = deaths;
        try
        {
            Flush();
        }
        catch (IOException ex)
        {
            Fail(ex);
        }
    }

    private void Flush()
    {
        _writer.Flush();
        _flushedAt = Stopwatch.GetTimestamp();
    }

    /// <summary>How long written frames may wait in memory before they go to the file.</summary>
    private static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(0.5);

    private void Fail(IOException ex)
    {
        _stopped = true;
        _log.Error($"--record {_file}: cannot be written ({ex.Message}); the recording stops at frame {_frames}, the run goes on.");
        try
        {
            _writer.Dispose();
        }
        catch (IOException)
        {
            // What was buffered cannot be written either: the file keeps what it already had.
        }
    }

    private void WriteFrame(Host host)
    {
        if (_frames++ == 0)
        {
            WriteHeader(host);
        }

        var frameTime = host.Time.UnscaledDelta;
        if (frameTime == _frameTime)
        {
            _writer.Write('=');
        }
        else
        {
            _frameTime = frameTime;
            WriteNumber(frameTime);
        }

        var pointer = host.Pointer;
        var state = (pointer.WentDown, pointer.WentUp, pointer.IsDown);
        if (state != _pointer || pointer.Position != _position)
        {
            _pointer = state;
            _position = pointer.Position;
            _writer.Write(" p ");
            WriteLetters(state.WentDown, state.WentUp, state.IsDown);
            _writer.Write(' ');
            WriteNumber(_position.X);
            _writer.Write(' ');
            WriteNumber(_position.Y);
        }

        var keyboard = host.Keyboard;
        foreach (var key in KeyboardInput.Keys)
        {
            var now = (keyboard.WentDown(key), keyboard.WentUp(key), keyboard.IsDown(key));
            ref var was = ref _keys[(int)key];
            if (now != was)
            {
                was = now;
                _writer.Write(" k ");
                _writer.Write(KeyNames[(int)key]);
                _writer.Write(' ');
                WriteLetters(now.Item1, now.Item2, now.Item3);
            }
        }

        var g = host.Gamepad;
        var pad = (g.IsConnected, g.LeftStick, g.DownMask, g.WentDownMask, g.WentUpMask);
        if (pad != _gamepad)
        {
            _gamepad = pad;
            _writer.Write(string.Create(CultureInfo.InvariantCulture, $" g {(pad.IsConnected ? 1 : 0)} {pad.DownMask} {pad.WentDownMask} {pad.WentUpMask} "));
            WriteNumber(pad.LeftStick.X);
            _writer.Write(' ');
            WriteNumber(pad.LeftStick.Y);
        }

        var screen = (host.Screen.Width, host.Screen.Height);
        if (screen != _screen)
        {
            _screen = screen;
            _writer.Write(" s ");
            _writer.Write(string.Create(CultureInfo.InvariantCulture, $"{screen.Width} {screen.Height}"));
        }

        var inBackground = (host.PauseReasons & PauseReason.Focus) != 0;
        if (inBackground != _inBackground)
        {
            _inBackground = inBackground;
            _writer.Write(inBackground ? " bg 1" : " bg 0");
        }

        _writer.WriteLine();
    }

    /// <summary>Writes the end line, the frames of the deaths and the score, and closes the file.</summary>
    public void Finish(Host host, IEnumerable<long> deathFrames, ulong score)
    {
        if (_stopped)
        {
            return;
        }

        try
        {
            if (_frames == 0)
            {
                WriteHeader(host);
            }

            _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"end {_frames}"));
            _writer.WriteLine("deaths" + string.Concat(deathFrames.Select(f => string.Create(CultureInfo.InvariantCulture, $" {f}"))));
            _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"score {score}"));
            _writer.Dispose();
            _stopped = true; // closed: nothing more is written to it
        }
        catch (IOException ex)
        {
            Fail(ex);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_stopped)
        {
            return;
        }

        try
        {
            _writer.Dispose();
        }
        catch (IOException ex)
        {
            Fail(ex);
        }
    }

    private static readonly string[] KeyNames = Enum.GetNames<Key>();

    private void WriteLetters(bool down, bool up, bool held)
    {
        if (!down && !up && !held)
        {
            _writer.Write('-');
            return;
        }

        if (down)
        {
            _writer.Write('d');
        }

        if (up)
        {
            _writer.Write('u');
        }

        if (held)
        {
            _writer.Write('h');
        }
    }

    /// <summary>A number in its shortest form that reads back to the same float, without making a string.</summary>
    private void WriteNumber(float value)
    {
        value.TryFormat(_number, out var written, "R", CultureInfo.InvariantCulture);
        _writer.Write(_number, 0, written);
    }
}
