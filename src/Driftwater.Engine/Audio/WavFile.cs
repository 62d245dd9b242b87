using System.Buffers.Binary;
using Driftwater.Engine.Content;

namespace Driftwater.Engine.Audio;

/// <summary>Reads RIFF WAVE files of 8- or 16-bit PCM or 32-bit float samples, mono or stereo.</summary>
public static class WavFile
{
    /// <summary>The clip in <paramref name="bytes"/>; <paramref name="fileName"/> names the file in errors.</summary>
    /// <exception cref="ContentException">Not a WAVE file this reader understands.</exception>
    public static AudioClip Read(ReadOnlySpan<byte> bytes, string name, string fileName)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new ContentException($"{fileName}: not a RIFF WAVE file.");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(at + 4, 4));
            var body = bytes.Slice(at + 8, Math.Min(size, bytes.Length - at - 8));
            if (id.SequenceEqual("fmt "u8) && body.Length >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is not (1 or 2) || rate <= 0)
                {
                    throw new ContentException($"{fileName}: data before a valid format, or {channels} channels.");
                }

                return new AudioClip(name, Decode(body, format, bits, fileName), rate, channels);
            }

            at += 8 + size + (size & 1);
        }

        throw new ContentException($"{fileName}: no sample data.");
    }

    private static float[] Decode(ReadOnlySpan<byte> data, int format, int bits, string fileName)
    {
        switch (format, bits)
        {
            case (1, 8):
            {
                var samples = new float[data.Length];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = (data[i] - 128) / 128f;
                }

                return samples;
            }

            case (1, 16):
            {
                var samples = new float[data.Length / 2];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                }

                return samples;
            }

            case (3, 32):
            {
                var samples = new float[data.Length / 4];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                }

                return samples;
            }

            default:
                throw new ContentException($"{fileName}: unsupported sample format {format} with {bits} bits (8/16-bit PCM or 32-bit float).");
        }
    }
}
