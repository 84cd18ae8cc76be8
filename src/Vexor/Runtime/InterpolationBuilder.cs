using System.Text;

namespace Vexor.Runtime;

/// <summary>
/// Stands in for the platform's interpolated string handlers in hot code (they are ref structs and cannot
/// live in a slot). Formats the way the default handler does: IFormattable with the format and the
/// handler's provider (current culture when none), alignment padding, null as empty.
/// </summary>
internal sealed class InterpolationBuilder
{
    private readonly StringBuilder _sb;
    private readonly IFormatProvider? _provider;
    public readonly StringBuilder? Target;

    public InterpolationBuilder(StringBuilder? target, IFormatProvider? provider)
    {
        Target = target;
        _sb = target ?? new StringBuilder();
        _provider = provider;
    }

    public void AppendLiteral(string? s) => _sb.Append(s);

    public void AppendFormatted(object? value, int alignment, string? format)
    {
        string text;
        if (_provider?.GetFormat(typeof(ICustomFormatter)) is ICustomFormatter cf) text = cf.Format(format, value, _provider) ?? "";
        else if (value is IFormattable f) text = f.ToString(format, _provider);
        else text = value?.ToString() ?? "";
        if (alignment > 0 && text.Length < alignment) _sb.Append(' ', alignment - text.Length).Append(text);
        else if (alignment < 0 && text.Length < -alignment) _sb.Append(text).Append(' ', -alignment - text.Length);
        else _sb.Append(text);
    }

    public string ToStringAndClear()
    {
        var s = _sb.ToString();
        if (Target is null) _sb.Clear();
        return s;
    }
}
