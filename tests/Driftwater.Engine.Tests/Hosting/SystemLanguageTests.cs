/*
 * Checks how SystemLanguage turns the locale variables into an ordered list of language tags, with
 * a dictionary standing for the real environment.
 */
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Tests.Hosting;

public sealed class SystemLanguageTests
{
    [Theory]
    [InlineData("", "", "", "", "")]
    [InlineData("", "", "", "ko_KR.UTF-8", "ko-KR")]
    [InlineData("", "", "zh_TW.UTF-8", "en_US.UTF-8", "zh-TW")]
    [InlineData("", "vi_VN", "zh_TW.UTF-8", "en_US.UTF-8", "vi-VN")]
    [InlineData("zh_CN:en", "", "", "de_DE.UTF-8", "zh-CN,en,de-DE")]
    [InlineData("zh_CN:en", "", "", "", "zh-CN,en")]
    [InlineData("zh_CN:en", "C", "", "ko_KR", "")]
    [InlineData("", "POSIX", "", "", "")]
    [InlineData("", "sr_RS.UTF-8@latin", "", "", "sr-RS")]
    public void The_environment_names_the_languages_as_gettext_reads_it(string language, string all, string messages, string lang, string expected)
    {
        var variables = new Dictionary<string, string> { ["LANGUAGE"] = language, ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };

        var tags = SystemLanguage.FromEnvironment(name => variables.GetValueOrDefault(name));

        Assert.Equal(expected, string.Join(',', tags));
    }
}
