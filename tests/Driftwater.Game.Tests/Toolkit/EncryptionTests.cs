/*
 * Pins down an XOR scrambling that changes a byte array in place with key bytes taken from a
 * table. A property test encodes and decodes random arrays and expects the input back, while the
 * other tests fix which table cell meets which byte. The row depends on the buffer's own end
 * bytes, the column on the position, and the type decides whether the middle is touched.
 */
using CsCheck;
using Quorvel.Universal;
using Type = Quorvel.Universal.Encryption.EncryptionType;

namespace Driftwater.Game.Tests.Toolkit;

public sealed class EncryptionTests
{
    [Fact]
    public void Encoding_twice_restores_every_length_from_0_to_64_with_either_type()
    {
        for (var length = 0; length <= 64; length++)
        {
            foreach (var type in new[] { Type.Encryption_Fast, Type.Encryption_All })
            {
                Gen.Byte.Array[length].Sample(bytes =>
                {
                    var buffer = (byte[])bytes.Clone();
                    Encryption.EncodeWithBytes(buffer, type);
                    // An empty array has nothing to change, so only longer ones must differ from
                    // their input after encoding.
                    var scrambled = length == 0 || !buffer.SequenceEqual(bytes);
                    Encryption.DecodeWithBytes(buffer, type);
                    return scrambled && buffer.SequenceEqual(bytes);
                }, iter: 200);
            }
        }
    }

    [Theory]
    [InlineData(0x10, 0x20, 0)]
    [InlineData(0x7F, 0xFE, 0)]
    [InlineData(0x10, 0x21, 1)]
    [InlineData(0x80, 0x20, 1)]
    [InlineData(0xFF, 0x00, 1)]
    [InlineData(0x80, 0x21, 2)]
    [InlineData(0xFF, 0xFF, 2)]
    public void The_first_and_last_bytes_choose_the_key_row(byte first, byte last, int row)
    {
        // The cases fit a row equal to the top bit of the first byte plus the low bit of the last:
        // 0x80 and 0x21 give 1 + 1 = 2, 0x7F and 0xFE give 0.
        byte[] plain = [first, 0x00, 0x55, last];

        var all = (byte[])plain.Clone();
        Encryption.EncodeWithBytes(all, Type.Encryption_All);
        // XOR of input and output yields the key bytes used: column 0 for the first byte, 1 for
        // the middle, 2 for the last.
        Assert.Equal(
            [Encryption.Key(row, 0), Encryption.Key(row, 1), Encryption.Key(row, 1), Encryption.Key(row, 2)],
            plain.Zip(all, (p, c) => (byte)(p ^ c)));

        var fast = (byte[])plain.Clone();
        Encryption.EncodeWithBytes(fast, Type.Encryption_Fast);
        Assert.Equal([Encryption.Key(row, 0), 0, 0, Encryption.Key(row, 2)], plain.Zip(fast, (p, c) => (byte)(p ^ c)));
    }

    [Theory]
    [InlineData(0x00, 0)]
    [InlineData(0xFE, 0)]
    [InlineData(0x80, 0)]
    [InlineData(0x01, 1)]
    [InlineData(0x81, 1)]
    public void One_byte_uses_column_2_of_row_0_or_1_whatever_the_type(byte value, int row)
    {
        foreach (var type in new[] { Type.Encryption_Fast, Type.Encryption_All, (Type)9 })
        {
            // Here the top bit does not count: 0x80 takes row 0 and 0x81 row 1.
            byte[] buffer = [value];
            Encryption.EncodeWithBytes(buffer, type);
            Assert.Equal(value ^ Encryption.Key(row, 2), buffer[0]);
        }
    }

    [Fact]
    public void Unknown_type_leaves_the_buffer_alone()
    {
        byte[] bytes = [0x81, 0x02, 0x03, 0x05];
        Encryption.EncodeWithBytes(bytes, (Type)2);
        Encryption.EncodeWithBytes(bytes, (Type)(-1));
        Assert.Equal([0x81, 0x02, 0x03, 0x05], bytes);
    }
}
