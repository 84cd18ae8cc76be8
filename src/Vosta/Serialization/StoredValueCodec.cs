using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Vosta;

/// <summary>
/// Writes and reads stored values as JSON: numbers, strings, bools, chars, enums (by name), arrays and lists,
/// nested records (structs, and classes with a parameterless constructor) of stored fields, and engine-object
/// references through <see cref="IObjectReferences"/>. Types it cannot store are skipped.
/// </summary>
internal sealed class StoredValueCodec
{
    const int MaxDepth = 24;
    static readonly ConcurrentDictionary<Type, bool> Storable = new();
    readonly IObjectReferences _refs;

    public StoredValueCodec(IObjectReferences refs) => _refs = refs;

    /// <summary>True when values of <paramref name="type"/> can be stored.</summary>
    public static bool CanStore(Type type) => Storable.GetOrAdd(type, t => CanStore(t, 0));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "stored record types; see Read")]
    static bool CanStore(Type t, int depth)
    {
        if (depth > 8) return false;
        if (t.IsPrimitive || t == typeof(string) || t == typeof(decimal) || t.IsEnum) return t != typeof(IntPtr) && t != typeof(UIntPtr);
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && CanStore(t.GetElementType()!, depth + 1);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return CanStore(t.GetGenericArguments()[0], depth + 1);
        if (t.IsPointer || t.IsByRef || t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) return false;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal)) return false;
        if (Nullable.GetUnderlyingType(t) != null) return false;
        return t.IsValueType || t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }

    /// <summary>The stored fields of <paramref name="target"/> as a JSON object.</summary>
    public JObject WriteFields(object target, string where, int depth = 0)
    {
        var obj = new JObject();
        foreach (var f in StoredFields.Of(target.GetType()))
        {
            if (!CanStore(f.FieldType)) continue;
            obj[f.Name] = Write(f.GetValue(target), f.FieldType, $"{where}.{f.Name}", depth + 1);
        }
        return obj;
    }

    public JToken Write(object? value, Type declared, string where, int depth)
    {
        if (value == null) return JValue.CreateNull();
        if (depth > MaxDepth)
        {
            Debug.LogWarning($"Not storing '{where}': records nest deeper than {MaxDepth} levels (a cycle?).");
            return JValue.CreateNull();
        }
        var t = value.GetType();
        switch (value)
        {
            case string s: return new JValue(s);
            case bool b: return new JValue(b);
            case char ch: return new JValue(ch.ToString());
            case float f: return new JValue(f);
            case EngineObject eo: return EngineObject.Exists(eo) ? _refs.WriteReference(eo, where) : JValue.CreateNull();
        }
        if (t.IsEnum)
        {
            string? name = Enum.GetName(t, value);
            return name != null ? new JValue(name) : new JValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
        if (t.IsPrimitive || t == typeof(decimal)) return new JValue(value);
        if (value is IList list && (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))))
        {
            var elem = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var arr = new JArray();
            for (int i = 0; i < list.Count; i++) arr.Add(Write(list[i], elem, $"{where}[{i}]", depth + 1));
            return arr;
        }
        if (!CanStore(t)) return JValue.CreateNull();
        return WriteFields(value, where, depth);
    }

    /// <summary>Sets the stored fields of <paramref name="target"/> from <paramref name="fields"/>; unknown names are ignored,
    /// values of the wrong shape are logged and leave the field as it was.</summary>
    public void ReadFields(object target, JObject fields, string where)
    {
        foreach (var f in StoredFields.Of(target.GetType()))
        {
            if (!fields.TryGetValue(f.Name, StringComparison.Ordinal, out var token) || !CanStore(f.FieldType)) continue;
            try
            {
                f.SetValue(target, Read(token, f.FieldType, $"{where}.{f.Name}"));
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException or Newtonsoft.Json.JsonException)
            {
                Debug.LogWarning($"Cannot read stored field '{where}.{f.Name}' ({f.FieldType.Name}) from {token.Type}: {e.Message}");
            }
        }
    }

    // Stored records are the field types of components and data assets (found through FieldInfo, which no analysis
    // follows): an app that trims keeps them with the assemblies that declare them (the player roots its engine and
    // framework assemblies). Value types need no constructor; a record class without one fails with a message naming it.
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "stored record types; see above")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "stored record types; see above")]
    public object? Read(JToken token, Type t, string where)
    {
        if (token.Type == JTokenType.Null)
            return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t == typeof(string)) return token.Type == JTokenType.String ? (string?)token : token.ToString();
        if (t == typeof(bool)) return (bool)token;
        if (t == typeof(char)) { var s = (string?)token ?? ""; return s.Length > 0 ? s[0] : '\0'; }
        if (t == typeof(float)) return token.Type == JTokenType.String ? float.Parse((string)token!, CultureInfo.InvariantCulture) : (float)token;
        if (t == typeof(double)) return token.Type == JTokenType.String ? double.Parse((string)token!, CultureInfo.InvariantCulture) : (double)token;
        if (t.IsEnum)
            return token.Type == JTokenType.String ? Enum.Parse(t, (string)token!, ignoreCase: false) : Enum.ToObject(t, (long)token);
        if (t.IsPrimitive || t == typeof(decimal)) return Convert.ChangeType(((JValue)token).Value, t, CultureInfo.InvariantCulture);
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            if (token is not JObject refToken) throw new FormatException("an object reference must be a JSON object");
            return _refs.ReadReference(refToken, t, where);
        }
        if (t.IsArray)
        {
            var elem = t.GetElementType()!;
            var items = (JArray)token;
            var arr = Array.CreateInstanceFromArrayType(t, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(Read(items[i], elem, $"{where}[{i}]"), i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = t.GetGenericArguments()[0];
            var items = (JArray)token;
            var list = (IList)Activator.CreateInstance(t)!;
            for (int i = 0; i < items.Count; i++) list.Add(Read(items[i], elem, $"{where}[{i}]"));
            return list;
        }
        var record = Activator.CreateInstance(t, nonPublic: true)!;
        ReadFields(record, (JObject)token, where);
        return record;
    }
}
