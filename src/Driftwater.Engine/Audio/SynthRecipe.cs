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
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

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
            'C' => -9, 'D' => -7, 'E' => -5, 'F' => -4, 'G' => -2, 'A' => 0, 'B' => 2,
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
    public AudioClip Render(string name)
    {
        var rate = Math.Max(1000, SampleRate);
        var length = 0f;
        foreach (var note in Notes)
        {
            length = Math.Max(length, note.End);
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

    /// <summary>Reads a recipe file's text; <paramref name="fileName"/> names the file in errors.</summary>
    /// <exception cref="ContentException">The text is not a valid recipe.</exception>
    public static SynthRecipe Parse(string text, string fileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"{fileName}: a sound recipe is a JSON object.");
            }

            var recipe = new SynthRecipe();
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "sampleRate": recipe.SampleRate = p.Value.GetInt32(); break;
                    case "volume": recipe.Volume = p.Value.GetSingle(); break;
                    case "seed": recipe.Seed = p.Value.GetUInt32(); break;
                    case "notes":
                        var index = 0;
                        foreach (var n in p.Value.EnumerateArray())
                        {
                            ReadNote(recipe, n, $"{fileName}: notes[{index++}]");
                        }

                        break;
                    default:
                        throw new ContentException($"{fileName}: unknown field '{p.Name}' (expected sampleRate, volume, seed, notes).");
                }
            }

            return recipe;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            throw new ContentException($"{fileName}: {ex.Message}", ex);
        }
    }

    private static void ReadNote(SynthRecipe recipe, JsonElement e, string where)
    {
        var note = new SynthNote();
        string? pattern = null;
        var step = 0.125f;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "start": note.Start = v.GetSingle(); break;
                case "length": note.Length = v.GetSingle(); break;
                case "wave":
                    note.Wave = Enum.TryParse<SynthWave>(v.GetString(), ignoreCase: true, out var wave)
                        ? wave
                        : throw new ContentException($"{where}: unknown wave '{v.GetString()}' (sine, square, triangle, saw, noise).");
                    break;
                case "frequency": note.Frequency = v.GetSingle(); break;
                case "note": note.Frequency = NoteFrequency(v.GetString() ?? ""); break;
                case "slideTo": note.SlideTo = v.ValueKind == JsonValueKind.String ? NoteFrequency(v.GetString()!) : v.GetSingle(); break;
                case "volume": note.Volume = v.GetSingle(); break;
                case "attack": note.Attack = v.GetSingle(); break;
                case "decay": note.Decay = v.GetSingle(); break;
                case "sustain": note.Sustain = v.GetSingle(); break;
                case "release": note.Release = v.GetSingle(); break;
                case "duty": note.Duty = v.GetSingle(); break;
                case "vibratoRate": note.VibratoRate = v.GetSingle(); break;
                case "vibratoDepth": note.VibratoDepth = v.GetSingle(); break;
                case "pattern": pattern = v.GetString(); break;
                case "step": step = v.GetSingle(); break;
                default:
                    throw new ContentException($"{where}: unknown field '{p.Name}'.");
            }
        }

        if (pattern is null)
        {
            recipe.Add(note);
        }
        else
        {
            recipe.Sequence(note, pattern, step);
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
