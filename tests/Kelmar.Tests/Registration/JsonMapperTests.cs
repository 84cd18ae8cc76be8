/*
 * Checks how JsonMapper writes and reads floats, the K types and BindableProperty values, all of
 * which travel as JSON strings. The constructor has RegisterJsonMapperHelper fill the mapper's
 * static exporter and importer tables, which every later ToJson and ToObject call relies on.
 * Number text follows the current culture, so tests that depend on a decimal sign pin it with
 * CultureScope. Bad text ends in one of two ways: the mapper's exception for plain and bindable
 * values, or a logged error and zero for a protected type.
 */
using System.Reflection;
using Kelmar.AntiCheat;
using Kelmar.Core;
using Kelmar.Helper;
using Kelmar.Tests.Services;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vexor;

namespace Kelmar.Tests.Registration;

public class JsonMapperTests
{
    /// <summary>
    /// Mixes three types that need a table entry with a plain string, so one object exercises both
    /// routes.
    /// </summary>
    public class Record
    {
        public float f;
        public KInt k;
        public BindableProperty<int>? b;
        public string? name;
    }

    /// <summary>
    /// xUnit runs this before each test, so registration has to tolerate being repeated in one
    /// process.
    /// </summary>
    public JsonMapperTests() => RegisterJsonMapperHelper.HelperRegister(new Domain());

    [Fact]
    public void Float_is_written_as_a_string_in_the_current_culture()
    {
        using (new CultureScope("en-US")) Assert.Equal("\"1.5\"", JsonMapper.ToJson(1.5f));
        // German uses a decimal comma, so text written under one culture may not read back under
        // another.
        using (new CultureScope("de-DE")) Assert.Equal("\"1,5\"", JsonMapper.ToJson(1.5f));
    }

    [Fact]
    public void Float_reads_from_a_string_and_bad_text_raises_the_mappers_error()
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(2.25f, JsonMapper.ToObject<float>("\"2.25\""));
        var e = Assert.Throws<JsonSerializationException>(() => JsonMapper.ToObject<float>("\"two\""));
        // The parser's own exception survives as the inner one, so a caller can still see the
        // cause.
        Assert.IsType<FormatException>(e.InnerException);
    }

    [Fact]
    public void Fields_of_a_record_go_through_the_tables_both_ways()
    {
        using var culture = new CultureScope("en-US");
        var record = new Record { f = 0.5f, k = new KInt(7), b = new BindableProperty<int>(-3), name = "x" };
        var json = JsonMapper.ToJson(record);
        // Even k and b, which hold ints, are quoted: their exporters write text, not JSON numbers.
        Assert.Equal("{\"f\":\"0.5\",\"k\":\"7\",\"b\":\"-3\",\"name\":\"x\"}", json);

        var back = JsonMapper.ToObject<Record>(json);
        Assert.Equal(0.5f, back.f);
        Assert.Equal(7, (int)back.k);
        Assert.Equal(-3, back.b!.Value);
        Assert.Equal("x", back.name);
    }

    [Fact]
    public void BindableProperty_of_object_without_value_round_trips_as_the_text_null()
    {
        var json = JsonMapper.ToJson(new BindableProperty<object>(null!));
        Assert.Equal("\"null\"", json);
        var back = JsonMapper.ToObject<BindableProperty<object>>(json);
        // The trip is lossy: a null value is written as the text "null" and comes back as that
        // four-letter string.
        Assert.Equal("null", back.Value);
    }

    /// <summary>
    /// Most values lie outside the range of a narrower or differently signed type, such as 200 for
    /// sbyte or -9000000000 for int. "1.10" also checks that decimal keeps its trailing zero.
    /// </summary>
    [Theory]
    [InlineData(typeof(byte), "200")]
    [InlineData(typeof(sbyte), "-100")]
    [InlineData(typeof(uint), "4000000000")]
    [InlineData(typeof(bool), "True")]
    [InlineData(typeof(short), "-30000")]
    [InlineData(typeof(ushort), "60000")]
    [InlineData(typeof(long), "-9000000000")]
    [InlineData(typeof(ulong), "18000000000000000000")]
    [InlineData(typeof(char), "z")]
    [InlineData(typeof(double), "0.125")]
    [InlineData(typeof(float), "-2.5")]
    [InlineData(typeof(decimal), "1.10")]
    public void BindableProperty_round_trips_through_its_text(Type valueType, string text)
    {
        using var culture = new CultureScope("en-US");
        // The value type is known only at run time, so the closed generic type is built by
        // reflection and the non-generic ToObject is used.
        var propertyType = typeof(BindableProperty<>).MakeGenericType(valueType);
        var back = JsonMapper.ToObject(propertyType, "\"" + text + "\"")!;
        Assert.Equal(text, back.ToString());
        Assert.Equal("\"" + text + "\"", JsonMapper.ToJson(back));
    }

    /// <summary>
    /// 300 exceeds byte's 255, 99999999999 exceeds int's 2147483647, and "ab" is not a single
    /// character. The last row fails inside a field, so the error must also surface through an
    /// enclosing object.
    /// </summary>
    [Theory]
    [InlineData(typeof(BindableProperty<int>), "\"12x\"", typeof(FormatException))]
    [InlineData(typeof(BindableProperty<byte>), "\"300\"", typeof(OverflowException))]
    [InlineData(typeof(BindableProperty<char>), "\"ab\"", typeof(FormatException))]
    [InlineData(typeof(Record), "{\"b\":\"99999999999\"}", typeof(OverflowException))]
    public void Bad_text_for_an_importer_raises_the_mappers_error_naming_the_place(Type type, string json, Type cause)
    {
        // Qualified because the nested Record class hides xUnit's Record here.
        var e = Xunit.Record.Exception(() => JsonMapper.ToObject(type, json));
        var mapped = Assert.IsType<JsonSerializationException>(e);
        Assert.IsType(cause, mapped.InnerException);
        Assert.Contains("path", mapped.Message);
    }

    [Fact]
    public void Protected_types_read_their_text_and_bad_text_is_logged_and_gives_zero()
    {
        Assert.Equal(42, (int)JsonMapper.ToObject<KInt>("\"42\""));
        Assert.Equal("hello", JsonMapper.ToObject<KString>("\"hello\"").ToString());
        Assert.Equal("\"42\"", JsonMapper.ToJson(new KInt(42)));
        Assert.Equal("\"9000000000\"", JsonMapper.ToJson(new KLong(9000000000)));

        KInt value = default;
        // No exception reaches the caller: the importer logs the rejected text and target type,
        // then yields 0.
        var log = LogCapture.Lines(() => value = JsonMapper.ToObject<KInt>("\"abc\""));
        Assert.Equal(0, (int)value);
        Assert.Contains("<color=#db4259>[Kelmar Error]</color> 无法将abc变为System.Int32,已改为0", log);
    }

    /// <summary>
    /// Importers are registered for string input only, so an unquoted 5 finds none. ThrowsAny
    /// accepts any subclass of JsonException.
    /// </summary>
    [Theory]
    [InlineData(typeof(KInt), "5")]
    [InlineData(typeof(BindableProperty<int>), "5")]
    [InlineData(typeof(KFloat), "1.5")]
    public void The_tables_add_no_conversion_from_a_JSON_number(Type type, string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonMapper.ToObject(type, json));
    }

    [Fact]
    public void Reads_from_the_mappers_reader_and_from_a_text_reader()
    {
        const string json = "{\"args\":\"p\",\"eventName\":\"e\",\"className\":\"C\",\"methodName\":\"M\"}";
        // Each call gets its own reader because reading consumes it.
        var fromReader = JsonMapper.ToObject<ArgsModel>(new JsonTextReader(new StringReader(json)));
        var fromText = JsonMapper.ToObject<ArgsModel>(new StringReader(json));
        foreach (var model in new[] { fromReader, fromText })
        {
            Assert.Equal("p", model.args);
            Assert.Equal("e", model.eventName);
            Assert.Equal("C", model.className);
            Assert.Equal("M", model.methodName);
        }
    }

    [Fact]
    public void Text_reads_as_a_data_node()
    {
        // Without a type argument the text becomes a Newtonsoft token tree that is indexed by name
        // and position.
        var node = JsonMapper.ToObject("{\"a\":[1,\"two\"]}");
        Assert.Equal(JTokenType.Array, node["a"]!.Type);
        Assert.Equal("two", (string)node["a"]![1]!);
    }

    [Fact]
    public void HelperRegister_creates_the_helper_once_and_registers_again()
    {
        // Found by reflection, so renaming the private field makes GetField return null and breaks
        // this test.
        var field = typeof(RegisterJsonMapperHelper).GetField("Instance", BindingFlags.NonPublic | BindingFlags.Static)!;
        RegisterJsonMapperHelper.HelperRegister(new Domain());
        var first = field.GetValue(null);
        // Clearing both tables first means the checks below can pass only if the second
        // HelperRegister call fills them again, though the helper object is reused.
        JsonMapper.UnregisterExporters();
        JsonMapper.UnregisterImporters();
        RegisterJsonMapperHelper.HelperRegister(new Domain());
        Assert.Same(first, field.GetValue(null));
        Assert.True(JsonMapper.HasExporter(typeof(KDouble)));
        Assert.True(JsonMapper.HasImporter(typeof(string), typeof(float)));
    }
}
