using System.Text.RegularExpressions;
using Driftwater.Engine.Content;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Services;
using Quorvel.Universal;
using Tag = Quorvel.Universal.LanguageData.LanguageDefineTag;

namespace Driftwater.Game.UI;

/// <summary>
/// The language the game speaks: which table of <see cref="LanguageData"/> is loaded, the fonts that draw
/// it, and the words handed to the engine's ad stand-in. Every text a player reads is looked up here by
/// key (<see cref="Text"/>); the labels of the scenes do it through <see cref="LanguageText"/>.
/// </summary>
/// <remarks>
/// <para>The first language of a run is the player's choice kept in the preferences ("language", beside
/// "highScore": a code of <see cref="LanguageData.GetLanguageCodeWithTag"/>), else the system's language
/// when it is one of the five (<see cref="FromSystem"/>), else English. A stored value that is not one of
/// the codes is ignored with one warning that names the file and the key.</para>
/// <para>Changing the language ends the shared table with <see cref="LanguageData.DoDestory"/>, loads the
/// new one into a fresh table and raises <see cref="Changed"/> at once, so every visible text is redrawn in
/// the next frame. The current language is class-wide, like the table it loads.</para>
/// </remarks>
public static class GameLanguage
{
    /// <summary>The preference that keeps the player's choice.</summary>
    public const string PreferenceKey = "language";

    private static Host? _host;
    private static Tag? _current;

    /// <summary>Raised after the language changed (on the main thread, inside <see cref="Use"/>).</summary>
    public static event Action? Changed;

    /// <summary>The language loaded now; English before the first load.</summary>
    public static Tag Current => _current ?? Tag.L_English;

    /// <summary>The five languages, in the order a player is offered them.</summary>
    public static IReadOnlyList<Tag> All { get; } =
        [Tag.L_English, Tag.L_SimplifiedChinese, Tag.L_TraditionalChinese, Tag.L_Korean, Tag.L_Vietnamese];

    /// <summary>The code of a language ("En", "CHS", "CHT", "KR", "VN").</summary>
    public static string CodeOf(Tag tag) => LanguageData.GetInstance().GetLanguageCodeWithTag(tag);

    /// <summary>The language of a code, or null when it is none of the five (codes are matched exactly).</summary>
    public static Tag? FromCode(string? code)
    {
        foreach (var tag in All)
        {
            if (CodeOf(tag) == code)
            {
                return tag;
            }
        }

        return null;
    }

    /// <summary>The text of <paramref name="key"/> in the current language (the key itself when the table has none).</summary>
    public static string Text(string key) => LanguageData.GetInstance().GetDataWithKey(key);

    /// <summary>Loads the language for <paramref name="host"/> unless one is loaded for it already: the stored choice, else the system's.</summary>
    public static void EnsureLoaded(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (_current is null || !ReferenceEquals(_host, host))
        {
            Use(host, DefaultFor(host));
        }
    }

    /// <summary>Speaks <paramref name="tag"/> from now on, for this run (the preferences are not touched).</summary>
    public static void Use(Host host, Tag tag)
    {
        ArgumentNullException.ThrowIfNull(host);
        var code = CodeOf(tag);
        LanguageData.GetInstance().DoDestory();
        var table = LanguageData.GetInstance();
        try
        {
            if (!table.LoadDataWithLanguage(tag, host) && host.Resources.LoadText("Language/Language_" + code) is not null)
            {
                host.Log.Warning($"Language file {host.Resources.FullPath("Language/Language_" + code + ".txt")}: a row is not a key and a text (a blank line, or a row without a comma); the other rows are used.");
            }
        }
        catch (Exception ex) when (ex is ArgumentException or RegexParseException or ContentException)
        {
            host.Log.Error($"Language file {host.Resources.FullPath("Language/Language_" + code + ".txt")}: {ex.Message}; the rows before it are used.");
        }

        _host = host;
        _current = tag;
        UseFonts(host, code);
        host.Ads.Texts = AdTextsOf(table);
        Changed?.Invoke();
    }

    /// <summary>The player chose <paramref name="tag"/>: speaks it and keeps it in the preferences.</summary>
    public static void Choose(Host host, Tag tag)
    {
        Use(host, tag);
        host.Preferences.SetString(PreferenceKey, CodeOf(tag));
    }

    /// <summary>The language a run starts in: the stored choice, else the system's language, else English.</summary>
    public static Tag DefaultFor(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var stored = host.Preferences.GetString(PreferenceKey, "");
        if (stored.Length > 0)
        {
            if (FromCode(stored) is { } chosen)
            {
                return chosen;
            }

            host.Log.Warning($"Preferences: {host.Preferences.File ?? "the preferences"}: \"{PreferenceKey}\" is \"{stored}\", not one of En, CHS, CHT, KR, VN; the system's language is used (the next choice replaces it).");
        }

        return FromSystem(SystemLanguage.Preferred());
    }

    /// <summary>
    /// The first of the system's languages (tags such as "zh-TW", most preferred first) that the game speaks:
    /// Chinese of Taiwan, Hong Kong, Macao or in traditional script is Traditional, other Chinese
    /// Simplified; Korean; Vietnamese; English. None of them: English.
    /// </summary>
    public static Tag FromSystem(IReadOnlyList<string> tags)
    {
        ArgumentNullException.ThrowIfNull(tags);
        foreach (var tag in tags)
        {
            var parts = tag.Split('-');
            var language = parts[0].ToLowerInvariant();
            switch (language)
            {
                case "zh":
                    var traditional = parts.Skip(1).Any(p => p.ToUpperInvariant() is "TW" or "HK" or "MO" or "HANT");
                    var simplified = parts.Skip(1).Any(p => p.ToUpperInvariant() == "HANS");
                    return traditional && !simplified ? Tag.L_TraditionalChinese : Tag.L_SimplifiedChinese;
                case "ko":
                    return Tag.L_Korean;
                case "vi":
                    return Tag.L_Vietnamese;
                case "en":
                    return Tag.L_English;
            }
        }

        return Tag.L_English;
    }

    internal static void ResetForTests()
    {
        _host = null;
        _current = null;
        Changed = null;
        LanguageData.GetInstance().DoDestory();
    }

    private static void UseFonts(Host host, string code)
    {
        try
        {
            if (host.Resources.Load<LanguageFonts>(LanguageFonts.AssetPath) is { } fonts)
            {
                host.Fonts.Use(fonts.ChainFor(code));
            }
        }
        catch (ContentException ex)
        {
            host.Log.Error($"Fonts: {ex.Message}; every font of the Fonts folder draws, in name order.");
        }
    }

    private static AdTexts AdTextsOf(LanguageData table) => new()
    {
        Badge = table.GetDataWithKey("ad_badge"),
        Kind = table.GetDataWithKey("ad_kind"),
        Title = table.GetDataWithKey("title"),
        Tagline = table.GetDataWithKey("ad_tagline"),
        Pitch = table.GetDataWithKey("ad_pitch"),
        RewardIn = table.GetDataWithKey("ad_reward_in"),
        EndsIn = table.GetDataWithKey("ad_ends_in"),
        Forfeit = table.GetDataWithKey("ad_forfeit"),
        RewardEarned = table.GetDataWithKey("ad_reward_earned"),
        Thanks = table.GetDataWithKey("ad_thanks"),
        Collect = table.GetDataWithKey("ad_collect"),
        Back = table.GetDataWithKey("ad_back"),
        Close = table.GetDataWithKey("ad_close"),
        BannerLine = table.GetDataWithKey("banner_line"),
    };
}
