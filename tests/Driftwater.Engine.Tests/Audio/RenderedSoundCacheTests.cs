/*
 * Checks the disk cache that keeps sounds rendered from recipes, so that a later launch can read
 * the samples instead of rendering them again. Each call of Load stands for one launch: it makes a
 * new host on the same content and cache folders, so samples can pass from one launch to the next
 * just through the cache files. Between launches the tests edit those files or the recipe and look
 * at the samples, the number of files and the warnings in the log. An entry, as the tests rely on
 * it, has a header, float samples from byte 20 and a SHA-256 sum in its last 32 bytes.
 */
using Driftwater.Engine.Audio;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Tests.Content;

namespace Driftwater.Engine.Tests.Audio;

public class RenderedSoundCacheTests
{
    /// <summary>
    /// "0.2" must occur just once here, as a test replaces that text to get a longer note.
    /// </summary>
    private const string Recipe = """{ "sampleRate": 8000, "notes": [ { "wave": "noise", "frequency": 2000, "length": 0.2 } ] }""";
    private const string Song = """
        { "sampleRate": 8000, "tempo": 120, "beats": 2,
          "instruments": { "tick": { "wave": "square", "frequency": 440, "decay": 0.1 } },
          "tracks": [ { "instrument": "tick", "step": 1, "pattern": "A4 A4" } ] }
        """;

    /// <summary>
    /// Ways to spoil an entry: the first three leave a check sum that no longer fits, the last one
    /// keeps it valid.
    /// </summary>
    public enum Damage
    {
        FlippedSample,
        CutShort,
        Empty,
        WrongHeader,
    }

    [Fact]
    public void A_second_launch_reads_the_same_samples_from_the_cache_and_a_changed_recipe_renders_afresh()
    {
        using var content = new ContentFolder();
        content.Write("Sounds/Tick.synth.json", Recipe);
        content.Write("Sounds/Loop.song.json", Song);
        // The cache lies beside the content folder, not in it, so the test has to delete it itself
        // in the finally block.
        var cache = Path.Combine(content.Root, "..", Guid.NewGuid().ToString("N"));
        try
        {
            var (first, firstSong, _) = Load(content.Root, cache);
            Assert.Equal(2, Directory.GetFiles(cache, "*.pcm").Length);

            var (second, secondSong, log) = Load(content.Root, cache);
            // Equal samples alone don't prove that the cache was read, since rendering again could
            // give the same; the patched files below settle that.
            Assert.Equal(first.Samples, second.Samples);
            Assert.Equal(firstSong.Samples, secondSong.Samples);

            // What the next launch plays is the file's: a first sample written into it (with its check sum) comes back.
            foreach (var entry in Directory.GetFiles(cache, "*.pcm"))
            {
                var bytes = File.ReadAllBytes(entry);
                BitConverter.TryWriteBytes(bytes.AsSpan(20), 0.5f);
                // The sum covers everything before it and has to be written anew, or the entry
                // would be refused as damaged and the 0.5 lost.
                System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32), bytes.AsSpan(bytes.Length - 32));
                File.WriteAllBytes(entry, bytes);
            }

            var (patched, patchedSong, _) = Load(content.Root, cache);
            Assert.Equal((0.5f, 0.5f), (patched.Samples[0], patchedSong.Samples[0]));
            Assert.Equal(first.Samples[1..], patched.Samples[1..]);
            Assert.Equal((first.SampleRate, first.Channels), (second.SampleRate, second.Channels));
            Assert.Equal(0, log.WarningCount);

            content.Write("Sounds/Tick.synth.json", Recipe.Replace("0.2", "0.3", StringComparison.Ordinal));
            var (longer, _, _) = Load(content.Root, cache);
            Assert.True(longer.Samples.Length > first.Samples.Length);
            // The changed recipe gets an entry of its own and the old one stays: two for the
            // recipe and one for the song.
            Assert.Equal(3, Directory.GetFiles(cache, "*.pcm").Length);
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }

    [Theory]
    [InlineData(Damage.FlippedSample)]
    [InlineData(Damage.CutShort)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.WrongHeader)]
    public void A_damaged_entry_is_refused_with_a_warning_and_rendered_and_written_again(Damage damage)
    {
        using var content = new ContentFolder();
        content.Write("Sounds/Tick.synth.json", Recipe);
        var cache = Path.Combine(content.Root, "..", Guid.NewGuid().ToString("N"));
        try
        {
            var (good, _, _) = Load(content.Root, cache, withSong: false);
            var entry = Assert.Single(Directory.GetFiles(cache, "*.pcm"));
            var bytes = File.ReadAllBytes(entry);
            switch (damage)
            {
                case Damage.FlippedSample:
                    // Byte 100 lies in the samples, in number (100 − 20) / 4 = 20. The sum is left
                    // as it was, so it gives the change away.
                    bytes[100] ^= 0x40;
                    break;
                case Damage.CutShort:
                    // The last 32 bytes are now from the middle of the file and no longer the sum.
                    bytes = bytes[..(bytes.Length / 2)];
                    break;
                case Damage.Empty:
                    // There is not even a header to read, so the length has to be checked first.
                    bytes = [];
                    break;
                case Damage.WrongHeader:
                    // A format of its own with a check sum that matches: the header is what refuses it.
                    bytes[4] = 9;
                    System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32), bytes.AsSpan(bytes.Length - 32));
                    break;
            }

            File.WriteAllBytes(entry, bytes);
            var (again, _, log) = Load(content.Root, cache, withSong: false);
            // The spoiled entry gives no samples, so these are rendered again, and the noise comes
            // out the same each time.
            Assert.Equal(good.Samples, again.Samples);
            Assert.Equal(1, log.WarningCount);

            // A launch without warnings shows that the second one replaced the bad entry.
            var (third, _, clean) = Load(content.Root, cache, withSong: false);
            Assert.Equal(good.Samples, third.Samples);
            Assert.Equal(0, clean.WarningCount);
            // Counts files of any name, so neither a second entry nor a leftover temporary file
            // may remain.
            Assert.Single(Directory.GetFiles(cache));
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }

    /// <summary>
    /// The host is disposed on return, yet the clips and the log are still read by the tests.
    /// Without the song, Song is the tick's clip again.
    /// </summary>
    private static (AudioClip Clip, AudioClip Song, Engine.Core.Log Log) Load(string root, string cache, bool withSong = true)
    {
        using var host = new Host(new HostOptions { ContentRoot = root, InMemoryPreferences = true, LogToConsole = false, SoundCacheFolder = cache });
        var clip = host.Resources.Load<AudioClip>("Sounds/Tick")!;
        var song = withSong ? host.Resources.Load<AudioClip>("Sounds/Loop")! : clip;
        return (clip, song, host.Log);
    }
}
