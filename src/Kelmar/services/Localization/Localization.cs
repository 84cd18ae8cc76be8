using System.Globalization;
using Vosta;

namespace Kelmar.Core;

/// <summary>
/// The string table of the game's texts, keyed by text key and language, read lazily from the text asset
/// "Localization.csv" (see <see cref="LocalizationCsv"/> for its format). The chosen language is stored in the
/// preference "Kelmar.Core.Localization.language"; a language missing from the table falls back to "zh-cn".
/// The table, the language and the registered texts belong to the running engine. Main thread only.
/// </summary>
public static class Localization
{
    /// <summary>Asset name of the table.</summary>
    public const string CsvLoc = "Localization.csv";

    internal const string LanguagePref = "Kelmar.Core.Localization.language";
    internal const string FallbackLanguage = "zh-cn";
    internal const string NoTableMessage = "Localization模块无效，因为没有获取到表格文件";

    /// <summary>The engine's table, language and texts: a new engine reads the table again and holds no text of an old one.</summary>
    private sealed class Table
    {
        // Registered text components, in registration order; destroyed ones are dropped when texts are refreshed.
        public List<LocalizedText>? Texts;
        // language → (key → text); none until the first lookup starts the load, empty until the table arrives.
        public Dictionary<string, Dictionary<string, string>>? Phrases;
        public string Language = "";
        // True from the start of the load until its continuation has run (successfully or not).
        public bool Loading;
        public Func<string, Task<EngineObject?>> AssetLoader = LoadThroughFacade;
    }

    private static Table State => Engine.CurrentState<Table>();
    private static List<LocalizedText>? _texts { get => State.Texts; set => State.Texts = value; }
    private static Dictionary<string, Dictionary<string, string>>? _phrases { get => State.Phrases; set => State.Phrases = value; }
    private static string _language { get => State.Language; set => State.Language = value; }
    private static bool _loading { get => State.Loading; set => State.Loading = value; }

    /// <summary>Loads the table asset by name (the asset façade); replaced by tests. Main thread; may complete at once.</summary>
    internal static Func<string, Task<EngineObject?>> AssetLoader { get => State.AssetLoader; set => State.AssetLoader = value; }

    /// <summary>The current language name, lower case.</summary>
    public static string CurrentLanguage => _language;

    /// <summary>
    /// Sets and stores the language (lower-cased). Once the table has begun to load, every registered text
    /// component is refreshed (each about 100 ms later).
    /// </summary>
    public static void ChangeLanguage(string lang)
    {
        _language = (lang ?? "").ToLowerInvariant();
        Prefs.SetString(LanguagePref, _language);
        if (_phrases is null) return;
        RefreshTexts();
    }

    /// <summary>Registers a text component to refresh when the language changes.</summary>
    public static void AddText(LocalizedText lt)
    {
        (_texts ??= new List<LocalizedText>()).Add(lt);
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the current language. The first call starts loading the table.
    /// Yields "[invalid key: KEY]" for a key the language lacks and "[invalid language: LANG]" for a language the
    /// table lacks when a regional relative of it is loaded or it is "zh-cn"; any other missing language is
    /// reported once and replaced by "zh-cn". While the table is still loading, yields the empty text.
    /// </summary>
    public static string GetString(string key)
    {
        if (_phrases is null) Init();
        var phrases = _phrases!;
        if (_loading) return "";

        if (!phrases.TryGetValue(_language, out var texts))
        {
            if (_language == FallbackLanguage || HasRelative(phrases, _language)) return InvalidLanguage(_language);
            Log.PrintError("不存在语言" + _language + "，自动替换为" + FallbackLanguage);
            ChangeLanguage(FallbackLanguage);
            if (!phrases.TryGetValue(_language, out texts)) return InvalidLanguage(_language);
        }
        return texts.TryGetValue(key, out var text) ? text : "[invalid key: " + key + "]";
    }

    private static string InvalidLanguage(string language) => "[invalid language: " + language + "]";

    // True when a loaded language shares the part before the first "-" (its base language) with this one.
    private static bool HasRelative(Dictionary<string, Dictionary<string, string>> phrases, string language)
    {
        string wanted = BaseLanguage(language);
        foreach (var loaded in phrases.Keys)
            if (BaseLanguage(loaded) == wanted) return true;
        return false;
    }

    private static string BaseLanguage(string language)
    {
        int dash = language.IndexOf('-');
        return dash < 0 ? language : language.Substring(0, dash);
    }

    private static void Init()
    {
        _phrases = new Dictionary<string, Dictionary<string, string>>();
        _loading = true;
        ChangeLanguage(Prefs.HasKey(LanguagePref) ? Prefs.GetString(LanguagePref) : CultureInfo.InstalledUICulture.Name);
        var phrases = _phrases;
        Task<EngineObject?> loading;
        try
        {
            loading = AssetLoader(CsvLoc);
        }
        catch (Exception e)
        {
            loading = Task.FromException<EngineObject?>(e);
        }
        if (loading.IsCompleted)
        {
            Finish(phrases, loading, waited: false);
            return;
        }
        // The rest runs on the main thread, from the engine's queue, whichever thread completes the load.
        var engine = Engine.Current;
        loading.ContinueWith(done => engine?.Post(() => Finish(phrases, done, waited: true)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Finish(Dictionary<string, Dictionary<string, string>> phrases, Task<EngineObject?> loading, bool waited)
    {
        if (!ReferenceEquals(phrases, _phrases)) return; // a new engine started meanwhile
        _loading = false;
        if (!loading.IsCompletedSuccessfully)
        {
            var e = loading.Exception?.GetBaseException() ?? new TaskCanceledException(loading);
            Log.PrintError($"Localization.csv could not be loaded: {e.GetType().FullName}: {e.Message}");
        }
        else if (!EngineObject.Exists(loading.Result))
        {
            Log.PrintError(NoTableMessage);
        }
        else if (loading.Result is TextAsset table)
        {
            LocalizationCsv.Read(table.text, phrases, message => Log.PrintError(message));
        }
        else
        {
            Log.PrintError($"Localization.csv is a {loading.Result!.GetType().Name}, not a text asset; no language was loaded");
        }
        // Texts that looked up while the table was loading showed nothing: show them now.
        if (waited) RefreshTexts();
    }

    private static void RefreshTexts()
    {
        if (_texts is null || _texts.Count == 0) return;
        _texts.RemoveAll(t => !EngineObject.Exists(t));
        for (int i = 0; i < _texts.Count; i++) _texts[i].SetText();
    }

    private static Task<EngineObject?> LoadThroughFacade(string path) => AssetMgr.LoadAsync(path, typeof(TextAsset));
}
