/*
 * Checks the shipped language tables and the way the game picks and changes its language. The
 * table tests read the files straight from the content folder, through the toolkit's own parser
 * where the parsed text matters, and compare them with the English keys, the fonts, and the keys
 * named in scenes and prefabs. The others run a host or the whole scene to see the choice made,
 * stored and redrawn. The base class ties the tests to class-wide state, so they run in the shared
 * collection.
 */
using System.Text;
using System.Text.RegularExpressions;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.UI;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.UI;
using Quorvel.Universal;
using Tag = Quorvel.Universal.LanguageData.LanguageDefineTag;

namespace Driftwater.Game.Tests.UI;

/// <summary>The game in the player's language: the shipped tables, their fonts, the default and a change at run time.</summary>
[Collection(ClassWideCollection.Name)]
public sealed partial class LanguageTests : ClassWideTest
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Taken from the game's own list, so a language added there is tested without a change here.
    /// </summary>
    public static TheoryData<Tag> Languages => [.. GameLanguage.All];

    [Fact]
    public void Every_table_holds_every_key_once_in_its_format()
    {
        // English is the reference: every other table must hold the same keys, compared in sorted
        // order so that the order of rows is free.
        var english = Rows("En").Select(r => r.Key).ToList();
        foreach (var tag in GameLanguage.All)
        {
            var code = GameLanguage.CodeOf(tag);
            var file = Path.Combine(Shipped, "Language", $"Language_{code}.txt");
            // Splitting a file that ends in a line feed leaves an empty last element, which is
            // checked here and left out of the later loops.
            var lines = File.ReadAllText(file).Split('\n');
            Assert.Equal("", lines[^1]); // every row ends with a line feed, and no blank line follows
            Assert.All(lines[..^1], line => Assert.NotEqual("", line.Trim()));

            var rows = Rows(code);
            Assert.Equal(rows.Count, rows.Select(r => r.Key).Distinct().Count());
            Assert.Equal(english.Order(StringComparer.Ordinal), rows.Select(r => r.Key).Order(StringComparer.Ordinal));
            Assert.All(rows, r => Assert.False(string.IsNullOrWhiteSpace(r.Text), $"{code}: {r.Key} is empty"));
            // Accented letters must be stored composed, as one character rather than a letter and
            // separate marks, so the glyph test looks up the character that is drawn.
            Assert.All(rows, r => Assert.Equal(r.Text.Normalize(NormalizationForm.FormC), r.Text));

            // A text holding a comma, semicolon, line feed, quote or backslash is quoted.
            foreach (var line in lines[..^1])
            {
                // Only the first comma parts key from text, so a further comma belongs to the
                // text. A row a,b;c fails and a,"b;c" passes.
                var text = line[(line.IndexOf(',', StringComparison.Ordinal) + 1)..];
                Assert.True(text.StartsWith('"') || text.IndexOfAny([',', ';', '"', '\\']) < 0, $"{code}: {line} should be quoted");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_character_of_a_table_has_a_glyph_in_the_font_that_draws_it(Tag tag)
    {
        var code = GameLanguage.CodeOf(tag);
        using var host = NewHost();
        // The language must be set before the fonts are loaded, because it decides the list of
        // paths, whose first entry is the language's own face.
        GameLanguage.Use(host, tag);
        var fonts = host.Fonts.Load();
        var own = host.Fonts.Paths![0];

        // The table's texts, and what the interface writes in every language: scores, "42%", the frame time.
        var texts = Rows(code).Select(r => r.Text).Append("0123456789 % . ( ) ms fps");
        foreach (var text in texts)
        {
            // Goes by whole code points, so a character stored as a surrogate pair is looked up
            // once and not as two halves.
            foreach (var rune in text.EnumerateRunes())
            {
                // A line feed breaks the line and is not drawn, so it needs no glyph.
                if (rune.Value == '\n')
                {
                    continue;
                }

                // Gives the index of the font that draws the character, or a negative number if
                // none has it.
                var face = TextFonts.FontFor(fonts, rune.Value);
                Assert.True(face >= 0, $"{code}: no shipped font has U+{rune.Value:X4} ({rune}) of \"{text}\"");

                // Han characters and Hangul are drawn in the language's own face: the right shapes for its script.
                if (tag is not (Tag.L_English or Tag.L_Vietnamese) && IsCjk(rune.Value))
                {
                    Assert.Equal(own, fonts[face].Path);
                }
            }
        }
    }

    [Fact]
    public void Every_key_that_the_scenes_and_the_code_name_is_in_every_table()
    {
        var named = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Shipped, "Scenes"), "*.json").Concat(Directory.EnumerateFiles(Path.Combine(Shipped, "Prefab"), "*.json")))
        {
            // Searches the raw JSON text, so a key is found at any depth of the scene without
            // loading it.
            foreach (Match m in KeyField().Matches(File.ReadAllText(file)))
            {
                named.Add(m.Groups[1].Value);
            }
        }

        using var host = NewHost();
        // These keys are named in code, where the search cannot see them; a new one is checked
        // only once it is added here.
        named.UnionWith(["load_failed", "load_failed_mend", "keep_going", "game_over", "near_miss", "blast_survived", "daily_best"]);
        // Seven keys come from the line above, so at least 14 more must come from the files. This
        // fails if the pattern stops matching, when the test would otherwise pass with little
        // checked.
        Assert.True(named.Count > 20, string.Join(", ", named));
        foreach (var tag in GameLanguage.All)
        {
            var keys = Rows(GameLanguage.CodeOf(tag)).Select(r => r.Key).ToHashSet();
            Assert.All(named, key => Assert.True(keys.Contains(key), $"{GameLanguage.CodeOf(tag)} lacks \"{key}\""));

            // The words handed to the ad stand-in: a key missing from the table would show as itself.
            GameLanguage.Use(host, tag);
            foreach (var property in typeof(Driftwater.Engine.Services.AdTexts).GetProperties())
            {
                if (property.GetValue(host.Ads.Texts) is string value)
                {
                    // Matches lowercase words joined by underscores, such as load_failed, which is
                    // how an untranslated key would look.
                    Assert.DoesNotMatch("^[a-z]+(_[a-z]+)+$", value);
                }
            }
        }
    }

    [Fact]
    public void Changing_the_language_redraws_every_visible_text_at_once_and_keeps_the_choice()
    {
        // Set before the scene loads, so the labels start in English whatever the language of the
        // machine.
        using var scene = new ShippedGameScene(host => GameLanguage.Use(host, Tag.L_English));
        scene.Host.Ads.CreateBanner("test", Driftwater.Engine.Services.AdSize.FullWidth, Driftwater.Engine.Services.AdPosition.BottomCenter);
        // Hidden labels are collected too, and the same objects are read again after the change.
        var labels = scene.Host.Scenes.Current.Roots.SelectMany(All<LanguageText>).ToList();
        Assert.Contains(labels, l => l.GetComponent<Label>()!.Text == "START");

        GameLanguage.Choose(scene.Host, Tag.L_Korean);

        // No frame has run: every label shown already reads its Korean text; a hidden one reads it when shown.
        Assert.Contains(labels, l => l.GetComponent<Label>()!.Text == "시작");
        Assert.All(labels.Where(l => l.SceneObject.ActiveInHierarchy), l => Assert.Equal(GameLanguage.Text(l.Key), l.GetComponent<Label>()!.Text));
        scene.Press("Start control");
        Assert.Equal("점수", scene.Text("Game panel/Score pill"));
        Assert.Equal("광고", scene.Host.Ads.Texts.Badge);
        Assert.Equal("Fonts/NotoSansCJKkr-Bold", scene.Host.Fonts.Paths![0]);
        Assert.Equal("KR", scene.Host.Preferences.GetString(GameLanguage.PreferenceKey));

        // A text shown later (the alert box) comes in the language of that moment.
        var alert = scene.Host.Scenes.Current.Roots.SelectMany(All<AlertPanel>).Single();
        alert.ShowAdLoadFailedMessage();
        // The message was set while Korean was in use, so a Vietnamese text below shows that an
        // alert already filled follows the change.
        GameLanguage.Use(scene.Host, Tag.L_Vietnamese);
        // The length picks the message out from the box's short button texts.
        Assert.StartsWith("Hiện chưa có quảng cáo", All<Label>(alert.SceneObject).Select(l => l.Text).First(t => t.Length > 20), StringComparison.Ordinal);
    }

    /// <summary>
    /// The script outweighs the region (zh-Hant-CN is Traditional), unknown languages are passed
    /// over for the next one (de-DE,vi gives Vietnamese), and English is left when none fits or the
    /// list is empty.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", Tag.L_Korean)]
    [InlineData("zh-TW", Tag.L_TraditionalChinese)]
    [InlineData("zh-Hant-CN", Tag.L_TraditionalChinese)]
    [InlineData("zh-HK", Tag.L_TraditionalChinese)]
    [InlineData("zh-CN", Tag.L_SimplifiedChinese)]
    [InlineData("zh", Tag.L_SimplifiedChinese)]
    [InlineData("vi-VN", Tag.L_Vietnamese)]
    [InlineData("en-GB", Tag.L_English)]
    [InlineData("de-DE,fr-FR", Tag.L_English)]
    [InlineData("de-DE,vi", Tag.L_Vietnamese)]
    [InlineData("", Tag.L_English)]
    public void The_first_system_language_the_game_speaks_is_the_default(string system, Tag expected) =>
        Assert.Equal(expected, GameLanguage.FromSystem(system.Split(',', StringSplitOptions.RemoveEmptyEntries)));

    /// <summary>
    /// Codes are matched with their case: CHT is taken, but kr is refused although KR is the stored
    /// code for Korean.
    /// </summary>
    [Theory]
    [InlineData("CHT", false)]
    [InlineData("Klingon", true)]
    [InlineData("kr", true)]
    public void A_stored_choice_beats_the_system_language_unless_it_is_no_language(string stored, bool warned)
    {
        using var host = NewHost();
        host.Preferences.SetString(GameLanguage.PreferenceKey, stored);

        var chosen = GameLanguage.DefaultFor(host);

        // A refused value falls back to this machine's own language, so the expected tag is worked
        // out here and not fixed.
        Assert.Equal(warned ? GameLanguage.FromSystem(SystemLanguage.Preferred()) : Tag.L_TraditionalChinese, chosen);
        Assert.Equal(warned ? 1 : 0, host.Log.WarningCount);
        Assert.Equal(warned, host.Log.Contains(LogLevel.Warning, $"\"language\" is \"{stored}\""));
    }

    private static List<T> All<T>(SceneObject root) where T : Component
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    /// <summary>
    /// Reads the real content but keeps preferences in memory, so no stored choice leaks between
    /// tests. The caller disposes it.
    /// </summary>
    private static Host NewHost() => new(new HostOptions { ContentRoot = Shipped, InMemoryPreferences = true, LogToConsole = false });

    /// <summary>
    /// 시 (U+C2DC) falls in the third range. Punctuation such as U+3002 lies below 0x3040 and may
    /// come from another face.
    /// </summary>
    private static bool IsCjk(int c) => c is (>= 0x1100 and <= 0x11FF) or (>= 0x3040 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF);

    /// <summary>The rows of a shipped table, as the toolkit's parser reads them.</summary>
    private static List<(string Key, string Text)> Rows(string code)
    {
        var rows = new List<(string, string)>();
        // The rows are returned right after this call, so the parser must have run the callback
        // for all of them by then. A row without a second field gets an empty text, which the
        // table test reports.
        new StringParse().StartParse(new StringReader(File.ReadAllText(Path.Combine(Shipped, "Language", $"Language_{code}.txt"))), (fields, _) =>
            rows.Add((fields[0].Trim(), fields.Count > 1 ? fields[1] : "")));
        return rows;
    }

    /// <summary>
    /// Group 1 is the key. Only the listed fields are searched, so a new field that holds a key
    /// must be added here, and an empty value is passed over.
    /// </summary>
    [GeneratedRegex("\"(?:_key|_adLoadFailedMessage|_loadFailedBtnMessage|_adNotFinishMessage|_noFinishOkBtnMessage|_noFinishNoBtnMessage)\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex KeyField();
}
