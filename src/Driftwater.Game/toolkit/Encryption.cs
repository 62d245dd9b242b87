namespace Quorvel.Universal;

/// <summary>
/// Scrambles a byte buffer in place by exclusive or with a small fixed key table; running it again with
/// the same type restores the buffer.
/// </summary>
/// <remarks>
/// <para>This is an obfuscation, not encryption: the key is nine bytes built into the program, the same
/// for every buffer, and a reader who has either the program or a few scrambled buffers with their plain
/// text can undo it. Use it to keep casual eyes off data, never to protect secrets.</para>
/// <para>A key row is chosen per buffer from its lowest bit of the last byte plus its top bit of the first
/// byte (row 0, 1 or 2; a one-byte buffer uses row 0 or 1). The first byte is combined with the row's
/// column 0, the last with column 2, and with <see cref="EncryptionType.Encryption_All"/> every byte
/// between them with column 1. Column 0 keys have their top bit clear and column 2 keys their lowest bit
/// clear, so a scrambled buffer selects the same row again and a second pass undoes the first.</para>
/// </remarks>
/// <example>
/// <code>
/// byte[] data = Encoding.UTF8.GetBytes("{\"best\":120}");
/// Encryption.EncodeWithBytes(data, Encryption.EncryptionType.Encryption_All);
/// Encryption.DecodeWithBytes(data, Encryption.EncryptionType.Encryption_All); // data is as before
/// </code>
/// </example>
public static class Encryption
{
    // Rows by selector; columns: first byte (top bit clear), middle bytes, last byte (lowest bit clear).
    private static readonly byte[,] keys =
    {
        { 0x5A, 0xC3, 0x36 },
        { 0x27, 0x9E, 0xB4 },
        { 0x6D, 0x71, 0xE8 },
    };

    /// <summary>How much of a buffer is scrambled.</summary>
    public enum EncryptionType
    {
        /// <summary>The first and the last byte only.</summary>
        Encryption_Fast = 0,

        /// <summary>Every byte.</summary>
        Encryption_All = 1,
    }

    /// <summary>
    /// Scrambles <paramref name="bytes"/> in place. An empty buffer is left alone, a one-byte buffer is
    /// scrambled the same whatever the type, and a type outside the enumeration leaves a longer buffer
    /// alone.
    /// </summary>
    /// <param name="bytes">The buffer.</param>
    /// <param name="type">How much of it to scramble.</param>
    /// <example>
    /// <code>
    /// Encryption.EncodeWithBytes(saveBytes, Encryption.EncryptionType.Encryption_Fast);
    /// </code>
    /// </example>
    public static void EncodeWithBytes(Span<byte> bytes, EncryptionType type)
    {
        if (bytes.IsEmpty)
        {
            return;
        }

        var selector = bytes[^1] & 1;
        if (bytes.Length == 1)
        {
            CodeOneByteWithType(bytes, selector);
            return;
        }

        selector += bytes[0] >> 7;
        switch (type)
        {
            case EncryptionType.Encryption_Fast:
                CodeFastWithType(bytes, selector);
                break;
            case EncryptionType.Encryption_All:
                CodeAllWithType(bytes, selector);
                break;
        }
    }

    /// <summary>Restores a buffer scrambled by <see cref="EncodeWithBytes"/> with the same type (the same steps).</summary>
    /// <param name="bytes">The buffer.</param>
    /// <param name="type">The type it was scrambled with.</param>
    /// <example>
    /// <code>
    /// Encryption.DecodeWithBytes(saveBytes, Encryption.EncryptionType.Encryption_Fast);
    /// </code>
    /// </example>
    public static void DecodeWithBytes(Span<byte> bytes, EncryptionType type) => EncodeWithBytes(bytes, type);

    /// <summary>The key at a row and column of the table (tests).</summary>
    internal static byte Key(int row, int column) => keys[row, column];

    private static void CodeOneByteWithType(Span<byte> bytes, int selector)
    {
        bytes[0] ^= keys[Math.Min(selector, 1), 2];
    }

    private static void CodeFastWithType(Span<byte> bytes, int selector)
    {
        var row = Math.Min(selector, 2);
        bytes[0] ^= keys[row, 0];
        bytes[^1] ^= keys[row, 2];
    }

    private static void CodeAllWithType(Span<byte> bytes, int selector)
    {
        CodeFastWithType(bytes, selector);
        var row = Math.Min(selector, 2);
        var middle = keys[row, 1];
        for (var i = 1; i < bytes.Length - 1; i++)
        {
            bytes[i] ^= middle;
        }
    }
}
