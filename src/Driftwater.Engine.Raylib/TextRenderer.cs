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
/// <remarks>
/// The TrueType font is rasterised at each pixel size the first time that size is drawn (from
/// <see cref="MinAtlasSize"/> to <see cref="MaxAtlasSize"/>; beyond them the nearest atlas is scaled), so a
/// glyph lands on the screen's pixels as the rasteriser made it, never scaled: small text stays crisp.
/// At most <see cref="KeptAtlases"/> sizes are kept beyond the ones drawn lately (a window dragged
/// through many sizes would otherwise leave an atlas for each): <see cref="EndFrame"/>, called once the
/// frame is presented, unloads the least recently drawn.
/// </remarks>
internal sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>The smallest pixel size rasterised; smaller text scales this atlas down.</summary>
    internal const int MinAtlasSize = 8;

    /// <summary>The largest pixel size rasterised; larger text scales this atlas up.</summary>
    internal const int MaxAtlasSize = 256;

    /// <summary>How many atlases are kept; beyond them, those not drawn for <see cref="IdleFrames"/> frames go.</summary>
    internal const int KeptAtlases = 24;

    /// <summary>Frames an atlas goes undrawn before it may be unloaded.</summary>
    internal const int IdleFrames = 120;

    private const int MaxLineBytes = 1024;
    private readonly string? _file;
    private readonly int[] _codepoints = [];
    private readonly Dictionary<int, Atlas> _atlases = [];
    private readonly List<int> _unloadable = [];
    private readonly Font _fallback;
    private long _frame;

    public TextRenderer(Log log)
    {
        var file = SystemFont.Find();
        if (file is not null)
        {
            _codepoints = Codepoints();
            _file = file;
            if (TryLoad(72, out var font))
            {
                _atlases[72] = new Atlas(font, 0);
                FontName = Path.GetFileName(file);
                return;
            }

            _file = null;
        }

        log.Info("No TrueType font found through fontconfig; using raylib's built-in font.");
        _fallback = Rl.GetFontDefault();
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
        var font = FontFor(size);
        var spacing = Spacing(size);
        Span<byte> utf8 = stackalloc byte[MaxLineBytes + 1];

        // Measure the block: the widest line and the number of lines.
        var blockWidth = 0f;
        var lines = 0;
        foreach (var line in text.EnumerateLines())
        {
            blockWidth = Math.Max(blockWidth, Measure(font, line, size, spacing, utf8));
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
            var width = Measure(font, line, size, spacing, utf8);
            var x = origin.X + TextLayout.LineOffset(blockWidth, width, alignment);
            var n = Encode(line, utf8);
            if (n > 0)
            {
                fixed (byte* p = utf8)
                {
                    Rl.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(top + row * lineHeight)), size, spacing, tint);
                }
            }

            row++;
        }
    }

    /// <summary>The pixel sizes whose atlases are loaded now.</summary>
    internal IReadOnlyCollection<int> AtlasSizes => _atlases.Keys;

    /// <summary>
    /// Ends a presented frame: beyond <see cref="KeptAtlases"/>, the atlases not drawn for
    /// <see cref="IdleFrames"/> frames are unloaded, least recently drawn first (none of them has
    /// anything left to draw in raylib's batch, which presenting flushed).
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        if (_atlases.Count <= KeptAtlases)
        {
            return;
        }

        _unloadable.Clear();
        foreach (var (size, atlas) in _atlases)
        {
            if (_frame - atlas.LastDrawn > IdleFrames)
            {
                _unloadable.Add(size);
            }
        }

        _unloadable.Sort((a, b) => _atlases[a].LastDrawn.CompareTo(_atlases[b].LastDrawn));
        for (var i = 0; i < _unloadable.Count && _atlases.Count > KeptAtlases; i++)
        {
            Rl.UnloadFont(_atlases[_unloadable[i]].Font);
            _atlases.Remove(_unloadable[i]);
        }
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            Rl.UnloadFont(atlas.Font);
        }

        _atlases.Clear();
    }

    /// <summary>The font to draw <paramref name="size"/> pixels with: the TrueType font rasterised at that size, made on first use.</summary>
    private Font FontFor(float size)
    {
        if (_file is null)
        {
            return _fallback;
        }

        var pixels = Math.Clamp((int)size, MinAtlasSize, MaxAtlasSize);
        if (_atlases.TryGetValue(pixels, out var atlas))
        {
            _atlases[pixels] = atlas with { LastDrawn = _frame };
            return atlas.Font;
        }

        if (TryLoad(pixels, out var font))
        {
            _atlases[pixels] = new Atlas(font, _frame);
            return font;
        }

        // A size that does not load is drawn from the nearest one that did.
        var nearest = -1;
        foreach (var size2 in _atlases.Keys)
        {
            if (nearest < 0 || Math.Abs(size2 - pixels) < Math.Abs(nearest - pixels))
            {
                nearest = size2;
            }
        }

        return _atlases[nearest].Font;
    }

    private bool TryLoad(int pixels, out Font font)
    {
        // Raylib warns about every glyph taller than the pixel size (capitals with accents above), which is
        // how such glyphs are; only its errors are worth a line here.
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        font = Rl.LoadFontEx(_file!, pixels, _codepoints, _codepoints.Length);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Rl.IsFontValid(font) || font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            if (Rl.IsFontValid(font))
            {
                Rl.UnloadFont(font);
            }

            return false;
        }

        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return true;
    }

    private static float Measure(Font font, ReadOnlySpan<char> line, float size, float spacing, Span<byte> utf8)
    {
        var n = Encode(line, utf8);
        if (n == 0)
        {
            return 0f;
        }

        fixed (byte* p = utf8)
        {
            return Rl.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
        }
    }

    private float Spacing(float size) => _file is not null ? 0f : size / 10f;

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

    /// <summary>A font rasterised at one size, and the frame it was last drawn in.</summary>
    private readonly record struct Atlas(Font Font, long LastDrawn);
}
