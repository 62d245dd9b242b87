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
        Assert.InRange(SynthRecipe.NoteFrequency(name), hertz - 0.05f, hertz + 0.05f);
    }

    [Fact]
    public void A_recipe_file_with_a_pattern_renders_every_note_until_the_last_is_silent()
    {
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
        Assert.Equal([0f, 0.2f, 0.3f, 0.5f], recipe.Notes.Select(n => n.Start).ToArray());
        var clip = recipe.Render("Sounds/Coin");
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

        var crossings = 0;
        for (var i = 1; i < 8000; i++)
        {
            if (clip.Samples[i - 1] < 0 != clip.Samples[i] < 0)
            {
                crossings++;
            }
        }

        Assert.InRange(crossings, 198, 201);
        Assert.Equal(0.8f, Peak(clip, 0.09f, 0.11f), 1);
        Assert.Equal(0.4f, Peak(clip, 0.5f, 0.6f), 2);
        Assert.True(Peak(clip, 1.19f, 1.2f) < 0.05f);
    }

    [Theory]
    [InlineData("""{ "notes": [ { "wave": "kazoo" } ] }""", "unknown wave 'kazoo'")]
    [InlineData("""{ "notes": [ { "pitch": 3 } ] }""", "notes[0]: unknown field 'pitch'")]
    [InlineData("""{ "notes": [ { "note": "H2" } ] }""", "not a note name")]
    [InlineData("""{ "tempo": 120 }""", "unknown field 'tempo'")]
    public void Bad_recipes_are_refused_naming_the_file(string text, string expected)
    {
        var ex = Assert.Throws<ContentException>(() => SynthRecipe.Parse(text, "Sounds/Bad.synth.json"));
        Assert.Contains("Sounds/Bad.synth.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Sixteen_bit_wav_files_are_read()
    {
        short[] pcm = [0, 16384, -32768, 32767];
        var bytes = new byte[44 + pcm.Length * 2];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 2);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 11025);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), pcm.Length * 2);
        for (var i = 0; i < pcm.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), pcm[i]);
        }

        var clip = WavFile.Read(bytes, "click", "click.wav");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(2, clip.FrameCount);
        Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f], clip.Samples);
        Assert.Throws<ContentException>(() => WavFile.Read("RIFF...."u8, "x", "x.wav"));
    }

    [Fact]
    public void The_shipped_sounds_load_as_clips()
    {
        using var test = new Driftwater.Engine.Hosting.TestHost();
        var clips = test.Host.Resources.LoadAll<AudioClip>("Sounds");
        Assert.Contains(clips, c => c.Name == "Sounds/Coin");
        Assert.All(clips, c => Assert.True(c.Length > 0.05f && Peak(c, 0, c.Length) > 0.1f, $"{c.Name} is empty or silent"));
    }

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
