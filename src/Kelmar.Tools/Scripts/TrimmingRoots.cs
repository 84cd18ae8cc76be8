using System.Reflection;
using System.Text;
using System.Xml;

namespace Kelmar.Tools.Scripts;

/// <summary>
/// The trimming descriptor (ILLink "linker" XML) that keeps every host member the hot assembly references,
/// and every host type it names without calling a member of it (in signatures, locals, casts, type tokens):
/// the interpreter reaches them by reflection, which the trimmer cannot see. Members are kept by name (all
/// overloads of that name); types named only are kept without their members (value types with their
/// fields, which their default values and field access need). Grouped by assembly and type, in ordinal order.
/// </summary>
static class TrimmingRoots
{
    public static string Write(IEnumerable<MemberInfo> members, IEnumerable<Type> namedTypes)
    {
        var byAssembly = new SortedDictionary<string, SortedDictionary<string, SortedSet<(string Kind, string Name)>>>(StringComparer.Ordinal);
        var typeOnly = new Dictionary<(string Assembly, string Type), string>();
        foreach (var m in members)
        {
            if (m.DeclaringType!.IsArray || Keepable(m.DeclaringType) is not { } type) continue;
            var set = Get(Get(byAssembly, type.Assembly.GetName().Name!), DescriptorName(type));
            set.Add((m is FieldInfo ? "field" : m is EventInfo ? "event" : "method", m.Name));
        }
        foreach (var t in namedTypes)
        {
            if (Keepable(t) is not { } type) continue;
            string assembly = type.Assembly.GetName().Name!, name = DescriptorName(type);
            var inAssembly = Get(byAssembly, assembly);
            if (inAssembly.ContainsKey(name) && !typeOnly.ContainsKey((assembly, name))) continue; // kept with its members
            inAssembly[name] = [];
            typeOnly[(assembly, name)] = type.IsValueType ? "fields" : "nothing";
        }
        var sb = new StringBuilder();
        using (var w = XmlWriter.Create(sb, new XmlWriterSettings { Indent = true, OmitXmlDeclaration = true, NewLineChars = "\n" }))
        {
            w.WriteComment(" Host members the hot scripts reference; written by \"Kelmar.Tools generate-bindings\" beside the bindings. ");
            w.WriteStartElement("linker");
            foreach (var (assembly, types) in byAssembly)
            {
                w.WriteStartElement("assembly");
                w.WriteAttributeString("fullname", assembly);
                foreach (var (type, set) in types)
                {
                    w.WriteStartElement("type");
                    w.WriteAttributeString("fullname", type);
                    if (typeOnly.TryGetValue((assembly, type), out var preserve)) w.WriteAttributeString("preserve", preserve);
                    foreach (var (kind, name) in set)
                    {
                        w.WriteStartElement(kind);
                        w.WriteAttributeString("name", name);
                        w.WriteEndElement();
                    }
                    w.WriteEndElement();
                }
                w.WriteEndElement();
            }
            w.WriteEndElement();
        }
        return sb.Append('\n').ToString();
    }

    // Generic types by their definition; nothing for arrays, pointers and types made at run time.
    static Type? Keepable(Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (t.IsGenericParameter || t.Assembly.IsDynamic) return null;
        return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
    }

    // Nested types as "Outer/Inner", generic definitions with their arity ("List`1").
    static string DescriptorName(Type t) => t.IsNested ? DescriptorName(t.DeclaringType!) + "/" + t.Name : t.FullName ?? t.Name;

    static TValue Get<TValue>(SortedDictionary<string, TValue> map, string key) where TValue : new()
    {
        if (!map.TryGetValue(key, out var value)) map[key] = value = new TValue();
        return value;
    }
}
