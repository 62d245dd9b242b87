/*
 * Measures audio and prints the levels as a console table. Write takes finished clips, gathers
 * peak, clipping and energy in one pass over the samples, gets the rest from Window and Seam, and
 * saves the bytes that Wav builds. Tracks renders each track of a song by itself and sends it
 * through the same Db and Window, so its levels compare with those of Write. No state is kept
 * between calls.
 */
using System.Buffers.Binary;
using System.Globalization;
using Driftwater.Engine.Audio;

/// <summary>
/// Renders every clip under Sounds/ to a 16-bit WAV file and prints what an ear would check first: the
/// length, the peak and loudness, clipped samples, and for loops how big a step the seam makes.
/// </summary>
internal static class SoundReport
{
    public static void Write(IReadOnlyList<AudioClip> clips, string folder)
    {
        Directory.CreateDirectory(folder);
        Console.WriteLine($"{"clip",-18} {"length",7} {"peak",6} {"peak dB",8} {"rms dB",7} {"loud dB",8} {"quiet dB",8} {"clipped",7} {"seam",6}  file");
        foreach (var clip in clips)
        {
            var s = clip.Samples;
            var peak = 0f;
            var clipped = 0;
            var sum = 0.0;
            foreach (var v in s)
            {
                peak = Math.Max(peak, Math.Abs(v));
                // Counting starts just below full scale, so samples held at 0.999 are included.
                clipped += Math.Abs(v) >= 0.999f ? 1 : 0;
                sum += v * (double)v;
            }

            var rms = Math.Sqrt(sum / s.Length);
            var name = clip.Name.Replace("Sounds/", "", StringComparison.Ordinal);
            var file = Path.Combine(folder, name + ".wav");
            File.WriteAllBytes(file, Wav(clip));
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{name,-18} {clip.Length,6:0.000}s {peak,6:0.000} {Db(peak),8:0.0} {Db(rms),7:0.0} {Db(Window(clip, 0.1f, loudest: true)),8:0.0} {Db(Window(clip, 0.1f, loudest: false)),8:0.0} {clipped,7} {Seam(s),6:0.00}  {file}"));
        }

        Console.WriteLine("loud, quiet: the RMS of the loudest and the quietest 100 ms (for loops: how even they are); seam: the step from the last sample to the first, in units of the clip's 99th-percentile step (at most about 1 loops without a click)");
    }

    /// <summary>Each track of a song alone, at the song's volume: which one is loud, which one is buried.</summary>
    public static void Tracks(SynthSong song)
    {
        Console.WriteLine($"{"track",-30} {"peak",6} {"rms dB",7} {"loud dB",8}");
        foreach (var track in song.Tracks)
        {
            // Beats comes from the whole song, so a solo track is rendered over the song's loop
            // and its average level counts its silent stretches too.
            var solo = new SynthSong { SampleRate = song.SampleRate, Volume = song.Volume, Seed = song.Seed, Tempo = song.Tempo, Beats = song.LoopBeats, Tracks = [track] };
            var clip = solo.Render(track.Name);
            var peak = clip.Samples.Max(Math.Abs);
            var rms = Math.Sqrt(clip.Samples.Average(v => v * (double)v));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{track.Name[(track.Name.LastIndexOf(": ", StringComparison.Ordinal) + 2)..],-30} {peak,6:0.000} {Db(rms),7:0.0} {Db(Window(clip, 0.1f, loudest: true)),8:0.0}"));
        }
    }

    /// <summary>
    /// Decibels relative to an amplitude of 1: 1 gives 0 and 0.5 gives about -6. Silence gives
    /// minus infinity, and so does the NaN that Write's RMS becomes for an empty clip.
    /// </summary>
    private static double Db(double v) => v > 0 ? 20 * Math.Log10(v) : double.NegativeInfinity;

    /// <summary>
    /// Slides a window of n samples along the clip, keeping a running sum of squares instead of
    /// adding up each window anew. At 44100 samples a second, 0.1 s makes n 4410. A clip no longer
    /// than n returns 0, which Db turns into minus infinity.
    /// </summary>
    private static double Window(AudioClip clip, float seconds, bool loudest)
    {
        var n = Math.Max(1, (int)(seconds * clip.SampleRate));
        var s = clip.Samples;
        if (s.Length <= n)
        {
            return 0;
        }

        double window = 0, best = loudest ? 0 : double.MaxValue;
        for (var i = 0; i < s.Length; i++)
        {
            window += s[i] * (double)s[i];
            if (i >= n)
            {
                window -= s[i - n] * (double)s[i - n];
            }

            // Before this point the window is only partly filled, and its small sum would wrongly
            // win as the quietest.
            if (i >= n - 1)
            {
                best = loudest ? Math.Max(best, window) : Math.Min(best, window);
            }
        }

        // Adding and subtracting can leave a rounding error just below zero, whose root would be
        // NaN.
        return Math.Sqrt(Math.Max(0, best) / n);
    }

    private static float Seam(float[] s)
    {
        if (s.Length < 3)
        {
            return 0;
        }

        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++)
        {
            steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        }

        // Sorting lets the 99th percentile be picked by index: of 1000 steps it is number 990, so
        // the nine largest cannot inflate the yardstick.
        Array.Sort(steps);
        var typical = steps[(int)(steps.Length * 0.99)];
        // With a typical step of 0.02, a jump of 0.06 from the end back to the start gives 3. A
        // typical step of 0 gives 0 instead of a division by zero.
        return typical > 0 ? Math.Abs(s[0] - s[^1]) / typical : 0;
    }

    private static byte[] Wav(AudioClip clip)
    {
        var s = clip.Samples;
        var bytes = new byte[44 + s.Length * 2];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the first 8 bytes, the tag and this field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), s.Length * 2);
        for (var i = 0; i < s.Length; i++)
        {
            // Clamping first keeps louder samples from wrapping round in the cast; the result
            // stays within -32767 to 32767.
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), (short)Math.Round(Math.Clamp(s[i], -1f, 1f) * 32767));
        }

        return bytes;
    }
}
