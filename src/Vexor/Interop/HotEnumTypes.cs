using System.Diagnostics.CodeAnalysis;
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
    private static ModuleBuilder? _module;

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The type looked up by name is in the module made here at run time, which holds only the enum types made here")]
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
                _module ??= AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Vexor.HotEnums"), AssemblyBuilderAccess.Run).DefineDynamicModule("Vexor.HotEnums");
                var name = t.FullName.Replace('+', '.');
                if (_module.GetType(name) is not null) name += "`" + t.Module.Id;
                var eb = _module.DefineEnum(name, TypeAttributes.Public, underlying);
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
