using Kelmar.AntiCheat;
using Kelmar.Core;
using Kelmar.Interface;
using Newtonsoft.Json;
using Vexor;

namespace Kelmar.Helper;

/// <summary>
/// Puts 29 exporter/importer pairs into the JSON mapper's process-wide tables: float, the
/// <see cref="BindableProperty{T}"/> types and the protected value types are all written as JSON strings
/// and read back from JSON strings (the domain is not used).
/// </summary>
public class RegisterJsonMapperHelper : IRegisterHelper
{
    static RegisterJsonMapperHelper? Instance;

    /// <summary>Registers through the helper's single instance (created on first use).</summary>
    public static void HelperRegister(Domain appdomain)
    {
        Instance ??= new RegisterJsonMapperHelper();
        Instance.Register(appdomain);
    }

    /// <inheritdoc />
    public void Register(Domain appdomain)
    {
        // float: current culture both ways, so a text written on one device may not parse on another.
        Pair<float>(v => v.ToString(), float.Parse);

        // BindableProperty: its text form out; the platform's standard parsing in, errors propagate.
        Pair<BindableProperty<object>>(p => p.ToString(), s => new BindableProperty<object>(s));
        Bindable(byte.Parse);
        Bindable(sbyte.Parse);
        Bindable(int.Parse);
        Bindable(uint.Parse);
        Bindable(bool.Parse);
        Bindable(short.Parse);
        Bindable(ushort.Parse);
        Bindable(long.Parse);
        Bindable(ulong.Parse);
        Bindable(char.Parse);
        Bindable(double.Parse);
        Bindable(float.Parse);
        Bindable(decimal.Parse);

        // Protected types: their text form out; their string constructor in, which logs bad text and holds 0.
        Pair<KInt>(v => v.ToString(), s => new KInt(s));
        Pair<KBool>(v => v.ToString(), s => new KBool(s));
        Pair<KByte>(v => v.ToString(), s => new KByte(s));
        Pair<KLong>(v => v.ToString(), s => new KLong(s));
        Pair<KSByte>(v => v.ToString(), s => new KSByte(s));
        Pair<KShort>(v => v.ToString(), s => new KShort(s));
        Pair<KUInt>(v => v.ToString(), s => new KUInt(s));
        Pair<KULong>(v => v.ToString(), s => new KULong(s));
        Pair<KUShort>(v => v.ToString(), s => new KUShort(s));
        Pair<KChar>(v => v.ToString(), s => new KChar(s));
        Pair<KString>(v => v.ToString(), s => new KString(s));
        Pair<KFloat>(v => v.ToString(), s => new KFloat(s));
        Pair<KDecimal>(v => v.ToString(), s => new KDecimal(s));
        Pair<KDouble>(v => v.ToString(), s => new KDouble(s));
    }

    /// <summary>One exporter (a JSON string) and, after it, one importer from a JSON string.</summary>
    static void Pair<T>(Func<T, string> text, Func<string, T> parse)
    {
        JsonMapper.RegisterExporter<T>((value, writer) => writer.WriteValue(text(value)));
        JsonMapper.RegisterImporter<string, T>(input => parse(input));
    }

    static void Bindable<T>(Func<string, T> parse) =>
        Pair<BindableProperty<T>>(p => p.ToString(), s => new BindableProperty<T>(parse(s)));
}
