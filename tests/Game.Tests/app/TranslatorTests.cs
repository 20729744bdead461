/*
 * Checks how Chinese screen texts become English and how the language is picked. Translate returns
 * the English text and, as a side effect, records in Missing what has no English form, so the
 * tests read that list after translating. Two tests walk the EnglishTexts tables themselves, which
 * means a new entry is checked without a new case. The LanguageChoice tests pass the locale in as
 * arguments, so the locale of the machine running them plays no part.
 */
using Languages;

namespace Marshfowl.Game.Tests.app;

public class TranslatorTests
{
    // What the screens write, as the player reads it in English.
    [Theory]
    [InlineData("子弹数量：8/8", "Ammo: 8/8")]
    [InlineData("无限子弹", "Infinite ammo")]
    [InlineData("获得1500金币", "You got $1500")]
    [InlineData("预计收益：120$", "Worth $120")]
    [InlineData("退休需要 1234567 / 1,000,000$", "Retire: $1234567 of $1,000,000")]
    [InlineData("持有 1250", "Cash $1250")]
    [InlineData("1.0 -> 2.5 米", "1.0 -> 2.5 m")]
    [InlineData("3.2 米/秒", "3.2 m/s")]
    [InlineData("0.5 次/秒 -> 0.8 次/秒", "0.5 shots/s -> 0.8 shots/s")]
    [InlineData("1.5 倍 -> 不需要换弹", "1.5x -> No reloads")]
    [InlineData("4 秒后获得奖励", "Reward in 4 s")]
    [InlineData("<b>暂停</b>", "<b>Paused</b>")]
    [InlineData("<b>广告</b>  横幅广告位（桌面演示）", "<b>Ad</b>  Banner ad space (desktop stand-in)")]
    [InlineData("重新开始将清除当前的进度，\n确定要开始新游戏吗？", "Starting over clears your progress.\nStart a new game?")]
    [InlineData("<size=45><b>沼泽禽鸟游戏工作室</b></size>", "<size=45><b>Marshfowl Games Studio</b></size>")]
    [InlineData("$40", "$40")]
    [InlineData("", "")]
    [InlineData("a < b", "a < b")]
    public void EnglishFormsOfWholeFormattedAndTaggedTexts(string chinese, string english)
    {
        // A new translator for each case keeps Missing free of what other cases left. Texts
        // without Chinese, such as $40 or the empty one, must come back unchanged and unlisted.
        var t = new GameTranslator(GameTranslator.English);
        Assert.Equal(english, t.Translate(chinese));
        Assert.Empty(t.Missing);
    }

    [Fact]
    public void TheEnglishTextsCallTheMoneyByOneName()
    {
        // Joins whole texts and patterns, so the ban on "coin", in upper or lower case, holds for
        // both tables.
        var english = EnglishTexts.Exact.Values.Concat(EnglishTexts.Patterns.Select(p => p.english));
        Assert.DoesNotContain(english, e => e.Contains("coin", StringComparison.OrdinalIgnoreCase));
        // Every text that speaks of an amount of money shows it in dollars.
        foreach (var (chinese, text) in EnglishTexts.Patterns)
            if (chinese.Contains('$') || chinese.Contains("金币") || chinese.StartsWith("持有", StringComparison.Ordinal))
                Assert.Contains("${0}", text);
    }

    [Fact]
    public void ATextWithoutAnEnglishFormStaysAndIsListed()
    {
        var t = new GameTranslator(GameTranslator.English);
        Assert.Equal("<b>没见过的字</b>", t.Translate("<b>没见过的字</b>"));
        // The pattern matches; only its part without a form stays Chinese.
        Assert.Equal("You got $很多", t.Translate("获得很多金币"));
        // The tags are kept in the result but not in the list. The order is not that of the calls:
        // 很多 was met second and stands first.
        Assert.Equal(["很多", "没见过的字"], t.Missing);
    }

    [Fact]
    public void ChineseShowsEverythingAsWrittenAndOnlyALanguageChangeMakesANewVersion()
    {
        var t = new GameTranslator();
        Assert.Equal("子弹数量：8/8", t.Translate("子弹数量：8/8"));
        Assert.Equal("没见过的字", t.Translate("没见过的字"));
        // In Chinese an unknown text is shown as it is and does not count as missing.
        Assert.Empty(t.Missing);
        // Version moves by one on a real change: setting Chinese again leaves v, switching to
        // English gives v + 1.
        int v = t.Version;
        t.Language = GameTranslator.Chinese;
        Assert.Equal(v, t.Version);
        t.Language = GameTranslator.English;
        Assert.Equal(v + 1, t.Version);
        Assert.Equal("Ammo: 8/8", t.Translate("子弹数量：8/8"));
        t.Language = "fr"; // unknown: Chinese, the default
        Assert.Equal(GameTranslator.Chinese, t.Language);
        Assert.Equal("子弹数量：8/8", t.Translate("子弹数量：8/8"));
    }

    [Fact]
    public void EveryEnglishFormIsPlainDrawableText()
    {
        // The entry for 中文 is exempt, so its form may keep Chinese characters.
        foreach (var (zh, en) in EnglishTexts.Exact)
            if (zh != "中文") Assert.False(GameTranslator.HasChinese(en), $"{zh} -> {en}");
        // The slot loop ends at the first number the Chinese form lacks, so slots have to count up
        // from {0} without gaps.
        foreach (var (zh, en) in EnglishTexts.Patterns)
        {
            Assert.False(GameTranslator.HasChinese(en), $"{zh} -> {en}");
            // Each slot of the Chinese form is used by the English one.
            for (int i = 0; zh.Contains("{" + i + "}"); i++) Assert.Contains("{" + i + "}", en);
        }
    }

    /// <summary>
    /// An unknown command line value such as xx is passed over, and an empty stored value counts as
    /// none. A locale goes by its language, so zh_TW gives zh and de_DE gives en, while C, POSIX or
    /// no locale gives zh.
    /// </summary>
    [Theory]
    [InlineData("en", "zh", "zh_CN.UTF-8", "en")]
    [InlineData(null, "en", "zh_CN.UTF-8", "en")]
    [InlineData(null, "", "zh_CN.UTF-8", "zh")]
    [InlineData(null, "", "zh_TW", "zh")]
    [InlineData(null, "", "en_US.UTF-8", "en")]
    [InlineData(null, "", "de_DE", "en")]
    [InlineData(null, "", "C.UTF-8", "zh")]
    [InlineData(null, "", "POSIX", "zh")]
    [InlineData(null, "", null, "zh")]
    [InlineData("xx", "", "en_GB", "en")]
    public void TheLanguageComesFromTheCommandLineThenTheSettingsThenTheLocale(string? commandLine, string stored, string? locale, string expected) =>
        Assert.Equal(expected, LanguageChoice.Resolve(commandLine, stored, locale));

    [Theory]
    [InlineData("fr_FR", "de_DE", "en_US", "fr_FR")]
    [InlineData(null, "de_DE", "en_US", "de_DE")]
    [InlineData("", null, "zh_CN", "zh_CN")]
    [InlineData(null, null, null, null)]
    public void TheSystemLocaleIsReadInThePosixOrder(string? all, string? messages, string? lang, string? expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The lookup is a delegate over the dictionary, which throws for a name other than these
        // three. An empty LC_ALL counts as unset, so the third case gets as far as LANG.
        Assert.Equal(expected, LanguageChoice.SystemLocale(name => env[name]));
    }
}
