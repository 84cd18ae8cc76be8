using System.Reflection;
using System.Text;
using System.Xml;

namespace Kelmar.Tools.Scripts;

/// <summary>
/// The trimming descriptor (ILLink "linker" XML) that keeps every host member the hot assembly references:
/// the interpreter reaches them by reflection, which the trimmer cannot see. Members are kept by name (all
/// overloads of that name), grouped by assembly and type, in ordinal order.
/// </summary>
static class TrimmingRoots
{
    public static string Write(IEnumerable<MemberInfo> members)
    {
        var byAssembly = new SortedDictionary<string, SortedDictionary<string, SortedSet<(string Kind, string Name)>>>(StringComparer.Ordinal);
        foreach (var m in members)
        {
            var type = m.DeclaringType!;
            if (type.IsGenericType) type = type.GetGenericTypeDefinition();
            if (type.IsArray || type.Assembly.IsDynamic) continue;
            var types = Get(byAssembly, type.Assembly.GetName().Name!);
            var set = Get(types, DescriptorName(type));
            set.Add((m is FieldInfo ? "field" : m is EventInfo ? "event" : "method", m.Name));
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

    // Nested types as "Outer/Inner", generic definitions with their arity ("List`1").
    static string DescriptorName(Type t) => t.IsNested ? DescriptorName(t.DeclaringType!) + "/" + t.Name : t.FullName ?? t.Name;

    static TValue Get<TValue>(SortedDictionary<string, TValue> map, string key) where TValue : new()
    {
        if (!map.TryGetValue(key, out var value)) map[key] = value = new TValue();
        return value;
    }
}
