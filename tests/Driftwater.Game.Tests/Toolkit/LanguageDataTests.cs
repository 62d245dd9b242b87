/*
 * Exercises the shared language table against small files written to a temporary content folder,
 * and at the end against the shipped ones. A test writes Language_<code>.txt, loads it by tag
 * through the host and reads texts back by key. Loading adds to what the instance already holds,
 * and a key met twice throws, so switching language needs DoDestory and a newly fetched instance
 * first. Because a missing key answers with itself, a lookup that returns its own key is how the
 * tests recognise an absent entry.
 */
using System.Text.RegularExpressions;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Quorvel.Universal;
using Tag = Quorvel.Universal.LanguageData.LanguageDefineTag;

namespace Driftwater.Game.Tests.Toolkit;

[Collection(SharedInstancesCollection.Name)]
public sealed class LanguageDataTests : IDisposable
{
    private readonly DirectoryInfo _content = Directory.CreateTempSubdirectory("driftwater-language-");
    private readonly Host _host;

    public LanguageDataTests()
    {
        // The instance outlives a single test, so entries left by an earlier one would make a load
        // here fail on a duplicate key.
        LanguageData.GetInstance().DoDestory();
        Directory.CreateDirectory(Path.Combine(_content.FullName, "Language"));
        _host = new Host(new HostOptions { ContentRoot = _content.FullName, InMemoryPreferences = true, LogToConsole = false });
    }

    public void Dispose()
    {
        LanguageData.GetInstance().DoDestory();
        _host.Dispose();
        _content.Delete(recursive: true);
    }

    [Theory]
    [InlineData(Tag.L_English, "En")]
    [InlineData(Tag.L_SimplifiedChinese, "CHS")]
    [InlineData(Tag.L_TraditionalChinese, "CHT")]
    [InlineData(Tag.L_Korean, "KR")]
    [InlineData(Tag.L_Vietnamese, "VN")]
    [InlineData((Tag)5, "En")]
    [InlineData((Tag)(-1), "En")]
    public void Each_tag_loads_the_file_of_its_code(Tag tag, string code)
    {
        // Each file stores its own code under the same key, so the text read back tells which file
        // was opened. Tags 5 and -1 must end up at the En file.
        foreach (var c in new[] { "En", "CHS", "CHT", "KR", "VN" })
        {
            WriteLanguage(c, $"code,{c}\n");
        }

        var data = LanguageData.GetInstance();
        Assert.Equal(code, data.GetLanguageCodeWithTag(tag));
        Assert.True(data.LoadDataWithLanguage(tag, _host));
        Assert.Equal(code, data.GetDataWithKey("code"));
    }

    /// <summary>
    /// The columns are a label, the file text, the expected return value and the entries as
    /// key=text. A false result means that some row was rejected, not that loading stopped: after
    /// the row "lonely", home is still stored.
    /// </summary>
    public static TheoryData<string, string, bool, string[]> FileCases => new()
    {
        { "every row valid", "start,Start\nhome,Home\n", true, ["start=Start", "home=Home"] },
        { "no final line feed", "start,Start\nhome,Home", true, ["start=Start", "home=Home"] },
        { "blank line", "start,Start\n\nhome,Home\n", false, ["start=Start", "home=Home"] },
        { "row with one field", "start,Start\nlonely\nhome,Home\n", false, ["start=Start", "home=Home"] },
        { "empty key after trimming", "start,Start\n\"   \",text\n", false, ["start=Start"] },
        { "third field ignored", "start,Start,ignored\n", true, ["start=Start"] },
        { "quoted key trimmed, quoted text keeps its spaces", "\"  best  \",\"  Best score  \"\n", true, ["best=  Best score  "] },
        { "escapes in a quoted text", "msg,\"Line 1\\nLine 2, \\\"quoted\\\"\"\n", true, ["msg=Line 1\nLine 2, \"quoted\""] },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void Loading_a_file_stores_its_entries(string name, string text, bool valid, string[] entries)
    {
        _ = name;
        WriteLanguage("En", text);
        var data = LanguageData.GetInstance();

        Assert.Equal(valid, data.LoadDataWithLanguage(Tag.L_English, _host));
        foreach (var entry in entries)
        {
            // Only the first equals sign splits the entry, so a text may contain more of them.
            var (key, value) = (entry[..entry.IndexOf('=')], entry[(entry.IndexOf('=') + 1)..]);
            Assert.Equal(value, data.GetDataWithKey(key));
        }
    }

    [Fact]
    public void Unknown_key_answers_itself()
    {
        Assert.Equal("no such key", LanguageData.GetInstance().GetDataWithKey("no such key"));
    }

    [Fact]
    public void Duplicate_key_fails_and_keeps_the_entries_before_it()
    {
        WriteLanguage("En", "start,Start\nhome,Home\n");
        WriteLanguage("KR", "score,점수\nhome,홈\nrevive,부활\n");
        var data = LanguageData.GetInstance();
        Assert.True(data.LoadDataWithLanguage(Tag.L_English, _host));

        // Korean is loaded on top of English without DoDestory. Its row score is stored, home
        // collides and throws, and revive is not reached, so the table is left half merged and
        // revive answers with its own key.
        var ex = Assert.Throws<ArgumentException>(() => data.LoadDataWithLanguage(Tag.L_Korean, _host));
        Assert.Contains("home", ex.Message, StringComparison.Ordinal);
        Assert.Equal("점수", data.GetDataWithKey("score"));
        Assert.Equal("Home", data.GetDataWithKey("home"));
        Assert.Equal("revive", data.GetDataWithKey("revive"));

        // A key repeated inside one file fails in the same way, and the first of its texts stays.
        WriteLanguage("VN", "a,1\na,2\n");
        Assert.Throws<ArgumentException>(() => data.LoadDataWithLanguage(Tag.L_Vietnamese, _host));
        Assert.Equal("1", data.GetDataWithKey("a"));
    }

    [Fact]
    public void Invalid_escape_fails_with_the_parser_error()
    {
        // The bad escape sits in the second row, so the first is already stored when the exception
        // passes through the load.
        WriteLanguage("En", "start,Start\nbad,\"\\q\"\n");
        var data = LanguageData.GetInstance();

        Assert.Throws<RegexParseException>(() => data.LoadDataWithLanguage(Tag.L_English, _host));
        Assert.Equal("Start", data.GetDataWithKey("start"));
    }

    [Fact]
    public void Reload_after_DoDestory_switches_language()
    {
        WriteLanguage("En", "start,Start\nhome,Home\n");
        WriteLanguage("CHS", "start,开始\n");
        var first = LanguageData.GetInstance();
        Assert.True(first.LoadDataWithLanguage(Tag.L_English, _host));

        // DoDestory makes GetInstance hand out a new object and leaves the old one unusable, so a
        // reference kept across a language switch throws on its next lookup.
        first.DoDestory();
        var second = LanguageData.GetInstance();
        Assert.NotSame(first, second);
        Assert.True(second.LoadDataWithLanguage(Tag.L_SimplifiedChinese, _host));

        Assert.Equal("开始", second.GetDataWithKey("start"));
        // The Chinese file has no home row; the key coming back shows that no English text leaked
        // into the new table.
        Assert.Equal("home", second.GetDataWithKey("home"));
        Assert.Throws<ObjectDisposedException>(() => first.GetDataWithKey("start"));
    }

    [Fact]
    public void Missing_file_returns_false_with_a_warning()
    {
        // No file has been written, so the load can only warn and return false, and the instance
        // must still answer lookups.
        var data = LanguageData.GetInstance();

        Assert.False(data.LoadDataWithLanguage(Tag.L_Korean, _host));
        Assert.True(_host.Log.Contains(LogLevel.Warning, "Language/Language_KR"));
        Assert.Equal("start", data.GetDataWithKey("start"));
    }

    [Fact]
    public void Shipped_files_hold_the_same_keys_in_every_language()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        using var host = new Host(new HostOptions { ContentRoot = shipped, InMemoryPreferences = true, LogToConsole = false });
        string[] keys = ["start", "score", "best", "replay", "home", "revive", "alert_ad_failed", "alert_watch_to_end", "alert_ok", "alert_no"];
        var english = new Dictionary<string, string>();

        // English has to come first in the enum's order, since the other languages look up its
        // texts in the dictionary and would throw on a missing key.
        foreach (var tag in Enum.GetValues<Tag>())
        {
            // Without a fresh instance for each tag, the second language would fail on the first
            // key it shares with English.
            LanguageData.GetInstance().DoDestory();
            var data = LanguageData.GetInstance();
            Assert.True(data.LoadDataWithLanguage(tag, host), $"{tag} did not load cleanly");
            foreach (var key in keys)
            {
                var text = data.GetDataWithKey(key);
                // A text equal to its key means the entry is missing from that file.
                Assert.NotEqual(key, text);
                Assert.Equal(text.Trim(), text);
                if (tag == Tag.L_English)
                {
                    english[key] = text;
                }
                else if (key != "alert_ok")
                {
                    // The key alert_ok is exempt, as its text may be the same in several
                    // languages.
                    Assert.NotEqual(english[key], text); // translated, not copied
                }
            }
        }

        // One host serves all the loads, so this count covers every language at once.
        Assert.Equal(0, host.Log.WarningCount);
    }

    /// <summary>
    /// Relies on the Language folder made by the constructor and overwrites an existing file.
    /// WriteAllText uses UTF-8, which the Korean and Chinese texts need.
    /// </summary>
    private void WriteLanguage(string code, string text) =>
        File.WriteAllText(Path.Combine(_content.FullName, "Language", $"Language_{code}.txt"), text);
}
