/*
 * Turns the class records stored on a scene component into live hot objects. AddClass resolves a
 * record's class in the hot domain, creates the object and adds the host component that carries
 * it; SetVal then fills its members from the declared fields, and Active enables the host, runs
 * Awake and destroys the declaration. The steps share state only through the ClassData record
 * (ClassType, ClrInstance, Added, BoundData, Activated), so they must run in that order for a
 * record. Attaching every record before injecting lets a field refer to a hot object declared
 * elsewhere. A field that fails to resolve or to be written is logged and the loop goes on.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Vexor;
using Vosta;

namespace Kelmar.Core;

/// <summary>
/// Declares, in a scene, which hot classes live on this component's scene object and with which
/// initial values. <see cref="ClassBindMgr"/> runs the declarations in three passes: attach all, inject
/// all, activate all. Declared numbers are parsed with the invariant culture, so a scene means the same
/// on every device.
/// </summary>
public sealed class ClassBind : Corvane
{
    /// <summary>
    /// Covers private and static members too, so a declaration can set a member the class keeps
    /// private. Inherited private members are not included, hence the extra base-class lookups
    /// further down.
    /// </summary>
    const BindingFlags AllMembers = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>The hot classes declared on this scene object, in binding order.</summary>
    public ClassData?[] scriptsToBind = [null];

    /// <summary>Creates the hot object of <paramref name="classData"/> and attaches it to this scene object; null when that fails.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trimming.HotOrRooted)]
    public HotObject? AddClass(ClassData classData)
    {
        // A missing domain and an unknown class name end the same way: an error is logged and null
        // returned before any component is added, so the record's Added flag is not touched.
        var domain = InitKelmar.Appdomain;
        var fullName = classData.FullClassName;
        if (domain == null || !domain.LoadedTypes.TryGetValue(fullName, out var hotType))
        {
            Log.PrintError("自动绑定" + name + "出错：" + fullName + "不存在，已跳过");
            return null;
        }

        // The base class decides the host: a base that is itself an adaptor type, and not a hot
        // view, can be added to the scene object directly as the component.
        var r = hotType.ReflectionType;
        classData.ClassType = r;
        var b = r.BaseType;
        bool isComponentClass = Tools.IsComponentClass(r);
        bool needsGeneratedAdaptor = b != null && typeof(IAdaptorInstance).IsAssignableFrom(b) && !Tools.IsHotView(b);

        // A component's host part is the adaptor component added below, not one made by the adaptor's factory.
        var hot = isComponentClass ? hotType.CreateUninitialized(withHostPart: false) : domain.Instantiate(fullName);
        // Starts as its own host part; a component class has this replaced below by its real
        // component, while a plain class keeps it.
        hot.HostPart = hot;

        if (isComponentClass && needsGeneratedAdaptor && b != typeof(HotBehaviourAdapter.Adaptor))
        {
            var hostType = b!;
            var component = gameObject.AddComponent(hostType);
            // The adaptor's link fields are found by name and exact type, because the concrete
            // adaptor type is known only at run time.
            var instanceField = FirstField(hostType, "instance", typeof(HotObject));
            var domainField = FirstField(hostType, "appdomain", typeof(Domain));
            if (component is Corvane scripted)
            {
                // Stays off until Active switches it on, after the declared values have been
                // injected.
                scripted.enabled = false;
                // A generated adaptor must carry both fields; without them it cannot be bound.
                (instanceField ?? throw new MissingFieldException(hostType.FullName, "instance")).SetValue(component, hot);
                (domainField ?? throw new MissingFieldException(hostType.FullName, "appdomain")).SetValue(component, domain);
                hot.HostPart = component;
                classData.ClrInstance = component;
            }
            classData.Added = true;
        }
        else
        {
            // The general adaptor serves plain classes as well as component classes without a
            // specific adaptor. For a plain class it only carries the object, so isHotBehaviour is
            // false and HostPart is left alone.
            var adaptor = gameObject.AddComponent<HotBehaviourAdapter.Adaptor>();
            adaptor.enabled = false;
            adaptor.ILInstance = hot;
            adaptor.AppDomain = domain;
            classData.ClrInstance = adaptor;
            if (isComponentClass) hot.HostPart = adaptor;
            adaptor.isHotBehaviour = isComponentClass;
            classData.Added = true;
            // Optional hook: a class with a public _gameObject field receives its scene object
            // here, and a class without one is passed over.
            r.GetField("_gameObject", BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)?.SetValue(hot, gameObject);
        }

        // A component class was created uninitialised, so its constructor runs only now, when the
        // host part is in place and constructor code can already reach it. Moving this above the
        // attachment would run that code without its component.
        if (isComponentClass)
        {
            if (b != null && Tools.IsHotView(b))
            {
                Log.PrintWarning("因为有跨域多层继承Corvane，会有一个可以忽略的警告：You are trying to create a Corvane using the 'new' keyword.  This is not allowed.  Corvanes can only be added using AddComponent(). Alternatively, your script can inherit from Daltric or no base class at all");
                r.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.Invoke(hot, null);
            }
            else if (hotType.GetMethod(".ctor", 0) is { } ctor)
                domain.Invoke(ctor, hot);
        }
        return hot;
    }

    /// <summary>Computes every declared value of <paramref name="classData"/> and writes it into the hot object.</summary>
    public void SetVal(ClassData classData)
    {
        // ClassType and ClrInstance are left by AddClass; calling this for a record that was not
        // attached throws instead of logging.
        var r = classData.ClassType!;
        var hot = (classData.ClrInstance as IAdaptorInstance)?.ILInstance
            ?? throw new InvalidOperationException($"{classData.FullClassName} on {name} is not attached");
        var fullName = classData.FullClassName;
        // Reset for this pass and set to true once a field yields a value; Active reads it to warn
        // about a record whose fields all came to nothing.
        classData.BoundData = false;

        // Loops over a copy, so code run by a property setter may change the list without breaking
        // the enumeration.
        foreach (var field in classData.fields.ToArray())
        {
            if (field.fieldType == FieldType.NotSupported) continue;
            object? value = null;
            try
            {
                switch (field.fieldType)
                {
                    case FieldType.Number:
                        if (NumberValue(r, field) is { } number)
                        {
                            value = number;
                            classData.BoundData = true;
                        }
                        break;
                    case FieldType.String:
                        value = field.value;
                        classData.BoundData = true;
                        break;
                    case FieldType.Bool:
                        // The lowered text is stored back in the record. "True" becomes "true" and
                        // gives true; other text, such as "1" or "yes", gives false without an
                        // error.
                        field.value = field.value.ToLower();
                        value = field.value == "true";
                        classData.BoundData = true;
                        break;
                    case FieldType.SceneObject:
                        var target = FindSceneObject(field);
                        if (target == null) continue; // nothing found: the member is left alone
                        value = target;
                        classData.BoundData = true;
                        break;
                    case FieldType.EngineComponent:
                        // Only the text before the first dot names the object: "Root/Child.Camera"
                        // is looked up as "Root/Child". The component is chosen by the member's
                        // type, not by the text after the dot. The cut text replaces the stored
                        // one.
                        int dot = field.value.IndexOf('.', StringComparison.Ordinal);
                        if (dot >= 0) field.value = field.value[..dot];
                        var holder = FindSceneObject(field);
                        var memberType = MemberType(r, field.fieldName);
                        if (memberType == null)
                        {
                            Log.PrintError("自动绑定" + name + "出错：" + fullName + "." + field.fieldName + "赋值出错：" + field.fieldName + "不存在");
                            break;
                        }
                        if (holder == null) break;
                        if (Tools.IsHotView(memberType))
                        {
                            // A hot class is not a host component type, so it is reached through
                            // the adaptors on the object. The match is exact: an adaptor holding a
                            // subclass of the member's type is not taken.
                            foreach (var adaptor in holder.GetComponents<IAdaptorInstance>())
                                if (adaptor.ILInstance is { } other && other.Type.ReflectionType == memberType)
                                {
                                    value = other;
                                    classData.BoundData = true;
                                    break;
                                }
                        }
                        else if (holder.GetComponent(memberType) is { } component)
                        {
                            value = component;
                            classData.BoundData = true;
                        }
                        break;
                    case FieldType.HotUpdateResource:
                        value = AssetMgr.Load(field.value);
                        classData.BoundData = true;
                        break;
                }
            }
            catch (Exception e)
            {
                // Reached for instance when "12x" is declared for an int member: the parse error
                // is logged and the next field is handled.
                Log.PrintError("自动绑定" + name + "出错：" + fullName + "." + field.fieldName + "获取值" + field.value + "出错：" + e.Message + "，已跳过");
                continue;
            }

            if (!classData.BoundData) continue;
            try
            {
                Write(r, hot, field.fieldName, value);
            }
            catch (Exception e)
            {
                // Reflection wraps an exception thrown inside a property setter, so the inner one
                // carries the useful message.
                Log.PrintError("自动绑定" + name + "出错：" + fullName + "." + field.fieldName + "赋值出错：" + (e.InnerException ?? e).Message + "，已跳过");
            }
        }
    }

    /// <summary>Resolves a path root/child/… below an object found by name, hidden children included.</summary>
    public SceneObject? FindSubSceneObject(ClassField field)
    {
        // Splits at the first slash: "Canvas/Panel/Button" finds "Canvas" by name, then
        // "Panel/Button" below its transform. A path without a slash has no child part and ends in
        // the logged error.
        var path = field.value;
        int slash = path.IndexOf('/');
        if (slash >= 0)
        {
            var root = SceneObject.Find(path[..slash]);
            var child = root?.transform.Find(path[(slash + 1)..]);
            if (child != null) return child.gameObject;
        }
        Log.PrintError("自动绑定" + name + "出错：" + path + "对象被隐藏或不存在，无法获取，已跳过");
        return null;
    }

    /// <summary>
    /// Activates one record: enables its adaptor and runs its creation routine (the hot "Awake"), then
    /// removes this declaration at the end of the frame.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.HotOrRooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Trimming.HotOrRooted)]
    public void Active(ClassData classData)
    {
        if (classData.activeAfter && classData.Added)
        {
            var fullName = classData.FullClassName;
            // Only a warning in effect: activation goes on, and Awake may then meet members that
            // were never set.
            if (!classData.BoundData && classData.fields is { Count: > 0 })
                Log.PrintError("自动绑定" + name + "出错：" + fullName + "没有成功绑定数据，自动激活成功，但可能会抛出空异常！");
            var hostPart = classData.ClrInstance;
            // Enabled before Awake is invoked, so the routine sees its component switched on.
            if (hostPart is Behaviour behaviour && hostPart is Corvane) behaviour.enabled = true;

            // The host's own parameterless Awake is preferred; the empty type list keeps overloads
            // with parameters from matching.
            var awake = hostPart?.GetType().GetMethod("Awake", AllMembers | BindingFlags.FlattenHierarchy, Type.EmptyTypes);
            if (awake != null)
            {
                awake.Invoke(awake.IsStatic ? null : hostPart, null);
                classData.Activated = true;
            }
            else
            {
                // The host has no Awake, so the hot class's own is called on the hot object.
                // Activated keeps this path from running it a second time.
                var hotAwake = classData.ClassType?.GetMethod("Awake", AllMembers | BindingFlags.FlattenHierarchy, Type.EmptyTypes);
                if (hotAwake == null)
                    Log.PrintError(classData.ClassType?.FullName + "不包含Awake方法，无法激活，已跳过");
                else if (!classData.Activated)
                    hotAwake.Invoke((hostPart as IAdaptorInstance)?.ILInstance, null);
            }
            classData.Activated = true;
        }
        // Also runs for a record that was not activated. Removal waits for the end of the frame,
        // so other records of this declaration can still be activated in the same pass.
        Destroy(this);
    }

    /// <summary>Binds this declaration unless the manager's last scan already holds it.</summary>
    public void BindSelf() => ClassBindMgr.DoBind(this);

    /// <summary>Destroys this declaration component.</summary>
    public void Remove() => Destroy(this);

    /// <summary>
    /// Tries the direct reference first, if that object still exists, then "${this}" for the own
    /// object, then a lookup by name, and last the root/child path. An exception during the name
    /// lookup counts as not found.
    /// </summary>
    SceneObject? FindSceneObject(ClassField field)
    {
        if (field.sceneObject != null && Exists(field.sceneObject)) return field.sceneObject;
        try
        {
            var found = field.value == "${this}" ? gameObject : SceneObject.Find(field.value);
            return found ?? FindSubSceneObject(field);
        }
        catch (Exception)
        {
            return FindSubSceneObject(field);
        }
    }

    /// <summary>
    /// Parses to the member's exact type, since the boxed value must pass CheckFits, which does no
    /// numeric conversion. "300" for a byte member throws an overflow that SetVal logs. With the
    /// invariant culture the comma is a group separator, so "1,5" for a float reads as 15, not 1.5.
    /// </summary>
    static object? NumberValue(Type r, ClassField field)
    {
        var type = MemberType(r, field.fieldName);
        var text = field.value;
        var culture = CultureInfo.InvariantCulture;
        if (type == typeof(sbyte)) return sbyte.Parse(text, culture);
        if (type == typeof(byte)) return byte.Parse(text, culture);
        if (type == typeof(short)) return short.Parse(text, culture);
        if (type == typeof(ushort)) return ushort.Parse(text, culture);
        if (type == typeof(int)) return int.Parse(text, culture);
        if (type == typeof(uint)) return uint.Parse(text, culture);
        if (type == typeof(long)) return long.Parse(text, culture);
        if (type == typeof(ulong)) return ulong.Parse(text, culture);
        if (type == typeof(float)) return float.Parse(text, culture);
        if (type == typeof(decimal)) return decimal.Parse(text, culture);
        if (type == typeof(double)) return double.Parse(text, culture);
        // A missing member or another type, such as an enum or char, gives null, which SetVal does
        // not count as a bound value.
        return null;
    }

    // Member lookups go field on the class, field on its base, property on the class, property on its base.
    static Type? MemberType(Type r, string memberName)
    {
        // Keep this order the same as in Write, or a value could be parsed for one member's type
        // and written to another.
        if (FindField(r, memberName) is { } f) return f.FieldType;
        if (FindProperty(r, memberName) is { } p) return p.PropertyType;
        return null;
    }

    static void Write(Type r, object hot, string memberName, object? value)
    {
        if (FindField(r, memberName) is { } f)
        {
            // Checked before the write, so a refused value leaves the member as it was.
            CheckFits(f.FieldType, value);
            f.SetValue(hot, value);
        }
        else if (FindProperty(r, memberName) is { } p)
        {
            CheckFits(p.PropertyType, value);
            p.SetValue(hot, value);
        }
        else throw new MissingMemberException(r.FullName, memberName);
    }

    // Hot members of reference types take any object without complaint, so the kind is checked here:
    // a text in a scene-object member, or a host object in a hot-typed one, is refused like a value type's mismatch.
    static void CheckFits(Type memberType, object? value)
    {
        // Null passes unchecked, for value-type members too.
        if (value == null || memberType.IsInstanceOfType(value)) return;
        // For a hot object the message names its script class, as the host type would be HotObject
        // whatever the class.
        string kind = value is HotObject hot ? hot.Type.FullName : value.GetType().FullName ?? value.GetType().Name;
        throw new ArgumentException($"Object of type '{kind}' cannot be converted to type '{memberType.FullName}'.");
    }

    /// <summary>
    /// The second lookup reaches private fields of the direct base class, which reflection leaves
    /// out for the derived one. It goes up one level only.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.HotOrRooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.HotOrRooted)]
    static FieldInfo? FindField(Type r, string memberName) =>
        r.GetField(memberName, AllMembers) ?? r.BaseType?.GetField(memberName, AllMembers);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.HotOrRooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.HotOrRooted)]
    static PropertyInfo? FindProperty(Type r, string memberName) =>
        r.GetProperty(memberName, AllMembers) ?? r.BaseType?.GetProperty(memberName, AllMembers);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.HotOrRooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.HotOrRooted)]
    static FieldInfo? FirstField(Type type, string fieldName, Type fieldType)
    {
        // Walks from the given type to its root, reading each level's own fields, so private
        // fields of distant ancestors are found and the nearest match wins.
        for (var t = type; t != null; t = t.BaseType)
            foreach (var f in t.GetFields(AllMembers | BindingFlags.DeclaredOnly))
                if (f.Name == fieldName && f.FieldType == fieldType) return f;
        return null;
    }
}
