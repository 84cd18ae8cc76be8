using System.Buffers;
using System.Globalization;
using System.Text;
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
            ArrayPool = CharPool.Instance,
        };
        var value = JToken.ReadFrom(reader);
        if (reader.Read() && reader.TokenType != JsonToken.Comment)
            throw new JsonReaderException($"Additional text after the JSON value at position {reader.LinePosition}.");
        return value;
    }

    /// <summary>Compact JSON text of a value (what <c>ToString(Formatting.None)</c> gives).</summary>
    public static string Print(JToken value) => Print(null, value);

    /// <summary><paramref name="prefix"/> followed by the compact JSON text of <paramref name="value"/>, built in one buffer.</summary>
    public static string Print(string? prefix, JToken value)
    {
        // One writer per thread, reused: every packet sent and logged is printed, so the
        // writer, its text buffer and its scratch arrays are not made anew each time.
        var printer = _printer ??= new Printer();
        try
        {
            if (prefix is not null) printer.Text.Append(prefix);
            value.WriteTo(printer.Writer);
            printer.Writer.Flush();
            return printer.Text.ToString();
        }
        catch
        {
            _printer = null; // a writer left mid-value is not reused
            throw;
        }
        finally
        {
            if (printer.Text.Capacity > MaxKeptPrinterCapacity) _printer = null;
            else printer.Text.Clear();
        }
    }

    private const int MaxKeptPrinterCapacity = 64 * 1024;
    [ThreadStatic] private static Printer? _printer;

    private sealed class Printer
    {
        public readonly StringBuilder Text = new(256);
        public readonly JsonTextWriter Writer;

        public Printer()
        {
            Writer = new JsonTextWriter(new StringWriter(Text, CultureInfo.InvariantCulture))
            {
                Formatting = Formatting.None,
                ArrayPool = CharPool.Instance,
            };
        }
    }

    /// <summary>Lends the JSON reader and writer their scratch buffers.</summary>
    private sealed class CharPool : IArrayPool<char>
    {
        public static readonly CharPool Instance = new();
        public char[] Rent(int minimumLength) => ArrayPool<char>.Shared.Rent(minimumLength);
        public void Return(char[]? array)
        {
            if (array is not null) ArrayPool<char>.Shared.Return(array);
        }
    }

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
