/*
 * Checks font loading against the real fonts in the content folder beside the test binaries: which
 * characters a file has glyphs for, which font of a fallback chain draws a character, and how a
 * damaged file is refused. The first two tests load through a host rooted at that folder, while
 * the last writes a broken file into a temporary content folder and loads it from there.
 */
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Tests.Content;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Tests.UI;

public sealed class FontFileTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    [Theory]
    [InlineData("Fonts/NotoSans-Bold", "Aaz09%ếỹĐ", "中한")]
    [InlineData("Fonts/NotoSansCJKkr-Bold", "A9%시작", "")]
    [InlineData("Fonts/NotoSansCJKsc-Bold", "A9%开始", "")]
    [InlineData("Fonts/NotoSansCJKtc-Bold", "A9%開始", "")]
    public void A_font_file_knows_the_characters_it_has_glyphs_for(string path, string has, string lacks)
    {
        using var host = new Host(new HostOptions { ContentRoot = Shipped, InMemoryPreferences = true, LogToConsole = false });
        var font = host.Resources.Load<FontFile>(path);

        Assert.NotNull(font);
        // Goes by whole code points, not UTF-16 units, because HasGlyph takes a code point. An
        // empty string, as in the CJK cases' lacks, makes its loop check nothing.
        foreach (var c in has.EnumerateRunes())
        {
            Assert.True(font.HasGlyph(c.Value), $"{path} should have U+{c.Value:X4}");
        }

        foreach (var c in lacks.EnumerateRunes())
        {
            Assert.False(font.HasGlyph(c.Value), $"{path} should not have U+{c.Value:X4}");
        }

        Assert.True(font.Codepoints.Length > 95);
    }

    [Fact]
    public void The_first_font_of_the_chain_that_has_a_character_draws_it()
    {
        using var host = new Host(new HostOptions { ContentRoot = Shipped, InMemoryPreferences = true, LogToConsole = false });

        // Until a chain is chosen: every font of the folder, by path.
        Assert.Null(host.Fonts.Paths);
        Assert.Equal(["Fonts/NotoSans-Bold", "Fonts/NotoSansCJKkr-Bold", "Fonts/NotoSansCJKsc-Bold", "Fonts/NotoSansCJKtc-Bold"],
            host.Fonts.Load().Select(f => f.Path));

        var version = host.Fonts.Version;
        host.Fonts.Use(["Fonts/NotoSansCJKkr-Bold", "Fonts/NotoSans-Bold", "Fonts/Missing"]);
        // The same paths again must not count as a change, so the version rises by 1 over both
        // calls and not by 2.
        host.Fonts.Use(["Fonts/NotoSansCJKkr-Bold", "Fonts/NotoSans-Bold", "Fonts/Missing"]);
        Assert.Equal(version + 1, host.Fonts.Version);

        var chain = host.Fonts.Load();
        // The missing font is left out of the loaded chain with a warning, and the others keep
        // their order.
        Assert.Equal(["Fonts/NotoSansCJKkr-Bold", "Fonts/NotoSans-Bold"], chain.Select(f => f.Path));
        Assert.True(host.Log.Contains(LogLevel.Warning, "Fonts/Missing"));
        // The result is an index into the chain: both fonts have 'A', so the first wins with 0;
        // 'ỹ' falls through to 1; U+1F600 is in neither and gives -1.
        Assert.Equal(0, TextFonts.FontFor(chain, 'A'));
        Assert.Equal(1, TextFonts.FontFor(chain, 'ỹ'));
        Assert.Equal(-1, TextFonts.FontFor(chain, 0x1F600));
    }

    [Theory]
    [InlineData("text", "not a TrueType or OpenType font")]
    [InlineData("cut", "runs past the end")]
    public void A_file_that_is_not_a_whole_font_is_refused_naming_it(string kind, string message)
    {
        using var folder = new ContentFolder();
        var font = File.ReadAllBytes(Path.Combine(Shipped, "Fonts", "NotoSans-Bold.ttf"));
        var file = folder.Write("Fonts/Bad.ttf", "");
        // Replaces the empty file just made. The cut case keeps the first third of a real font, so
        // its start is still valid and the failure comes from data that lies beyond the end.
        File.WriteAllBytes(file, kind == "text" ? "hello, world, this is not a font"u8.ToArray() : font[..(font.Length / 3)]);
        using var host = folder.NewHost();

        var ex = Assert.Throws<ContentException>(() => host.Host.Resources.Load<FontFile>("Fonts/Bad"));
        // The message must hold the file's full path, although the load asked only for
        // "Fonts/Bad".
        Assert.Contains(file, ex.Message);
        Assert.Contains(message, ex.Message);
    }
}
