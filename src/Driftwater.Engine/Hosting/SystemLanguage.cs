using System.Runtime.InteropServices;

namespace Driftwater.Engine.Hosting;

/// <summary>
/// The languages the player's system is set to show, most preferred first, as language tags ("ko-KR",
/// "zh-TW", "vi"). The program runs with invariant globalisation, so the culture says nothing: on Windows
/// the user's interface language is asked of the system; elsewhere the environment is read as gettext
/// reads it: the list in <c>LANGUAGE</c>, then the locale of <c>LC_ALL</c>, else <c>LC_MESSAGES</c>, else
/// <c>LANG</c>. The locales "C" and "POSIX" name no language.
/// </summary>
public static partial class SystemLanguage
{
    /// <summary>The system's languages, most preferred first; empty when it names none.</summary>
    public static IReadOnlyList<string> Preferred() =>
        OperatingSystem.IsWindows() ? WindowsUiLanguage() : FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The languages the variables name, most preferred first (see the class).</summary>
    /// <param name="variable">Reads one environment variable; null or empty when it is not set.</param>
    public static IReadOnlyList<string> FromEnvironment(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        var tags = new List<string>();
        var locale = First(variable("LC_ALL"), variable("LC_MESSAGES"), variable("LANG"));
        var localeTag = Tag(locale);

        // gettext ignores LANGUAGE under the C locale, which is how a program runs untranslated on purpose;
        // an unset locale leaves the list in charge.
        if (locale is null || localeTag is not null)
        {
            foreach (var entry in (variable("LANGUAGE") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (Tag(entry) is { } tag && !tags.Contains(tag))
                {
                    tags.Add(tag);
                }
            }
        }

        if (localeTag is not null && !tags.Contains(localeTag))
        {
            tags.Add(localeTag);
        }

        return tags;
    }

    /// <summary>A locale name ("zh_TW.UTF-8@latin", "ko_KR", "vi") as a language tag ("zh-TW"), or null for "C", "POSIX" or nothing.</summary>
    public static string? Tag(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return null;
        }

        var name = locale.Trim();
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            name = name[..cut];
        }

        return name.Length == 0 || name is "C" or "POSIX" ? null : name.Replace('_', '-');
    }

    private static string? First(params string?[] values) => Array.Find(values, v => !string.IsNullOrWhiteSpace(v));

    private static IReadOnlyList<string> WindowsUiLanguage()
    {
        try
        {
            var buffer = new char[85];
            var length = LCIDToLocaleName(GetUserDefaultUILanguage(), buffer, buffer.Length, 0);
            return length > 1 ? [new string(buffer, 0, length - 1)] : [];
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return [];
        }
    }

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int LCIDToLocaleName(uint locale, [Out] char[] name, int size, uint flags);
}
