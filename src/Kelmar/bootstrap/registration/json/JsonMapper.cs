using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Kelmar.Core;

/// <summary>Writes one value of <typeparamref name="T"/> as JSON.</summary>
public delegate void ExporterFunc<in T>(T obj, JsonWriter writer);

/// <summary>Builds a <typeparamref name="TValue"/> from the JSON-side value <typeparamref name="TJson"/> (string, long, double or bool).</summary>
public delegate TValue ImporterFunc<in TJson, out TValue>(TJson input);

/// <summary>
/// The JSON object mapper of the framework and the hot scripts, over Newtonsoft.Json. It keeps two
/// process-wide tables: exporters keyed by value type, and importers keyed by the pair (JSON-side type,
/// value type). Every read and write consults them first, at any depth of the object graph; a type
/// without an entry is mapped as Newtonsoft.Json maps it (public fields and properties).
/// </summary>
/// <remarks>
/// The JSON-side type of a read is the kind of the token: a JSON string reads as <see cref="string"/>,
/// an integer as <see cref="long"/>, a number with a fraction as <see cref="double"/>, true/false as
/// <see cref="bool"/>. An importer registered for (string, float) therefore serves "1.5" but not 1.5,
/// which is read by the default mapping. The tables are not guarded: register at start-up, on one thread.
/// Malformed data always raises <see cref="JsonException"/>: <see cref="JsonReaderException"/> for text that is
/// not JSON, <see cref="JsonSerializationException"/> for a value that does not fit its type (an importer that
/// cannot parse its text included).
/// Types of the hot scripts are read through <see cref="HotTypeReader"/>, which the interpreter hook installs.
/// </remarks>
public static class JsonMapper
{
    static readonly Dictionary<Type, Action<object, JsonWriter>> _exporters = new();
    static readonly Dictionary<(Type Json, Type Value), Func<object, object?>> _importers = new();
    static readonly HashSet<Type> _importedTypes = new();
    static readonly JsonSerializer _serializer = CreateSerializer();

    /// <summary>Why the reading and writing members need what they need.</summary>
    internal const string MapsByReflection = "JsonMapper maps host types by reflection over their public fields and properties (Newtonsoft.Json): in a trimmed app those of every mapped type must be kept.";
    internal const string MakesCollections = "Newtonsoft.Json makes the generic collections of mapped members at run time: over value types they must have been compiled ahead of time.";

    // Newtonsoft.Json marks the serializer's creation, which reflects on no mapped type yet; the members below that
    // read and write carry the requirements to their callers.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Creating the serializer maps no type; the mapper's reading and writing members require unreferenced code")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Creating the serializer maps no type; the mapper's reading and writing members require dynamic code")]
    static JsonSerializer CreateSerializer() => JsonSerializer.Create(new JsonSerializerSettings
    {
        Converters = { new TableConverter(), new HotObjectConverter() },
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
    });

    /// <summary>
    /// Reads a JSON token into an object of a hot type (its reflection view); installed by the
    /// interpreter hook with the domain. Without it a hot type cannot be read.
    /// </summary>
    public static Func<Type, JToken, object?>? HotTypeReader { get; set; }

    /// <summary>True when <paramref name="type"/> is the reflection view of a hot type (the interpreter makes those) rather than a host type.</summary>
    public static bool IsHotType(Type type) => Vexor.Domain.IsHotType(type);

    /// <summary>The serializer carrying the tables, for code that reads or writes through Newtonsoft.Json directly.</summary>
    public static JsonSerializer Serializer
    {
        [RequiresUnreferencedCode(MapsByReflection)]
        [RequiresDynamicCode(MakesCollections)]
        get => _serializer;
    }

    // ------------------------------------------------------------------ tables

    /// <summary>Adds (or replaces) the exporter of <typeparamref name="T"/>.</summary>
    public static void RegisterExporter<T>(ExporterFunc<T> exporter)
    {
        ArgumentNullException.ThrowIfNull(exporter);
        _exporters[typeof(T)] = (obj, writer) => exporter((T)obj, writer);
    }

    /// <summary>Adds (or replaces) the importer from the JSON-side type <typeparamref name="TJson"/> to <typeparamref name="TValue"/>.</summary>
    public static void RegisterImporter<TJson, TValue>(ImporterFunc<TJson, TValue> importer)
    {
        ArgumentNullException.ThrowIfNull(importer);
        _importers[(typeof(TJson), typeof(TValue))] = input => importer((TJson)input);
        _importedTypes.Add(typeof(TValue));
    }

    /// <summary>Removes every exporter.</summary>
    public static void UnregisterExporters() => _exporters.Clear();

    /// <summary>Removes every importer.</summary>
    public static void UnregisterImporters()
    {
        _importers.Clear();
        _importedTypes.Clear();
    }

    /// <summary>True when <paramref name="type"/> has an exporter.</summary>
    public static bool HasExporter(Type type) => _exporters.ContainsKey(type);

    /// <summary>True when there is an importer from <paramref name="jsonType"/> to <paramref name="valueType"/>.</summary>
    public static bool HasImporter(Type jsonType, Type valueType) => _importers.ContainsKey((jsonType, valueType));

    // ------------------------------------------------------------------ writing

    /// <summary><paramref name="obj"/> as compact JSON text.</summary>
    [RequiresUnreferencedCode(MapsByReflection)]
    [RequiresDynamicCode(MakesCollections)]
    public static string ToJson(object? obj)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        ToJson(obj, new JsonTextWriter(text) { Formatting = Formatting.None });
        return text.ToString();
    }

    /// <summary>Writes <paramref name="obj"/> to <paramref name="writer"/>.</summary>
    [RequiresUnreferencedCode(MapsByReflection)]
    [RequiresDynamicCode(MakesCollections)]
    public static void ToJson(object? obj, JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        _serializer.Serialize(writer, obj);
        writer.Flush();
    }

    // ------------------------------------------------------------------ reading

    /// <summary>The JSON text as a data node.</summary>
    public static JToken ToObject(string json) => ParseToken(new JsonTextReader(new StringReader(json)));

    /// <summary>Reads a <typeparamref name="T"/> from JSON text.</summary>
    [RequiresUnreferencedCode(MapsByReflection)]
    [RequiresDynamicCode(MakesCollections)]
    public static T ToObject<T>(string json) => (T)ToObject(typeof(T), json)!;

    /// <summary>Reads a <typeparamref name="T"/> from the mapper's reader.</summary>
    [RequiresUnreferencedCode(MapsByReflection)]
    [RequiresDynamicCode(MakesCollections)]
    public static T ToObject<T>(JsonReader reader) => (T)ToObject(typeof(T), reader)!;

    /// <summary>Reads a <typeparamref name="T"/> from a text reader.</summary>
    [RequiresUnreferencedCode(MapsByReflection)]
    [RequiresDynamicCode(MakesCollections)]
    public static T ToObject<T>(TextReader reader) => (T)ToObject(typeof(T), reader)!;

    /// <summary>Reads an object of <paramref name="type"/> (a host type or a hot type's reflection view) from JSON text.</summary>
    [RequiresUnreferencedCode(MapsByReflection)]
    [RequiresDynamicCode(MakesCollections)]
    public static object? ToObject(Type type, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return ToObject(type, new JsonTextReader(new StringReader(json)));
    }

    /// <summary>Reads an object of <paramref name="type"/> from a text reader.</summary>
    [RequiresUnreferencedCode(MapsByReflection)]
    [RequiresDynamicCode(MakesCollections)]
    public static object? ToObject(Type type, TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return ToObject(type, new JsonTextReader(reader));
    }

    /// <summary>Reads an object of <paramref name="type"/> from the mapper's reader.</summary>
    [RequiresUnreferencedCode(MapsByReflection)]
    [RequiresDynamicCode(MakesCollections)]
    public static object? ToObject(Type type, JsonReader reader)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(reader);
        if (IsHotType(type)) return ReadHot(type, ParseToken(reader));
        return _serializer.Deserialize(reader, type);
    }

    /// <summary>Converts a data node to <paramref name="type"/> through the tables (hot types through <see cref="HotTypeReader"/>).</summary>
    [RequiresUnreferencedCode(MapsByReflection)]
    [RequiresDynamicCode(MakesCollections)]
    public static object? FromToken(Type type, JToken token)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(token);
        if (IsHotType(type)) return ReadHot(type, token);
        return token.ToObject(type, _serializer);
    }

    static object? ReadHot(Type type, JToken token)
    {
        var reader = HotTypeReader ?? throw new InvalidOperationException(
            $"JSON cannot be read into the hot type {type.FullName}: the interpreter hook of the JSON mapper is not installed.");
        return reader(type, token);
    }

    static JToken ParseToken(JsonReader reader)
    {
        reader.DateParseHandling = DateParseHandling.None;
        reader.FloatParseHandling = FloatParseHandling.Double;
        return JToken.ReadFrom(reader);
    }

    // ------------------------------------------------------------------ table converter

    /// <summary>The JSON-side type of the current token, or null when no importer can take it.</summary>
    static Type? JsonSideType(JsonToken token) => token switch
    {
        JsonToken.String => typeof(string),
        JsonToken.Integer => typeof(long),
        JsonToken.Float => typeof(double),
        JsonToken.Boolean => typeof(bool),
        _ => null,
    };

    static object? JsonSideValue(JsonReader reader) => reader.TokenType switch
    {
        JsonToken.Integer => Convert.ToInt64(reader.Value, CultureInfo.InvariantCulture),
        JsonToken.Float => Convert.ToDouble(reader.Value, CultureInfo.InvariantCulture),
        _ => reader.Value,
    };

    /// <summary>Routes every type that has an exporter or an importer through the tables.</summary>
    sealed class TableConverter : JsonConverter
    {
        [ThreadStatic] static Type? _bypass;

        public override bool CanConvert(Type objectType)
        {
            if (objectType == _bypass) return false;
            return _exporters.ContainsKey(objectType) || _importedTypes.Contains(objectType);
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
        {
            if (value is null) { writer.WriteNull(); return; }
            if (_exporters.TryGetValue(value.GetType(), out var exporter)) { exporter(value, writer); return; }
            Default(value.GetType(), () => serializer.Serialize(writer, value));
        }

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            if (JsonSideType(reader.TokenType) is { } side && _importers.TryGetValue((side, objectType), out var importer))
                return Import(importer, reader, objectType);
            if (reader.TokenType == JsonToken.Null && !objectType.IsValueType) return null;
            object? result = null;
            Default(objectType, () => result = serializer.Deserialize(reader, objectType));
            return result;
        }

        // Importers parse with the platform's parsers, which fail in their own ways; callers get the mapper's one error type.
        static object? Import(Func<object, object?> importer, JsonReader reader, Type objectType)
        {
            try
            {
                return importer(JsonSideValue(reader)!);
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException or ArgumentException)
            {
                throw new JsonSerializationException(
                    $"Cannot read {reader.TokenType} '{reader.Value}' as {objectType.Name} at path '{reader.Path}': {e.Message}", e);
            }
        }

        // A type with only an exporter (or only an importer) uses the default mapping the other way.
        static void Default(Type type, Action body)
        {
            var previous = _bypass;
            _bypass = type;
            try { body(); }
            finally { _bypass = previous; }
        }
    }

    /// <summary>Writes hot objects by their public fields and properties (the interpreter's own members of the object are not data).</summary>
    sealed class HotObjectConverter : JsonConverter
    {
        public override bool CanRead => false;

        public override bool CanConvert(Type objectType) => objectType == typeof(Vexor.HotObject);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
            throw new NotSupportedException("Hot objects are read by their hot type, not as HotObject.");

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
        {
            if (value is not Vexor.HotObject hot) { writer.WriteNull(); return; }
            var type = hot.Type.ReflectionType;
            writer.WriteStartObject();
            foreach (var field in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            {
                writer.WritePropertyName(field.Name);
                serializer.Serialize(writer, field.GetValue(hot));
            }
            foreach (var property in type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            {
                if (!property.CanRead || property.GetIndexParameters().Length != 0) continue;
                writer.WritePropertyName(property.Name);
                serializer.Serialize(writer, property.GetValue(hot));
            }
            writer.WriteEndObject();
        }
    }
}
