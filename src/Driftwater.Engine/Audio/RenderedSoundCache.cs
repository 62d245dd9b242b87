using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Audio;

/// <summary>
/// Keeps the samples of rendered synthesiser sounds across launches, one file per sound in a folder of the
/// platform's cache, named after a hash of the recipe's text and of the synthesiser that rendered it (this
/// build of the engine), so a changed recipe or a new build renders afresh.
/// </summary>
/// <remarks>
/// A file holds a small header (a mark, the format, the sample rate, the channels, the sample count), the
/// samples, and a SHA-256 of everything before it. A file that is short, long, of another format or whose
/// hash does not match is refused with a warning: the sound is rendered again and the file replaced. Writes
/// go to a temporary file that then replaces the entry, so a killed program never leaves half a file under
/// the entry's name. A cache that cannot be written is only a slower start: the sound is used all the same.
/// </remarks>
internal sealed class RenderedSoundCache
{
    private const uint Mark = 0x43535744; // "DWSC"
    private const int Format = 1;
    private const int HeaderBytes = 20;
    private const int HashBytes = 32;

    private static readonly byte[] RendererId = Encoding.UTF8.GetBytes(typeof(RenderedSoundCache).Assembly.ManifestModule.ModuleVersionId.ToString("N"));

    private readonly string _folder;
    private readonly Log _log;

    public RenderedSoundCache(string folder, Log log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>The cached clip of <paramref name="recipe"/>, or the one <paramref name="render"/> makes, which is then kept.</summary>
    public AudioClip Load(string path, string recipe, Func<AudioClip> render)
    {
        var file = Path.Combine(_folder, Key(recipe) + ".pcm");
        if (TryRead(file, path) is { } cached)
        {
            return cached;
        }

        var clip = render();
        Write(file, clip);
        return clip;
    }

    /// <summary>The entry's name: a hash of the renderer and the recipe's text.</summary>
    internal static string Key(string recipe)
    {
        var text = Encoding.UTF8.GetBytes(recipe);
        var input = new byte[RendererId.Length + 1 + text.Length];
        RendererId.CopyTo(input, 0);
        text.CopyTo(input, RendererId.Length + 1);
        return Convert.ToHexStringLower(SHA256.HashData(input));
    }

    private AudioClip? TryRead(string file, string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                return null;
            }

            if (info.Length > Content.Resources.MaxFileBytes)
            {
                return Refuse(file, "it is too large");
            }

            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Sound cache: {file} could not be read ({ex.Message}); the sound is rendered again.");
            return null;
        }

        if (bytes.Length < HeaderBytes + HashBytes)
        {
            return Refuse(file, "it is too short");
        }

        var span = bytes.AsSpan();
        var body = span[..^HashBytes];
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(span[^HashBytes..]))
        {
            return Refuse(file, "its check sum does not match");
        }

        var mark = BinaryPrimitives.ReadUInt32LittleEndian(span);
        var format = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        var channels = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(span[16..]);
        if (mark != Mark || format != Format || rate < 1 || channels is not (1 or 2) || count < 0
            || (long)count * sizeof(float) != body.Length - HeaderBytes || count % channels != 0)
        {
            return Refuse(file, "its header does not describe its samples");
        }

        var samples = new float[count];
        MemoryMarshal.Cast<byte, float>(body[HeaderBytes..]).CopyTo(samples);
        if (!BitConverter.IsLittleEndian)
        {
            var raw = MemoryMarshal.Cast<float, int>(samples.AsSpan());
            BinaryPrimitives.ReverseEndianness(raw, raw);
        }

        return new AudioClip(path, samples, rate, channels);
    }

    private AudioClip? Refuse(string file, string why)
    {
        _log.Warning($"Sound cache: {file} is refused because {why}; the sound is rendered again.");
        return null;
    }

    private void Write(string file, AudioClip clip)
    {
        var samples = clip.Samples;
        var bytes = new byte[HeaderBytes + (samples.Length * sizeof(float)) + HashBytes];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Mark);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], Format);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], samples.Length);
        var payload = span[HeaderBytes..^HashBytes];
        MemoryMarshal.Cast<float, byte>(samples.AsSpan()).CopyTo(payload);
        if (!BitConverter.IsLittleEndian)
        {
            var raw = MemoryMarshal.Cast<byte, int>(payload);
            BinaryPrimitives.ReverseEndianness(raw, raw);
        }

        SHA256.HashData(span[..^HashBytes], span[^HashBytes..]);
        var temporary = $"{file}.{Environment.ProcessId}-{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Sound cache: {file} could not be written ({ex.Message}); the sound is rendered at every start.");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Left for the next start to replace.
            }
        }
    }
}
