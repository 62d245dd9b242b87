using System.Numerics;
using System.Text;
using Driftwater.Engine.Core;
using Driftwater.Engine.UI;
using Raylib_cs;
using EngineColor = Driftwater.Engine.Rendering.Color;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// Draws text with a system TrueType font (found through fontconfig) or raylib's built-in one, aligned
/// in rectangles. Text is encoded into a stack buffer per line, so drawing allocates nothing.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    private const int BaseSize = 72;
    private const int MaxLineBytes = 1024;
    private readonly bool _ownsFont;
    private Font _font;

    public TextRenderer(Log log)
    {
        var file = SystemFont.Find();
        if (file is not null)
        {
            var codepoints = Codepoints();
            _font = Rl.LoadFontEx(file, BaseSize, codepoints, codepoints.Length);
            if (Rl.IsFontValid(_font) && _font.Texture.Id != 0 && _font.GlyphCount > 0)
            {
                _ownsFont = true;
                Rl.GenTextureMipmaps(ref _font.Texture);
                Rl.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
                FontName = Path.GetFileName(file);
                return;
            }
        }

        log.Info("No TrueType font found through fontconfig; using raylib's built-in font.");
        _font = Rl.GetFontDefault();
        FontName = "raylib default";
    }

    public string FontName { get; }

    /// <summary>Draws <paramref name="text"/> ('\n' breaks lines) aligned in a y-up rectangle of a window <paramref name="screenHeight"/> high.</summary>
    public void Draw(ReadOnlySpan<char> text, Rect rect, TextAnchor alignment, float size, EngineColor color, int screenHeight)
    {
        if (text.IsEmpty || size < 1f || color.A <= 0f)
        {
            return;
        }

        size = MathF.Round(size);
        var spacing = Spacing(size);
        Span<byte> utf8 = stackalloc byte[MaxLineBytes + 1];

        // Measure the block: the widest line and the number of lines.
        var blockWidth = 0f;
        var lines = 0;
        foreach (var line in text.EnumerateLines())
        {
            blockWidth = Math.Max(blockWidth, Measure(line, size, spacing, utf8));
            lines++;
        }

        var lineHeight = size;
        var block = new Vector2(blockWidth, lines * lineHeight);
        var origin = TextLayout.Place(rect, block, alignment);
        var top = screenHeight - (origin.Y + block.Y);
        var tint = ColorConvert.ToRaylib(color);
        var row = 0;
        foreach (var line in text.EnumerateLines())
        {
            var width = Measure(line, size, spacing, utf8);
            var x = origin.X + TextLayout.LineOffset(blockWidth, width, alignment);
            var n = Encode(line, utf8);
            if (n > 0)
            {
                fixed (byte* p = utf8)
                {
                    Rl.DrawTextEx(_font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(top + row * lineHeight)), size, spacing, tint);
                }
            }

            row++;
        }
    }

    public void Dispose()
    {
        if (_ownsFont)
        {
            Rl.UnloadFont(_font);
        }
    }

    private float Measure(ReadOnlySpan<char> line, float size, float spacing, Span<byte> utf8)
    {
        var n = Encode(line, utf8);
        if (n == 0)
        {
            return 0f;
        }

        fixed (byte* p = utf8)
        {
            return Rl.MeasureTextEx(_font, (sbyte*)p, size, spacing).X;
        }
    }

    private float Spacing(float size) => _ownsFont ? 0f : size / 10f;

    private static int Encode(ReadOnlySpan<char> line, Span<byte> utf8)
    {
        // Cut overlong lines at a character boundary rather than fail.
        var chars = line;
        while (Encoding.UTF8.GetByteCount(chars) > MaxLineBytes)
        {
            chars = chars[..(chars.Length / 2)];
        }

        var n = Encoding.UTF8.GetBytes(chars, utf8);
        utf8[n] = 0;
        return n;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605]);
        return [.. list];
    }
}
