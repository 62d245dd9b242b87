using System.Numerics;
using System.Text;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.UI;
using Raylib_cs;
using EngineColor = Driftwater.Engine.Rendering.Color;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// Draws text with the host's chain of fonts (<see cref="TextFonts"/>: font files of the content folder),
/// aligned in rectangles. Each character is drawn by the first font of the chain that has it; text is
/// encoded into a stack buffer per run of one font, so drawing allocates nothing once the characters have
/// been met.
/// </summary>
/// <remarks>
/// <para>Each font is rasterised at each pixel size the first time that size is drawn with it (from
/// <see cref="MinAtlasSize"/> to <see cref="MaxAtlasSize"/>; beyond them the nearest atlas is scaled), with
/// every character the font file holds (the shipped files are cut down to what the game's texts use), so a
/// glyph lands on the screen's pixels as the rasteriser made it: small text stays crisp. At most
/// <see cref="KeptAtlases"/> atlases are kept beyond the ones drawn lately (a window dragged through many
/// sizes would otherwise leave one for each): <see cref="EndFrame"/>, called once the frame is presented,
/// unloads the least recently drawn.</para>
/// <para>A line wider than its rectangle is drawn smaller, so that it fits (a long translation stays
/// inside its control). Without any font file, raylib's built-in font draws (ASCII only).</para>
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
    private readonly TextFonts _fonts;
    private readonly Log _log;
    private readonly Dictionary<(int Face, int Size), Atlas> _atlases = [];
    private readonly Dictionary<int, int> _faceOf = [];
    private readonly List<(int Face, int Size)> _unloadable = [];
    private IReadOnlyList<FontFile> _faces = [];
    private int[][] _faceCodepoints = [];
    private int _version = -1;
    private Font _fallback;
    private long _frame;

    public TextRenderer(TextFonts fonts, Log log)
    {
        _fonts = fonts;
        _log = log;
        Refresh();
    }

    /// <summary>The files of the fonts drawn with now, first to last; "raylib default" without any.</summary>
    public string FontName => _faces.Count == 0 ? "raylib default" : string.Join(", ", _faces.Select(f => f.Path));

    /// <summary>The faces and pixel sizes whose atlases are loaded now.</summary>
    internal IReadOnlyCollection<(int Face, int Size)> AtlasSizes => _atlases.Keys;

    /// <summary>Draws <paramref name="text"/> ('\n' breaks lines) aligned in a y-up rectangle of a window <paramref name="screenHeight"/> high.</summary>
    public void Draw(ReadOnlySpan<char> text, Rect rect, TextAnchor alignment, float size, EngineColor color, int screenHeight)
    {
        if (text.IsEmpty || size < 1f || color.A <= 0f)
        {
            return;
        }

        Refresh();
        size = MathF.Round(size);
        Span<byte> utf8 = stackalloc byte[MaxLineBytes + 1];

        // Measure the block: the widest line and the number of lines; a block wider than its rectangle is
        // drawn smaller, to fit.
        var blockWidth = BlockWidth(text, size, utf8, out var lines);
        if (rect.Width > 0f && blockWidth > rect.Width && size > MinAtlasSize)
        {
            size = Math.Max(MinAtlasSize, MathF.Floor(size * rect.Width / blockWidth));
            blockWidth = BlockWidth(text, size, utf8, out lines);
        }

        var lineHeight = size;
        var block = new Vector2(blockWidth, lines * lineHeight);
        var origin = TextLayout.Place(rect, block, alignment);
        var top = screenHeight - (origin.Y + block.Y);
        var tint = ColorConvert.ToRaylib(color);
        var row = 0;
        foreach (var line in text.EnumerateLines())
        {
            var width = LineWidth(line, size, utf8);
            var x = MathF.Round(origin.X + TextLayout.LineOffset(blockWidth, width, alignment));
            var y = MathF.Round(top + row * lineHeight);
            var rest = line;
            while (!rest.IsEmpty)
            {
                var run = NextRun(rest, out var face);
                var font = FontFor(face, size);
                var n = Encode(rest[..run], utf8);
                if (n > 0)
                {
                    fixed (byte* p = utf8)
                    {
                        Rl.DrawTextEx(font, (sbyte*)p, new Vector2(x, y), size, Spacing(size), tint);
                        x += Rl.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
                    }
                }

                rest = rest[run..];
            }

            row++;
        }
    }

    /// <summary>
    /// True when <paramref name="codepoint"/> drawn at <paramref name="size"/> pixels comes out as its own glyph
    /// from the atlas of the face that draws it, not as the atlas's stand-in for a missing character ('?').
    /// </summary>
    internal bool DrawsOwnGlyph(int codepoint, float size)
    {
        Refresh();
        if (codepoint == '?')
        {
            return true;
        }

        var font = FontFor(FaceOf(codepoint), MathF.Round(size));
        return Rl.GetGlyphIndex(font, codepoint) != Rl.GetGlyphIndex(font, '?');
    }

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
        foreach (var (key, atlas) in _atlases)
        {
            if (_frame - atlas.LastDrawn > IdleFrames)
            {
                _unloadable.Add(key);
            }
        }

        _unloadable.Sort((a, b) => _atlases[a].LastDrawn.CompareTo(_atlases[b].LastDrawn));
        for (var i = 0; i < _unloadable.Count && _atlases.Count > KeptAtlases; i++)
        {
            Rl.UnloadFont(_atlases[_unloadable[i]].Font);
            _atlases.Remove(_unloadable[i]);
        }
    }

    public void Dispose() => UnloadAtlases();

    /// <summary>Takes up the host's chain of fonts again after it changed; every atlas of the old one goes.</summary>
    private void Refresh()
    {
        if (_version == _fonts.Version)
        {
            return;
        }

        _version = _fonts.Version;
        UnloadAtlases();
        _faceOf.Clear();
        try
        {
            _faces = _fonts.Load();
        }
        catch (ContentException ex)
        {
            _log.Error($"Fonts: {ex.Message}; text is drawn with raylib's built-in font.");
            _faces = [];
        }

        _faceCodepoints = new int[_faces.Count][];
        for (var i = 0; i < _faces.Count; i++)
        {
            _faceCodepoints[i] = _faces[i].Codepoints.ToArray();
        }

        if (_faces.Count == 0)
        {
            _fallback = Rl.GetFontDefault();
        }
    }

    private float BlockWidth(ReadOnlySpan<char> text, float size, Span<byte> utf8, out int lines)
    {
        var width = 0f;
        lines = 0;
        foreach (var line in text.EnumerateLines())
        {
            width = Math.Max(width, LineWidth(line, size, utf8));
            lines++;
        }

        return width;
    }

    private float LineWidth(ReadOnlySpan<char> line, float size, Span<byte> utf8)
    {
        var width = 0f;
        while (!line.IsEmpty)
        {
            var run = NextRun(line, out var face);
            var n = Encode(line[..run], utf8);
            if (n > 0)
            {
                fixed (byte* p = utf8)
                {
                    width += Rl.MeasureTextEx(FontFor(face, size), (sbyte*)p, size, Spacing(size)).X;
                }
            }

            line = line[run..];
        }

        return width;
    }

    /// <summary>The length in chars of the run at the start of <paramref name="text"/> that one face draws, and that face.</summary>
    private int NextRun(ReadOnlySpan<char> text, out int face)
    {
        face = -1;
        var at = 0;
        while (at < text.Length)
        {
            if (Rune.DecodeFromUtf16(text[at..], out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
            }

            var f = FaceOf(rune.Value);
            if (face < 0)
            {
                face = f;
            }
            else if (f != face)
            {
                break;
            }

            at += used;
        }

        return at;
    }

    /// <summary>The face that draws a character: the first of the chain that has it (the first face when none has: its "missing" glyph).</summary>
    private int FaceOf(int codepoint)
    {
        if (_faces.Count <= 1)
        {
            return 0;
        }

        if (!_faceOf.TryGetValue(codepoint, out var face))
        {
            face = Math.Max(0, TextFonts.FontFor(_faces, codepoint));
            _faceOf[codepoint] = face;
        }

        return face;
    }

    /// <summary>The font to draw <paramref name="size"/> pixels with: the face rasterised at that size, made on first use.</summary>
    private Font FontFor(int face, float size)
    {
        if (_faces.Count == 0)
        {
            return _fallback;
        }

        var pixels = Math.Clamp((int)size, MinAtlasSize, MaxAtlasSize);
        if (_atlases.TryGetValue((face, pixels), out var atlas))
        {
            _atlases[(face, pixels)] = atlas with { LastDrawn = _frame };
            return atlas.Font;
        }

        if (TryLoad(face, pixels, out var font))
        {
            _atlases[(face, pixels)] = new Atlas(font, _frame);
            return font;
        }

        // A size that does not load is drawn from the nearest one of the face that did, else raylib's own.
        var nearest = -1;
        foreach (var (f, s) in _atlases.Keys)
        {
            if (f == face && (nearest < 0 || Math.Abs(s - pixels) < Math.Abs(nearest - pixels)))
            {
                nearest = s;
            }
        }

        return nearest < 0 ? Rl.GetFontDefault() : _atlases[(face, nearest)].Font;
    }

    private bool TryLoad(int face, int pixels, out Font font)
    {
        var file = _faces[face];
        var codepoints = _faceCodepoints[face];

        // Raylib warns about every glyph taller than the pixel size (capitals with accents above), which is
        // how such glyphs are; only its errors are worth a line here.
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        font = Rl.LoadFontFromMemory(file.Extension, file.Data, pixels, codepoints, codepoints.Length);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Rl.IsFontValid(font) || font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            if (Rl.IsFontValid(font))
            {
                Rl.UnloadFont(font);
            }

            _log.Warning($"Font {file.Path}{file.Extension} could not be rasterised at {pixels} pixels.");
            return false;
        }

        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return true;
    }

    private void UnloadAtlases()
    {
        foreach (var atlas in _atlases.Values)
        {
            Rl.UnloadFont(atlas.Font);
        }

        _atlases.Clear();
    }

    private float Spacing(float size) => _faces.Count > 0 ? 0f : size / 10f;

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

    /// <summary>A font rasterised at one size, and the frame it was last drawn in.</summary>
    private readonly record struct Atlas(Font Font, long LastDrawn);
}
