using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Kelmar.Net;

/// <summary>The JSON value operations the Socket.IO codec needs, over Newtonsoft.Json tokens.</summary>
public static class SocketJson
{
    /// <summary>
    /// Parses one JSON value. Strings stay strings (no date guessing, which would change what is
    /// printed again) and text after the value is an error.
    /// </summary>
    /// <exception cref="JsonReaderException">The text is not one JSON value.</exception>
    public static JToken Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            Culture = CultureInfo.InvariantCulture,
        };
        var value = JToken.ReadFrom(reader);
        if (reader.Read() && reader.TokenType != JsonToken.Comment)
            throw new JsonReaderException($"Additional text after the JSON value at position {reader.LinePosition}.");
        return value;
    }

    /// <summary>Compact JSON text of a value.</summary>
    public static string Print(JToken value) => value.ToString(Formatting.None);

    /// <summary>Kind of a value; integers and floats are both <see cref="JsonKind.NUMBER"/>.</summary>
    public static JsonKind KindOf(JToken? value) => value?.Type switch
    {
        null or JTokenType.Null or JTokenType.Undefined or JTokenType.None => JsonKind.NULL,
        JTokenType.Integer or JTokenType.Float => JsonKind.NUMBER,
        JTokenType.Object => JsonKind.OBJECT,
        JTokenType.Array => JsonKind.ARRAY,
        JTokenType.Boolean => JsonKind.BOOL,
        _ => JsonKind.STRING,
    };
}
