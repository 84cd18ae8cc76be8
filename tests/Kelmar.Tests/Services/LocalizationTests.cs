/*
 * Checks table parsing, language choice and text refresh with an in-memory table in place of the
 * asset system. The constructor gives Localization a loader that returns an already finished task,
 * so the first GetString loads the table and answers in the same call, without a frame. Tests that
 * need another table or a pending load replace the loader before that first lookup. Text
 * components refresh after a delay, so their tests step the engine in 0.02 s frames and compare
 * the text before and after it.
 */
using System.Globalization;
using Kelmar.Core;
using Vosta;
using Vosta.UI;

namespace Kelmar.Tests.Services;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// Logged errors are compared as whole strings: the level word, then the framework's coloured
    /// prefix, then the message.
    /// </summary>
    private const string Err = "Error: <color=#db4259>[Kelmar Error]</color> ";
    /// <summary>
    /// The header mixes upper and lower case to show that column names are matched without regard
    /// to case. The last cell is quoted CSV: its comma is text and each doubled quote is one quote,
    /// so it reads Bye, "friend".
    /// </summary>
    private const string Table =
        "key,ZH-CN,En-US\r\n" +
        "hello,你好,Hello\r\n" +
        "bye,再见,\"Bye, \"\"friend\"\"\"\r\n";

    private readonly TestEngine _engine = new(frameDelta: 0.02f);
    private int _loads;

    public LocalizationTests() => UseTable(Table);

    public void Dispose() => _engine.Dispose();

    private readonly List<string> _loadedPaths = new();

    /// <summary>
    /// Counts the calls and records the requested paths, so a test can prove when the table was
    /// loaded and how often.
    /// </summary>
    private void UseTable(string text) =>
        Localization.AssetLoader = path =>
        {
            _loads++;
            _loadedPaths.Add(path);
            return Task.FromResult<EngineObject?>(new TextAsset(text));
        };

    /// <summary>
    /// The text starts as "unset" so that a component that has not refreshed yet can be told from
    /// one that was given an empty string.
    /// </summary>
    private static (LocalizedText lt, Text text) MakeText(string key)
    {
        var go = new SceneObject("Label " + key);
        var text = go.AddComponent<Text>();
        text.text = "unset";
        var lt = go.AddComponent<LocalizedText>();
        lt.key = key;
        return (lt, text);
    }

    /// <summary>
    /// Languages match in any case, but keys are case-sensitive: "Hello" fails where "hello"
    /// succeeds. An unknown key comes back inside a marker and writes nothing to the log.
    /// </summary>
    [Theory]
    [InlineData("en-us", "hello", "Hello")]
    [InlineData("EN-US", "bye", "Bye, \"friend\"")]
    [InlineData("zh-cn", "hello", "你好")]
    [InlineData("zh-cn", "Hello", "[invalid key: Hello]")]
    [InlineData("en-us", "missing", "[invalid key: missing]")]
    public void GetString_FindsTheKeyInTheLowerCasedLanguage(string language, string key, string expected)
    {
        Localization.ChangeLanguage(language);
        Assert.Equal(expected, Localization.GetString(key));
        Assert.Empty(_engine.Log);
    }

    /// <summary>
    /// en-gb has no column but shares "en" with the loaded en-us. That is enough to keep it as the
    /// current and stored language, and lookups return the marker instead of switching to zh-cn.
    /// </summary>
    [Fact]
    public void RegionalRelativeOfALoadedLanguage_YieldsInvalidLanguageAndKeepsIt()
    {
        Localization.ChangeLanguage("en-GB");
        Assert.Equal("[invalid language: en-gb]", Localization.GetString("hello"));
        Assert.Equal("[invalid language: en-gb]", Localization.GetString("bye"));
        Assert.Equal("en-gb", Localization.CurrentLanguage);
        Assert.Equal("en-gb", Prefs.GetString("Kelmar.Core.Localization.language"));
        Assert.Empty(_engine.Log);
    }

    /// <summary>
    /// No column shares "fr", so the first lookup replaces the language and stores the replacement.
    /// The second lookup already runs in zh-cn, which is why the log holds a single message.
    /// </summary>
    [Fact]
    public void UnrelatedMissingLanguage_IsReportedOnceAndReplacedByZhCn()
    {
        Localization.ChangeLanguage("fr-fr");
        Assert.Equal("你好", Localization.GetString("hello"));
        Assert.Equal("再见", Localization.GetString("bye"));
        Assert.Equal("zh-cn", Localization.CurrentLanguage);
        Assert.Equal("zh-cn", Prefs.GetString("Kelmar.Core.Localization.language"));
        Assert.Equal(new[] { Err + "不存在语言fr-fr，自动替换为zh-cn" }, _engine.Log);
    }

    /// <summary>
    /// The table has only "en", so the replacement zh-cn is missing too. The lookup must end in the
    /// marker, and repeating it must not log again.
    /// </summary>
    [Fact]
    public void MissingFallbackColumn_YieldsInvalidLanguageForZhCn()
    {
        UseTable("key,en\nhello,Hello\n");
        Localization.ChangeLanguage("de");
        Assert.Equal("[invalid language: zh-cn]", Localization.GetString("hello"));
        Assert.Equal("[invalid language: zh-cn]", Localization.GetString("hello"));
        Assert.Equal(new[] { Err + "不存在语言de，自动替换为zh-cn" }, _engine.Log);
    }

    [Fact]
    public void MissingTable_IsLoggedAndLookupsFallBack()
    {
        Localization.AssetLoader = _ => Task.FromResult<EngineObject?>(null);
        Localization.ChangeLanguage("en-us");
        Assert.Equal("[invalid language: zh-cn]", Localization.GetString("hello"));
        // Without a table there are no columns, so the language is still replaced by zh-cn, and
        // that lookup fails as well. The load error comes before the replacement message.
        Assert.Equal(new[]
        {
            Err + "Localization模块无效，因为没有获取到表格文件",
            Err + "不存在语言en-us，自动替换为zh-cn",
        }, _engine.Log);
    }

    [Fact]
    public void ChangeLanguageBeforeAnyLookup_OnlyStoresTheLanguage()
    {
        Localization.ChangeLanguage("EN-US");
        Assert.Equal(0, _loads);
        Assert.Equal("en-us", Localization.CurrentLanguage);
        Assert.Equal("en-us", Prefs.GetString("Kelmar.Core.Localization.language"));
        Assert.Equal("Hello", Localization.GetString("hello"));
        Assert.Equal(1, _loads);
        Localization.GetString("bye");
        Assert.Equal(new[] { "Localization.csv" }, _loadedPaths);
    }

    [Fact]
    public void AssetThatIsNoTextAsset_IsLoggedAndLookupsFallBack()
    {
        // With zh-cn already chosen there is nothing to replace it with, so only the wrong asset
        // type is logged.
        Localization.AssetLoader = _ => Task.FromResult<EngineObject?>(new SceneObject("not a table"));
        Localization.ChangeLanguage("zh-cn");
        Assert.Equal("[invalid language: zh-cn]", Localization.GetString("hello"));
        Assert.Equal(new[] { Err + "Localization.csv is a SceneObject, not a text asset; no language was loaded" }, _engine.Log);
    }

    [Fact]
    public void FirstLookup_TakesTheStoredLanguage()
    {
        // The preference is written directly, without ChangeLanguage, so the language can only
        // come from storage at the first lookup.
        Prefs.SetString("Kelmar.Core.Localization.language", "en-us");
        Assert.Equal("Hello", Localization.GetString("hello"));
        Assert.Equal("en-us", Localization.CurrentLanguage);
    }

    [Fact]
    public void FirstLookupWithoutStoredLanguage_StoresTheInstalledUiCulture()
    {
        Assert.False(Prefs.HasKey("Kelmar.Core.Localization.language"));
        Localization.GetString("hello");
        string installed = CultureInfo.InstalledUICulture.Name.ToLowerInvariant();
        // The installed culture may itself be missing from the table and be replaced by the fallback.
        Assert.Contains(Prefs.GetString("Kelmar.Core.Localization.language"), new[] { installed, "zh-cn" });
        Assert.True(Prefs.HasKey("Kelmar.Core.Localization.language"));
    }

    [Fact]
    public void FaultsInTheTable_AreLoggedAndTheRestLoads()
    {
        UseTable("key,zh-cn,en\na,甲,A\nb,乙\na,again,again\n");
        Localization.ChangeLanguage("en");
        Assert.Equal("A", Localization.GetString("a"));
        Assert.Equal("[invalid key: b]", Localization.GetString("b"));
        Localization.ChangeLanguage("zh-cn");
        Assert.Equal("乙", Localization.GetString("b"));
        Assert.Equal(new[]
        {
            Err + "Localization.csv line 3: 2 cells where the header has 3; the key \"b\" has no text in the missing columns",
            Err + "Localization.csv line 4: the key \"a\" is already defined on line 2; this line is skipped",
        }, _engine.Log);
    }

    [Fact]
    public void WhileTheTableLoads_LookupsAreEmptyAndKeepTheLanguage_ThenTextsAreRefreshed()
    {
        // The task stays open until SetResult, which holds the table in its loading state for as
        // many frames as the test needs.
        var pending = new TaskCompletionSource<EngineObject?>();
        Localization.AssetLoader = _ => pending.Task;
        Localization.ChangeLanguage("en-us");
        var (_, text) = MakeText("hello");
        _engine.Step(10);
        Assert.Equal("", text.text);
        Assert.Equal("", Localization.GetString("hello"));
        Assert.Equal("en-us", Localization.CurrentLanguage);

        // No language change follows, so the text can only turn to "Hello" because the finished
        // load itself triggers a refresh.
        pending.SetResult(new TextAsset(Table));
        _engine.Step(10);
        Assert.Equal("Hello", text.text);
        Assert.Empty(_engine.Log);
    }

    [Fact]
    public void TextComponent_ShowsItsKeyAbout100msAfterStarting()
    {
        Localization.ChangeLanguage("zh-cn");
        var (_, text) = MakeText("hello");
        // Four frames of 0.02 s make 0.08 s, short of the 100 ms delay; three more make 0.14 s,
        // which is past it.
        _engine.Step(4);
        Assert.Equal("unset", text.text);
        _engine.Step(3);
        Assert.Equal("你好", text.text);
    }

    [Fact]
    public void ChangeLanguage_StoresLowerCaseAndRefreshesEveryTextAbout100msLater()
    {
        Localization.ChangeLanguage("zh-cn");
        var (_, hello) = MakeText("hello");
        var (_, bye) = MakeText("bye");
        _engine.Step(20);
        Assert.Equal(("你好", "再见"), (hello.text, bye.text));

        Localization.ChangeLanguage("EN-US");
        // The preference changes at once, while the visible texts keep the old language until the
        // delay has passed.
        Assert.Equal("en-us", Prefs.GetString("Kelmar.Core.Localization.language"));
        _engine.Step(4);
        Assert.Equal(("你好", "再见"), (hello.text, bye.text));
        _engine.Step(3);
        Assert.Equal(("Hello", "Bye, \"friend\""), (hello.text, bye.text));
    }

    [Fact]
    public void Refresh_RunsWhileScaledTimeIsStopped()
    {
        Localization.ChangeLanguage("zh-cn");
        var (_, hello) = MakeText("hello");
        _engine.Step(10);
        // Scaled time now stands still, so the refresh delay has to count unscaled time or the
        // text would stay Chinese.
        Time.timeScale = 0f;
        Localization.ChangeLanguage("en-us");
        _engine.Step(7);
        Assert.Equal("Hello", hello.text);
    }

    [Fact]
    public void DestroyedTextComponent_IsSkipped()
    {
        Localization.ChangeLanguage("zh-cn");
        var (lt, hello) = MakeText("hello");
        var (_, bye) = MakeText("bye");
        _engine.Step(10);
        EngineObject.Destroy(lt.gameObject);
        // A frame passes after the destroy and before the language change. The other text must
        // still refresh, and the empty log shows that the destroyed one raised nothing.
        _engine.Step();
        Localization.ChangeLanguage("en-us");
        _engine.Step(10);
        Assert.Equal("Bye, \"friend\"", bye.text);
        Assert.Empty(_engine.Log);
    }
}
