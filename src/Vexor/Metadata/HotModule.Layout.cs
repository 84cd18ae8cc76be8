/*
 * Turns a type definition's metadata into the run-time shape of a HotType and finds the bodies
 * that implement interface methods and host virtuals. Layout fills the HotType in place and lays
 * out its hot bases first, because field slots, instance fields and the virtual table all continue
 * from the base's. ResolveInterfaceImpl and ResolveHostOverride then walk from a type up through
 * its hot bases. Both go through ExplicitBody to look for a MethodImpl row, and otherwise match
 * methods by name and signature. ExplicitBody makes sure a type is laid out, so the walks can read
 * its methods afterwards.
 */
using System.Reflection;
using System.Reflection.Metadata;
using Vexor.Runtime;

namespace Vexor.Metadata;

/// <summary>
/// The layout of the module's types: base type, fields and their slots, inline arrays, the virtual table, and
/// the resolution of interface methods and host overrides to their implementations.
/// </summary>
internal sealed partial class HotModule
{
    /// <summary>
    /// The steps build on each other: bases, interfaces, fields, methods, then the virtual table.
    /// Dispatch is copied from VTable only after the explicit overrides have been written into it.
    /// </summary>
    public void Layout(HotType t)
    {
        var def = Reader.GetTypeDefinition(t.Handle);
        var ta = t.TypeArgs;
        if (!def.BaseType.IsNil)
        {
            t.BaseVType = ResolveType(def.BaseType, ta, null);
            // Each hot ancestor must be laid out before its slot count, fields and VTable are read
            // below. Definitions are compared before EnsureLayout, so a generic type deriving from
            // another instantiation of itself stops here instead of expanding without end. A base
            // that is still not laid out after EnsureLayout is part of a cycle.
            for (var b = t.BaseVType.Hot; b is not null; b = b.BaseVType?.Hot)
            {
                if (b.Definition == t.Definition) throw new TypeLoadException($"{t.FullName} derives from itself.");
                b.EnsureLayout();
                if (!b.IsLaidOut) throw new TypeLoadException($"Circular base type chain at {t.FullName}.");
            }
        }
        var ifaces = new List<VType>();
        foreach (var ih in def.GetInterfaceImplementations())
            ifaces.Add(ResolveType(Reader.GetInterfaceImplementation(ih).Interface, ta, null));
        t.Interfaces = ifaces.ToArray();

        var baseHot = t.BaseVType?.Hot;
        // Instance slots continue after the base's, while static slots start at 0 for each type.
        // With a base of 2 slots, the fields a, static s, b get the indexes 2, 0, 3.
        int slot = baseHot?.InstanceSlotCount ?? 0;
        int staticSlot = 0;
        var all = new List<HotField>();
        var inst = new List<HotField>(baseHot?.InstanceFields ?? []);
        var statValues = new List<(int, VType)>();
        foreach (var fh in def.GetFields())
        {
            var fd = Reader.GetFieldDefinition(fh);
            CheckBlob(fd.Signature);
            var ft = fd.DecodeSignature(Provider, null).Subst(ta, null);
            bool isStatic = (fd.Attributes & FieldAttributes.Static) != 0;
            bool literal = (fd.Attributes & FieldAttributes.Literal) != 0;
            // A literal has no storage, only its constant in the metadata, so it gets -1 and uses
            // up no slot.
            int index = literal ? -1 : isStatic ? staticSlot++ : slot++;
            var f = new HotField
            {
                DeclaringType = t, Name = Reader.GetString(fd.Name), FieldType = ft, IsStatic = isStatic,
                Index = index, Handle = fh, Attributes = fd.Attributes,
            };
            all.Add(f);
            if (!isStatic && !literal) inst.Add(f);
            if (isStatic && !literal && ft.Stack == StackKind.V) statValues.Add((index, ft));
            // An enum has one instance field, the one holding its value, so that field's type is
            // the underlying type.
            if (t.IsEnum && !isStatic) t.EnumUnderlying = ft;
        }
        t.AllFields = all.ToArray();
        t.InstanceFields = inst.ToArray();
        // Inherited fields are included, because inst started as a copy of the base's instance
        // fields.
        t.ValueFieldSlots = inst.Where(f => f.FieldType.Stack == StackKind.V).Select(f => f.Index).ToArray();
        int inline = InlineArrayLength(def);
        if (inline > 1 && inst.Count == 1)
        {
            // [InlineArray(n)]: the one field repeats n times.
            t.InlineLength = inline;
            // A field at index 0 with length 4 gives 4 slots, and for value elements
            // ValueFieldSlots becomes 0, 1, 2, 3. Length 1 needs no special case, since the normal
            // layout already has that one slot.
            slot = inst[0].Index + inline;
            if (inst[0].FieldType.Stack == StackKind.V) t.ValueFieldSlots = Enumerable.Range(inst[0].Index, inline).ToArray();
        }
        t.InstanceSlotCount = slot;
        t.Statics = new Slot[staticSlot];
        t.StaticValueFields = statValues.ToArray();

        var methods = new List<HotMethod>();
        foreach (var mh in def.GetMethods())
        {
            var md = Reader.GetMethodDefinition(mh);
            CheckBlob(md.Signature);
            var sig = md.DecodeSignature(Provider, null);
            // Only the type's arguments are substituted here. The method's own generic parameters
            // stay open until Instantiate closes them.
            var ps = sig.ParameterTypes.Select(p => p.Subst(ta, null)).ToArray();
            var m = new HotMethod(t, mh, ps, sig.ReturnType.Subst(ta, null), sig.GenericParameterCount);
            methods.Add(m);
            if (m.Name == ".cctor" && m.IsStatic) t.TypeInitializer = m;
        }
        t.Methods = methods.ToArray();

        // Virtual table: inherited slots first, then overrides replace and new slots append.
        t.VTable = baseHot is not null ? new List<HotMethod>(baseHot.VTable) : new List<HotMethod>();
        foreach (var m in t.Methods)
        {
            if (!m.IsVirtual || t.IsInterface) continue;
            int found = -1;
            // The search runs from the end so that the most recently introduced slot wins. If A
            // declares virtual M in slot 0 and B hides it with a new virtual M in slot 1, an
            // override of M in C replaces slot 1. An override without a match, such as ToString
            // over a host base, gets a slot of its own.
            if ((m.Attributes & MethodAttributes.NewSlot) == 0)
                for (int i = t.VTable.Count - 1; i >= 0; i--)
                    if (t.VTable[i].Name == m.Name && SameSig(t.VTable[i], m)) { found = i; break; }
            if (found >= 0) { t.VTable[found] = m; m.VTableSlot = found; }
            else { m.VTableSlot = t.VTable.Count; t.VTable.Add(m); }
        }
        foreach (var ih in def.GetMethodImplementations())
        {
            var mi = Reader.GetMethodImplementation(ih);
            if (mi.MethodDeclaration.Kind == HandleKind.MethodDefinition || mi.MethodDeclaration.Kind == HandleKind.MemberReference)
            {
                object decl;
                try { decl = ResolveMethod(mi.MethodDeclaration, ta, null); } catch (Exception) { continue; }
                // Only class methods are handled here, as interface declarations have no slot in
                // this table and are looked up through ExplicitBody. The body goes into the
                // declaration's slot and keeps its own VTableSlot as well.
                if (decl is HotMethod hd && !hd.DeclaringType.IsInterface && hd.VTableSlot >= 0 && hd.VTableSlot < t.VTable.Count
                    && mi.MethodBody.Kind == HandleKind.MethodDefinition)
                {
                    var body = t.Methods.FirstOrDefault(x => x.Handle == (MethodDefinitionHandle)mi.MethodBody);
                    if (body is not null) t.VTable[hd.VTableSlot] = body;
                }
            }
        }
        foreach (var m in t.Methods)
            if (m.IsVirtual && m.VTableSlot < 0 && !t.IsInterface) m.VTableSlot = -1;
        t.Dispatch = t.VTable.ToArray();

        // The host delegate type follows from Invoke's signature, so the methods must have been
        // read by now.
        if (t.IsDelegate)
        {
            var inv = t.Methods.FirstOrDefault(x => x.Name == "Invoke");
            if (inv is not null) t.DelegateRepr = Interop.DelegateFactory.HostDelegateTypeFor(inv.ParamTypes, inv.ReturnVType);
        }
    }

    /// <summary>
    /// Returns 0 when the attribute is absent, which Layout treats as an ordinary type.
    /// </summary>
    private int InlineArrayLength(TypeDefinition def)
    {
        foreach (var ch in def.GetCustomAttributes())
        {
            if (Reflection.AttributeReader.AttributeTypeName(this, ch) != "System.Runtime.CompilerServices.InlineArrayAttribute") continue;
            var br = Reader.GetBlobReader(Reader.GetCustomAttribute(ch).Value);
            // An attribute value starts with the 16-bit prolog 1, followed here by the 32-bit
            // length, hence at least 6 bytes.
            if (br.Length < 6 || br.ReadUInt16() != 1) throw new BadImageFormatException("Bad InlineArray attribute.");
            int n = br.ReadInt32();
            if (n < 1 || n > 1 << 20) throw new BadImageFormatException("Bad InlineArray length.");
            return n;
        }
        return 0;
    }

    /// <summary>
    /// Parameters must be identical, but two hot return types count as equal even when they differ,
    /// so an override returning a more derived hot type still finds its slot.
    /// </summary>
    private static bool SameSig(HotMethod a, HotMethod b)
    {
        if (a.ParamTypes.Length != b.ParamTypes.Length || a.MethodArgs.Length != b.MethodArgs.Length) return false;
        for (int i = 0; i < a.ParamTypes.Length; i++) if (!a.ParamTypes[i].SameAs(b.ParamTypes[i])) return false;
        return a.ReturnVType.SameAs(b.ReturnVType) || a.ReturnVType.Kind == VTypeKind.Hot && b.ReturnVType.Kind == VTypeKind.Hot;
    }

    /// <summary>
    /// Instantiations of one generic method share a handle, so the declaring type and the method
    /// arguments must agree too.
    /// </summary>
    internal static bool SameMethod(HotMethod a, HotMethod b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a.Handle != b.Handle || !a.DeclaringType.SameAs(b.DeclaringType) || a.MethodArgs.Length != b.MethodArgs.Length) return false;
        for (int i = 0; i < a.MethodArgs.Length; i++) if (!a.MethodArgs[i].SameAs(b.MethodArgs[i])) return false;
        return true;
    }

    /// <summary>
    /// Tries explicit bodies along the whole chain, then virtual methods by name, then variant
    /// interfaces. What remains is the interface method itself if it has a body, or null if it is
    /// abstract.
    /// </summary>
    public HotMethod? ResolveInterfaceImpl(HotType t, HotMethod im, bool byVariance = true)
    {
        for (var cur = t; cur is not null; cur = cur.BaseVType?.Hot)
        {
            // The declaring type is compared as well as the handle, because the methods of two
            // instantiations of one interface share a handle.
            var body = ExplicitBody(cur, decl => decl is HotMethod hd && hd.Handle == im.Handle && hd.DeclaringType.SameAs(im.DeclaringType));
            if (body is not null) return im.MethodArgs.Length > 0 ? body.Instantiate(im.MethodArgs) : body;
        }
        for (var cur = t; cur is not null; cur = cur.BaseVType?.Hot)
        {
            foreach (var m in cur.Methods)
            {
                if (!m.IsVirtual || m.Name != im.Name || m.ParamCount != im.ParamCount || m.MethodArgs.Length != im.MethodArgs.Length) continue;
                // Closed before the comparison, since parameter types may mention the method's own
                // generic parameters.
                var c = im.MethodArgs.Length > 0 ? m.Instantiate(im.MethodArgs) : m;
                bool ok = true;
                for (int i = 0; i < c.ParamTypes.Length && ok; i++) ok = c.ParamTypes[i].SameAs(im.ParamTypes[i]);
                if (ok) return c;
            }
        }
        // Called through a variant instantiation (IConsumer<Dog> on a class implementing IConsumer<Animal>):
        // the implementation of the instantiation the class has.
        var di = im.DeclaringType;
        if (byVariance && di.TypeArgs.Length > 0)
            for (var cur = t; cur is not null; cur = cur.BaseVType?.Hot)
                foreach (var i in cur.Interfaces)
                {
                    // The exact instantiation is skipped because the loops above have already
                    // searched for it.
                    if (i.Kind != VTypeKind.Hot || i.Hot!.SameAs(di) || !ReferenceEquals(i.Hot.Definition, di.Definition) || !di.IsAssignableFrom(i.Hot)) continue;
                    i.Hot.EnsureLayout();
                    var same = i.Hot.Methods.FirstOrDefault(x => x.Handle == im.Handle);
                    if (same is null) continue;
                    // The search restarts with the method of the implemented instantiation, whose
                    // parameter types (Animal rather than Dog) match the class. Passing byVariance
                    // false limits the recursion to one level.
                    var found = ResolveInterfaceImpl(t, im.MethodArgs.Length > 0 ? same.Instantiate(im.MethodArgs) : same, byVariance: false);
                    if (found is { IsAbstract: false }) return found;
                }
        // Interfaces that inherit the interface may carry a default implementation (explicit override).
        return im.IsAbstract ? null : im;
    }

    /// <summary>
    /// The nearest type wins, and within one type an explicit body comes before a name match. Null
    /// means that no hot type in the chain overrides the host method.
    /// </summary>
    public HotMethod? ResolveHostOverride(HotType t, MethodInfo host)
    {
        bool iface = host.DeclaringType!.IsInterface;
        var hp = host.GetParameters();
        for (var cur = t; cur is not null; cur = cur.BaseVType?.Hot)
        {
            if (ExplicitBody(cur, decl => decl is HostMethodRef hr && hr.Method is MethodInfo dm && SameHost(dm, host)) is { } body) return body;
            foreach (var m in cur.Methods)
            {
                if (!m.IsVirtual || m.IsAbstract || m.Name != host.Name || m.ParamCount != hp.Length || m.MethodArgs.Length != (host.IsGenericMethod ? host.GetGenericArguments().Length : 0)) continue;
                // A new-slot method hides a host class's virtual instead of overriding it.
                // Interface implementations are commonly marked new-slot, so the test is skipped
                // for them.
                if (!iface && (m.Attributes & MethodAttributes.NewSlot) != 0) continue;
                bool ok = true;
                // Hot parameter types are compared through their host representation. A host
                // parameter that is itself a generic parameter accepts any type.
                for (int i = 0; i < hp.Length && ok; i++) ok = m.ParamTypes[i].HostRepr == hp[i].ParameterType || hp[i].ParameterType.IsGenericParameter;
                if (ok) return m;
            }
        }
        return null;
    }

    /// <summary>
    /// The body an explicit override of <paramref name="t"/> itself (a MethodImpl row) gives the declaration
    /// <paramref name="declares"/> accepts, or null. Declarations that do not resolve are passed over.
    /// </summary>
    private HotMethod? ExplicitBody(HotType t, Func<object, bool> declares)
    {
        // Fills t.Methods, which is searched below and which the callers read after this returns.
        t.EnsureLayout();
        var def = Reader.GetTypeDefinition(t.Handle);
        foreach (var ih in def.GetMethodImplementations())
        {
            var mi = Reader.GetMethodImplementation(ih);
            object decl;
            try { decl = ResolveMethod(mi.MethodDeclaration, t.TypeArgs, null); } catch (Exception) { continue; }
            if (declares(decl) && mi.MethodBody.Kind == HandleKind.MethodDefinition
                && t.Methods.FirstOrDefault(x => x.Handle == (MethodDefinitionHandle)mi.MethodBody) is { } body)
                return body;
        }
        return null;
    }

    /// <summary>
    /// The metadata comparison lets a closed generic method match its definition, while the
    /// declaring types must still be the same closed type.
    /// </summary>
    private static bool SameHost(MethodInfo a, MethodInfo b)
        => a == b || (a.DeclaringType == b.DeclaringType && a.HasSameMetadataDefinitionAs(b));
}
