using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vosta;

/// <summary>
/// Stored preferences: string, int and float values under ordinal keys, kept in "prefs.json" directly in the
/// persistent data folder (not under "DLC/"). Read on first use; written atomically (a temporary file replaces the
/// old one) by <see cref="Save"/> and when the app quits. A corrupt file is reported in the log and moved aside
/// as "prefs.json.corrupt-…", never silently overwritten.
/// </summary>
public static class Prefs
{
    /// <summary>File name inside the persistent data folder.</summary>
    public const string FileName = "prefs.json";

    static PrefsStore Store => Engine.Require().Prefs;

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (or it is not a string).</summary>
    public static string GetString(string key, string defaultValue = "") => Store.Get(key) is JValue { Type: JTokenType.String } v ? (string)v! : defaultValue;
    /// <summary>Stores a string.</summary>
    public static void SetString(string key, string value) => Store.Set(key, new JValue(value ?? ""));
    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.Get(key) is JValue { Type: JTokenType.Integer } v ? (int)v : defaultValue;
    /// <summary>Stores an int.</summary>
    public static void SetInt(string key, int value) => Store.Set(key, new JValue(value));
    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.Get(key) is JValue { Type: JTokenType.Float } v ? (float)v : defaultValue;
    /// <summary>Stores a float.</summary>
    public static void SetFloat(string key, float value) => Store.Set(key, new JValue(value));
    /// <summary>True when a value is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Store.Get(key) != null;
    /// <summary>Removes the value under <paramref name="key"/>.</summary>
    public static void DeleteKey(string key) => Store.Delete(key);
    /// <summary>Removes every value.</summary>
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes the values to the file now.</summary>
    public static void Save() => Store.Save();
}

/// <summary>The preferences of one engine: loaded lazily, saved atomically.</summary>
internal sealed class PrefsStore
{
    readonly string _path;
    JObject? _values;
    bool _dirty;

    public PrefsStore(string folder) => _path = Path.Combine(folder, Prefs.FileName);

    public string FilePath => _path;
    public bool Dirty => _dirty;

    JObject Values => _values ??= Load();

    public JToken? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Values.TryGetValue(key, StringComparison.Ordinal, out var v) ? v : null;
    }

    public void Set(string key, JToken value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = value;
        _dirty = true;
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        Values.RemoveAll();
        _dirty = true;
    }

    JObject Load()
    {
        if (!File.Exists(_path)) return new JObject();
        string text;
        try
        {
            text = File.ReadAllText(_path);
        }
        catch (IOException e)
        {
            Debug.LogError($"Prefs: cannot read '{_path}': {e.Message}");
            return new JObject();
        }
        try
        {
            if (JToken.Parse(text) is JObject obj) return obj;
            throw new JsonReaderException("the file does not hold a JSON object");
        }
        catch (JsonReaderException e)
        {
            string aside = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
            try
            {
                File.Move(_path, aside);
                Debug.LogError($"Prefs: '{_path}' is corrupt ({e.Message}); moved it to '{aside}' and started empty.");
            }
            catch (IOException io)
            {
                Debug.LogError($"Prefs: '{_path}' is corrupt ({e.Message}) and could not be moved aside ({io.Message}).");
            }
            return new JObject();
        }
    }

    public void Save()
    {
        var values = Values;
        var folder = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(folder);
        string temp = _path + ".tmp";
        File.WriteAllText(temp, values.ToString(Formatting.Indented));
        File.Move(temp, _path, overwrite: true);
        _dirty = false;
    }
}
