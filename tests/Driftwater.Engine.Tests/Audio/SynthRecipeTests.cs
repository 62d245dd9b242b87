/*
 * Checks how sound recipes and WAV files become audio clips, and how bad input is refused. Recipes
 * are parsed from JSON text or built in code, rendered, and then judged by their samples: peaks
 * within a time window and counts of sign changes. WAV input is built in memory, so single header
 * fields can be overwritten before reading. Refusals must be content exceptions whose message
 * holds both the file name and the reason.
 */
using System.Buffers.Binary;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Content;

namespace Driftwater.Engine.Tests.Audio;

public class SynthRecipeTests
{
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A3", 220f)]
    [InlineData("C5", 523.25f)]
    [InlineData("C#5", 554.37f)]
    [InlineData("Eb3", 155.56f)]
    public void Note_names_give_equal_tempered_frequencies(string name, float hertz)
    {
        // Each semitone from A4 multiplies the frequency by 2^(1/12): C5 is three up, 440 ·
        // 2^(3/12) = 523.25, and Eb3 is eighteen down, 440 · 2^(-18/12) = 155.56. The margin
        // covers the two decimals of the expected values.
        Assert.InRange(SynthRecipe.NoteFrequency(name), hertz - 0.05f, hertz + 0.05f);
    }

    [Fact]
    public void A_recipe_file_with_a_pattern_renders_every_note_until_the_last_is_silent()
    {
        // The text holds a comment and trailing commas on purpose: the parser has to accept both.
        var recipe = SynthRecipe.Parse(
            """
            {
              "sampleRate": 8000,
              "notes": [
                { "wave": "square", "note": "E6", "slideTo": 1760, "length": 0.05, "release": 0.05 },
                // three notes and a rest, 0.1 s apart, starting at 0.2 s
                { "start": 0.2, "wave": "triangle", "pattern": "C5 E5 - G5", "step": 0.1, "length": 0.08, "release": 0.02 },
              ]
            }
            """,
            "Sounds/Coin.synth.json");

        Assert.Equal(4, recipe.Notes.Count);
        // A rest uses up a step but adds no note, so the pattern gives 0.2, 0.3 and 0.5 and
        // nothing at 0.4.
        Assert.Equal([0f, 0.2f, 0.3f, 0.5f], recipe.Notes.Select(n => n.Start).ToArray());
        var clip = recipe.Render("Sounds/Coin");
        // The last note sets the length: start 0.5 + length 0.08 + release 0.02 = 0.6 s.
        Assert.Equal(0.6f, clip.Length, 2);
        Assert.Equal(8000, clip.SampleRate);

        // Sound where notes play, silence in the rest at 0.4 s .. 0.5 s, and never beyond full scale.
        Assert.True(Peak(clip, 0.0f, 0.05f) > 0.2f);
        Assert.True(Peak(clip, 0.5f, 0.58f) > 0.2f);
        Assert.True(Peak(clip, 0.405f, 0.495f) < 1e-6f);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
    }

    [Fact]
    public void A_sine_note_has_its_frequency_and_its_envelope()
    {
        var recipe = new SynthRecipe { SampleRate = 8000 }.Add(new SynthNote
        {
            Wave = SynthWave.Sine,
            Frequency = 100,
            Length = 1f,
            Attack = 0.1f,
            Decay = 0.1f,
            Sustain = 0.5f,
            Release = 0.2f,
            Volume = 0.8f,
        });
        var clip = recipe.Render("tone");

        // A sine changes sign twice per cycle, so 100 Hz over the first 8000 samples (one second,
        // before the release starts) gives about 200 changes; the range allows for the edges.
        var crossings = 0;
        for (var i = 1; i < 8000; i++)
        {
            if (clip.Samples[i - 1] < 0 != clip.Samples[i] < 0)
            {
                crossings++;
            }
        }

        Assert.InRange(crossings, 198, 201);
        // The window spans the end of the attack, where the level reaches the full volume of 0.8.
        // After the decay it holds at volume times sustain, 0.8 · 0.5 = 0.4, and the release has
        // almost ended at 1.2 s.
        Assert.Equal(0.8f, Peak(clip, 0.09f, 0.11f), 1);
        Assert.Equal(0.4f, Peak(clip, 0.5f, 0.6f), 2);
        Assert.True(Peak(clip, 1.19f, 1.2f) < 0.05f);
    }

    [Theory]
    [InlineData("""{ "notes": [ { "wave": "kazoo" } ] }""", "unknown wave 'kazoo'")]
    [InlineData("""{ "notes": [ { "pitch": 3 } ] }""", "field 'notes[0].pitch': unknown field")]
    [InlineData("""{ "notes": [ { "note": "H2" } ] }""", "not a note name")]
    [InlineData("""{ "tempo": 120 }""", "field 'tempo': unknown field")]
    [InlineData("""{ "notes": [ { "length": 1e9 } ] }""", "field 'notes[0].length': expected 0 to 60, found 1e9")]
    [InlineData("""{ "notes": [ {}, { "start": 59, "release": 2 } ] }""", "field 'notes[1]': the note sounds until 61.2 s, past the 60 s")]
    [InlineData("""{ "notes": [ { "volume": "loud" } ] }""", "field 'notes[0].volume': expected a number, found the string \"loud\"")]
    [InlineData("""{ "notes": [ { "frequency": 1e39 } ] }""", "field 'notes[0].frequency': 1e39 is too large for a float")]
    [InlineData("""{ "sampleRate": 44100.5 }""", "field 'sampleRate': expected a whole number")]
    [InlineData("""{ "sampleRate": 10000000 }""", "field 'sampleRate': a sample rate is 1000 to 96000 Hz")]
    [InlineData("""{ "notes": {} }""", "field 'notes': expected an array of notes")]
    [InlineData("""{ "notes": [ { "pattern": "C4 Q9" } ] }""", "field 'notes[0].pattern': 'Q9' is not a note name")]
    [InlineData("""{ "notes": [ { "length": 30, "pattern": "C4 C4 C4 C4 C4 C4 C4 C4 C4 C4 C4 C4 C4 C4 C4 C4 C4 C4 C4 C4 C4", "step": 0 } ] }""", "field 'notes': the notes sound for")]
    [InlineData("{ \"seed\": 1,\n  \"seed\": 2 }", "line 2, column 3: the key 'seed' appears twice")]
    public void Bad_recipes_are_refused_naming_the_file(string text, string expected)
    {
        var ex = Assert.Throws<ContentException>(() => SynthRecipe.Parse(text, "Sounds/Bad.synth.json"));
        Assert.Contains("Sounds/Bad.synth.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Sixteen_bit_wav_files_are_read()
    {
        var bytes = WavBytes.Pcm16(2, 11025, 0, 16384, -32768, 32767);

        var clip = WavFile.Read(bytes, "click", "click.wav");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(2, clip.FrameCount);
        // Four samples in two channels make two frames. Each value is divided by 32768, so -32768
        // becomes exactly -1 and 32767 stays just below 1.
        Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f], clip.Samples);
        Assert.Throws<ContentException>(() => WavFile.Read("RIFF...."u8, "x", "x.wav"));
    }

    /// <summary>
    /// The offsets are header fields: 16 is the size of the format chunk, 22 the channel count, 24
    /// the sample rate and 40 the size of the data chunk. The file has 44 + 4 · 2 = 52 bytes, so 8
    /// follow the data header and 32 follow the format header. A size of -1 reads as 4294967295
    /// because chunk sizes are unsigned.
    /// </summary>
    [Theory]
    [InlineData(40, -1, "chunk 'data' at byte 36 declares 4294967295 bytes, but only 8 follow")]
    [InlineData(40, 9, "chunk 'data' at byte 36 declares 9 bytes, but only 8 follow")]
    [InlineData(16, int.MaxValue, "chunk 'fmt ' at byte 12 declares 2147483647 bytes, but only 32 follow")]
    [InlineData(16, 8, "chunk 'fmt ' is 8 bytes, fewer than the 16 of a format")]
    [InlineData(22, 0, "0 channels (a clip is mono or stereo)")]
    [InlineData(24, 12, "a sample rate of 12 Hz")]
    public void Damaged_wav_files_are_refused_before_anything_is_allocated(int offset, int value, string expected)
    {
        var bytes = WavBytes.Pcm16(1, 11025, 1, 2, 3, 4);
        Assert.Equal(4, WavFile.Read(bytes, "x", "x.wav").Samples.Length); // sound before the damage

        // The channel count is two bytes wide; a four-byte write here would also overwrite the low
        // half of the sample rate at offset 24.
        if (offset == 22)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(offset), (short)value);
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset), value);
        }

        var ex = Assert.Throws<ContentException>(() => WavFile.Read(bytes, "x", "Sounds/x.wav"));
        Assert.StartsWith("Sounds/x.wav: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void The_shipped_sounds_load_as_clips()
    {
        using var test = new Driftwater.Engine.Hosting.TestHost();
        var clips = test.Host.Resources.LoadAll<AudioClip>("Sounds");
        // This also proves that the list is not empty, since the check of all clips below would
        // pass on an empty one.
        Assert.Contains(clips, c => c.Name == "Sounds/Coin");
        Assert.All(clips, c => Assert.True(c.Length > 0.05f && Peak(c, 0, c.Length) > 0.1f, $"{c.Name} is empty or silent"));
    }

    /// <summary>
    /// Returns the largest absolute sample from one time up to, but not including, another. The end
    /// is cut to the clip's length, and an empty window gives 0, so a check for silence means
    /// something only inside the clip. Time times sample rate is used as the index, with no factor
    /// for channels, which fits mono clips.
    /// </summary>
    private static float Peak(AudioClip clip, float from, float to)
    {
        var peak = 0f;
        for (var i = (int)(from * clip.SampleRate); i < Math.Min(clip.Samples.Length, (int)(to * clip.SampleRate)); i++)
        {
            peak = Math.Max(peak, Math.Abs(clip.Samples[i]));
        }

        return peak;
    }
}
