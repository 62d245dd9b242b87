using System.Text.Json;
using Driftwater.Engine.Content;

namespace Driftwater.Engine.Audio;

/// <summary>
/// A small synthesiser: notes (oscillators or noise with envelopes and glides) placed in time and mixed
/// into an <see cref="AudioClip"/>. Recipes are made in code or read from <c>.synth.json</c> files:
/// <code>
/// {
///   "sampleRate": 22050, "volume": 0.9, "seed": 7,
///   "notes": [
///     { "wave": "square", "note": "E6", "slideTo": 1760, "length": 0.06, "volume": 0.4 },
///     { "start": 0.02, "wave": "noise", "frequency": 3000, "length": 0.05, "release": 0.1 },
///     { "wave": "triangle", "pattern": "C5 E5 G5 - C6", "step": 0.1, "length": 0.08 }
///   ]
/// }
/// </code>
/// A note with a <c>pattern</c> is a template repeated every <c>step</c> seconds for each note name of
/// the pattern ("-" is a rest).
/// </summary>
public sealed class SynthRecipe
{
    /// <summary>The longest a recipe may sound, in seconds.</summary>
    public const float MaxSeconds = 60f;

    /// <summary>The most notes a recipe may have, each note of a pattern counted.</summary>
    public const int MaxNotes = 4096;

    /// <summary>The lowest sample rate, in hertz.</summary>
    public const int MinSampleRate = 1000;

    /// <summary>The highest sample rate, in hertz.</summary>
    public const int MaxSampleRate = 96000;

    private const float MaxFrequency = 100_000f;

    private const float MaxNoteSeconds = 600f;

    /// <summary>Samples per second of the rendered clip.</summary>
    public int SampleRate = 22050;

    /// <summary>Gain applied to the mix.</summary>
    public float Volume = 1f;

    /// <summary>Seed of the noise.</summary>
    public uint Seed = 1;

    /// <summary>The notes, in any order.</summary>
    public List<SynthNote> Notes = [];

    /// <summary>Adds a note and returns the recipe.</summary>
    public SynthRecipe Add(SynthNote note)
    {
        Notes.Add(note);
        return this;
    }

    /// <summary>
    /// Adds a copy of <paramref name="template"/> for each note name of <paramref name="pattern"/>
    /// (space-separated, "-" a rest), <paramref name="step"/> seconds apart from the template's start.
    /// </summary>
    public SynthRecipe Sequence(SynthNote template, string pattern, float step)
    {
        var time = template.Start;
        foreach (var token in pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token != "-")
            {
                Notes.Add(template.At(time, NoteFrequency(token)));
            }

            time += step;
        }

        return this;
    }

    /// <summary>The frequency of a note name: "A4" is 440 Hz, "C#5", "Eb3".</summary>
    /// <exception cref="FormatException">Not a note name.</exception>
    public static float NoteFrequency(string name)
    {
        var s = name.Trim();
        if (s.Length < 2)
        {
            throw new FormatException($"'{name}' is not a note name (like A4, C#5 or Eb3).");
        }

        var semitone = char.ToUpperInvariant(s[0]) switch
        {
            'C' => -9,
            'D' => -7,
            'E' => -5,
            'F' => -4,
            'G' => -2,
            'A' => 0,
            'B' => 2,
            _ => throw new FormatException($"'{name}' is not a note name (like A4, C#5 or Eb3)."),
        };
        var i = 1;
        if (s[i] == '#')
        {
            semitone++;
            i++;
        }
        else if (s[i] == 'b')
        {
            semitone--;
            i++;
        }

        if (!int.TryParse(s.AsSpan(i), out var octave))
        {
            throw new FormatException($"'{name}' is not a note name (like A4, C#5 or Eb3).");
        }

        return 440f * MathF.Pow(2f, (semitone + (octave - 4) * 12) / 12f);
    }

    /// <summary>Mixes the notes into a mono clip that lasts until the last note is silent.</summary>
    /// <exception cref="InvalidOperationException">The clip would last more than <see cref="MaxSeconds"/>.</exception>
    public AudioClip Render(string name)
    {
        var rate = Math.Clamp(SampleRate, MinSampleRate, MaxSampleRate);
        var length = 0f;
        foreach (var note in Notes)
        {
            length = Math.Max(length, note.End);
        }

        if (!(length <= MaxSeconds))
        {
            throw new InvalidOperationException($"The recipe '{name}' lasts {length} s, more than the {MaxSeconds} s a recipe may last.");
        }

        var samples = new float[Math.Max(1, (int)MathF.Ceiling(length * rate))];
        var noise = Seed == 0 ? 0x9E3779B9u : Seed;
        foreach (var note in Notes)
        {
            RenderNote(note, samples, rate, ref noise);
        }

        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i] * Volume, -1f, 1f);
        }

        return new AudioClip(name, samples, rate);
    }

    /// <summary>
    /// Reads a recipe file's text; <paramref name="fileName"/> names the file in errors. Numbers are
    /// checked before anything is rendered: a sample rate of <see cref="MinSampleRate"/> to
    /// <see cref="MaxSampleRate"/>, at most <see cref="MaxNotes"/> notes (a pattern counts each of its
    /// notes), none sounding past <see cref="MaxSeconds"/>.
    /// </summary>
    /// <exception cref="ContentException">The text is not a valid recipe; the message names the file and the field.</exception>
    public static SynthRecipe Parse(string text, string fileName)
    {
        using var doc = ContentJson.Parse(fileName, text);
        var root = doc.RootElement;
        var at = new ContentLocation(fileName);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw at.Fail($"a sound recipe is a JSON object, found {ContentJson.Describe(root)}");
        }

        var recipe = new SynthRecipe();
        foreach (var p in root.EnumerateObject())
        {
            var fieldAt = at.WithField(p.Name);
            switch (p.Name)
            {
                case "sampleRate":
                    var rate = (int)ContentJson.ReadInteger(p.Value, typeof(int), fieldAt);
                    recipe.SampleRate = rate is >= MinSampleRate and <= MaxSampleRate
                        ? rate
                        : throw fieldAt.Fail($"a sample rate is {MinSampleRate} to {MaxSampleRate} Hz, found {rate}");
                    break;
                case "volume":
                    recipe.Volume = ReadRange(p.Value, 0, 16, fieldAt);
                    break;
                case "seed":
                    recipe.Seed = (uint)ContentJson.ReadInteger(p.Value, typeof(uint), fieldAt);
                    break;
                case "notes":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw fieldAt.Fail($"expected an array of notes, found {ContentJson.Describe(p.Value)}");
                    }

                    var index = 0;
                    foreach (var n in p.Value.EnumerateArray())
                    {
                        ReadNote(recipe, n, at.WithField($"notes[{index++}]"));
                    }

                    break;
                default:
                    throw fieldAt.Fail("unknown field (a recipe has sampleRate, volume, seed, notes)");
            }
        }

        // Rendering costs the sounding time of every note: bound the sum, not just the clip's length.
        var sounding = 0f;
        foreach (var note in recipe.Notes)
        {
            sounding += note.End - note.Start;
        }

        return sounding <= MaxNoteSeconds
            ? recipe
            : throw at.WithField("notes").Fail($"the notes sound for {sounding:0.#} s together, more than {MaxNoteSeconds} s");
    }

    private static void ReadNote(SynthRecipe recipe, JsonElement e, ContentLocation at)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw at.Fail($"expected a note object, found {ContentJson.Describe(e)}");
        }

        var note = new SynthNote();
        string? pattern = null;
        var step = 0.125f;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            var fieldAt = at.Child(p.Name);
            switch (p.Name)
            {
                case "start": note.Start = ReadRange(v, 0, MaxSeconds, fieldAt); break;
                case "length": note.Length = ReadRange(v, 0, MaxSeconds, fieldAt); break;
                case "wave":
                    var waveName = ContentJson.ReadString(v, fieldAt);
                    note.Wave = Enum.TryParse<SynthWave>(waveName, ignoreCase: true, out var wave) && Enum.IsDefined(wave) && !char.IsAsciiDigit(waveName.FirstOrDefault())
                        ? wave
                        : throw fieldAt.Fail($"unknown wave '{waveName}' (sine, square, triangle, saw, noise)");
                    break;
                case "frequency": note.Frequency = ReadRange(v, 0, MaxFrequency, fieldAt); break;
                case "note": note.Frequency = ReadNoteName(v, fieldAt); break;
                case "slideTo":
                    note.SlideTo = v.ValueKind == JsonValueKind.String ? ReadNoteName(v, fieldAt) : ReadRange(v, 0, MaxFrequency, fieldAt);
                    break;
                case "volume": note.Volume = ReadRange(v, 0, 16, fieldAt); break;
                case "attack": note.Attack = ReadRange(v, 0, MaxSeconds, fieldAt); break;
                case "decay": note.Decay = ReadRange(v, 0, MaxSeconds, fieldAt); break;
                case "sustain": note.Sustain = ReadRange(v, 0, 1, fieldAt); break;
                case "release": note.Release = ReadRange(v, 0, MaxSeconds, fieldAt); break;
                case "duty": note.Duty = ReadRange(v, 0, 1, fieldAt); break;
                case "vibratoRate": note.VibratoRate = ReadRange(v, 0, MaxFrequency, fieldAt); break;
                case "vibratoDepth": note.VibratoDepth = ReadRange(v, 0, 1, fieldAt); break;
                case "pattern": pattern = ContentJson.ReadString(v, fieldAt); break;
                case "step": step = ReadRange(v, 0, MaxSeconds, fieldAt); break;
                default:
                    throw fieldAt.Fail("unknown field (a note has start, length, wave, frequency, note, slideTo, volume, attack, decay, sustain, release, duty, vibratoRate, vibratoDepth, pattern, step)");
            }
        }

        var before = recipe.Notes.Count;
        if (pattern is null)
        {
            recipe.Add(note);
        }
        else
        {
            var tokens = pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (before + tokens.Length > MaxNotes)
            {
                throw at.Child("pattern").Fail($"the recipe would have {before + tokens.Length} notes, more than {MaxNotes}");
            }

            try
            {
                recipe.Sequence(note, pattern, step);
            }
            catch (FormatException ex)
            {
                throw at.Child("pattern").Fail(ex.Message, ex);
            }
        }

        if (recipe.Notes.Count > MaxNotes)
        {
            throw at.Fail($"the recipe has more than {MaxNotes} notes");
        }

        for (var i = before; i < recipe.Notes.Count; i++)
        {
            if (recipe.Notes[i].End > MaxSeconds)
            {
                throw at.Fail($"the note sounds until {recipe.Notes[i].End:0.###} s, past the {MaxSeconds} s a recipe may last");
            }
        }
    }

    private static float ReadRange(JsonElement json, float min, float max, ContentLocation at)
    {
        var value = ContentJson.ReadFloat(json, at);
        return value >= min && value <= max ? value : throw at.Fail($"expected {min} to {max}, found {json.GetRawText()}");
    }

    private static float ReadNoteName(JsonElement json, ContentLocation at)
    {
        try
        {
            return NoteFrequency(ContentJson.ReadString(json, at));
        }
        catch (FormatException ex)
        {
            throw at.Fail(ex.Message, ex);
        }
    }

    private static void RenderNote(SynthNote note, float[] samples, int rate, ref uint noise)
    {
        var first = Math.Max(0, (int)(note.Start * rate));
        var last = Math.Min(samples.Length, (int)MathF.Ceiling(note.End * rate));
        var held = Math.Max(note.Length, 1e-6f);
        var phase = 0.0;
        var noiseValue = 0f;
        for (var i = first; i < last; i++)
        {
            var t = i / (float)rate - note.Start;
            var gain = note.Envelope(t) * note.Volume;
            var frequency = note.SlideTo > 0 ? note.Frequency + (note.SlideTo - note.Frequency) * Math.Min(t / held, 1f) : note.Frequency;
            if (note.VibratoRate > 0)
            {
                frequency *= 1f + note.VibratoDepth * MathF.Sin(MathF.Tau * note.VibratoRate * t);
            }

            var previous = phase;
            phase += frequency / rate;
            var f = (float)(phase - Math.Floor(phase));
            float value;
            switch (note.Wave)
            {
                case SynthWave.Square:
                    value = f < note.Duty ? 1f : -1f;
                    break;
                case SynthWave.Triangle:
                    value = 1f - 4f * MathF.Abs(f - 0.5f);
                    break;
                case SynthWave.Saw:
                    value = 2f * f - 1f;
                    break;
                case SynthWave.Noise:
                    if (note.Frequency <= 0 || Math.Floor(phase) != Math.Floor(previous) || i == first)
                    {
                        noise ^= noise << 13;
                        noise ^= noise >> 17;
                        noise ^= noise << 5;
                        noiseValue = noise / (float)uint.MaxValue * 2f - 1f;
                    }

                    value = noiseValue;
                    break;
                default:
                    value = MathF.Sin(MathF.Tau * f);
                    break;
            }

            samples[i] += value * gain;
        }
    }
}
