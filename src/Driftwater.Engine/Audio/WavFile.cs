using System.Buffers.Binary;
using Driftwater.Engine.Content;

namespace Driftwater.Engine.Audio;

/// <summary>Reads RIFF WAVE files of 8- or 16-bit PCM or 32-bit float samples, mono or stereo.</summary>
/// <remarks>
/// Every size the file declares is checked against the bytes that follow it, and the sample count
/// against <see cref="MaxSamples"/>, before anything is allocated.
/// </remarks>
public static class WavFile
{
    /// <summary>The most samples (all channels together) a clip may hold: about three minutes of 44.1 kHz stereo.</summary>
    public const int MaxSamples = 1 << 24;

    /// <summary>The clip in <paramref name="bytes"/>; <paramref name="fileName"/> names the file in errors.</summary>
    /// <exception cref="ContentException">Not a WAVE file this reader understands.</exception>
    public static AudioClip Read(ReadOnlySpan<byte> bytes, string name, string fileName)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new ContentException($"{fileName}: not a RIFF WAVE file");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            var left = bytes.Length - at - 8;
            if (size > left)
            {
                throw new ContentException(
                    $"{fileName}: chunk '{ChunkName(id)}' at byte {at} declares {size} bytes, but only {left} follow");
            }

            var body = bytes.Slice(at + 8, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                {
                    throw new ContentException($"{fileName}: chunk 'fmt ' is {body.Length} bytes, fewer than the 16 of a format");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format == 0)
                {
                    throw new ContentException($"{fileName}: chunk 'data' comes before the 'fmt ' chunk");
                }

                if (channels is not (1 or 2))
                {
                    throw new ContentException($"{fileName}: {channels} channels (a clip is mono or stereo)");
                }

                if (rate is < 1000 or > 384_000)
                {
                    throw new ContentException($"{fileName}: a sample rate of {rate} Hz (1,000 to 384,000 Hz)");
                }

                return new AudioClip(name, Decode(body, format, bits, channels, fileName), rate, channels);
            }

            // Chunks are padded to an even length; the pad byte may be missing at the very end.
            at += 8 + (int)size + (int)(size & 1);
        }

        throw new ContentException($"{fileName}: no sample data");
    }

    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> name = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            name[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        }

        return new string(name);
    }

    private static float[] Decode(ReadOnlySpan<byte> data, int format, int bits, int channels, string fileName)
    {
        var bytesPerSample = (format, bits) switch
        {
            (1, 8) => 1,
            (1, 16) => 2,
            (3, 32) => 4,
            _ => throw new ContentException($"{fileName}: unsupported sample format {format} with {bits} bits (8/16-bit PCM or 32-bit float)"),
        };

        // Whole frames only: a trailing part of a frame is dropped.
        var count = data.Length / bytesPerSample / channels * channels;
        if (count > MaxSamples)
        {
            throw new ContentException($"{fileName}: {count:N0} samples, more than the {MaxSamples:N0} a clip may hold");
        }

        var samples = new float[count];
        switch (bytesPerSample)
        {
            case 1:
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = (data[i] - 128) / 128f;
                }

                break;
            case 2:
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                }

                break;
            default:
                for (var i = 0; i < samples.Length; i++)
                {
                    var value = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                    samples[i] = float.IsFinite(value)
                        ? value
                        : throw new ContentException($"{fileName}: sample {i} is {value}, not a finite number");
                }

                break;
        }

        return samples;
    }
}
