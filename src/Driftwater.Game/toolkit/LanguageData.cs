using Driftwater.Engine.Content;
using Driftwater.Engine.Hosting;

namespace Quorvel.Universal;

/// <summary>
/// The localisation table: loads the text file of one language from the content folder "Language" and
/// answers the text for a key.
/// </summary>
/// <remarks>
/// <para>A language file is the text asset "Language/Language_" followed by the language's code
/// (<see cref="GetLanguageCodeWithTag"/>), for example <c>content/Language/Language_KR.txt</c>. It is a
/// table in the format of <see cref="StringParse"/> without a header: each row is a key in its first field
/// and its text in the second; further fields are ignored. Keys are trimmed; texts are kept as parsed, so
/// quote a text whose spaces, commas or semicolons matter.</para>
/// <para>The engine keeps no static state, so the shared instance cannot find content by itself: each
/// load is given the <see cref="Host"/> whose <see cref="Host.Resources"/> it reads and whose
/// <see cref="Host.Log"/> hears its warnings.</para>
/// <para>A load adds to the table and never clears it, and a key already in the table makes the load throw
/// <see cref="ArgumentException"/>. To change language, end the shared instance with
/// <see cref="DoDestory"/> and load the new language into the fresh one.</para>
/// </remarks>
/// <example>
/// <code>
/// var texts = LanguageData.GetInstance();
/// texts.LoadDataWithLanguage(LanguageData.LanguageDefineTag.L_Korean, host);
/// startLabel.Text = texts.GetDataWithKey("start"); // "시작"
/// </code>
/// </example>
public sealed class LanguageData
{
    private const string LanguageFolderPrefix = "Language/Language_";

    private static LanguageData? s_shareLD;

    private StringParse? m_stringParse = new();
    private Dictionary<string, string>? m_languageDic = [];

    private LanguageData()
    {
    }

    /// <summary>The languages, each with the code that names its file.</summary>
    public enum LanguageDefineTag
    {
        /// <summary>English, code "En"; also the language of any value outside this list.</summary>
        L_English = 0,

        /// <summary>Simplified Chinese, code "CHS".</summary>
        L_SimplifiedChinese = 1,

        /// <summary>Traditional Chinese, code "CHT".</summary>
        L_TraditionalChinese = 2,

        /// <summary>Korean, code "KR".</summary>
        L_Korean = 3,

        /// <summary>Vietnamese, code "VN".</summary>
        L_Vietnamese = 4,
    }

    /// <summary>The shared table, created empty on first use and again after <see cref="DoDestory"/>.</summary>
    /// <example>
    /// <code>
    /// var texts = LanguageData.GetInstance();
    /// </code>
    /// </example>
    public static LanguageData GetInstance() => s_shareLD ??= new LanguageData();

    /// <summary>
    /// Loads the file of <paramref name="tag"/>'s language ("Language/Language_" and its code) through
    /// <paramref name="host"/>'s resources and adds its entries to the table.
    /// </summary>
    /// <param name="tag">The language; a value outside the enumeration loads English.</param>
    /// <param name="host">The host whose content folder holds the file and whose log hears the warnings.</param>
    /// <returns>
    /// True when every row was a key and a text. False when some row was not (too few fields, or an
    /// empty key: that row is skipped, the others load), and false with a warning in the host's log when
    /// the file is missing or cannot be read as text.
    /// </returns>
    /// <exception cref="ArgumentException">A key is already in the table; the entries before it stay.</exception>
    /// <exception cref="System.Text.RegularExpressions.RegexParseException">
    /// A quoted field holds an invalid escape; the entries before it stay.
    /// </exception>
    /// <example>
    /// <code>
    /// if (!LanguageData.GetInstance().LoadDataWithLanguage(LanguageData.LanguageDefineTag.L_Vietnamese, host))
    /// {
    ///     // missing file or malformed rows: the host's log says which for a missing file
    /// }
    /// </code>
    /// </example>
    public bool LoadDataWithLanguage(LanguageDefineTag tag, Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return LoadLanguageFile(LanguageFolderPrefix + GetLanguageCodeWithTag(tag), host);
    }

    /// <summary>The text stored for <paramref name="key"/>, or the key itself when the table has none.</summary>
    /// <param name="key">The key, as written in the language file (trimmed).</param>
    /// <returns>The text, or <paramref name="key"/>.</returns>
    /// <example>
    /// <code>
    /// var caption = LanguageData.GetInstance().GetDataWithKey("replay"); // "Replay", or "replay" before a load
    /// </code>
    /// </example>
    public string GetDataWithKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Table.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>The code of a language: "En", "CHS", "CHT", "KR" or "VN"; "En" for any other value.</summary>
    /// <param name="tag">The language.</param>
    /// <returns>The code that names its file.</returns>
    /// <example>
    /// <code>
    /// var code = LanguageData.GetInstance().GetLanguageCodeWithTag(LanguageData.LanguageDefineTag.L_TraditionalChinese); // "CHT"
    /// </code>
    /// </example>
    public string GetLanguageCodeWithTag(LanguageDefineTag tag) => tag switch
    {
        LanguageDefineTag.L_SimplifiedChinese => "CHS",
        LanguageDefineTag.L_TraditionalChinese => "CHT",
        LanguageDefineTag.L_Korean => "KR",
        LanguageDefineTag.L_Vietnamese => "VN",
        _ => "En",
    };

    /// <summary>
    /// Ends the shared table: empties the shared slot, drops this instance's parser and its entries. The
    /// next <see cref="GetInstance"/> makes a fresh, empty table; this instance throws
    /// <see cref="ObjectDisposedException"/> if used again.
    /// </summary>
    /// <example>
    /// <code>
    /// LanguageData.GetInstance().DoDestory();
    /// LanguageData.GetInstance().LoadDataWithLanguage(LanguageData.LanguageDefineTag.L_English, host);
    /// </code>
    /// </example>
    public void DoDestory()
    {
        s_shareLD = null;
        m_stringParse = null;
        m_languageDic?.Clear();
        m_languageDic = null;
    }

    private Dictionary<string, string> Table =>
        m_languageDic ?? throw new ObjectDisposedException(nameof(LanguageData), "This table was ended by DoDestory; use LanguageData.GetInstance().");

    private bool LoadLanguageFile(string filePath, Host host)
    {
        var table = Table;
        var parser = m_stringParse!;
        TextAsset? asset;
        try
        {
            asset = host.Resources.LoadText(filePath);
        }
        catch (ContentException ex)
        {
            host.Log.Warning($"Language file \"{filePath}\" cannot be read: {ex.Message}");
            return false;
        }

        if (asset is null)
        {
            host.Log.Warning($"Language file \"{filePath}\" is missing from {host.ContentRoot}.");
            return false;
        }

        var formatError = false;
        parser.StartParse(new StringReader(asset.Text), (fields, rowIndex) =>
        {
            if (fields.Count >= 2)
            {
                var key = fields[0].Trim();
                if (key.Length > 0)
                {
                    if (!table.TryAdd(key, fields[1]))
                    {
                        throw new ArgumentException($"{filePath}, row {rowIndex}: the key \"{key}\" is already in the table.");
                    }

                    return;
                }
            }

            formatError = true;
        });
        return !formatError;
    }
}
