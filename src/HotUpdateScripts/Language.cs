using Kelmar.Core;
using Vosta;

namespace HotUpdateScripts;

/// <summary>The game's two languages; anything else stored or reported by the system starts in English.</summary>
public static class Language
{
    public const string English = "en", Chinese = "zh-cn";
    const string Preference = "Kelmar.Core.Localization.language";

    public static void UseSupported()
    {
        string stored = Prefs.GetString(Preference, "");
        Localization.ChangeLanguage(stored == Chinese ? Chinese : English);
    }

    public static void Toggle() => Localization.ChangeLanguage(Localization.CurrentLanguage == Chinese ? English : Chinese);

    /// <summary>The text of <paramref name="key"/> with its placeholders filled.</summary>
    public static string Format(string key, params object[] args) => string.Format(Localization.GetString(key), args);
}
