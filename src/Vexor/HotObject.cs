using System.Runtime.CompilerServices;
using Vexor.Runtime;

namespace Vexor;

/// <summary>
/// An instance of a hot type: its fields live in a slot array owned by the object. Instances of hot value
/// types are HotObjects too; the interpreter copies them on every assignment so they keep value semantics.
/// Host code sees a hot object as this class: <see cref="ToString"/>, <see cref="Equals(object?)"/> and
/// <see cref="GetHashCode"/> run the hot type's overrides when it has them.
/// </summary>
public sealed class HotObject : IComparable, IFormattable
{
    internal readonly Slot[] Fields;
    private readonly HotType _type;

    internal HotObject(HotType type)
    {
        _type = type;
        Fields = type.InstanceSlotCount == 0 ? Array.Empty<Slot>() : new Slot[type.InstanceSlotCount];
    }

    private HotObject(HotType type, Slot[] fields) { _type = type; Fields = fields; }

    /// <summary>The hot type of this object.</summary>
    public HotType Type => _type;

    /// <summary>
    /// The host object bound to this hot object (for a hot exception the host exception that carries it; for
    /// a hot class deriving from a host class, the adaptor instance). Settable by the interop layer.
    /// </summary>
    public object? HostPart { get; set; }

    /// <summary>Reads a field (declared or inherited) by name; value types come back boxed.</summary>
    public object? GetField(string name)
    {
        var f = _type.FindField(name, instance: true) ?? throw new MissingFieldException(_type.FullName, name);
        return Marshal.FromSlot(ref Fields[f.Index], f.FieldType);
    }

    /// <summary>
    /// Writes a field (declared or inherited) by name, converting the value to the field's type; a value the
    /// field cannot hold (a Boolean for a string field) throws <see cref="InvalidCastException"/>.
    /// </summary>
    public void SetField(string name, object? value)
    {
        var f = _type.FindField(name, instance: true) ?? throw new MissingFieldException(_type.FullName, name);
        Marshal.CheckStore(value, f.FieldType);
        Marshal.ToSlot(value, f.FieldType, ref Fields[f.Index]);
    }

    /// <summary>Field-by-field copy of this object (nested hot structs are copied too; references are shared).</summary>
    public HotObject Clone()
    {
        var src = Fields;
        Slot[] f;
        if (src.Length == 0) f = src;
        else
        {
            f = new Slot[src.Length];
            for (int i = 0; i < f.Length; i++) f[i] = src[i];
        }
        var copy = new HotObject(_type, f);
        if (HostPart is not null) copy.HostPart = HostPart;
        var vs = _type.ValueFieldSlots;
        for (int k = 0; k < vs.Length; k++)
            if (f[vs[k]].O is { } v) f[vs[k]].O = Marshal.CopyValue(v);
        return copy;
    }

    /// <summary>
    /// Overwrites this struct value with the fields of <paramref name="src"/> in its own storage (nested hot
    /// structs in theirs), so a struct result written into a variable's value allocates nothing. Both are values
    /// of the same hot type.
    /// </summary>
    internal void CopyFrom(HotObject src)
    {
        if (ReferenceEquals(this, src)) return;
        var d = Fields;
        var s = src.Fields;
        var vs = _type.ValueFieldSlots;
        if (vs.Length == 0) s.AsSpan().CopyTo(d);
        else
        {
            for (int i = 0; i < d.Length; i++)
            {
                if (Array.IndexOf(vs, i) < 0) { d[i] = s[i]; continue; }
                d[i].I = s[i].I;
                if (d[i].O is HotObject dh && s[i].O is HotObject sh && ReferenceEquals(dh._type, sh._type)) dh.CopyFrom(sh);
                else d[i].O = s[i].O is { } v ? Marshal.CopyValue(v) : null;
            }
        }
        if (!ReferenceEquals(HostPart, src.HostPart)) HostPart = src.HostPart;
    }

    /// <summary>
    /// Makes this struct value the type's default in its own storage: numbers and references zeroed, nested hot
    /// structs reset in theirs (other nested values get fresh defaults), no host part. What a reused variable's
    /// record becomes on entry to its method, and what <c>initobj</c> makes of a variable.
    /// </summary>
    internal void ResetToDefault()
    {
        var d = Fields;
        var vs = _type.ValueFieldSlots;
        if (vs.Length == 0) d.AsSpan().Clear();
        else
        {
            for (int i = 0; i < d.Length; i++)
            {
                if (d[i].O is HotObject h && h._type.IsValueType && Array.IndexOf(vs, i) >= 0) { d[i].I = 0; h.ResetToDefault(); }
                else d[i] = default;
            }
            foreach (var f in _type.InstanceFields)
                if (f.FieldType.Stack == StackKind.V)
                    for (int i = 0; i < Math.Max(1, _type.InlineLength); i++)
                        if (d[f.Index + i].O is null) d[f.Index + i].O = Marshal.DefaultValue(f.FieldType, _type.Domain);
        }
        if (HostPart is not null) HostPart = null;
    }

    /// <inheritdoc/>
    public override string ToString()
    {
        if (_type.IsEnum) return HotEnums.Format(_type, HotEnums.Value(this));
        var m = _type.FindHostOverride(HostMethods.ObjectToString);
        if (m is not null) return (string)_type.Domain.Invoke(m, this)!;
        return _type.FullName;
    }

    /// <inheritdoc/>
    public override bool Equals(object? obj)
    {
        var m = _type.FindHostOverride(HostMethods.ObjectEquals);
        if (m is not null) return (bool)_type.Domain.Invoke(m, this, obj)!;
        if (_type.IsValueType) return obj is HotObject o && ValueEquals(this, o);
        return ReferenceEquals(this, obj);
    }

    /// <inheritdoc/>
    public override int GetHashCode()
    {
        if (_type.IsEnum) return ((int)HotEnums.Value(this)).GetHashCode();
        var m = _type.FindHostOverride(HostMethods.ObjectGetHashCode);
        if (m is not null) return (int)_type.Domain.Invoke(m, this)!;
        if (_type.IsValueType) return ValueHash(this);
        return RuntimeHelpers.GetHashCode(this);
    }

    /// <summary>Format strings reach the hot type's IFormattable implementation when it has one, else <see cref="ToString()"/>.</summary>
    string IFormattable.ToString(string? format, IFormatProvider? formatProvider)
    {
        var m = _type.FindHostOverride(HostMethods.FormattableToString);
        if (m is not null) return _type.Domain.Invoke(m, this, format, formatProvider) as string ?? "";
        return ToString();
    }

    int IComparable.CompareTo(object? obj)
    {
        var m = _type.FindMethodByName("CompareTo", 1) ?? throw new ArgumentException($"{_type.FullName} does not implement CompareTo");
        return (int)_type.Domain.Invoke(m, this, obj)!;
    }

    /// <summary>Field-wise equality of two hot struct values (the default Equals of a value type).</summary>
    internal static bool ValueEquals(HotObject a, HotObject b)
    {
        if (!a._type.SameAs(b._type)) return false;
        var fields = a._type.InstanceFields;
        foreach (var f in fields)
        {
            var k = f.FieldType.Stack;
            ref var x = ref a.Fields[f.Index];
            ref var y = ref b.Fields[f.Index];
            switch (k)
            {
                case StackKind.I4: case StackKind.I8: if (x.I != y.I) return false; break;
                case StackKind.F: if (!x.R.Equals(y.R)) return false; break;
                default: if (!Equals(x.O, y.O)) return false; break;
            }
        }
        return true;
    }

    internal static int ValueHash(HotObject a)
    {
        var h = new HashCode();
        foreach (var f in a._type.InstanceFields)
        {
            ref var x = ref a.Fields[f.Index];
            switch (f.FieldType.Stack)
            {
                case StackKind.I4: case StackKind.I8: h.Add(x.I); break;
                case StackKind.F: h.Add(x.R); break;
                default: h.Add(x.O); break;
            }
        }
        return h.ToHashCode();
    }
}
