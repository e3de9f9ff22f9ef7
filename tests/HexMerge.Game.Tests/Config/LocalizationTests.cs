/*
 * Checks how a locale becomes a game language, how the localization table is split and loaded, and
 * how its texts are looked up. Tests that need a table create a TestWorld, may replace the
 * Localization resource, and call Configure before asking for a text. LanguageLocalizationManager
 * is called statically, so lookups answer for the world and locale configured last. The later
 * tests run against the packaged table and against a LocalizedText component on a scene object.
 */
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Config;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Configuration;

public sealed class LocalizationTests
{
    /// <summary>
    /// Twelve columns, the key and eleven languages, so a full row below needs twelve fields. Thai
    /// is the eighth and Spanish the last.
    /// </summary>
    private const string Header = "Key,en,zh,ja,pt,ko,id,th,fil,vi,ms,es";

    /// <summary>
    /// Many pairs clash on purpose, because that shows which rule wins. System language Japanese
    /// beats th_TH, yet ja_JP beats English; es_CN gives US although the system language is
    /// Spanish; TH_IN gives ID, not TH. in_ID gives ID but id_ID gives US, and an empty locale with
    /// an unknown language ends at US.
    /// </summary>
    [Theory]
    [InlineData("en_IN", "English", NativeSystemLanguage.ID)]
    [InlineData("in_ID", "Indonesian", NativeSystemLanguage.ID)]
    [InlineData("id_ID", "Indonesian", NativeSystemLanguage.US)]
    [InlineData("zh_CN", "ChineseSimplified", NativeSystemLanguage.US)]
    [InlineData("fil_PH", "Filipino", NativeSystemLanguage.PH)]
    [InlineData("es_MX", "Spanish", NativeSystemLanguage.MX)]
    [InlineData("th_TH", "Japanese", NativeSystemLanguage.JP)]
    [InlineData("en_US", "Korean", NativeSystemLanguage.KR)]
    [InlineData("ja_JP", "English", NativeSystemLanguage.JP)]
    [InlineData("pt_BR", "Portuguese", NativeSystemLanguage.BR)]
    [InlineData("ko_KR", "English", NativeSystemLanguage.KR)]
    [InlineData("th_TH", "Thai", NativeSystemLanguage.TH)]
    [InlineData("vi_VN", "Vietnamese", NativeSystemLanguage.VN)]
    [InlineData("ms_MY", "Malay", NativeSystemLanguage.MY)]
    [InlineData("es_CN", "Spanish", NativeSystemLanguage.US)]
    [InlineData("TH_IN", "English", NativeSystemLanguage.ID)]
    [InlineData("", "Unknown", NativeSystemLanguage.US)]
    public void LocaleRulesApplyInOrder(string locale, string systemLanguage, NativeSystemLanguage expected) =>
        Assert.Equal(expected, LanguageLocalizationManager.Classify(locale, systemLanguage));

    [Theory]
    [InlineData("th_TH", NativeSystemLanguage.TH)]
    [InlineData("ja_JP", NativeSystemLanguage.JP)]
    [InlineData("ko_KR", NativeSystemLanguage.KR)]
    [InlineData("in_ID", NativeSystemLanguage.ID)]
    public void ConfiguredLocaleDecidesTheLanguageAndIsStored(string locale, NativeSystemLanguage expected)
    {
        using var t = TestWorld.Create();
        LanguageLocalizationManager.Configure(t.World, locale);

        Assert.Equal(expected, LanguageLocalizationManager.GetCurrentLanguage());
        // The language is stored as its enum number. The default of -1 is what a missing setting
        // would return, so nothing stored cannot pass for a language.
        Assert.Equal((int)expected, t.World.Settings.GetInt("currentLanguage", -1));
        Assert.True(t.Log.Contains("当前原生语言" + locale + ";识别" + expected));
    }

    /// <summary>
    /// Outer quotes are removed and protect commas, but doubled quotes inside stay doubled. One
    /// empty field after a final comma is dropped, so "k,a," gives two fields and "k,a,," gives
    /// three. A quote that is never closed is ordinary text, and the commas after it split again.
    /// </summary>
    [Theory]
    [InlineData("a,b", new[] { "a", "b" })]
    [InlineData("k,\"a,b\",c", new[] { "k", "a,b", "c" })]
    [InlineData("k,\"say \"\"hi\"\"\",x", new[] { "k", "say \"\"hi\"\"", "x" })]
    [InlineData("k,,x", new[] { "k", "", "x" })]
    [InlineData("k,a,", new[] { "k", "a" })]
    [InlineData("k,a,,", new[] { "k", "a", "" })]
    [InlineData(",a", new[] { "", "a" })]
    [InlineData("k,\"open,x", new[] { "k", "\"open", "x" })]
    public void FieldsSplitByTheTableRules(string line, string[] expected) =>
        Assert.Equal(expected, LocalizationCsv.SplitFields(line));

    [Fact]
    public void BadRowsAreReportedWithTheirLineAndTheOthersStillLoad()
    {
        using var t = TestWorld.Create();
        t.World.Resources.Override("Localization", string.Join("\r\n",
            Header,
            "one,One,一,イチ,Um,일,Satu,หนึ่ง,Isa,Một,Satu,Uno",
            "",
            "one,Again,x,x,x,x,x,x,x,x,x,x",
            "short,Short,x,x",
            "two,Two,二,ニ,Dois,이,Dua,สอง,Dalawa,Hai,Dua,Dos") + "\r\n");
        LanguageLocalizationManager.Configure(t.World, "th_TH");

        // The first row of a repeated key wins; the later one would have given "x".
        Assert.Equal("หนึ่ง", LanguageLocalizationManager.GetString("one"));
        Assert.Equal("สอง", LanguageLocalizationManager.GetString("two"));
        Assert.Equal(LanguageLocalizationManager.NotFound, LanguageLocalizationManager.GetString("short"));
        Assert.Contains(t.Log.Errors, e => e.Message.Contains("line 4", StringComparison.Ordinal) && e.Message.Contains("'one'", StringComparison.Ordinal));
        Assert.Contains(t.Log.Errors, e => e.Message.Contains("line 5", StringComparison.Ordinal) && e.Message.Contains("'short'", StringComparison.Ordinal));
        // Exactly two errors, so neither the blank row nor the line break at the end of the table
        // is reported.
        Assert.Equal(2, t.Log.Errors.Count);
    }

    [Fact]
    public void LookupsHandleLineBreaksStarsAndPlaceholders()
    {
        // The texts stand in both the English and the Spanish column, and Spanish is the last
        // field of its row, so the quoted text is also read correctly at the end of a line.
        using var t = TestWorld.Create();
        t.World.Resources.Override("Localization", string.Join("\n",
            Header,
            "two_lines,first\\nsecond,x,x,x,x,x,x,x,x,x,first\\nsecond",
            "mail,Send * to XXX and YYY,x,x,x,x,x,x,x,x,x,Send * to XXX and YYY",
            "quoted,\"a,b\",x,x,x,x,x,x,x,x,x,\"a,b\""));
        LanguageLocalizationManager.Configure(t.World, "es_MX");

        Assert.Equal("first\nsecond", LanguageLocalizationManager.GetString("two_lines"));
        // Passing an argument switches to placeholder replacement only: the backslash-n stays as
        // two characters and the star stays a star. Without arguments both are converted, and XXX
        // and YYY are left alone.
        Assert.Equal("first\\nsecond", LanguageLocalizationManager.GetString("two_lines", "z"));
        Assert.Equal("Send email to XXX and YYY", LanguageLocalizationManager.GetString("mail"));
        Assert.Equal("Send * to Ana and YYY", LanguageLocalizationManager.GetString("mail", "Ana"));
        Assert.Equal("Send * to Ana and Bo", LanguageLocalizationManager.GetString("mail", "Ana", "Bo"));
        Assert.Equal("a,b", LanguageLocalizationManager.GetString("quoted"));
        Assert.Equal(LanguageLocalizationManager.NotFound, LanguageLocalizationManager.GetString("nope", "x"));
        Assert.Equal(LanguageLocalizationManager.NotFound, LanguageLocalizationManager.GetSecondString("nope"));
    }

    [Fact]
    public void AnEmptyTextFallsBackToEnglishOnlyThroughTheSecondLookup()
    {
        using var t = TestWorld.Create();
        // The seventh value of the row, the Thai one, is empty; the English text carries a star to
        // show that the fallback converts it too.
        t.World.Resources.Override("Localization", Header + "\nhole,Hello * there,x,x,x,x,x,,x,x,x,x\n");
        LanguageLocalizationManager.Configure(t.World, "th_TH");

        Assert.Equal("", LanguageLocalizationManager.GetString("hole"));
        Assert.Equal("Hello email there", LanguageLocalizationManager.GetSecondString("hole"));
    }

    /// <summary>
    /// One locale for each language column of the table, shared by the two tests of the packaged
    /// texts.
    /// </summary>
    public static TheoryData<string> Locales => new() { "en_US", "zh_CN", "ja_JP", "pt_BR", "ko_KR", "in_ID", "th_TH", "fil_PH", "vi_VN", "ms_MY", "es_MX" };

    [Theory]
    [MemberData(nameof(Locales))]
    public void PackagedTableHasEveryKeyInEveryLanguage(string locale)
    {
        using var t = TestWorld.Create();
        LanguageLocalizationManager.Configure(t.World, locale);
        // Forty-three keys: five named ones, abroad1 to abroad31, and seven from abroad55 to
        // abroad62, where abroad60 is not checked.
        string[] keys =
        [
            "kai", "guan", "shipinshibai", "cashNumPush", "everydayPush",
            .. Enumerable.Range(1, 31).Select(i => "abroad" + i),
            "abroad55", "abroad56", "abroad57", "abroad58", "abroad59", "abroad61", "abroad62",
        ];

        foreach (var key in keys)
        {
            var text = LanguageLocalizationManager.GetString(key);
            Assert.False(text == LanguageLocalizationManager.NotFound || text.Length == 0, $"{key} in {locale}");
        }

        // Loading reports repeated keys and short rows as errors, so an empty log also means the
        // packaged table has none.
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void PackagedTextsKeepTheirFormatArguments()
    {
        using var t = TestWorld.Create();
        foreach (var locale in Locales)
        {
            LanguageLocalizationManager.Configure(t.World, locale);
            // The number is how many arguments the text must take, so 3 requires {0}, {1} and {2}.
            // A translation that loses one would silently drop a value from the finished text.
            foreach (var (key, count) in new[] { ("abroad19", 3), ("abroad20", 2), ("abroad21", 2), ("abroad22", 1), ("abroad23", 1), ("abroad17", 2), ("cashNumPush", 1) })
            {
                var text = LanguageLocalizationManager.GetString(key);
                for (var i = 0; i < count; i++)
                {
                    Assert.Contains("{" + i + "}", text, StringComparison.Ordinal);
                }
            }
        }
    }

    [Fact]
    public void LocalizedTextFillsItsLabelWhenEnabled()
    {
        using var t = TestWorld.Create();
        t.World.Resources.Override("Localization", Header + "\nhello,hello XXX,x,x,x,x,x,x,x,x,x,x\n");
        LanguageLocalizationManager.Configure(t.World, "en_US");
        var go = new GameObject(t.World, "label");
        // The object is inactive while the fields are set, because the text is filled in on
        // enabling and needs the key, argument and capital flag by then.
        go.SetActive(false);
        var label = go.AddComponent<Label>();
        var text = go.AddComponent<LocalizedText>();
        text.textID = "hello";
        text.XXX = "world";
        text.capitalized = true;

        go.SetActive(true);

        // WORLD in capitals shows that the argument is capitalized along with the rest of the
        // text.
        Assert.Equal("HELLO WORLD", label.Text);
    }
}
