/*
 * Checks that songs, made of instruments and tracks of patterns on a beat grid, render to seamless
 * loops. The tests parse song text or build songs in code, render them and measure the samples in
 * time windows with the helpers at the end. Much rests on the loop's fixed length: releases,
 * echoes and the low-pass filter must all carry on from its end to its start. The remaining tests
 * cover refused songs and loading song files from a content folder.
 */
using Driftwater.Engine.Audio;
using Driftwater.Engine.Content;
using Driftwater.Engine.Tests.Content;

namespace Driftwater.Engine.Tests.Audio;

public class SynthSongTests
{
    [Fact]
    public void A_song_file_plays_its_patterns_on_the_beat_grid_and_lasts_exactly_its_loop()
    {
        // 120 beats per minute, one beat per step: A4 held two beats, a rest, the instrument's own
        // pitch, a chord; twice. Ten beats: exactly 5 s.
        var song = SynthSong.Parse(
            """
            {
              "sampleRate": 8000, "tempo": 120,
              "instruments": {
                "tone": { "wave": "sine", "frequency": 220, "volume": 0.3, "attack": 0.002, "decay": 0.01, "sustain": 1, "release": 0.02 },
              },
              "tracks": [ { "instrument": "tone", "step": 1, "gate": 1, "repeat": 2, "pattern": [ "A4:2 |", "- x C4+E4+G4" ] } ],
            }
            """,
            "Sounds/Tune.song.json");
        var clip = song.Render("Sounds/Tune");

        // A beat is 0.5 s. Both pattern strings form one sequence of 2 + 1 + 1 + 1 = 5 beats, as
        // the bar sign takes no time; repeated twice that is 10 beats, 5 s, 40000 samples. The
        // last chord's release adds nothing to the length.
        Assert.Equal(40000, clip.FrameCount);
        Assert.Equal(440f, Frequency(clip, 0.05f, 0.95f), 0);
        // A4 ends at 1 s and its release at 1.02 s, so the window starts just after that and stops
        // before the next note at 1.5 s.
        Assert.True(Peak(clip, 1.03f, 1.48f) < 1e-6f, "the rest is silent");
        Assert.Equal(220f, Frequency(clip, 1.55f, 1.95f), 0);
        Assert.True(Peak(clip, 2.05f, 2.45f) > 1.5f * Peak(clip, 0.05f, 0.95f), "three notes sound at once");
        // The second pass starts at 2.5 s, so A4 is heard again until 3.5 s.
        Assert.Equal(440f, Frequency(clip, 2.55f, 3.45f), 0);
    }

    [Fact]
    public void What_sounds_past_the_end_of_the_loop_continues_at_its_start()
    {
        // At 60 beats per minute the last beat's note releases over one more second, past the 4 s loop.
        var track = new SynthTrack
        {
            Instrument = new SynthNote { Wave = SynthWave.Sine, Frequency = 330, Volume = 0.5f, Sustain = 1, Release = 1f },
            Step = 1,
            Gate = 1,
            Pattern = "- - - A4",
        };
        var song = new SynthSong { SampleRate = 8000, Tempo = 60, Tracks = [track] };
        var looped = song.Render("loop").Samples;
        var unrolled = new SynthRecipe { SampleRate = 8000 };
        // The same notes are rendered as a plain recipe, which does not loop and so keeps the
        // tail. At tempo 60 a beat lasts one second, the value passed here.
        track.AddNotes(unrolled, 1f);
        var straight = unrolled.Render("straight").Samples;

        Assert.Equal(32000, looped.Length);
        // The note sounds from 3 s to 4 s and releases until about 5 s, so the straight version is
        // some 8000 samples longer. The margin makes sure there is a real tail to compare.
        Assert.True(straight.Length > looped.Length + 7000);
        for (var i = 0; i < looped.Length; i++)
        {
            // One added term is enough because the tail is shorter than one loop; a longer one
            // would wrap more than once.
            var expected = straight[i] + (i + looped.Length < straight.Length ? straight[i + looped.Length] : 0f);
            Assert.Equal(expected, looped[i], 5);
        }

        Assert.True(Peak(looped, 8000, 0.1f, 0.5f) > 0.1f, "the tail is heard at the start");
        // The tail has ended by 1 s and the note starts at 3 s, so between them the loop must be
        // silent.
        Assert.True(Peak(looped, 8000, 1.1f, 2.9f) < 1e-6f);
    }

    [Fact]
    public void The_low_pass_softens_a_track_around_the_loop()
    {
        SynthSong Buzz(float cutoff) => new()
        {
            SampleRate = 22050,
            Tempo = 60,
            Tracks =
            [
                new SynthTrack
                {
                    // With gate 1 and no attack, decay or release, the square wave fills the whole
                    // one-second loop in exactly 1000 cycles. The envelope and the phase therefore
                    // add no jump of their own at the seam.
                    Instrument = new SynthNote { Wave = SynthWave.Square, Frequency = 1000, Volume = 0.5f, Attack = 0, Decay = 0, Sustain = 1, Release = 0 },
                    Step = 1,
                    Gate = 1,
                    Pattern = "x",
                    Cutoff = cutoff,
                },
            ],
        };

        var raw = Buzz(0).Render("raw").Samples;
        var soft = Buzz(150).Render("soft").Samples;

        // A low-pass filter flattens the steep edges of a square wave, so the mean change between
        // neighbouring samples shows its effect without a spectrum.
        Assert.True(MeanStep(soft) < 0.5f * MeanStep(raw), $"{MeanStep(soft)} against {MeanStep(raw)}");

        // The filter's state at the start is the one it has at the end, so the seam is no bigger a step
        // than the filtered signal takes anywhere inside the loop.
        var largest = 0f;
        for (var i = 1; i < soft.Length; i++)
        {
            largest = Math.Max(largest, Math.Abs(soft[i] - soft[i - 1]));
        }

        Assert.InRange(Math.Abs(soft[0] - soft[^1]), 0f, largest);
    }

    [Fact]
    public void An_echo_repeats_a_note_quieter_each_delay_and_wraps_around_the_loop()
    {
        var song = SynthSong.Parse(
            """
            {
              "sampleRate": 8000, "tempo": 120, "beats": 4,
              "instruments": { "blip": { "wave": "sine", "frequency": 440, "volume": 0.5, "attack": 0.001, "sustain": 1, "release": 0.01 } },
              "tracks": [ { "instrument": "blip", "step": 0.1, "pattern": "x", "echo": 1, "feedback": 0.5 } ],
            }
            """,
            "Sounds/Echo.song.json");
        var clip = song.Render("Sounds/Echo");

        // The k-th repeat has 0.5^k of the note's level, and every fourth repeat lands on the same beat
        // again after wrapping around the loop: 0.5 · 0.5^k / (1 − 0.5^4) in all.
        Assert.Equal(2f, clip.Length, 3);
        // A beat is 0.5 s, so repeat k starts at 0.5 · k s. The expected peaks are about 0.533,
        // 0.267, 0.133 and 0.067; without the wrapped repeats the first would be 0.5 and fall
        // outside the margin.
        for (var k = 0; k < 4; k++)
        {
            var expected = 0.5f * MathF.Pow(0.5f, k) / (1f - 1f / 16f);
            Assert.InRange(Peak(clip, 0.5f * k, 0.5f * k + 0.1f), expected - 0.01f, expected + 0.01f);
        }
    }

    /// <summary>
    /// A feedback of 1 has to be refused because such an echo would never fade, and its sum around
    /// the loop would have no limit. In the pattern case the message quotes the whole token,
    /// 'Q5:2', with its length.
    /// </summary>
    [Theory]
    [InlineData("""{ "tempo": 0 }""", "'tempo' must be a positive")]
    [InlineData("""{ "key": "C" }""", "unknown field 'key'")]
    [InlineData("""{ "tracks": [ { "instrument": "piano" } ] }""", "tracks[0]: unknown instrument 'piano'")]
    [InlineData("""{ "tracks": [ { "pattern": "C5" } ] }""", "tracks[0]: a track needs an instrument")]
    [InlineData("""{ "instruments": { "lead": { "pitch": 3 } } }""", "instruments.lead")]
    [InlineData("""{ "instruments": { "a": {} }, "tracks": [ { "instrument": "a", "pattern": "C5 Q5:2" } ] }""", "tracks[0]: 'Q5:2'")]
    [InlineData("""{ "instruments": { "a": {} }, "tracks": [ { "instrument": "a", "pattern": "C5:0" } ] }""", "positive number of steps")]
    [InlineData("""{ "instruments": { "a": {} }, "tracks": [ { "instrument": "a", "feedback": 1 } ] }""", "'feedback' must be")]
    [InlineData("""{ "instruments": { "a": {} }, "tracks": [ { "instrument": "a", "repeat": 0 } ] }""", "'repeat' must be")]
    [InlineData("""{ "beats": 100000 }""", "more than 600 s")]
    public void Bad_songs_are_refused_naming_the_file_and_the_place(string text, string expected)
    {
        var ex = Assert.Throws<ContentException>(() => SynthSong.Parse(text, "Sounds/Bad.song.json"));
        Assert.Contains("Sounds/Bad.song.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Song_files_load_as_clips_beside_recipes()
    {
        using var folder = new ContentFolder();
        folder.Write("Sounds/Loop.song.json", """{ "tempo": 60, "instruments": { "a": {} }, "tracks": [ { "instrument": "a", "step": 1, "pattern": "C5 E5" } ] }""");
        folder.Write("Sounds/Beep.synth.json", """{ "notes": [ { "note": "C5" } ] }""");
        using var test = folder.NewHost();

        var clips = test.Host.Resources.LoadAll<AudioClip>("Sounds");

        // The names lose the whole double extension. The order matters too: Beep comes first
        // although it was written last, and the next check relies on Loop being at index 1, with
        // two one-second beats.
        Assert.Equal(["Sounds/Beep", "Sounds/Loop"], clips.Select(c => c.Name).ToArray());
        Assert.Equal(2f, clips[1].Length, 3);
    }

    private static float Peak(AudioClip clip, float from, float to) => Peak(clip.Samples, clip.SampleRate, from, to);

    /// <summary>
    /// Works on bare samples for tests that keep only the array. The end is cut to the array's
    /// length, and an empty window gives 0.
    /// </summary>
    private static float Peak(float[] samples, int rate, float from, float to)
    {
        var peak = 0f;
        for (var i = (int)(from * rate); i < Math.Min(samples.Length, (int)(to * rate)); i++)
        {
            peak = Math.Max(peak, Math.Abs(samples[i]));
        }

        return peak;
    }

    /// <summary>The frequency from the zero crossings in a window, rounded to whole hertz by the caller's precision.</summary>
    private static float Frequency(AudioClip clip, float from, float to)
    {
        var first = (int)(from * clip.SampleRate);
        var last = (int)(to * clip.SampleRate);
        var crossings = 0;
        for (var i = first + 1; i < last; i++)
        {
            if (clip.Samples[i - 1] < 0 != clip.Samples[i] < 0)
            {
                crossings++;
            }
        }

        // Two sign changes make one cycle, so half their count divided by the window's seconds is
        // the frequency. Rounding to the nearest 10 Hz absorbs a change lost at an edge: 791
        // changes in 0.9 s give 439.4, which becomes 440.
        return MathF.Round(crossings / 2f / (to - from) / 10f) * 10f;
    }

    /// <summary>
    /// The mean absolute difference between neighbouring samples. It needs at least two samples, as
    /// the divisor is their count less one.
    /// </summary>
    private static float MeanStep(float[] samples)
    {
        var sum = 0.0;
        for (var i = 1; i < samples.Length; i++)
        {
            sum += Math.Abs(samples[i] - samples[i - 1]);
        }

        return (float)(sum / (samples.Length - 1));
    }
}
