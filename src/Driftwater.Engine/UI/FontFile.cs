using System.Buffers.Binary;
using Driftwater.Engine.Content;

namespace Driftwater.Engine.UI;

/// <summary>
/// A TrueType or OpenType font file under the content folder (<c>.ttf</c>, <c>.otf</c>): its bytes, for the
/// backend to rasterise, and the characters it has a glyph for, read from its character map.
/// </summary>
/// <remarks>
/// One face per file: a collection (<c>.ttc</c>) is not read; cut each face to a file of its own
/// (<c>tools/subset-fonts</c> does). A file that is not a font, or whose character map is damaged, is
/// refused with a <see cref="ContentException"/> naming it.
/// </remarks>
public sealed class FontFile
{
    private readonly int[] _codepoints;

    /// <summary>Reads a font from its bytes (loaders and tests).</summary>
    /// <exception cref="ContentException">Not a font with a Unicode character map.</exception>
    public FontFile(string path, string extension, byte[] data, string file)
    {
        Path = path;
        Extension = extension;
        Data = data;
        _codepoints = ReadCodepoints(data, file);
    }

    /// <summary>The asset's path under the content folder, without extension ("Fonts/NotoSans-Bold").</summary>
    public string Path { get; }

    /// <summary>The file's extension with its dot (".ttf", ".otf"), which tells the rasteriser its kind.</summary>
    public string Extension { get; }

    /// <summary>The whole file.</summary>
    public byte[] Data { get; }

    /// <summary>Every character the font has a glyph for, in ascending order.</summary>
    public ReadOnlySpan<int> Codepoints => _codepoints;

    /// <summary>True when the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => Array.BinarySearch(_codepoints, codepoint) >= 0;

    /// <inheritdoc/>
    public override string ToString() => Path;

    internal static FontFile Load(string path, string file) =>
        new(path, System.IO.Path.GetExtension(file).ToLowerInvariant(), Resources.ReadBytes(file), file);

    private static int[] ReadCodepoints(byte[] data, string file)
    {
        try
        {
            var cmap = FindTable(data, "cmap") ?? throw new ContentException($"{file}: not a TrueType or OpenType font (no character map)");
            var codepoints = new SortedSet<int>();
            var subtable = BestSubtable(data, cmap) ?? throw new ContentException($"{file}: the font has no Unicode character map");
            ReadSubtable(data, subtable, codepoints, file);
            return [.. codepoints];
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or OverflowException)
        {
            throw new ContentException($"{file}: the font's character map runs past the end of the file", ex);
        }
    }

    private static int? FindTable(byte[] data, string tag)
    {
        var version = U32(data, 0);
        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
        {
            return null;
        }

        var count = U16(data, 4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            if (data[record] == tag[0] && data[record + 1] == tag[1] && data[record + 2] == tag[2] && data[record + 3] == tag[3])
            {
                return checked((int)U32(data, record + 8));
            }
        }

        return null;
    }

    /// <summary>The offset of the fullest Unicode subtable: format 12 (every plane) before format 4 (the basic plane).</summary>
    private static int? BestSubtable(byte[] data, int cmap)
    {
        int? basic = null;
        var count = U16(data, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var offset = cmap + checked((int)U32(data, record + 4));
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }

            var format = U16(data, offset);
            if (format == 12)
            {
                return offset;
            }

            if (format == 4)
            {
                basic ??= offset;
            }
        }

        return basic;
    }

    private static void ReadSubtable(byte[] data, int table, SortedSet<int> codepoints, string file)
    {
        if (U16(data, table) == 12)
        {
            var groups = U32(data, table + 12);
            for (var g = 0L; g < groups; g++)
            {
                var group = checked(table + 16 + (int)g * 12);
                var first = U32(data, group);
                var last = U32(data, group + 4);
                var glyph = U32(data, group + 8);
                if (last < first || last > 0x10FFFF)
                {
                    throw new ContentException($"{file}: the font's character map holds a range outside Unicode");
                }

                for (var c = first; c <= last; c++)
                {
                    if (glyph + (c - first) != 0)
                    {
                        codepoints.Add((int)c);
                    }
                }
            }

            return;
        }

        var segments = U16(data, table + 6) / 2;
        var ends = table + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            var start = U16(data, starts + s * 2);
            var end = U16(data, ends + s * 2);
            var delta = U16(data, deltas + s * 2);
            var rangeOffset = U16(data, rangeOffsets + s * 2);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    var id = U16(data, rangeOffsets + s * 2 + rangeOffset + (c - start) * 2);
                    glyph = id == 0 ? 0 : (id + delta) & 0xFFFF;
                }

                if (glyph != 0)
                {
                    codepoints.Add(c);
                }
            }
        }
    }

    private static int U16(byte[] data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset, 2));

    private static uint U32(byte[] data, int offset) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offset, 4));
}
