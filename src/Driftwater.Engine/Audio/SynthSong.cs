using System.Text.Json;
using Driftwater.Engine.Content;

namespace Driftwater.Engine.Audio;

/// <summary>
/// A loop of music for the synthesiser: tracks of patterns on a beat grid at a tempo, mixed into a clip
/// that is exactly <see cref="LoopBeats"/> beats long. Notes that are still sounding at the end of the
/// loop (releases, echoes) continue at its start, so the clip loops without a seam. Songs are made in
/// code or read from <c>.song.json</c> files:
/// <code>
/// {
///   "sampleRate": 22050, "volume": 0.8, "tempo": 100, "beats": 16,
///   "instruments": {
///     "bass": { "wave": "triangle", "volume": 0.5, "decay": 0.2, "sustain": 0.6, "release": 0.1 },
///     "kick": { "wave": "sine", "frequency": 120, "slideTo": 45, "volume": 0.8, "sustain": 0, "decay": 0.15 }
///   },
///   "tracks": [
///     { "instrument": "bass", "step": 0.5, "repeat": 2, "pattern": "C3:3 C3 G2:2 E3:2 | A2:3 A2 E3:2 C3:2" },
///     { "instrument": "kick", "step": 1, "repeat": 4, "pattern": "x - x -" }
///   ]
/// }
/// </code>
/// An instrument is a note of a <see cref="SynthRecipe"/> file without timing; the tokens of a pattern
/// are described on <see cref="SynthTrack"/>. A long pattern may be written as an array of strings (one
/// line each), which are joined.
/// </summary>
public sealed class SynthSong
{
    /// <summary>The longest loop a song may render, in seconds.</summary>
    public const float MaxSeconds = 600f;

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Samples per second of the rendered clip.</summary>
    public int SampleRate = 22050;

    /// <summary>Gain applied to the mix.</summary>
    public float Volume = 1f;

    /// <summary>Seed of the noise; each track draws from its own sequence.</summary>
    public uint Seed = 1;

    /// <summary>Beats per minute.</summary>
    public float Tempo = 100f;

    /// <summary>The length of the loop in beats; 0 makes it end where the longest track ends.</summary>
    public float Beats;

    /// <summary>The tracks, mixed together.</summary>
    public List<SynthTrack> Tracks = [];

    /// <summary>Seconds per beat.</summary>
    public float BeatSeconds => 60f / Tempo;

    /// <summary>The length of the loop in beats: <see cref="Beats"/>, or the end of the longest track.</summary>
    public float LoopBeats
    {
        get
        {
            if (Beats > 0)
            {
                return Beats;
            }

            var end = 0f;
            foreach (var track in Tracks)
            {
                end = Math.Max(end, track.EndBeat);
            }

            return end;
        }
    }

    /// <summary>Mixes the tracks into a mono clip of exactly <see cref="LoopBeats"/> beats.</summary>
    /// <exception cref="ContentException">The tempo is not positive, the loop is too long, or a pattern is malformed.</exception>
    public AudioClip Render(string name)
    {
        if (!(Tempo > 0) || !float.IsFinite(Tempo))
        {
            throw new ContentException($"{name}: the tempo must be a positive number of beats per minute.");
        }

        var rate = Math.Max(1000, SampleRate);
        var seconds = LoopBeats * BeatSeconds;
        if (seconds > MaxSeconds)
        {
            throw new ContentException($"{name}: the loop lasts {seconds:0.#} s, more than {MaxSeconds:0} s.");
        }

        var frames = Math.Max(1, (int)Math.Round(seconds * (double)rate));
        var mix = new float[frames];
        for (var t = 0; t < Tracks.Count; t++)
        {
            var track = Tracks[t];
            var recipe = new SynthRecipe { SampleRate = rate, Seed = Seed + (uint)t * 7919u };
            track.AddNotes(recipe, BeatSeconds);
            if (recipe.Notes.Count == 0)
            {
                continue;
            }

            var loop = Fold(recipe.Render(name).Samples, frames);
            if (track.Cutoff > 0)
            {
                LowPass(loop, track.Cutoff, rate);
            }

            var delay = (int)MathF.Round(track.Echo * BeatSeconds * rate);
            if (delay > 0 && track.Feedback > 0)
            {
                AddEcho(loop, delay, Math.Min(track.Feedback, 0.95f));
            }

            for (var i = 0; i < frames; i++)
            {
                mix[i] += loop[i] * track.Volume;
            }
        }

        for (var i = 0; i < frames; i++)
        {
            mix[i] = Math.Clamp(mix[i] * Volume, -1f, 1f);
        }

        return new AudioClip(name, mix, rate);
    }

    /// <summary>Reads a song file's text; <paramref name="fileName"/> names the file in errors.</summary>
    /// <exception cref="ContentException">The text is not a valid song.</exception>
    public static SynthSong Parse(string text, string fileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"{fileName}: a song is a JSON object.");
            }

            var song = new SynthSong();
            var instruments = new Dictionary<string, SynthNote>(StringComparer.Ordinal);
            if (root.TryGetProperty("instruments", out var list))
            {
                foreach (var p in list.EnumerateObject())
                {
                    instruments[p.Name] = ReadInstrument(p.Value, $"{fileName}: instruments.{p.Name}");
                }
            }

            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "sampleRate": song.SampleRate = p.Value.GetInt32(); break;
                    case "volume": song.Volume = p.Value.GetSingle(); break;
                    case "seed": song.Seed = p.Value.GetUInt32(); break;
                    case "tempo": song.Tempo = Positive(p.Value, fileName, "tempo"); break;
                    case "beats": song.Beats = Math.Max(0f, p.Value.GetSingle()); break;
                    case "instruments": break;
                    case "tracks":
                        var index = 0;
                        foreach (var t in p.Value.EnumerateArray())
                        {
                            song.Tracks.Add(ReadTrack(t, instruments, $"{fileName}: tracks[{index++}]"));
                        }

                        break;
                    default:
                        throw new ContentException($"{fileName}: unknown field '{p.Name}' (expected sampleRate, volume, seed, tempo, beats, instruments, tracks).");
                }
            }

            if (song.LoopBeats * song.BeatSeconds > MaxSeconds)
            {
                throw new ContentException($"{fileName}: the loop lasts more than {MaxSeconds:0} s.");
            }

            return song;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            throw new ContentException($"{fileName}: {ex.Message}", ex);
        }
    }

    private static SynthNote ReadInstrument(JsonElement e, string where)
    {
        // An instrument is written as a recipe's note, so it reads with the recipe's own rules.
        var recipe = SynthRecipe.Parse($"{{ \"notes\": [ {e.GetRawText()} ] }}", where);
        return recipe.Notes.Count == 1
            ? recipe.Notes[0]
            : throw new ContentException($"{where}: an instrument is one note, without a pattern.");
    }

    private static SynthTrack ReadTrack(JsonElement e, Dictionary<string, SynthNote> instruments, string where)
    {
        var track = new SynthTrack { Name = where };
        SynthNote? instrument = null;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name": track.Name = $"{where} ({v.GetString()})"; break;
                case "instrument":
                    var key = v.GetString() ?? "";
                    instrument = instruments.GetValueOrDefault(key)
                        ?? throw new ContentException($"{where}: unknown instrument '{key}' (known: {string.Join(", ", instruments.Keys)}).");
                    break;
                case "pattern":
                    track.Pattern = v.ValueKind == JsonValueKind.Array
                        ? string.Join(' ', v.EnumerateArray().Select(line => line.GetString()))
                        : v.GetString() ?? "";
                    break;
                case "start": track.Start = Math.Max(0f, v.GetSingle()); break;
                case "step": track.Step = Positive(v, where, "step"); break;
                case "repeat":
                    track.Repeat = v.GetInt32() >= 1 ? v.GetInt32() : throw new ContentException($"{where}: 'repeat' must be 1 or more.");
                    break;
                case "gate": track.Gate = Math.Clamp(Positive(v, where, "gate"), 0.01f, 1f); break;
                case "volume": track.Volume = v.GetSingle(); break;
                case "cutoff": track.Cutoff = Math.Max(0f, v.GetSingle()); break;
                case "echo": track.Echo = Math.Max(0f, v.GetSingle()); break;
                case "feedback":
                    var feedback = v.GetSingle();
                    track.Feedback = feedback is >= 0f and < 1f ? feedback : throw new ContentException($"{where}: 'feedback' must be at least 0 and below 1.");
                    break;
                default:
                    throw new ContentException($"{where}: unknown field '{p.Name}' (expected name, instrument, pattern, start, step, repeat, gate, volume, cutoff, echo, feedback).");
            }
        }

        track.Instrument = instrument ?? throw new ContentException($"{where}: a track needs an instrument.");
        _ = track.Steps; // refuses a malformed pattern now, naming the track
        return track;
    }

    private static float Positive(JsonElement v, string where, string field)
    {
        var value = v.GetSingle();
        return value > 0 && float.IsFinite(value) ? value : throw new ContentException($"{where}: '{field}' must be a positive number.");
    }

    /// <summary>Adds everything after the loop's end back onto its start, as often as it wraps.</summary>
    private static float[] Fold(float[] samples, int frames)
    {
        var loop = new float[frames];
        for (var i = 0; i < samples.Length; i++)
        {
            loop[i % frames] += samples[i];
        }

        return loop;
    }

    /// <summary>A one-pole low-pass filter run around the loop: the first pass only settles its state.</summary>
    private static void LowPass(float[] loop, float cutoff, int rate)
    {
        var a = 1f - MathF.Exp(-MathF.Tau * Math.Min(cutoff, rate * 0.5f) / rate);
        var y = 0f;
        for (var i = 0; i < loop.Length; i++)
        {
            y += a * (loop[i] - y);
        }

        for (var i = 0; i < loop.Length; i++)
        {
            y += a * (loop[i] - y);
            loop[i] = y;
        }
    }

    /// <summary>
    /// A feedback echo around the loop, y[n] = x[n] + feedback · y[n − delay], with the delay reaching back
    /// over the loop's start: passes repeat until what wraps around has died away.
    /// </summary>
    private static void AddEcho(float[] loop, int delay, float feedback)
    {
        var n = loop.Length;
        var dry = (float[])loop.Clone();
        var shift = delay % n;
        var passes = 1 + (int)Math.Ceiling(Math.Log(1e-4) / Math.Log(feedback) * delay / n);
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                loop[i] = dry[i] + feedback * loop[(i - shift + n) % n];
            }
        }
    }
}
