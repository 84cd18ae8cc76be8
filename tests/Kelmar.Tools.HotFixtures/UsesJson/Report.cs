using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace UsesJson;

/// <summary>Calls JSON members that trim safely (Parse, the indexer) and some their library marks as unsafe to trim (FromObject, ToString with a formatting).</summary>
public static class Report
{
    public static string Of(string text)
    {
        var parsed = JObject.Parse(text);
        var copy = JObject.FromObject(new Score { Points = (int)parsed["points"] });
        return copy.ToString(Formatting.None);
    }

    public sealed class Score
    {
        public int Points;
    }
}
