using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Driftwater.Engine.Input;

namespace Driftwater.Replay;

/// <summary>
/// A recorded run: what it started from (seed, scene, drawing area, the ad stand-in's settings, the stored
/// best score, a fingerprint of the content) and its frames, with what it ended in (its deaths and score),
/// read from the text file that <see cref="InputRecorder"/> writes.
/// </summary>
/// <remarks>
/// The file is lines of words separated by spaces:
/// <code>
/// driftwater-recording 1
/// seed 7
/// scene game
/// screen 540 960
/// ads 1 1 5                 fill rate, load delay and watch time of the ad stand-in
/// best 120                  the best score stored when the run began
/// content 1f2e3d4c5b6a7988  fingerprint of the content folder
/// date 2027-01-01           the UTC date it was played on (a daily run's river; optional)
/// kept 132 176.4 5012       a best run kept from a session: its score, seconds and first frame (optional)
/// frames
/// 0.016666668 p dh 270 288 k Escape d s 540 960 bg 1
/// = g 1 64 64 0 0 0.8       the gamepad: connected, buttons held, gone down, gone up (masks), left stick x y
/// =                         a frame as long as the one before, whose input did not change
/// ...
/// end 36666                 the number of frames
/// deaths 1234 5678          the frame of each death
/// score 394                 the score the runs reached, added up
/// </code>
/// A frame line starts with its length in seconds (or "=" for the length of the frame before) and then
/// lists what changed since the frame before: the pointer ("p", its edges and hold as the letters d, u, h or
/// "-", its position in pixels with y up), a key ("k", its name, its letters), the gamepad ("g": 1 or 0 for
/// connected, the masks of its buttons held, gone down and gone up, bit n for <see cref="GamepadButton"/> n, and
/// its left stick's x and y from −1 to 1), the drawing area ("s") and the background ("bg 1" or "bg 0"). A file cut short (the program was killed) plays up to its last whole
/// frame line. It is read as a stream (a pipe works) and refused, naming it, past <see cref="MaxBytes"/> bytes,
/// <see cref="MaxFrames"/> frames or a line of <see cref="MaxLineBytes"/> bytes.
/// </remarks>
internal sealed class Recording
{
    public const string Magic = "driftwater-recording";
    public const int Version = 1;

    public ulong Seed { get; init; }

    public string Scene { get; init; } = "";

    public (int Width, int Height) Screen { get; init; } = (540, 960);

    public float AdFillRate { get; init; } = 1f;

    public float AdLoadDelay { get; init; } = 1f;

    public float AdWatchSeconds { get; init; } = 5f;

    public string BestScore { get; init; } = "";

    public string ContentFingerprint { get; init; } = "";

    /// <summary>For one of the player's best runs kept from a session: the run's score, its length and the frame it starts in.</summary>
    public KeptRun? Kept { get; init; }

    /// <summary>The UTC date the run was played on, whose daily river a daily run followed (older recordings have none).</summary>
    public string? Date { get; init; }

    public List<RecordedFrame> Frames { get; } = [];

    /// <summary>False when the file stops before its end line (the recorded program was killed).</summary>
    public bool Complete { get; private set; }

    /// <summary>The frames of the deaths the recorded run saw, when the file is complete.</summary>
    public List<long> DeathFrames { get; } = [];

    /// <summary>The score the recorded runs reached, added up, when the file is complete.</summary>
    public ulong Score { get; private set; }

    /// <summary>A short fingerprint of every file under the content folder (names and bytes).</summary>
    public static string Fingerprint(string contentRoot)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var root = Path.GetFullPath(contentRoot);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(root, file).Replace('\\', '/') + "\n"));
            hash.AppendData(File.ReadAllBytes(file));
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }

    /// <summary>The largest recording that is read, in bytes: over nine hours of frames with the pointer moving in each.</summary>
    public const long MaxBytes = 256L << 20;

    /// <summary>The most frames a recording may hold: nine hours at 60 frames a second, far more than any run.</summary>
    public const int MaxFrames = 2_000_000;

    /// <summary>The largest side of a recorded drawing area, in pixels (as the command line's --width and --height).</summary>
    public const int MaxSide = 16_384;

    /// <summary>The longest line a recording may hold, in bytes (a frame line with every key changing is far shorter).</summary>
    public const int MaxLineBytes = 4_096;

    /// <summary>
    /// Reads a recording as a stream, line by line: a file, or a pipe or another source that cannot seek. A file
    /// that is missing, not a recording, larger than <see cref="MaxBytes"/> or longer than <see cref="MaxFrames"/>
    /// frames throws with one line naming it, before more of it is read.
    /// </summary>
    public static Recording Read(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (info.Exists && info.Length > MaxBytes)
            {
                throw new RecordingException($"{file}: {info.Length:N0} bytes, more than the {MaxBytes:N0} bytes a recording of any run could be; it is not read.");
            }

            if (Directory.Exists(file))
            {
                throw new UsageException($"--replay {file}: cannot be read: it is a folder.");
            }

            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1 << 16);
            return Parse(file, Lines(file, stream));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--replay {file}: cannot be read: {ex.Message}");
        }
    }

    /// <summary>
    /// The whole lines of a stream (ended by a line feed); a last line without one was cut short by a killed
    /// writer and is left out. Stops with one line naming the file past <see cref="MaxBytes"/> or at a line longer
    /// than <see cref="MaxLineBytes"/> (a device or a binary file read by mistake).
    /// </summary>
    private static IEnumerable<string> Lines(string file, Stream stream)
    {
        var buffer = new byte[1 << 16];
        var line = new byte[MaxLineBytes];
        var length = 0;
        var lineNumber = 1;
        long total = 0;
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
            if (total > MaxBytes)
            {
                throw new RecordingException($"{file}: more than the {MaxBytes:N0} bytes a recording of any run could be; it is not read further.");
            }

            for (var i = 0; i < read; i++)
            {
                var b = buffer[i];
                if (b == (byte)'\n')
                {
                    yield return Encoding.UTF8.GetString(line, 0, length > 0 && line[length - 1] == '\r' ? length - 1 : length);
                    length = 0;
                    lineNumber++;
                }
                else if (length == line.Length)
                {
                    throw new RecordingException($"{file}: line {lineNumber}: longer than {MaxLineBytes:N0} bytes; not a Driftwater recording.");
                }
                else
                {
                    line[length++] = b;
                }
            }
        }
    }

    /// <summary>Reads the whole lines of a recording, one after another.</summary>
    public static Recording Parse(string file, IEnumerable<string> lines)
    {
        using var reader = new Reader(file, lines);
        var first = reader.Next() ? reader.Words() : [];
        if (first.Length != 2 || first[0] != Magic)
        {
            throw reader.Fail($"not a Driftwater recording (it should start with '{Magic} {Version}')");
        }

        if (first[1] != Version.ToString(CultureInfo.InvariantCulture))
        {
            throw reader.Fail(int.TryParse(first[1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > Version
                ? $"made by a newer Driftwater (format {first[1]}); this one plays format {Version}"
                : $"'{first[1]}' is not a format this Driftwater plays (it plays format {Version})");
        }

        var header = new Dictionary<string, (string[] Words, int Line)>(StringComparer.Ordinal);
        var framesLine = false;
        while (reader.Next())
        {
            var words = reader.Words();
            if (words.Length == 1 && words[0] == "frames")
            {
                framesLine = true;
                break;
            }

            if (words.Length == 0)
            {
                continue;
            }

            if (!HeaderKeys.Contains(words[0]))
            {
                throw reader.Fail($"unknown header line '{words[0]}' (expected one of {string.Join(", ", HeaderKeys)}, then 'frames')");
            }

            if (!header.TryAdd(words[0], (words, reader.Line)))
            {
                throw reader.Fail($"'{words[0]}' is given twice");
            }
        }

        if (!framesLine)
        {
            throw reader.Fail("the header has no 'frames' line after it");
        }

        string[] Need(string key, int count)
        {
            if (!header.TryGetValue(key, out var entry))
            {
                throw reader.Fail($"the header lacks its '{key}' line");
            }

            return entry.Words.Length == count + 1 ? entry.Words : throw reader.Fail(entry.Line, $"'{key}' takes {count} value{(count == 1 ? "" : "s")}");
        }

        int LineOf(string key) => header[key].Line;
        var screen = Need("screen", 2);
        var ads = Need("ads", 3);
        var best = header.TryGetValue("best", out var b) ? b.Words : ["best"];
        var recording = new Recording
        {
            Seed = reader.Unsigned(Need("seed", 1)[1], LineOf("seed"), "the seed"),
            Scene = Need("scene", 1)[1],
            Screen = (reader.Side(screen[1], LineOf("screen")), reader.Side(screen[2], LineOf("screen"))),
            AdFillRate = reader.Number(ads[1], LineOf("ads"), "the fill rate", 0f, 1f),
            AdLoadDelay = reader.Number(ads[2], LineOf("ads"), "the load delay", 0f, 1e6f),
            AdWatchSeconds = reader.Number(ads[3], LineOf("ads"), "the watch time", 0f, Engine.Services.AdSettings.MaxWatchSeconds),
            BestScore = best.Length > 1 ? best[1] : "",
            ContentFingerprint = Need("content", 1)[1],
            Date = header.TryGetValue("date", out var d) ? reader.Date(d.Words, d.Line) : null,
            Kept = header.TryGetValue("kept", out var k) ? reader.Kept(k.Words, k.Line) : null,
        };

        var state = new FrameState { Screen = recording.Screen };
        while (reader.Next())
        {
            var words = reader.Words();
            if (words.Length == 0)
            {
                continue;
            }

            if (words[0] == "end")
            {
                recording.ReadEnd(reader, words);
                return recording;
            }

            if (recording.Frames.Count == MaxFrames)
            {
                throw reader.Fail($"more than {MaxFrames:N0} frames, longer than any run could be; it is not read further");
            }

            recording.Frames.Add(state.Next(reader, reader.Line, words));
        }

        return recording;
    }

    private static readonly string[] HeaderKeys = ["seed", "scene", "screen", "ads", "best", "content", "date", "kept"];

    private static readonly Dictionary<string, Key> KeysByName = KeyboardInput.Keys.ToDictionary(k => k.ToString(), StringComparer.Ordinal);

    private void ReadEnd(Reader reader, string[] end)
    {
        if (end.Length != 2 || reader.Unsigned(end[1], reader.Line, "the frame count") != (ulong)Frames.Count)
        {
            throw reader.Fail($"the end line should read 'end {Frames.Count}', the number of frames above it");
        }

        while (reader.Next())
        {
            var words = reader.Words();
            if (words.Length == 0)
            {
                continue;
            }

            var line = reader.Line;
            switch (words[0])
            {
                case "deaths" when words.Length <= MaxFrames:
                    DeathFrames.AddRange(words.Skip(1).Select(w => (long)reader.Unsigned(w, line, "a death's frame")));
                    break;
                case "score" when words.Length == 2:
                    Score = reader.Unsigned(words[1], line, "the score");
                    break;
                default:
                    throw reader.Fail($"after the end line only 'deaths' and 'score' may follow, not '{string.Join(' ', words)}'");
            }
        }

        Complete = true;
    }

    /// <summary>What the frames so far left: each line says only what changed.</summary>
    private sealed class FrameState
    {
        private readonly Dictionary<Key, (bool WentDown, bool WentUp, bool IsDown)> _keys = [];
        private float _frameTime = -1f;
        private (bool Down, bool Up, bool Held) _pointer;
        private Vector2 _position;
        private (bool Connected, Vector2 Stick, int Down, int WentDown, int WentUp) _gamepad;

        public (int Width, int Height) Screen { get; set; }

        private bool _inBackground;

        public RecordedFrame Next(Reader reader, int line, string[] words)
        {
            if (words[0] == "=")
            {
                if (_frameTime < 0f)
                {
                    throw reader.Fail(line, "the first frame gives its length, not '='");
                }
            }
            else
            {
                _frameTime = reader.Number(words[0], line, "the frame's length", 0f, 3600f);
            }

            for (var i = 1; i < words.Length;)
            {
                var item = words[i++];
                string Take(string what) => i < words.Length ? words[i++] : throw reader.Fail(line, $"'{item}' lacks {what}");
                switch (item)
                {
                    case "p":
                        var flags = Letters(reader, line, Take("the pointer's state"));
                        _pointer = (flags.Down, flags.Up, flags.Held);
                        _position = new Vector2(reader.Number(Take("the pointer's x"), line, "the pointer's x", -1e6f, 1e6f), reader.Number(Take("the pointer's y"), line, "the pointer's y", -1e6f, 1e6f));
                        break;
                    case "k":
                        var name = Take("a key's name");
                        if (!KeysByName.TryGetValue(name, out var key))
                        {
                            throw reader.Fail(line, $"'{name}' is not a key's name");
                        }

                        var keyFlags = Letters(reader, line, Take("the key's state"));
                        _keys[key] = keyFlags;
                        break;
                    case "s":
                        Screen = (reader.Side(Take("the width"), line), reader.Side(Take("the height"), line));
                        break;
                    case "g":
                        var connected = Take("1 or 0 for connected") switch
                        {
                            "0" => false,
                            "1" => true,
                            var other => throw reader.Fail(line, $"'g' starts with 1 or 0 (connected), not '{other}'"),
                        };
                        var all = (1 << GamepadInput.ButtonCount) - 1;
                        var down = (int)reader.Unsigned(Take("the buttons held"), line, "the gamepad's buttons held", (ulong)all);
                        var wentDown = (int)reader.Unsigned(Take("the buttons gone down"), line, "the gamepad's buttons gone down", (ulong)all);
                        var wentUp = (int)reader.Unsigned(Take("the buttons gone up"), line, "the gamepad's buttons gone up", (ulong)all);
                        var stick = new Vector2(
                            reader.Number(Take("the stick's x"), line, "the stick's x", -1f, 1f),
                            reader.Number(Take("the stick's y"), line, "the stick's y", -1f, 1f));
                        _gamepad = (connected, stick, down, wentDown, wentUp);
                        break;
                    case "bg":
                        _inBackground = Take("0 or 1") switch
                        {
                            "0" => false,
                            "1" => true,
                            var other => throw reader.Fail(line, $"'bg' takes 0 or 1, not '{other}'"),
                        };
                        break;
                    case var other:
                        throw reader.Fail(line, $"'{other}' is not part of a frame (expected p, k, g, s or bg)");
                }
            }

            var frame = new RecordedFrame
            {
                FrameTime = _frameTime,
                PointerWentDown = _pointer.Down,
                PointerWentUp = _pointer.Up,
                PointerIsDown = _pointer.Held,
                PointerPosition = _position,
                Keys = _keys.Where(k => k.Value != default).Select(k => (k.Key, k.Value.WentDown, k.Value.WentUp, k.Value.IsDown)).ToArray(),
                Gamepad = _gamepad,
                Screen = Screen,
                InBackground = _inBackground,
            };
            return frame;
        }

        private static (bool Down, bool Up, bool Held) Letters(Reader reader, int line, string text)
        {
            if (text == "-")
            {
                return default;
            }

            if (text.Any(c => c is not ('d' or 'u' or 'h')) || text.Distinct().Count() != text.Length)
            {
                throw reader.Fail(line, $"'{text}' is not a state (letters d, u, h, or -)");
            }

            return (text.Contains('d'), text.Contains('u'), text.Contains('h'));
        }
    }

    /// <summary>The lines of a recording one after another, with the number of the current one for messages.</summary>
    private sealed class Reader(string file, IEnumerable<string> lines) : IDisposable
    {
        private readonly IEnumerator<string> _lines = lines.GetEnumerator();

        /// <summary>The index of the current line (0 for the first).</summary>
        public int Line { get; private set; } = -1;

        public bool Next()
        {
            if (!_lines.MoveNext())
            {
                return false;
            }

            Line++;
            return true;
        }

        public string[] Words() => _lines.Current.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        public RecordingException Fail(string message) => Fail(Math.Max(0, Line), message);

        public RecordingException Fail(int line, string message) => new($"{file}: line {line + 1}: {message}.");

        public ulong Unsigned(string text, int line, string what) =>
            ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : throw Fail(line, $"{what} should be a whole number, not '{text}'");

        public ulong Unsigned(string text, int line, string what, ulong max) =>
            Unsigned(text, line, what) is var value && value <= max ? value : throw Fail(line, $"{what} should be a whole number from 0 to {max}, not '{text}'");

        public int Side(string text, int line) =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value is >= 1 and <= MaxSide ? value : throw Fail(line, $"a side of the drawing area should be a whole number of pixels, not '{text}'");

        public float Number(string text, int line, string what, float min, float max) =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) && value >= min && value <= max
                ? value
                : throw Fail(line, $"{what} should be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'");

        public KeptRun Kept(string[] words, int line) =>
            words.Length == 4
                ? new KeptRun(Unsigned(words[1], line, "the kept run's score"), Number(words[2], line, "the kept run's length", 0f, float.MaxValue), (long)Unsigned(words[3], line, "the kept run's first frame"))
                : throw Fail(line, "'kept' takes a score, a length in seconds and a frame");

        public string Date(string[] words, int line) =>
            words.Length == 2 && DateOnly.TryParseExact(words[1], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)
                ? words[1]
                : throw Fail(line, $"'date' takes a date written yyyy-MM-dd");

        public void Dispose() => _lines.Dispose();
    }
}
