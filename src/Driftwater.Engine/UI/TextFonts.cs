using Driftwater.Engine.Content;
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.UI;

/// <summary>
/// The fonts every text of one host is drawn with: a chain of font files under the content folder. Each
/// character is drawn by the first font of the chain that has a glyph for it, so a language's own font
/// comes first and the others stand in for the characters it lacks (a language's name in its own script).
/// </summary>
/// <remarks>
/// Until code chooses a chain with <see cref="Use"/>, it is every font of the content folder "Fonts", in
/// the order of their paths. Fonts are read through the content folder's rule on every platform; the
/// system's own fonts are never looked up. The backend reads <see cref="Version"/> to see a change and
/// redraws every text with the new chain from the next frame.
/// </remarks>
/// <example>
/// <code>
/// host.Fonts.Use(["Fonts/NotoSansCJKkr-Bold", "Fonts/NotoSans-Bold"]);
/// </code>
/// </example>
public sealed class TextFonts
{
    /// <summary>The content folder whose fonts make the chain until one is chosen.</summary>
    public const string DefaultFolder = "Fonts";

    private readonly Host _host;
    private IReadOnlyList<string>? _paths;
    private IReadOnlyList<FontFile>? _loaded;

    internal TextFonts(Host host)
    {
        _host = host;
        host.Resources.RegisterLoader(FontFile.Load, ".ttf", ".otf");
    }

    /// <summary>The chosen chain's content paths, or null for every font of <see cref="DefaultFolder"/>.</summary>
    public IReadOnlyList<string>? Paths => _paths;

    /// <summary>Counts the changes of the chain.</summary>
    public int Version { get; private set; }

    /// <summary>Draws every text with <paramref name="paths"/> (content paths without extension), first to last.</summary>
    public void Use(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (_paths is not null && _paths.SequenceEqual(paths))
        {
            return;
        }

        _paths = [.. paths];
        _loaded = null;
        Version++;
    }

    /// <summary>
    /// The chain's font files, read on first use after a change. A path without a font is left out with a
    /// warning; a font file that is refused throws.
    /// </summary>
    /// <exception cref="ContentException">A font file is refused or damaged.</exception>
    public IReadOnlyList<FontFile> Load()
    {
        if (_loaded is not null)
        {
            return _loaded;
        }

        if (_paths is null)
        {
            _loaded = _host.Resources.LoadAll<FontFile>(DefaultFolder);
            if (_loaded.Count == 0)
            {
                _host.Log.Warning($"No font in the content folder's \"{DefaultFolder}\" folder ({_host.ContentRoot}): text is drawn with the backend's own font.");
            }

            return _loaded;
        }

        var fonts = new List<FontFile>(_paths.Count);
        foreach (var path in _paths)
        {
            if (_host.Resources.Load<FontFile>(path) is { } font)
            {
                fonts.Add(font);
            }
            else
            {
                _host.Log.Warning($"Font \"{path}\" is missing from {_host.ContentRoot} (a .ttf or .otf file).");
            }
        }

        _loaded = fonts;
        return fonts;
    }

    /// <summary>The index in <paramref name="fonts"/> of the first font that has <paramref name="codepoint"/>, or -1.</summary>
    public static int FontFor(IReadOnlyList<FontFile> fonts, int codepoint)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        for (var i = 0; i < fonts.Count; i++)
        {
            if (fonts[i].HasGlyph(codepoint))
            {
                return i;
            }
        }

        return -1;
    }
}
