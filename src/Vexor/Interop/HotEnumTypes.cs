using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Vexor.Interop;

/// <summary>
/// Host enum types standing for hot enums in host code (List&lt;HotEnum&gt;, HotEnum[], values returned to the
/// host), so host formatting prints names and the value keeps its type name. Built at run time where the
/// runtime allows dynamic code; elsewhere hot enums are their underlying integers on the host side.
/// </summary>
internal static class HotEnumTypes
{
    private static readonly ConditionalWeakTable<HotType, Type> Cache = new();
    // Domains loading the same assembly (same module version id) share one host type per hot enum.
    private static readonly Dictionary<(Guid, string), Type> ByIdentity = new();
    private static readonly object Gate = new();
    // One dynamic module per hot assembly (by module version id), so every host face keeps its hot enum's exact
    // name: two assemblies may both hold an enum of the same name.
    private static readonly Dictionary<Guid, (ModuleBuilder Module, HashSet<string> Names)> Modules = new();

    public static Type For(HotType t)
    {
        var underlying = t.EnumUnderlying!.HostRepr;
        if (!RuntimeFeature.IsDynamicCodeSupported || !t.Domain.Options.EmitHostEnumTypes || t.TypeArgs.Length > 0 || t.DeclaringTypeDefinition is { TypeArgs.Length: > 0 })
            return underlying;
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var done)) return done;
            var r = t.Module.Reader;
            var identity = (r.GetGuid(r.GetModuleDefinition().Mvid), t.FullName);
            if (ByIdentity.TryGetValue(identity, out var shared)) { Cache.AddOrUpdate(t, shared); return shared; }
            try
            {
                if (!Modules.TryGetValue(identity.Item1, out var module))
                    Modules[identity.Item1] = module = (AssemblyBuilder
                        .DefineDynamicAssembly(new AssemblyName("Vexor.HotEnums." + identity.Item1.ToString("N")), AssemblyBuilderAccess.Run)
                        .DefineDynamicModule("Vexor.HotEnums"), new HashSet<string>(StringComparer.Ordinal));
                var name = t.FullName.Replace('+', '.');
                // a nested enum A+B and an enum B in namespace A both read "A.B" here
                if (!module.Names.Add(name)) name += "`" + t.Module.Id;
                var eb = module.Module.DefineEnum(name, TypeAttributes.Public, underlying);
                foreach (var (n, v) in Runtime.HotEnums.Literals(t))
                    eb.DefineLiteral(n, Convert.ChangeType(underlying == typeof(ulong) ? (object)(ulong)v : v, underlying));
                if (Runtime.HotEnums.IsFlags(t))
                    eb.SetCustomAttribute(new CustomAttributeBuilder(typeof(FlagsAttribute).GetConstructor(Type.EmptyTypes)!, []));
                var type = eb.CreateType();
                Cache.AddOrUpdate(t, type);
                ByIdentity[identity] = type;
                return type;
            }
            catch (Exception)
            {
                Cache.AddOrUpdate(t, underlying);
                return underlying;
            }
        }
    }
}
