using Kelmar.Core;
using Vosta;

namespace HotUpdateScripts;

/// <summary>The game's two languages; anything else stored or reported by the system starts in English.</summary>
public static class Language
{
    /// <summary>The language names the text table uses as column headers.</summary>
    public const string English = "en", Chinese = "zh-cn";
    const string Preference = "Kelmar.Core.Localization.language";

    /// <summary>Switches to the stored language when it is Chinese, else to English.</summary>
    public static void UseSupported()
    {
        string stored = Prefs.GetString(Preference, "");
        Localization.ChangeLanguage(stored == Chinese ? Chinese : English);
    }

    /// <summary>Switches from English to Chinese and back.</summary>
    public static void Toggle() => Localization.ChangeLanguage(Localization.CurrentLanguage == Chinese ? English : Chinese);

    /// <summary>The text of <paramref name="key"/> with its placeholders filled.</summary>
    public static string Format(string key, params object[] args) => string.Format(Localization.GetString(key), args);
}
